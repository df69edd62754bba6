using System.Collections;
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.App.Lobby;

/// <summary>
/// The account page's rename board: a field, a confirmation, then the nickname rules (2 to 8 characters, not blank,
/// no banned word) and the uniqueness question to the hub; a free name is saved to the player file and the user
/// record, and closes the board and the page.
/// </summary>
public sealed class RenameBoard : Component, INameCheckCaller
{
    public string nickname { get; set; } = "";
    public Queue<string> method_queue { get; } = new();
    public InputField field = null!;
    public GameObject confirm = null!, saved = null!, taken = null!;
    private Acount account = null!;
    private string typed = "";

    internal void Build(Acount a, GameObject card)
    {
        account = a;
        var text = card.Find("now_name_text")!;
        text.LocalPosition = new Vector3(0, 130, 0);
        text.GetComponent<RectTransform>()!.Size = new Vector2(540, 100);
        field = LobbyUi.Field(card, "InputField", "새 닉네임 (2~8자)", new Vector2(0, 20), new Vector2(460, 76), 16);
        var close = card.Find("close")!;
        close.LocalPosition = new Vector3(120, -140, 0);
        LobbyUi.Button(card, "save", "변경", new Vector2(-120, -140), new Vector2(200, 80), SaveUserSet);
        var root = GameObject.Parent!;
        confirm = LobbyUi.Popup(root, "confirm_name", "", ("yes", "예", OnChecked), ("no", "아니오", CancleChecked));
        saved = LobbyUi.Popup(root, "saved_name", "닉네임이 변경되었습니다.", ("ok", "확인", OnSavedName));
        taken = LobbyUi.Popup(root, "taken_name", "이미 사용 중인 닉네임입니다.", ("ok", "확인", InablePopUpClose));
    }

    /// <summary>Clears the field for a new name.</summary>
    public void Open()
    {
        field.Value = "";
        method_queue.Clear();
    }

    public void SaveUserSet()
    {
        typed = field.Value + field.Composing;
        LobbyUi.PopupText(confirm).Value = "'" + typed + "'(으)로 변경하시겠습니까?";
        LobbyUi.Show(confirm);
    }

    public void CancleChecked() => LobbyUi.Hide(confirm);

    public void OnChecked()
    {
        LobbyUi.Hide(confirm);
        if (WordCheck.CheckLimitUseWord(typed)) { ManagerPage.instance.OnUseLimitWordPage(); return; }
        if (typed.Length is < 2 or > 8 || typed.Trim().Length == 0) return;
        method_queue.Clear();
        ManagerPage.instance.CheckUserChangeID(this, typed);
        StartCoroutine(Answer());
    }

    private IEnumerator Answer()
    {
        while (true)
        {
            while (method_queue.Count > 0)
            {
                var step = method_queue.Dequeue();
                if (step == "AvailableName") { AvailableName(); yield break; }
                if (step == "InableName") { LobbyUi.Show(taken); yield break; }
            }
            yield return null;
        }
    }

    private void AvailableName()
    {
        var p = save.instance;
        p.id = nickname;
        p.SaveName();
        FindObjectOfType<CloudService>()?.SaveName();
        LobbyUi.Hide(GameObject);
        LobbyUi.Show(saved);
        account.CloseAll();
    }

    public void OnSavedName() => LobbyUi.Hide(saved);
    public void InablePopUpClose() => LobbyUi.Hide(taken);
}

/// <summary>A board of choices (gender, age band) with a confirm button; the choice is saved and the page closes.</summary>
public sealed class ChoiceBoard : Component
{
    private readonly List<Button> buttons = new();
    private string[] choices = [];
    private Action<string> save = _ => { };

    /// <summary>The choice marked.</summary>
    public string chosen = "";

    /// <summary>Saves a gender to the player file and the user record.</summary>
    public static void GenderSave(string g)
    {
        App.save.instance.SaveGender(g);
        Tesmor.Engine.Engine.Current?.FindObjectOfType<CloudService>()?.SaveGender();
    }

    /// <summary>Saves an age band to the player file and the user record.</summary>
    public static void OldSave(string o)
    {
        App.save.instance.SaveOld(o);
        Tesmor.Engine.Engine.Current?.FindObjectOfType<CloudService>()?.SaveOld();
    }

    internal void Build(GameObject card, string[] options, Action<string> onSave)
    {
        choices = options;
        save = onSave;
        card.Find("text")!.LocalPosition = new Vector3(0, 150, 0);
        var perRow = 3;
        for (var i = 0; i < options.Length; i++)
        {
            var o = options[i];
            var x = (i % perRow - (Math.Min(perRow, options.Length) - 1) / 2f) * 170;
            buttons.Add(LobbyUi.Button(card, "choice_" + i, o, new Vector2(x, 60 - i / perRow * 90), new Vector2(150, 76), () => Choose(o), AcountView.OffImage));
        }
        card.Find("close")!.LocalPosition = new Vector3(120, -150, 0);
        LobbyUi.Button(card, "confirm", "확인", new Vector2(-120, -150), new Vector2(200, 80), Confirm);
    }

    /// <summary>Marks the present value.</summary>
    public void Open(string current) => Choose(current);

    /// <summary>Marks a choice.</summary>
    public void Choose(string c)
    {
        chosen = Array.IndexOf(choices, c) >= 0 ? c : "";
        for (var i = 0; i < buttons.Count; i++)
            buttons[i].GetComponent<Image>()!.Color = choices[i] == chosen ? AcountView.OnClickImage : AcountView.OffImage;
    }

    /// <summary>Saves the marked choice and closes the board and the page.</summary>
    public void Confirm()
    {
        if (chosen.Length == 0) return;
        save(chosen);
        LobbyUi.Hide(GameObject);
        Acount.instance?.CloseAll();
    }
}

/*
 * Carries a nickname change through callbacks that share the typed text. SaveUserSet copies the
 * field into typed, OnChecked tests that copy and passes it to ManagerPage, and the Answer
 * coroutine polls method_queue for the reply. Build must run first, because it creates the field
 * and popups the other methods use.
 */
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
    /// <summary>
    /// Nothing in this class assigns it, yet AvailableName saves it, so it must hold the accepted
    /// name before "AvailableName" is queued.
    /// </summary>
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
        // The popups hang on the board's parent, so "saved" can still show once AvailableName has
        // hidden the board.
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
        // Composing is appended so that a syllable still being composed is not lost.
        typed = field.Value + field.Composing;
        LobbyUi.PopupText(confirm).Value = "'" + typed + "'(으)로 변경하시겠습니까?";
        LobbyUi.Show(confirm);
    }

    public void CancleChecked() => LobbyUi.Hide(confirm);

    public void OnChecked()
    {
        LobbyUi.Hide(confirm);
        if (WordCheck.CheckLimitUseWord(typed)) { ManagerPage.instance.OnUseLimitWordPage(); return; }
        // The length counts blanks: two spaces pass the 2 to 8 test and are refused only by Trim.
        // A refusal here shows no popup.
        if (typed.Length is < 2 or > 8 || typed.Trim().Length == 0) return;
        // Cleared before the question goes out, so an old reply cannot be taken for this one and a
        // prompt new one is kept.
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
                // Strings other than the two replies are dropped.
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

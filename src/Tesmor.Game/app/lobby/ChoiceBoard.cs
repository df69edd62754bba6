using System.Collections;
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.App.Lobby;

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

using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Profile;

/// <summary>The two-button gender picker: "남" or "여"; reset whenever its board is shown.</summary>
public sealed class GenderSelect : Component
{
    public Image? male_button, female_button;
    /// <summary>The chosen and not-chosen looks.</summary>
    public Color on_click = AppSkin.Chosen, non_click = AppSkin.NotChosen;
    /// <summary>"" until chosen, then "남" or "여".</summary>
    public string gender = "";
    /// <summary>The first scene's confirm path.</summary>
    public Action<string>? confirm;
    /// <summary>The gender the player has now, when there is one to mark (the account page's board).</summary>
    public Func<string>? current;

    /// <summary>Reset when the board is shown (nothing chosen); the player's present gender is marked as such.</summary>
    protected override void OnEnable()
    {
        gender = "";
        look(male_button, false);
        look(female_button, false);
        if (current?.Invoke() is { } now)
        {
            if (male_button is not null) Kit.MarkCurrent(male_button.GameObject, now == "남");
            if (female_button is not null) Kit.MarkCurrent(female_button.GameObject, now == "여");
        }
    }

    private void look(Image? i, bool chosen)
    {
        if (i is null) return;
        // Colour and a frame, the label in the colour that reads on either.
        Kit.MarkChosen(i, chosen, on_click, non_click);
    }

    public void onClickMale()
    {
        look(male_button, true);
        look(female_button, false);
        gender = "남";
    }

    public void onClickFemale()
    {
        look(male_button, false);
        look(female_button, true);
        gender = "여";
    }

    /// <summary>Where the picker says that nothing is chosen yet.</summary>
    public Action<string>? say;

    /// <summary>Confirms on the first scene; with nothing chosen, says so.</summary>
    public void SelectGender()
    {
        if (gender == "")
        {
            say?.Invoke("성별을 선택해 주세요");
            return;
        }
        confirm?.Invoke(gender);
    }
}

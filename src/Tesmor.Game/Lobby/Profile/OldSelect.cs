using System.Globalization;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Profile;

/// <summary>The age-band picker: a list of decades; the stored band is the decade followed by "대".</summary>
public sealed class OldSelect : Component
{
    /// <summary>The decades offered.</summary>
    public static readonly int[] Decades = [10, 20, 30, 40, 50, 60, 70];

    /// <summary>"" until chosen.</summary>
    public string select_old = "";
    public UIText? select_text;
    /// <summary>The drop-down list.</summary>
    public GameObject? old_list;
    /// <summary>The first scene's confirm path.</summary>
    public Action<string>? confirm;

    /// <summary>The age band the player has now, marked in the list (the account page's board).</summary>
    public Func<string>? current;

    /// <summary>Reset when the board is shown; the player's present band is marked in the list.</summary>
    protected override void OnEnable()
    {
        if (current?.Invoke() is { } now && old_list is not null)
            foreach (var b in old_list.Children)
                if (b.Find("text")?.GetComponent<UIText>() is { } label) Kit.MarkCurrent(b, label.Value == now);
        old_list?.SetActive(false);
        if (select_text is not null) select_text.Value = "연령대를 선택하세요.";
        select_old = "";
    }

    public void ShowOldList() => old_list?.SetActive(old_list is { ActiveSelf: false });

    public void OnClickOldList(int decade)
    {
        select_old = decade.ToString(CultureInfo.InvariantCulture) + "대";
        if (select_text is not null) select_text.Value = select_old;
        old_list?.SetActive(false);
    }

    /// <summary>Where the picker says that nothing is chosen yet.</summary>
    public Action<string>? say;

    /// <summary>Confirms on the first scene; with nothing chosen, says so.</summary>
    public void OnClick()
    {
        if (select_old == "")
        {
            say?.Invoke("연령대를 선택해 주세요");
            return;
        }
        confirm?.Invoke(select_old);
    }
}

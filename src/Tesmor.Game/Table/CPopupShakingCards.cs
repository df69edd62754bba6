using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>Shows the three shaken cards.</summary>
public sealed class CPopupShakingCards : TablePopup
{
    protected override int SlotCount => 3;

    /// <summary>The title when the player shook, and when the computer did.</summary>
    public const string MineTitle = "흔들었습니다", OtherTitle = "상대가 흔들었습니다";

    /// <summary>Shows exactly three sprites, under a title that says who shook; any other count changes the title only.</summary>
    public void refresh(IReadOnlyList<Sprite?> sprites, bool mine = true)
    {
        bind();
        if (GameObject.Find("content/title")?.GetComponent<UIText>() is { } title) title.Value = mine ? MineTitle : OtherTitle;
        if (sprites.Count != slots.Count) return;
        for (int i = 0; i < sprites.Count; i++) slots[i].Sprite = sprites[i];
    }
}

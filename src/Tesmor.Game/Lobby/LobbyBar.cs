using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Map;

namespace Tesmor.Game.Lobby;

/// <summary>
/// The lobby bar over the table of "play": the account, ranking, friends and menu buttons, the
/// <see cref="ShowMyData"/> panel, and the region button in the table's band. Its heights are the table's.
/// </summary>
public static class LobbyBar
{
    /// <summary>Sorting order of the lobby bar: over the table's cards (UI draws over the world) but under the
    /// table's own canvas (order 0), so the table's popups and their answers always lie above it.</summary>
    public const int Order = -1;

    /// <summary>Height of the lobby bar's centre on the canvas (from the centre, y up): the table's dock under the
    /// player's hand.</summary>
    public const float BarY = Table.PlayScene.DockY;

    /// <summary>Height of the region and random-match buttons: the table's band between the floor and the player's
    /// piles, one at each end.</summary>
    public const float ButtonsY = Table.PlayScene.BandY;

    /// <summary>Builds the bar under <paramref name="root"/>; its ranking button calls <paramref name="ranking"/> (the
    /// ranking board's picker). Returns the region button's label.</summary>
    public static UIText Build(GameObject root, Action ranking)
    {
        var bar = new GameObject("lobby_bar", root);
        bar.AddComponent<Canvas>().SortingOrder = Order;
        bar.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
        // The table's dock under the player's hand, off the cards.
        var y = BarY;
        Kit.Panel(bar, "strip", new Vector2(0, y), new Vector2(Kit.W, 60), new Color(0f, 0f, 0f, 0.45f));
        Button(bar, "account", "내 정보", -310, y, () => Acount.instance?.AcountOn());
        Button(bar, "ranking", "랭킹", -215, y, ranking);
        Button(bar, "friends", "친구", -120, y, () => Acount.instance?.MultiPageOn());
        var menu = Button(bar, "menu", "메뉴", 315, y, () => { });
        menu.OnClickEvent.RemoveAllListeners();
        menu.GameObject.AddComponent<ManageButton>();

        // The player's panel: score (cycled by the arrows), hearts and tier.
        // From the left: the score between its two arrows, the hearts, the tier badge with its name under it.
        var panel = new GameObject("ShowMyData", bar) { LocalPosition = new Vector3(115, y, 0) };
        panel.AddComponent<RectTransform>().Size = new Vector2(320, 64);
        var score = new GameObject("score", panel);
        Kit.Label(score, "menuText", "전체 점수", new Vector2(-75, 14), new Vector2(100, 28), 17f, Color.White);
        Kit.Label(score, "valueText", "", new Vector2(-75, -13), new Vector2(100, 30), 19f, AppSkin.FeltGold);
        Kit.Button(panel, "left", "<", new Vector2(-148, 0), ShowMyData.OnLeft, ButtonStyle.Secondary, new Vector2(44, 56), fontSize: 24f);
        Kit.Button(panel, "right", ">", new Vector2(-2, 0), ShowMyData.OnRight, ButtonStyle.Secondary, new Vector2(44, 56), fontSize: 24f);
        var heart = new GameObject("heart", panel);
        Icons.Picture(heart, "icon", Icons.Heart, new Vector2(40, 0), 30);
        Kit.Label(heart, "heartText", "", new Vector2(84, 0), new Vector2(58, 30), 19f, Color.White, TextAnchor.MiddleLeft);
        var tier = new GameObject("tier", panel);
        Kit.Label(tier, "tierText", "", new Vector2(132, -18), new Vector2(60, 22), 15f, Color.White);
        var badges = new GameObject("tier_obj", tier);
        for (var i = 1; i <= 7; i++)
        {
            var b = Icons.TierBadge(badges, "Tier" + i, i + 2, new Vector2(132, 8), 38).GameObject;
            b.SetActive(false);
        }
        panel.AddComponent<ShowMyData>();
        ShowMyData.ShowMyDataPanel();
        return BuildRegionButton(bar);
    }

    // The region button at the band's left end, across from the random match's on the right: the neighbourhood's
    // name beside a pin; it shows the present region and leads to the chooser.
    private static UIText BuildRegionButton(GameObject bar)
    {
        var button = Kit.Button(bar, "region", "", new Vector2(-270, ButtonsY), () => MapManager.instance?.MapSet(), ButtonStyle.Secondary, new Vector2(170, 52), fontSize: 20f);
        Icons.Picture(button.GameObject, "pin", Icons.Pin, new Vector2(-66, 0), 30);
        var label = Kit.LabelOf(button);
        label.GameObject.LocalPosition = new Vector3(14, 0, 0);
        label.RectTransform.Size = new Vector2(130, 52);
        return label;
    }

    private static Button Button(GameObject bar, string name, string label, float x, float y, Action onClick) =>
        Kit.Button(bar, name, label, new Vector2(x, y), onClick, new Vector2(88, 56), fontSize: 21f);
}

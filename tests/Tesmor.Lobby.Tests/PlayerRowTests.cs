/*
 * Checks that a name or region chosen by another player keeps to one line inside its label, in a
 * ranking row and on a player card. Each test builds the widget under a template of a headless
 * host, reads its label back and measures the text with the host's own metrics, so the bound is
 * the column's width and not only a count of letters. The theory cases carry short keys or markers
 * that the tests turn into the real texts.
 */
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Lobby.Tests;

/// <summary>A name another player chose, in a row of a ranking or a list of players and on a player's card.</summary>
public sealed class PlayerRowTests
{
    // By a plain label: the runner's names of theory cases lose some texts (emoji) on the way.
    private static readonly Dictionary<string, string> Names = new()
    {
        ["short"] = "고스톱왕",
        ["40 W"] = "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW",
        ["three lines"] = "첫줄\n둘째줄\n셋째줄",
        ["30 emoji"] = string.Concat(Enumerable.Repeat("😀", 30)),
        ["10,000 syllables"] = new string('가', 10_000),
    };

    /// <summary>
    /// Pairs the two places with the five keys, ten cases in all; only the key travels, and the
    /// test looks the text up in Names.
    /// </summary>
    public static TheoryData<string, string> Cases() =>
        new(from place in new[] { "rank row", "player card" } from name in Names.Keys select (place, name));

    // The label that shows the name, built where the name is shown.
    private static UIText Shown(HeadlessHost host, string place, string name)
    {
        var parent = host.Engine.CreateTemplate("list");
        if (place == "rank row")
            return Kit.RankRow(parent, "row", Kit.W - 60, 4, 3, name, "서울 · 신", "1,234", mine: false).Find("name")!.GetComponent<UIText>()!;
        var card = PlayerCard.Build(parent, "card", System.Numerics.Vector2.Zero);
        card.Show(name, "서울 역삼동", "10승 2패", "5");
        return card.name;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_name_stays_inside_its_column_on_one_line(string place, string kind)
    {
        var name = Names[kind];
        var host = new HeadlessHost();
        var label = Shown(host, place, name);
        var size = host.TextMetrics.Measure(label.Value, label.FontSize);

        Assert.True(size.X <= label.RectTransform.Size.X, $"a name of {label.Value.Length} characters is {size.X} wide in a column {label.RectTransform.Size.X} wide");
        // The height must equal that of a single syllable at the same font size, so a second line
        // fails even if the width fits.
        Assert.Equal(host.TextMetrics.Measure("가", label.FontSize).Y, size.Y);
        Assert.False(label.Value.Length > 0 && char.IsHighSurrogate(label.Value[^1]));
        Assert.StartsWith(label.Value.TrimEnd('…'), name, StringComparison.Ordinal);
        // Without this check a label that cut short names too would pass. A name with a line break
        // is left out, because it has to change to fit on one line.
        if (!name.Contains('\n') && host.TextMetrics.Measure(name, label.FontSize).X <= label.RectTransform.Size.X) Assert.Equal(name, label.Value);
    }

    [Theory]
    [InlineData("honest", "서울 역삼동", "서울 역삼동")]
    [InlineData("three lines", "서울\n강남구\r\n역삼동", "서울 강남구 역삼동")]
    [InlineData("10,000 syllables", "huge", "huge")]
    public void A_region_on_a_player_card_shows_on_one_line_cut_to_a_bound(string label, string region, string shown)
    {
        _ = label;
        var host = new HeadlessHost();
        var card = PlayerCard.Build(host.Engine.CreateTemplate("list"), "card", System.Numerics.Vector2.Zero);
        card.Show("고스톱왕", region == "huge" ? new string('가', 10_000) : region, "10승 2패", "5");
        if (shown != "huge")
        {
            Assert.Equal(shown, card.region.Value);
            return;
        }
        // Cut to the bound, then to one line of the card.
        var v = card.region.Value;
        Assert.EndsWith("…", v, StringComparison.Ordinal);
        // The region is one syllable repeated, so being a prefix of MaxName of them means that at
        // most MaxName are left before the ellipsis.
        Assert.StartsWith(v.TrimEnd('…'), new string('가', Game.Foundation.Ui.Shown.MaxName), StringComparison.Ordinal);
        Assert.True(host.TextMetrics.Measure(v, card.region.FontSize).X <= card.region.RectTransform.Size.X);
    }
}

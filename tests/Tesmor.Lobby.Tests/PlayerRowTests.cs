using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Lobby.Tests;

/// <summary>A row of a ranking or a list of players showing a name another player chose.</summary>
public sealed class PlayerRowTests
{
    [Theory]
    [InlineData("고스톱왕")]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW")]
    [InlineData("첫줄\n둘째줄\n셋째줄")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    [InlineData(null)]
    public void A_name_stays_inside_its_column_on_one_line(string? name)
    {
        name ??= new string('가', 10_000);
        var host = new HeadlessHost();
        var row = Kit.RankRow(host.Engine.CreateTemplate("list"), "row", Kit.W - 60, 4, 3, name, "서울 · 신", "1,234", mine: false);
        var label = row.Find("name")!.GetComponent<UIText>()!;
        var size = host.TextMetrics.Measure(label.Value, label.FontSize);

        Assert.True(size.X <= label.RectTransform.Size.X, $"a name of {label.Value.Length} characters is {size.X} wide in a column {label.RectTransform.Size.X} wide");
        Assert.Equal(host.TextMetrics.Measure("가", label.FontSize).Y, size.Y);
        Assert.False(label.Value.Length > 0 && char.IsHighSurrogate(label.Value[^1]));
        Assert.StartsWith(label.Value.TrimEnd('…'), name, StringComparison.Ordinal);
        if (!name.Contains('\n') && host.TextMetrics.Measure(name, label.FontSize).X <= label.RectTransform.Size.X) Assert.Equal(name, label.Value);
    }
}

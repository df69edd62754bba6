/*
 * Types text into a text field on a headless host and checks the part that is drawn. The label
 * must end before the mode mark, show the tail of the value, and show all of it when it fits. Each
 * case gives a size, a limit, a content type and a text, and is looked up by its label.
 */
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Lobby.Tests;

/// <summary>What a kit text field shows while a player types into it.</summary>
public sealed class FieldTests
{
    // By a plain label: field sizes of the app's forms and texts up to their limits.
    private static readonly Dictionary<string, (Vector2 size, int limit, InputContentType type, string typed)> Cases = new()
    {
        ["short id"] = (AppSkin.FieldSize, 12, InputContentType.Alphanumeric, "tesmor01"),
        ["12 W id"] = (AppSkin.FieldSize, 12, InputContentType.Alphanumeric, "WWWWWWWWWWWW"),
        ["password"] = (AppSkin.FieldSize, 12, InputContentType.Password, "secret123456"),
        ["inquiry of 300"] = (new Vector2(Kit.W - 180, 90), 300, InputContentType.Standard,
            string.Concat(Enumerable.Repeat("출석 하트가 보이지 않아요. ", 20))[..299] + "끝"),
        ["comment of 49 W"] = (new Vector2(440, 70), 49, InputContentType.Standard, new string('W', 48) + "Z"),
        ["chat with emoji"] = (new Vector2(600, 72), 60, InputContentType.Standard, string.Concat(Enumerable.Repeat("😀가", 20))),
    };

    public static TheoryData<string> Names() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Typed_text_stays_left_of_the_mode_mark_and_shows_its_end(string name)
    {
        // Some texts fill their limit exactly: 299 characters plus a last one make 300, and 20
        // pairs of a two-unit emoji and one syllable make 60 UTF-16 units.
        var (size, limit, type, typed) = Cases[name];
        var host = new HeadlessHost();
        var canvas = Kit.Canvas(host.Engine, "canvas");
        var field = Kit.Field(canvas, "field", "내용", Vector2.Zero, limit, type, size);
        host.Step();
        // The field must be active before the typing, and the following step lets it take the
        // input and update its label.
        field.ActivateInputField();
        host.HeadlessInput.Type(typed);
        host.Step();

        var text = field.TextComponent!;
        var shown = text.Value;
        var full = type == InputContentType.Password ? new string('*', field.Value.Length) : field.Value;
        // The position is taken as the centre, so half the width is subtracted: centre 0 and width
        // 200 would give -100.
        float left = text.GameObject.LocalPosition.X - text.RectTransform.Size.X / 2;
        var mark = field.ModeMark!;
        float markLeft = mark.GameObject.LocalPosition.X - mark.RectTransform.Size.X / 2;
        float width = host.TextMetrics.Measure(shown, text.FontSize).X;
        Assert.True(left + width <= markLeft, $"{shown.Length} of {full.Length} characters end at {left + width}, over the mark from {markLeft}");
        Assert.EndsWith(shown, full, StringComparison.Ordinal);
        // Cutting the front of the text must not start inside an emoji, which would leave its
        // second half alone.
        Assert.False(char.IsLowSurrogate(shown[0]));
        // A text that fits shows whole.
        if (host.TextMetrics.Measure(full, text.FontSize).X <= markLeft - left) Assert.Equal(full, shown);
        else Assert.True(shown.Length < full.Length);
    }
}

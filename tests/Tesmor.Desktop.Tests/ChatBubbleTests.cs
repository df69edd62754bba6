using System.Numerics;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Engine.Raylib.Text;
using Tesmor.Game.Lobby;

namespace Tesmor.Desktop.Tests;

/// <summary>A chat bubble (inquiry chat, the table's chat lines) sized with the real font's layout.</summary>
public sealed class ChatBubbleTests : IDisposable
{
    private readonly GlyphRasterizer? _font = TestMachine.HasFont ? new GlyphRasterizer(TestMachine.FontPath) : null;

    public void Dispose() => _font?.Dispose();

    // The window's measure: the same layout the window draws with.
    private sealed class FontMetrics(GlyphCache cache) : ITextMetrics
    {
        public Vector2 Measure(string text, float fontSize)
        {
            var block = TextLayout.Layout(cache, text, fontSize);
            return new Vector2(block.Width, block.Height);
        }

        public int Lines(string text, float fontSize, float width) => TextLayout.Layout(cache, text, fontSize, width).Lines;
    }

    [HangulFontTheory]
    [InlineData("안녕하세요")]
    [InlineData("첫 줄\n둘째 줄")]
    // Words a little wider than half the bubble: each takes a line of its own, more lines than its width divides into.
    [InlineData("가나다라마바사아자차카타 가나다라마바사아자차카타 가나다라마바사아자차카타")]
    [InlineData("가나다라마바사아자차카타 가나다라마바사아자차카타 가나다라마바사아자차카타 가나다라마바사아자차카타 가나다라마바사아자차카타")]
    public void A_bubble_holds_every_line_its_text_is_drawn_in(string message)
    {
        var cache = new GlyphCache(_font!, null, new MemoryPages());
        var host = new HeadlessHost { TextMetrics = new FontMetrics(cache) };
        var view = ChatImage.Template(host.Engine, "line", mine: false).GetComponent<ChatImage>()!;
        view.Add(0, "", message);
        view.Rebuild();

        var drawn = TextLayout.Layout(cache, message, view.msg_text.FontSize, view.textRect.Size.X);
        Assert.True(view.textRect.Size.Y >= drawn.Height, $"{drawn.Lines} lines {drawn.Height} tall in a text box {view.textRect.Size.Y} tall");
        Assert.True(view.imageRect.Size.Y > view.textRect.Size.Y && view.areaRect.Size.Y >= view.imageRect.Size.Y);
    }
}

/*
 * Pins two rules of the button kit: a button's style follows from its label, and the text colour
 * chosen for each style's face keeps a contrast ratio of at least 4.5.
 */
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Xunit;

namespace Tesmor.App.Tests;

public class KitStyleTests
{
    [Theory]
    [InlineData("확인", ButtonStyle.Primary)]
    [InlineData("불러오기", ButtonStyle.Primary)]
    [InlineData("닫기", ButtonStyle.Secondary)]
    [InlineData("취소", ButtonStyle.Secondary)]
    [InlineData("아니오", ButtonStyle.Secondary)]
    [InlineData("새로 시작", ButtonStyle.Secondary)]
    [InlineData("삭제", ButtonStyle.Destructive)]
    [InlineData("친구 삭제", ButtonStyle.Destructive)]
    [InlineData("종료", ButtonStyle.Destructive)]
    public void A_button_without_a_colour_takes_its_style_from_its_label(string label, ButtonStyle style) =>
        Assert.Equal(style, Kit.StyleOf(label));

    [Fact]
    public void Every_style_writes_its_label_in_a_colour_that_reads_on_its_face()
    {
        foreach (var style in Enum.GetValues<ButtonStyle>())
        {
            var face = Kit.FaceOf(style);
            Assert.True(Contrast(face, Kit.TextOn(face)) >= 4.5f, style.ToString());
        }
    }

    /// <summary>
    /// Divides the lighter relative luminance by the darker, each raised by 0.05, so the order of
    /// the arguments does not matter. Black and white give 1.05 / 0.05 = 21, and two equal colours
    /// give 1.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        static float L(Color c) => 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float x = L(a), y = L(b);
        return (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
    }
}

/*
 * Drives the desktop demo scene without a window: `Open` loads the scene into a headless host and
 * returns that host with its input field and status text. The test queues keys on the host, steps
 * frames so the scene takes them in, then reads the outcome from the same objects.
 */
using Tesmor.Desktop.Demo;
using Tesmor.Engine;
using Tesmor.Engine.Headless;

namespace Tesmor.Desktop.Tests;

public class DemoSceneTests
{
    private static (HeadlessHost Host, InputField Field, UIText Status) Open()
    {
        var host = new HeadlessHost();
        DemoScene.Register(host.Engine);
        host.Engine.Scenes.LoadSceneNow(DemoScene.Name);
        host.Step(2);
        var field = host.Engine.FindObjectOfType<InputField>()!;
        var status = host.Engine.Find("Canvas/Foot/Status")!.GetComponent<UIText>()!;
        return (host, field, status);
    }

    [Fact]
    public void The_field_has_the_keyboard_at_once_and_the_Hangul_key_turns_latin_keys_into_syllables()
    {
        var (host, field, status) = Open();
        Assert.True(field.IsFocused);
        Assert.StartsWith("영문", status.Value);

        host.HeadlessInput.Type("Go ");
        host.Step();
        host.HeadlessInput.Key(Key.HangulToggle);
        // On the two-set Korean layout g, k, s compose 한 and r, m, f compose 글, so six Latin keys
        // give two syllables.
        host.HeadlessInput.Type("gksrmf");
        host.Step();
        Assert.StartsWith("한글", status.Value);
        host.HeadlessInput.Key(Key.Enter);
        host.Step(2);

        Assert.Equal("Go 한글", field.Value);
        // Enter ends the edit; the demo's only field takes the keyboard back for the next word.
        Assert.True(field.IsFocused);
        Assert.False(host.Engine.Find("Canvas/Foot/Field/Placeholder")?.ActiveSelf ?? false);
    }
}

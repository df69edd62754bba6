/*
 * Builds the registered sample scenes on a headless host, without a window, and checks their
 * names, descriptions and drawn text. Scenes go first into the VisualScenes list through
 * DemoScenes.Register, then into an engine through WindowSession.RegisterScenes, and only then can
 * they be loaded by name. The list is static and outlives a test, so each test registers again
 * without harm.
 */
using Tesmor.Desktop.Commands;
using Tesmor.Desktop.Demo;
using Tesmor.Engine.Headless;
using Tesmor.Game.Visual;

namespace Tesmor.Desktop.Tests;

public class VisualScenesTests
{
    [Fact]
    public void Every_sample_scene_has_a_unique_name_a_description_and_builds_on_the_headless_host()
    {
        DemoScenes.Register();
        DemoScenes.Register();   // registering twice adds nothing
        var scenes = VisualScenes.All;
        Assert.Equal(scenes.Count, scenes.Select(s => s.Name).Distinct().Count());
        // The superset comes first in Assert.Subset: these four names must be present, and other
        // scenes may be too.
        Assert.Subset(scenes.Select(s => s.Name).ToHashSet(), new HashSet<string> { DemoScene.Name, BusyScene.Name, EffectsScene.Name, FormScene.Name });
        Assert.All(scenes, s => Assert.False(string.IsNullOrWhiteSpace(s.Description), s.Name));

        var host = new HeadlessHost();
        WindowSession.RegisterScenes(host.Engine);
        foreach (var s in scenes)
        {
            host.Engine.Scenes.LoadSceneNow(s.Name);
            host.Step(3);   // a logged error fails the step
            Assert.Equal(s.Name, host.Engine.Scenes.ActiveSceneName);
        }
        // Adding a taken name directly throws, unlike a repeated Register.
        Assert.Throws<InvalidOperationException>(() => VisualScenes.Add(DemoScene.Name, "again", _ => { }));
    }

    [Theory]
    [InlineData("lobby-attendance", "일일 출석보상: 하트 + 200")]
    [InlineData("inbox-rewards", "선물함")]
    [InlineData("heartbox-cards", "카드를 한 장 골라 주세요.")]
    public void A_sample_scene_draws_what_it_is_named_for(string scene, string text)
    {
        DemoScenes.Register();
        var host = new HeadlessHost();
        WindowSession.RegisterScenes(host.Engine);
        host.Engine.Scenes.LoadSceneNow(scene);
        host.Step(3);
        var texts = host.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == Tesmor.Engine.DrawKind.Text).Select(c => c.Text ?? "").ToList();
        // The text may be part of a longer string but must lie within one draw command.
        Assert.Contains(texts, t => t.Contains(text, StringComparison.Ordinal));
    }
}

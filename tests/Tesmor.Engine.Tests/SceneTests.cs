/*
 * Covers the life of objects in a world: callback order, scene loads, delayed destruction,
 * template copies, lookup, transforms and app-wide notices. Each test builds a fresh World,
 * changes objects directly and steps the host where an effect is due in a frame. Probe components
 * record their callbacks as name.Callback strings, so list order is call order. LoadScene and
 * Destroy take effect at the end of a frame, so their results are checked after a step.
 */
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Lifecycle_runs_in_the_documented_order_and_an_inactive_object_wakes_on_first_activation()
    {
        var w = new World();
        var calls = new List<string>();
        // On an active object Awake and OnEnable run inside AddComponent, before any frame; Start
        // waits for the first step.
        var a = w.Object("a").AddComponent<Probe>();
        var hidden = w.Object("hidden");
        hidden.SetActive(false);
        var h = hidden.AddComponent<Probe>();
        calls.AddRange(a.Calls);
        Assert.Equal(["a.Awake", "a.OnEnable"], a.Calls);
        Assert.Empty(h.Calls);

        w.Host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], a.Calls);

        // Switched on and off between frames, the probe gets Awake, OnEnable and OnDisable but no
        // Start or Update, as no frame ran while it was active. Destroying it while inactive does
        // not repeat OnDisable.
        hidden.SetActive(true);
        hidden.SetActive(false);
        w.Engine.Destroy(hidden);
        w.Host.Step();
        Assert.Equal(["hidden.Awake", "hidden.OnEnable", "hidden.OnDisable", "hidden.OnDestroy"], h.Calls);
        Assert.True(hidden.IsDestroyed);
    }

    [Fact]
    public void Loading_a_scene_destroys_what_does_not_persist_and_builds_the_new_one()
    {
        var w = new World();
        w.Engine.Scenes.Register("play", e => e.CreateObject("table").AddComponent<Probe>());
        w.Engine.Scenes.Register("replay", e => e.CreateObject("replayTable"));
        // Unlike LoadScene, this loads within the call, so the table can be found without a step.
        w.Engine.Scenes.LoadSceneNow("play");
        var kept = w.Object("save");
        var keptChild = w.Object("child", kept);
        // Only the child is marked, yet its parent must survive as well: kept is still found after
        // the load.
        w.Engine.DontDestroyOnLoad(keptChild);
        var table = w.Engine.Find("table")!;
        // Fetched before the load, so the recorded calls can still be read once the table is gone.
        var probe = table.GetComponent<Probe>()!;

        w.Engine.Scenes.LoadScene("replay");
        Assert.False(table.IsDestroyed);   // the load happens at the end of the frame
        w.Host.Step();

        Assert.True(table.IsDestroyed);
        Assert.Contains("table.OnDestroy", probe.Calls);
        Assert.Equal("replay", w.Engine.Scenes.ActiveSceneName);
        Assert.Same(kept, w.Engine.Find("save"));
        Assert.Equal(SceneManager.PersistentSceneName, keptChild.SceneName);
        Assert.NotNull(w.Engine.Find("replayTable"));
        Assert.Null(w.Engine.Find("table"));
        // An unknown name is refused at the call, not later at the end of the frame.
        Assert.Throws<ArgumentException>(() => w.Engine.Scenes.LoadScene("nowhere"));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_game_seconds_and_stands_still_while_time_is_frozen()
    {
        var w = new World(frameStep: 0.1);
        var banner = w.Object("banner");
        w.Engine.Destroy(banner, 1f);
        // Half of the delay passes here: 5 x 0.1 = 0.5 s. The twenty frozen frames that follow
        // would more than cover the rest if real time counted.
        w.Host.Step(5);
        w.Engine.Clock.TimeScale = 0f;
        w.Host.Step(20);
        Assert.False(banner.IsDestroyed);
        w.Engine.Clock.TimeScale = 1f;
        // Game time since the call is now 0.9 s; the single step after this reaches 1.0 s and the
        // banner goes.
        w.Host.Step(4);
        Assert.False(banner.IsDestroyed);
        w.Host.Step(1);
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void Instantiate_copies_a_template_with_references_pointing_into_the_copy()
    {
        var w = new World();
        var clicks = new List<string>();
        w.Engine.Resources.Register("effects/banner", root =>
        {
            var label = new GameObject("label", root);
            label.LocalPosition = new Vector3(0, 10, 0);
            var text = label.AddComponent<UIText>();
            text.Value = "고";
            var button = root.AddComponent<Button>();
            var holder = root.AddComponent<Holder>();
            holder.Label = text;
            holder.Targets.Add(label);
            // The listener is bound to the template's Holder. In a copy it has to be redirected to
            // the copy's Holder, or a click would log the template's text.
            button.OnClickEvent.AddListener(holder.Clicked);
            // A copy keeps writing to this same list, while Targets becomes a separate list in
            // each copy; the click check at the end depends on that.
            holder.Log = clicks;
        });
        var template = w.Engine.Resources.Load("effects/banner")!;
        Assert.True(template.IsTemplate);
        Assert.Same(template, w.Engine.Resources.Load("effects/banner"));

        var parent = w.Object("parent");
        parent.Position = new Vector3(5, 0, 0);
        var a = w.Engine.Instantiate(template, parent);
        var b = w.Engine.Instantiate(template, parent);

        Assert.Equal("banner(Clone)", a.Name);
        var holderA = a.GetComponent<Holder>()!;
        Assert.Same(a.Find("label")!.GetComponent<UIText>(), holderA.Label);
        Assert.Same(a.Find("label"), holderA.Targets[0]);
        Assert.NotSame(holderA.Targets, b.GetComponent<Holder>()!.Targets);
        // The parent's x of 5 and the label's local y of 10 add up to (5, 10, 0).
        Assert.Equal(new Vector3(5, 10, 0), a.Find("label")!.Position);
        Assert.True(holderA.Awoken);
        // Components were added to the template too, but Awake ran only on the instantiated copy.
        Assert.False(template.GetComponent<Holder>()!.Awoken);

        // Changing one copy's text tells the holders apart: the click must log the new text while
        // the template keeps its own.
        holderA.Label!.Value = "스톱";
        a.GetComponent<Button>()!.Click();
        Assert.Equal(["스톱"], clicks);
        Assert.Equal("고", template.Find("label")!.GetComponent<UIText>()!.Value);
    }

    /// <summary>
    /// Gives the copy test a component reference, an object list, a log and a flag that Awake sets,
    /// so each can be checked in template and copy.
    /// </summary>
    private sealed class Holder : Component
    {
        public UIText? Label;
        public List<GameObject> Targets = new();
        public List<string> Log = new();
        public bool Awoken;
        protected override void Awake() => Awoken = true;
        public void Clicked() => Log.Add(Label!.Value);
    }

    [Fact]
    public void Objects_are_found_by_name_path_and_type_among_active_ones_only()
    {
        var w = new World();
        var panel = w.Object("CPanel");
        var friend = w.Object("friend", panel);
        var list = w.Object("friend_list", friend);
        var row = w.Object("3", list);
        row.AddComponent<Probe>();

        Assert.Same(row, panel.Find("friend/friend_list/3"));
        Assert.Same(row, w.Engine.Find("CPanel/friend/friend_list/3"));
        // A bare name matches at any depth; friend_list sits two levels below the root.
        Assert.Same(list, w.Engine.Find("friend_list"));
        Assert.Null(panel.Find("friend/missing"));
        Assert.NotNull(w.Engine.FindObjectOfType<Probe>());

        // Only friend is switched off, but world-wide lookups then skip everything below it,
        // including objects whose own switch is still on.
        friend.SetActive(false);
        Assert.Same(row, panel.Find("friend/friend_list/3"));   // child lookup sees inactive children
        Assert.Null(w.Engine.Find("friend_list"));
        Assert.Null(w.Engine.FindObjectOfType<Probe>());
    }

    [Fact]
    public void World_transforms_compose_position_rotation_and_scale()
    {
        var w = new World();
        var parent = w.Object("p");
        parent.Position = new Vector3(1, 2, 0);
        parent.LocalRotationZ = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = w.Object("c", parent);
        child.LocalPosition = new Vector3(1, 0, 0);

        // The local (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees to (0, 2, 0), then
        // moved by the parent's (1, 2, 0) to give (1, 4, 0).
        var p = child.Position;
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(4f, p.Y, 4);
        // Setting a world position works back through the parent; the parent's own position
        // therefore gives a local zero.
        child.Position = new Vector3(1, 2, 0);
        Assert.Equal(Vector3.Zero, child.LocalPosition);

        // Detaching keeps the child where it stands in the world, so the 90 degrees it had from
        // its parent become its own.
        child.SetParent(null);
        Assert.Equal(new Vector3(1, 2, 0), child.Position);
        Assert.Equal(90f, child.RotationZ);
    }

    [Fact]
    public void Pause_and_quit_reach_every_active_component()
    {
        var w = new World();
        var p = w.ProbeOn("p");
        var quitting = 0;
        w.Engine.App.Quitting += () => quitting++;
        w.Engine.App.NotifyPause(true);
        w.Engine.App.NotifyPause(false);
        w.Engine.App.Quit();
        w.Host.Step();
        // The step also records ordinary frame callbacks, so the filter leaves just the notices,
        // in the order they came.
        Assert.Equal(["p.Pause(True)", "p.Pause(False)", "p.Quit"], p.Calls.Where(c => c.Contains("Pause") || c.Contains("Quit")));
        Assert.Equal(1, quitting);
        Assert.True(w.Host.HeadlessPlatform.QuitRequested);
    }
}

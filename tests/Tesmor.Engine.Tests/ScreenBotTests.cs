using System.Collections;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Engine.Headless;

namespace Tesmor.Engine.Tests;

public class ScreenBotTests
{
    /// <summary>A page with a labelled button, a toggle, a field, and widgets a player could not press.</summary>
    private sealed class Page
    {
        public readonly World W = new();
        public readonly ScreenBot Bot;
        public readonly List<string> Clicks = new();
        public readonly Toggle Toggle;
        public readonly InputField Field;

        public Page()
        {
            var canvas = W.Canvas();
            Button("OK", "확인", new Vector2(0, 300));
            Toggle = W.Panel(canvas, "Sound", new Vector2(0, 150), new Vector2(200, 80)).AddComponent<Toggle>();
            var box = W.Panel(canvas, "Nickname", new Vector2(0, 0), new Vector2(400, 60));
            Field = box.AddComponent<InputField>();
            Field.TextComponent = Label(box, "");
            Field.Placeholder = Label(box, "닉네임").GameObject;

            Button("Locked", "잠김", new Vector2(0, -150)).Interactable = false;
            Button("Hidden", "숨김", new Vector2(0, -250)).GameObject.SetActive(false);
            Button("Ghost", "", new Vector2(0, -350)).GetComponent<Image>()!.Color = Color.Clear;
            Button("Offscreen", "밖", new Vector2(900, 0));
            // A popup on a higher canvas covers the lower button; its own button is on top.
            Button("Under", "아래", new Vector2(0, -500));
            var popup = W.Canvas(order: 5, name: "Popup");
            W.Panel(popup, "Sheet", new Vector2(0, -500), new Vector2(500, 160));
            Button("Close", "닫기", new Vector2(150, -500), popup, new Vector2(100, 60));
            W.Host.Step();
            Bot = new ScreenBot(W.Host);

            Button Button(string name, string text, Vector2 at, GameObject? parent = null, Vector2? size = null)
            {
                var go = W.Panel(parent ?? canvas, name, at, size ?? new Vector2(200, 80));
                if (text.Length > 0) Label(go, text);
                var b = go.AddComponent<Button>();
                b.OnClickEvent.AddListener(() => Clicks.Add(name));
                return b;
            }
        }

        private UIText Label(GameObject parent, string text)
        {
            var t = W.Object("Label", parent).AddComponent<UIText>();
            t.Value = text;
            t.RectTransform.Size = parent.GetComponent<RectTransform>()!.Size;
            return t;
        }
    }

    [Fact]
    public void Only_what_a_player_could_press_is_on_the_screen_and_presses_go_through_the_input()
    {
        var p = new Page();
        var seen = p.Bot.Widgets().Select(t => t.ToString()).ToList();
        Assert.Equal(["button OK \"확인\"", "toggle Sound", "field Nickname \"닉네임\"", "button Close \"닫기\""], seen);
        foreach (string name in new[] { "Locked", "잠김", "Hidden", "Ghost", "Offscreen", "Under", "아래" })
            Assert.Null(p.Bot.Find(name));

        p.Bot.Press("확인");
        p.Bot.Press("Close");
        Assert.Equal(["OK", "Close"], p.Clicks);
        Assert.False(p.Bot.TryPress("아래"));
        p.Bot.Press("Sound");
        Assert.True(p.Toggle.IsOn);

        // Once the popup goes, the button it covered can be pressed.
        p.W.Engine.Find("Popup")!.SetActive(false);
        p.Bot.Step();
        Assert.True(p.Bot.TryPress("아래"));
        Assert.Equal("Under", p.Clicks[^1]);

        var e = Assert.Throws<ScreenBotException>(() => p.Bot.Press("잠김"));
        Assert.Contains("확인", e.Message);   // the failure says what was there instead
    }

    [Fact]
    public void Typing_replaces_what_the_field_held_and_ends_the_edit()
    {
        var p = new Page();
        p.Field.Value = "old";
        var ended = new List<string>();
        p.Field.OnEndEdit.AddListener(ended.Add);

        p.Bot.Type("Nickname", "화투왕");

        Assert.Equal("화투왕", p.Field.Value);
        Assert.False(p.Field.IsFocused);
        Assert.Equal(["화투왕"], ended);
        Assert.NotNull(p.Bot.Find("화투왕"));   // a field is found by the text it shows, too
        Assert.Throws<ScreenBotException>(() => p.Bot.Type("확인", "x"));
    }

    [Fact]
    public void Colliders_of_a_tag_are_reachable_only_where_nothing_nearer_or_no_ui_covers_them()
    {
        var w = new World();
        var hand = w.Card("hand", new Vector3(-2, 0, 0));
        var covered = w.Card("covered", new Vector3(2, 0, 0));
        w.Card("cover", new Vector3(2, 0, -1), tag: "Untagged").GetComponent<BoxCollider>()!.Size = new Vector3(2f, 2f, 0.1f);
        var underUi = w.Card("under-ui", new Vector3(0, -4, 0));
        w.Panel(w.Canvas(), "Bar", w.CanvasToUi(new Vector3(0, -4, 0)), new Vector2(300, 300));
        var half = w.Card("half", new Vector3(0, 3, 0));
        w.Card("half-cover", new Vector3(0, 3.5f, -1), tag: "Untagged");
        var pressed = new List<string>();
        foreach (var card in new[] { hand, covered, underUi, half }) card.AddComponent<PressReader>().Presses = pressed;
        w.Host.Step();
        var bot = new ScreenBot(w.Host);

        var reachable = bot.Colliders("card");
        Assert.Equal(["half", "hand"], reachable.Select(t => t.Object.Name).Order());

        foreach (var t in reachable) bot.Press(t);
        Assert.Equal(["half", "hand"], pressed.Order());
    }

    [Fact]
    public void A_wait_that_comes_to_nothing_is_a_stall_after_the_stall_time_of_game_time()
    {
        var p = new Page();
        p.Bot.StallSeconds = 5;
        double start = p.Bot.Now;
        var e = Assert.Throws<ScreenBotStallException>(() => p.Bot.WaitFor("없는 단추"));
        Assert.InRange(p.Bot.Now - start, 5, 5.05);
        Assert.Contains("없는 단추", e.Message);

        // A condition that comes true in time is no stall.
        int frames = 0;
        p.Bot.WaitUntil(() => ++frames > 120, "two seconds");
    }

    [Fact]
    public void Past_its_game_time_a_wait_still_runs_frames_that_see_an_answer_ended_without_a_post()
    {
        var p = new Page();
        p.Bot.StallSeconds = 1;
        double until = p.Bot.Now + 1;
        // A routine watches a task that another thread ends without posting to the frame loop (a web probe, a
        // timer); here it ends once the wait's game time is spent.
        var answer = new TaskCompletionSource();
        bool seen = false;
        p.W.ProbeOn("watcher").StartCoroutine(Watch());
        IEnumerator Watch()
        {
            while (!answer.Task.IsCompleted) yield return null;
            seen = true;
        }
        p.Bot.WaitUntil(() =>
        {
            if (p.Bot.Now >= until) answer.TrySetResult();
            return seen;
        }, "the answer");
        // The frames that saw it took no game time.
        Assert.InRange(p.Bot.Now - until, 0, 0.05);
    }

    [Theory]
    [InlineData("on the frame loop")]
    [InlineData("from another thread")]
    public void An_answer_that_comes_past_the_waits_game_time_gives_the_timers_it_starts_their_game_time(string posted_from)
    {
        var p = new Page();
        p.Bot.StallSeconds = 1;
        double until = p.Bot.Now + 1;
        // The answer comes once the wait's game time is spent (a cloud read on a loaded machine); the page it fills
        // is ready a tenth of a second later.
        bool posted = false, ready = false;
        var page = p.W.ProbeOn("page");
        IEnumerator Fill()
        {
            yield return Wait.Realtime(0.1f);
            ready = true;
        }
        p.Bot.WaitUntil(() =>
        {
            if (!posted && p.Bot.Now >= until)
            {
                posted = true;
                void Answer() => p.W.Engine.Dispatcher.Post(() => page.StartCoroutine(Fill()));
                if (posted_from == "on the frame loop") Answer();
                else Task.Run(Answer);
            }
            return ready;
        }, "the page filled");
    }

    [Fact]
    public void Past_its_game_time_a_wait_goes_on_while_something_could_still_bring_its_event()
    {
        var p = new Page();
        (p.Bot.StallSeconds, p.Bot.StallWallFloor) = (1, TimeSpan.Zero);
        // A call under way for three looks, then nothing: the stall comes only after them, naming what it waited for.
        int looks = 0;
        p.Bot.Outstanding = () => ++looks <= 3 ? "a service call" : null;
        var e = Assert.Throws<ScreenBotStallException>(() => p.Bot.WaitFor("없는 단추"));
        Assert.Equal(4, looks);
        Assert.Contains("'없는 단추'", e.Message);
        Assert.Contains("nothing under way could bring it", e.Message);

        // Under way past all reason is a stall too, saying what stayed under way.
        p.Bot.StallWallLimit = TimeSpan.Zero;
        p.Bot.Outstanding = () => "a service call";
        e = Assert.Throws<ScreenBotStallException>(() => p.Bot.WaitFor("없는 단추"));
        Assert.Contains("a service call stayed under way", e.Message);
    }

    [Fact]
    public void A_routine_or_a_click_handler_that_throws_fails_the_bot_on_that_frame()
    {
        var p = new Page();
        p.W.Engine.Find("Canvas/OK")!.GetComponent<Button>()!.OnClickEvent.AddListener(() => throw new InvalidOperationException("click broke"));
        var e = Assert.Throws<ScreenBotAppException>(() => p.Bot.Press("확인"));
        Assert.Contains("click broke", e.Message);

        var owner = p.W.ProbeOn("runner");
        owner.StartCoroutine(Routines.Throws(new List<string>()));
        var r = Assert.Throws<ScreenBotAppException>(() => p.Bot.Step(3));
        Assert.IsType<InvalidOperationException>(r.Error);
        Assert.Contains("routine", r.Message);

        // Once reported, the bot goes on.
        p.Bot.Step();
    }

    private sealed class PressReader : Component
    {
        public List<string> Presses = new();
        protected override void Update()
        {
            if (Engine.Physics.RaycastPress(out var hit, "card") && hit.GameObject == GameObject) Presses.Add(GameObject.Name);
        }
    }
}

internal static class WorldUi
{
    /// <summary>The UI position (canvas centre origin, y up) over a world point.</summary>
    public static Vector2 CanvasToUi(this World w, Vector3 world)
    {
        var at = w.CanvasAt(world);
        return new Vector2(at.X - w.Engine.CanvasSize.X / 2, w.Engine.CanvasSize.Y / 2 - at.Y);
    }
}

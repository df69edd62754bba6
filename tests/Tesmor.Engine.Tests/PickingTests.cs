/*
 * Drives presses, drags, the wheel and typed keys through the headless input and checks which
 * collider, control or text field takes them. Input is queued on the host and acted on when a
 * frame is stepped; Host.Press does both for a simple click. Points are canvas units from the
 * top-left, found with CanvasAt for world objects and CentreOf for UI, while panels are placed
 * from the canvas centre with y up. The UI gets the first claim on a press, and world colliders
 * see it only where no UI target covers the point.
 */
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Engine.Tests;

public class PickingTests
{
    [Fact]
    public void The_press_ray_cast_hits_the_topmost_enabled_collider_and_honours_the_tag_of_the_nearest_hit()
    {
        var w = new World();
        // The cards are one unit wide, so these two cover x −0.5 to 0.5 and −0.2 to 0.8. The point
        // at 0.2 lies in both, and the draw order decides between them.
        var under = w.Card("under", new Vector3(0, 0, 0), order: 1);
        var over = w.Card("over", new Vector3(0.3f, 0, 0), order: 2);
        var far = w.Card("far", new Vector3(3, 0, 0));
        var at = w.CanvasAt(new Vector3(0.2f, 0, 0));
        var physics = w.Engine.Physics;

        Assert.True(physics.Raycast(at, out var hit, "card"));
        Assert.Same(over, hit.GameObject);

        over.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(physics.Raycast(at, out hit));
        Assert.Same(under, hit.GameObject);

        // Nearer in depth beats a higher draw order; an untagged object in front hides what is behind it.
        var front = w.Card("front", new Vector3(0, 0, -1), order: 0, tag: "Untagged");
        Assert.True(physics.Raycast(at, out hit));
        Assert.Same(front, hit.GameObject);
        // The tag is tested on the nearest hit only. The cards behind carry the right tag, but the
        // ray does not go on to them.
        Assert.False(physics.Raycast(at, out _, "card"));

        Assert.False(physics.Raycast(w.CanvasAt(new Vector3(-3, 3, 0)), out _));
        // The far card spans x 2.5 to 3.5 and y −0.75 to 0.75, so this point is just inside its
        // corner.
        Assert.True(physics.Raycast(w.CanvasAt(new Vector3(3.45f, 0.7f, 0)), out hit));
        Assert.Same(far, hit.GameObject);
    }

    [Fact]
    public void A_press_over_the_ui_never_reaches_the_world()
    {
        var w = new World();
        var card = w.Card("card", Vector3.Zero);
        var canvas = w.Canvas();
        var panel = w.Panel(canvas, "panel", new Vector2(0, 0), new Vector2(200, 200));
        var presses = new List<string>();
        // Swaps in the test's own list, so the presses the component records can be read here.
        card.AddComponent<PressReader>().Presses = presses;
        var at = w.CanvasAt(Vector3.Zero);

        // The 200 × 200 panel covers the whole card, so the press stops at the UI.
        w.Host.Press(at);
        Assert.Empty(presses);
        Assert.True(w.Engine.Ui.IsPointerOverUI(at));

        // Two separate ways to let a press through: the panel stays visible but is no target, then
        // it is a target again but inactive. Each adds one entry, and the canvas itself blocks
        // nothing.
        panel.GetComponent<Image>()!.RaycastTarget = false;
        w.Host.Press(at);
        panel.GetComponent<Image>()!.RaycastTarget = true;
        panel.SetActive(false);
        w.Host.Press(at);
        Assert.Equal(["card", "card"], presses);
    }

    private sealed class PressReader : Component
    {
        public List<string> Presses = new();
        protected override void Update()
        {
            // Polled every frame, yet each press must be recorded once, or the list checked by the
            // test would grow longer.
            if (Engine.Physics.RaycastPress(out var hit, "card")) Presses.Add(hit.GameObject.Name);
        }
    }

    [Fact]
    public void A_button_clicks_when_pressed_and_released_on_it_and_the_topmost_canvas_takes_the_press()
    {
        var w = new World();
        var low = w.Canvas(order: 0);
        var high = w.Canvas(order: 5, name: "popupCanvas");
        var clicks = new List<string>();
        Button MakeButton(GameObject parent, string name)
        {
            // Both buttons get the same place and size, so only the canvas order can decide which
            // one takes the press.
            var go = w.Panel(parent, name, Vector2.Zero, new Vector2(200, 100));
            var b = go.AddComponent<Button>();
            b.OnClickEvent.AddListener(() => clicks.Add(name));
            return b;
        }
        var lowButton = MakeButton(low, "low");
        var highButton = MakeButton(high, "high");
        var centre = w.CentreOf(lowButton.GameObject);

        w.Host.Press(centre);
        Assert.Equal(["high"], clicks);

        highButton.GameObject.SetActive(false);
        // The press is split into its parts here, because Host.Press would release before the held
        // state could be seen.
        w.Host.HeadlessInput.Down(centre);
        w.Host.Step();
        Assert.True(lowButton.IsPressed);
        // The button reaches 100 units to each side of its centre, so 300 is well outside it.
        w.Host.HeadlessInput.Move(centre + new Vector2(300, 0));
        w.Host.HeadlessInput.Up();
        w.Host.Step(2);
        Assert.Equal(["high"], clicks);   // released off the button: no click
        Assert.False(lowButton.IsPressed);

        lowButton.Interactable = false;
        w.Host.Press(centre);
        Assert.Equal(["high"], clicks);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_show_their_mark()
    {
        var w = new World();
        var canvas = w.Canvas();
        var group = canvas.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        Toggle MakeTab(string name, float x)
        {
            var go = w.Panel(canvas, name, new Vector2(x, 0), new Vector2(100, 60));
            var t = go.AddComponent<Toggle>();
            t.Mark = w.Object("mark", go);
            // No tab is on at the start, so the mark is hidden by hand; from then on the toggle
            // shows and hides it.
            t.Mark.SetActive(false);
            group.Add(t);
            t.OnValueChanged.AddListener(on => changes.Add($"{name}={on}"));
            return t;
        }
        var day = MakeTab("day", -100);
        var month = MakeTab("month", 100);

        w.Host.Press(w.CentreOf(day.GameObject));
        w.Host.Press(w.CentreOf(month.GameObject));
        w.Host.Press(w.CentreOf(month.GameObject));   // the only one on stays on
        // The tab that was on reports its change before the new one does. The third press adds no
        // entry, since the group does not let its last tab go off.
        Assert.Equal(["day=True", "day=False", "month=True"], changes);
        Assert.False(day.Mark!.ActiveSelf);
        Assert.True(month.Mark!.ActiveSelf);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_scrolls_by_drag_and_wheel_within_its_ends()
    {
        var w = new World();
        var canvas = w.Canvas();
        var view = w.Panel(canvas, "view", Vector2.Zero, new Vector2(400, 300));
        var scroll = view.AddComponent<ScrollRect>();
        var content = w.Object("content", view);
        // The pivot sits on the top edge, so the content hangs down from there.
        content.AddComponent<RectTransform>().Pivot = new Vector2(0.5f, 1f);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        for (var i = 0; i < 10; i++)
        {
            var row = w.Panel(content, $"{i}", Vector2.Zero, new Vector2(380, 90));
            // The rows are buttons, so the drag below begins on a button and must still reach the
            // scroll view.
            row.AddComponent<Button>();
        }
        scroll.Content = content;
        // Sets the content height at once, before any frame: 10 rows × 90 + 9 gaps × 10 = 990.
        layout.Rebuild();
        Assert.Equal(990f, content.GetComponent<RectTransform>()!.Size.Y);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        var centre = w.CentreOf(view);
        w.Host.HeadlessInput.Down(centre);
        // Canvas y points down, so subtracting moves the pointer up and the content with it.
        w.Host.HeadlessInput.Move(centre - new Vector2(0, 100));   // drag up by 100 units
        w.Host.HeadlessInput.Up();
        w.Host.Step(3);
        // The position runs from 1 at the top to 0 at the bottom. Content of 990 in a view of 300
        // leaves 690 to scroll, so 100 units give 1 − 100 / 690, about 0.855.
        Assert.Equal(1f - 100f / 690f, scroll.VerticalNormalizedPosition, 4);

        // The drag left 590 units to go; the wheel runs to the end and must stop at exactly 0.
        w.Host.HeadlessInput.Scroll(-100);
        w.Host.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);

        w.Host.Step();
        var draws = w.Host.HeadlessRenderer.Last!;
        var viewRect = view.GetComponent<RectTransform>()!.CanvasRect;
        var rows = 0;
        for (var i = 0; i < draws.Count; i++)
        {
            if (!draws[i].Clip) continue;
            rows++;
            Assert.Equal(viewRect, draws[i].ClipRect);
        }
        // Rows scrolled out of sight are still listed and rely on the clip. The view's own image
        // is drawn without one, or the count would be 11.
        Assert.Equal(10, rows);
    }

    [Fact]
    public void An_input_field_takes_typed_text_and_composes_hangul_after_the_switch_key()
    {
        var w = new World();
        var canvas = w.Canvas();
        var go = w.Panel(canvas, "nickname", Vector2.Zero, new Vector2(400, 80));
        var field = go.AddComponent<InputField>();
        field.TextComponent = w.Object("text", go).AddComponent<UIText>();
        // Left alignment makes the text begin at the left edge of its rectangle, which the
        // underline check below relies on.
        field.TextComponent.Alignment = TextAnchor.MiddleLeft;
        field.CharacterLimit = 8;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        var submitted = new List<string>();
        field.SubmitsTo(() => submitted.Add(field.Value));

        w.Host.Press(w.CentreOf(go));
        Assert.True(field.IsFocused);
        Assert.Equal("A", field.ModeMark!.Value);
        w.Host.HeadlessInput.Type("ab");
        // Keys are handled in the order they were queued: "ab" goes in as Latin letters although
        // the switch falls in the same frame.
        w.Host.HeadlessInput.Key(Key.HangulToggle);
        w.Host.Step();
        Assert.Equal("가", field.ModeMark.Value);
        Assert.False(field.ComposingLine!.GameObject.ActiveSelf);
        w.Host.HeadlessInput.Type("gks");
        w.Host.Step();
        // The syllable being composed is shown but is not yet part of the value.
        Assert.Equal("ab", field.Value);
        Assert.Equal("한", field.Composing);
        Assert.Equal("ab한", field.TextComponent.Value);
        // The composing syllable is underlined: the line starts where the committed text ends.
        var line = field.ComposingLine;
        Assert.True(line.GameObject.ActiveSelf);
        var metrics = w.Host.TextMetrics;
        // A local position marks the centre of a rectangle, so half the width is taken off to get
        // its left edge. The line must start one measured "ab" further right.
        float left = field.TextComponent.GameObject.LocalPosition.X - field.TextComponent.RectTransform.Size.X / 2;
        float start = line.GameObject.LocalPosition.X - line.RectTransform.Size.X / 2;
        Assert.Equal(left + metrics.Measure("ab", field.TextComponent.FontSize).X, start, 2);
        Assert.True(line.RectTransform.Size.X > 2f);

        w.Host.HeadlessInput.Type("rmf");
        // The r starts a new syllable, which commits 한. Backspace then takes one jamo, turning 글
        // into 그, and leaves the committed text alone.
        w.Host.HeadlessInput.Key(Key.Backspace);
        w.Host.Step();
        Assert.Equal("ab한", field.Value);
        Assert.Equal("그", field.Composing);

        // Enter commits the syllable still composing before either callback sees the value.
        w.Host.HeadlessInput.Key(Key.Enter);
        w.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["ab한그"], ended);
        Assert.Equal(["ab한그"], submitted);
        Assert.False(line.GameObject.ActiveSelf);

        // Focus lost by a press elsewhere ends the edit without submitting.
        w.Host.Press(w.CentreOf(go));
        // A point far outside the canvas hits no control, so the field only loses its focus.
        w.Host.Press(new Vector2(-2000, -2000));
        Assert.Equal(2, ended.Count);
        Assert.Single(submitted);

        // The limit of 8 also applies to a value set from code, which is cut rather than refused.
        field.Value = "0123456789";
        Assert.Equal("01234567", field.Value);
    }

    [Theory]
    // "(smile)" stands for an emoji outside the basic plane (two UTF-16 units): test runners' result files lose such a
    // character in a case's name.
    [InlineData("emoji past the limit", 3, false, "ab(smile)", "ab")]
    [InlineData("emoji that fits", 4, false, "ab(smile)", "ab(smile)")]
    [InlineData("hangul past the limit", 2, true, "abgks", "ab")]
    [InlineData("hangul up to the limit", 3, true, "abgksrmf", "ab\uD55C")]
    public void A_full_field_shows_only_what_it_keeps_and_keeps_whole_characters(string label, int limit, bool hangul, string typed, string kept)
    {
        // The label only gives each case a readable name in the results.
        _ = label;
        (typed, kept) = (typed.Replace("(smile)", "\U0001F600", StringComparison.Ordinal), kept.Replace("(smile)", "\U0001F600", StringComparison.Ordinal));
        var w = new World();
        var go = w.Panel(w.Canvas(), "nickname", Vector2.Zero, new Vector2(400, 80));
        var field = go.AddComponent<InputField>();
        field.TextComponent = w.Object("text", go).AddComponent<UIText>();
        // The limit counts UTF-16 units. With 3, "ab" leaves one unit and the emoji needs two, so
        // it is dropped whole; with 4 it fits. In the last case 한 takes the third place and the
        // next syllable is not shown.
        field.CharacterLimit = limit;
        w.Host.Press(w.CentreOf(go));
        // The two Latin letters go in before the switch; the rest is typed in the field's Hangul mode when asked.
        w.Host.HeadlessInput.Type(typed[..2]);
        if (hangul) w.Host.HeadlessInput.Key(Key.HangulToggle);
        w.Host.HeadlessInput.Type(typed[2..]);
        w.Host.Step();
        // Checked before Enter and again after it, so the field cannot show a character that it
        // later drops.
        Assert.Equal(kept, field.TextComponent.Value);

        w.Host.HeadlessInput.Key(Key.Enter);
        w.Host.Step();
        Assert.Equal(kept, field.Value);
    }

    [Fact]
    public void Text_pasted_in_the_fields_hangul_mode_goes_in_as_it_stands()
    {
        var w = new World();
        var go = w.Panel(w.Canvas(), "nickname", Vector2.Zero, new Vector2(400, 80));
        var field = go.AddComponent<InputField>();
        field.TextComponent = w.Object("text", go).AddComponent<UIText>();
        w.Host.Press(w.CentreOf(go));
        w.Host.HeadlessInput.Key(Key.HangulToggle);
        w.Host.HeadlessInput.Type("gk");
        // These letters would compose if they were typed. The paste closes the open syllable
        // first, so the s typed afterwards stands alone instead of becoming its final.
        w.Host.HeadlessInput.Paste("kim7");
        w.Host.HeadlessInput.Type("s");
        w.Host.Step();
        w.Host.HeadlessInput.Key(Key.Enter);
        w.Host.Step();
        Assert.Equal("\uD558kim7\u3134", field.Value);
    }

    [Fact]
    public void Tab_moves_the_keyboard_to_the_next_open_field_beside_and_wraps()
    {
        var w = new World();
        var card = w.Panel(w.Canvas(), "card", Vector2.Zero, new Vector2(400, 400));
        InputField Field(string name, float y)
        {
            var f = w.Panel(card, name, new Vector2(0, y), new Vector2(300, 60)).AddComponent<InputField>();
            f.TextComponent = w.Object("text", f.GameObject).AddComponent<UIText>();
            return f;
        }
        // Fields made by the helper share one parent, which is the set Tab moves through.
        var id = Field("id", 100);
        var hidden = Field("hidden", 0);
        hidden.GameObject.SetActive(false);
        var pw = Field("pw", -100);

        w.Host.Press(w.CentreOf(id.GameObject));
        w.Host.HeadlessInput.Type("me");
        w.Host.HeadlessInput.Key(Key.Tab);
        w.Host.Step();
        Assert.True(pw.IsFocused);   // the hidden field is skipped
        w.Host.HeadlessInput.Type("pw");
        // The second field is the last one open, so Tab goes round to the first.
        w.Host.HeadlessInput.Key(Key.Tab);
        w.Host.Step();
        Assert.True(id.IsFocused);
        Assert.Equal(("me", "pw", ""), (id.Value, pw.Value, hidden.Value));
    }

    [Fact]
    public void An_open_popup_catches_every_press_below_it_until_it_closes()
    {
        var w = new World();
        var canvas = w.Canvas();
        var clicks = 0;
        var below = w.Panel(canvas, "below", Vector2.Zero, new Vector2(200, 100));
        below.AddComponent<Button>().OnClickEvent.AddListener(() => clicks++);
        var card = w.Card("card", new Vector3(0, -3, 0));
        var popup = Popup.Create(canvas, "Netboard");
        // The button sits 300 units below the centre, clear of the control underneath, so the
        // popup itself has to catch the first press.
        var ok = w.Panel(popup.GameObject, "ok", new Vector2(0, -300), new Vector2(200, 80));
        ok.AddComponent<Button>().OnClickEvent.AddListener(popup.Close);

        popup.Open();
        w.Host.Press(w.CentreOf(below));
        Assert.Equal(0, clicks);
        Assert.True(w.Engine.Ui.IsPointerOverUI(w.CanvasAt(card.Position)));

        // This click runs popup.Close, after which the same point reaches the control below again.
        w.Host.Press(w.CentreOf(ok));
        Assert.False(popup.IsOpen);
        w.Host.Press(w.CentreOf(below));
        Assert.Equal(1, clicks);
        Assert.False(w.Engine.Ui.IsPointerOverUI(w.CanvasAt(card.Position)));
    }
}

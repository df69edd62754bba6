/*
 * Runs ScreenLook's check over UI scenes loaded in a headless engine and compares the faults it
 * reports with what is expected. One test loads the registered sample scenes in turn and wants no
 * faults at all. The other proves the check itself: a table pairs a fixture name with a piece of
 * the expected fault text, Build lays out a canvas for that name, and the faults found are matched
 * against the text. Both follow the same order, in which a scene is registered, loaded and stepped
 * before the check reads it. The fixtures are laid out by hand in canvas units, so their numbers
 * decide which fault appears.
 */
using System.Numerics;
using Tesmor.Desktop.Commands;
using Tesmor.Desktop.Demo;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Visual;

namespace Tesmor.Desktop.Tests;

public class ScreenLookTests
{
    /// <summary>
    /// One look is shared by both tests. On a machine without the font it is built from null, so
    /// Metrics may be null and the test below then leaves the host's own text metrics in place.
    /// </summary>
    private static readonly ScreenLook Look = ScreenLook.WithFont(TestMachine.HasFont ? TestMachine.FontPath : null);

    [Fact]
    public void Every_sample_scene_is_readable_within_the_canvas_and_its_controls_are_large_enough()
    {
        // Comes before VisualScenes.All is read, so that the demo scenes are registered by the
        // time the loop lists them.
        DemoScenes.Register();
        // Faults of the scenes are gathered and asserted once after the loop, so one run reports
        // every bad scene instead of stopping at the first.
        var faults = new List<LookFault>();
        // The window benchmark's load: texts glide over the cards on purpose, nothing there is meant to be read.
        foreach (var s in VisualScenes.All.Where(s => s.Name != BusyScene.Name))
        {
            // A host per scene, as a screenshot has: what one scene keeps across loads does not show in the next.
            var host = new HeadlessHost();
            // Laid out with the font the check reads them with, as the window lays them out.
            if (Look.Metrics is { } metrics) host.TextMetrics = metrics;
            // Each new host has its own engine, so the scenes are registered again on it before
            // one can be loaded by name.
            WindowSession.RegisterScenes(host.Engine);
            host.Engine.Scenes.LoadSceneNow(s.Name);
            host.Step(3);
            faults.AddRange(Look.Check(s.Name, host.Engine));
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join('\n', faults));
    }

    // Each case builds one canvas and names the fault the check must find ("" for none).
    public static TheoryData<string, string> Cases => new()
    {
        { "dark on dark", "contrast" },
        { "light on dark", "" },
        { "cut by a card", "partly covered" },
        { "cut behind a dimmed backdrop", "" },
        { "foot bitten by a later picture", "partly covered" },
        { "small button", "under 44" },
        { "off the canvas", "outside the canvas" },
        { "flush against the edge", "touches the canvas edge" },
        { "coloured square for an icon", "placeholder" },
        { "question mark on a square", "placeholder" },
        { "painted icon", "" },
        { "square with a word on it", "" },
        { "button of its own colour", "none of the kit's" },
        { "button of a kit style", "" },
        { "card grown without its band", "off the top" },
        { "board resized by the kit", "" },
        { "title under a narrow band", "runs into its board's band" },
        { "text set on a band's rule", "units under its board's band" },
        { "text clear of a band's rule", "" },
        { "tabs laid up into a band", "laid over its board's band" },
        { "close tab inside a band", "" },
        { "unframed card on felt", "the card's edge does not show" },
        { "board without a backdrop on felt", "" },
        { "button laid over a list's cue", "covers the list's scroll cue" },
        { "button clear of a list's cue", "" },
        { "page of buttons only", "nothing to read" },
        { "message popup as the kit fits it", "" },
        { "message set high over its answers", "message popup with gaps" },
        { "question of hearts whose mark was taken off", "without the heart mark" },
        { "wait wearing the warning mark", "wears the warning mark" },
        { "page with an empty state", "" },
        { "long line wrapped past its box", "runs out of its box" },
        { "one line wider than its box", "runs out of its box" },
        { "wide line cut by its mask", "" },
        { "two lines laid over each other", "is drawn over by" },
        { "text with its shadow", "" },
        { "text hidden under a later panel", "" },
    };

    /// <summary>
    /// Runs once per row of Cases. A fixture passes with an empty fault only if the check reports
    /// nothing whatever; otherwise one fault containing the text is enough, and further faults
    /// beside it are tolerated. The match is ordinal, so rewording a message in the check means
    /// changing the table too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_check_finds_each_kind_of_fault(string fixture, string fault)
    {
        var host = new HeadlessHost();
        // The fixture is built inside the scene's own callback, so its objects are created when
        // the scene loads, not here.
        host.Engine.Scenes.Register("fixture", e => Build(e, fixture));
        host.Engine.Scenes.LoadSceneNow("fixture");
        host.Step(1);
        var faults = Look.Check("fixture", host.Engine);
        if (fault.Length == 0) Assert.Empty(faults);
        else Assert.Contains(faults, f => f.What.Contains(fault, StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the canvas for one row of Cases. Positions are offsets from the parent's centre with
    /// y upwards, so the 720 by 1280 canvas reaches 360 to each side and 640 up and down. Later
    /// siblings draw over earlier ones, which makes the order of the calls part of each fixture.
    /// The switch has no default: a name that matches no label leaves just the dark back panel.
    /// </summary>
    private static void Build(Engine.Engine engine, string fixture)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Size = engine.CanvasSize;
        var dark = Color.FromBytes(40, 30, 30);
        Panel(canvas, "back", Vector2.Zero, new Vector2(720, 1280), dark);
        switch (fixture)
        {
            // The text is barely lighter than the (40, 30, 30) panel behind it, so contrast is
            // what fails; the next case changes nothing but the colour.
            case "dark on dark": Text(canvas, Color.FromBytes(90, 20, 20), Vector2.Zero); break;
            case "light on dark": Text(canvas, Color.White, Vector2.Zero); break;
            case "cut by a card":
                Text(canvas, Color.White, Vector2.Zero);
                // The card spans y from -35 to -5, so it hides the lower part of the line and
                // leaves the upper part showing.
                Panel(canvas, "card", new Vector2(0, -20), new Vector2(400, 30), Color.White);
                break;
            case "foot bitten by a later picture":
                // Only the lowest part of the glyphs lies under it, as a burst's tip reaches into a chip's word.
                Text(canvas, Color.White, Vector2.Zero);
                // Spans y from -22.5 to -9.5 and x from -70 to -10, so it touches the foot of a
                // few glyphs. This keeps the check sensitive to a small bite, not just to a broad
                // cut.
                Panel(canvas, "tip", new Vector2(-40, -16), new Vector2(60, 13), Color.White);
                break;
            case "cut behind a dimmed backdrop":
                Text(canvas, Color.White, Vector2.Zero);
                // The same cut as in the plain card case, but a see-through panel over the whole
                // canvas lies between text and card. Text behind such a backdrop must not be
                // reported, although it still shows through.
                Panel(canvas, "backdrop", Vector2.Zero, new Vector2(720, 1280), new Color(0, 0, 0, 0.6f));
                Panel(canvas, "card", new Vector2(0, -20), new Vector2(400, 30), Color.White);
                break;
            case "small button":
                // 26 wide and 60 high: one side under 44 is enough for the fault, even when the
                // other is large.
                Panel(canvas, "arrow", Vector2.Zero, new Vector2(26, 60), Color.White).AddComponent<Button>();
                break;
            // The box is 400 wide around x = 330, so it runs to 530, well past the canvas edge at
            // 360.
            case "off the canvas": Text(canvas, Color.White, new Vector2(330, 0)); break;
            // The box ends at 300 + 60 = 360, exactly the canvas edge, and the text is aligned
            // right. The ink therefore reaches the edge without crossing it, which is a different
            // fault from lying outside.
            case "flush against the edge": Text(canvas, Color.White, new Vector2(300, 0), "0.1.0v", new Vector2(120, 40), TextAnchor.MiddleRight); break;
            // An Image with a flat colour and no sprite, at icon size, is what the check takes for
            // a placeholder.
            case "coloured square for an icon": Panel(canvas, "tier", Vector2.Zero, new Vector2(22, 22), Color.FromBytes(255, 60, 255)); break;
            case "question mark on a square":
                Panel(canvas, "card", Vector2.Zero, new Vector2(84, 84), Color.White);
                Text(canvas, Color.FromBytes(40, 30, 30), Vector2.Zero, "?", new Vector2(84, 84));
                break;
            case "painted icon":
                // The sprite is what separates this from the coloured square: the picture is still
                // a small Image, but it now has something painted on it.
                Panel(canvas, "heart", Vector2.Zero, new Vector2(40, 40), Color.White).GetComponent<Image>()!.Sprite = engine.Sprites.Register("icon_heart", 64, 64);
                break;
            case "button of its own colour":
                // At 110 by 64 the button is large enough, so its size cannot raise a fault and
                // the colour alone is tested. The kit-styled case uses the same size.
                Panel(canvas, "close", Vector2.Zero, new Vector2(110, 64), AppSkin.Paper).AddComponent<Button>();
                break;
            case "button of a kit style":
                Kit.Button(canvas, "close", "닫기", Vector2.Zero, () => { }, ButtonStyle.Secondary, new Vector2(110, 64));
                break;
            case "card grown without its band":
                Kit.Board(canvas, "board", "", new Vector2(600, 380), out var grown).SetActive(true);
                // The size is set straight on the card, past the kit, after its band was laid out
                // for a height of 380. With 760 the top rises from 190 to 380 and the band no
                // longer fits it. The next case grows a board through Kit.Resize and must stay
                // free of faults.
                grown.GetComponent<RectTransform>()!.Size = new Vector2(600, 760);
                break;
            case "board resized by the kit":
                var board = Kit.Board(canvas, "board", "제목", new Vector2(600, 380), out _);
                board.SetActive(true);
                Kit.Resize(board, new Vector2(640, 760));
                break;
            case "title under a narrow band":
                Kit.Board(canvas, "board", "", new Vector2(600, 380), out var plain).SetActive(true);
                // The card's top is at 190 and its narrow band ends at 150, so text centred on 150
                // lies half in the band.
                Text(plain, Color.FromBytes(40, 30, 30), new Vector2(0, 150), "내 지역", new Vector2(540, 50));
                break;
            case "text set on a band's rule" or "text clear of a band's rule":
                // A card 380 high: its narrow band ends 150 over the centre, its rule 4 under that; the text's ink
                // about 20 over and under its centre.
                Kit.Board(canvas, "board", "", new Vector2(600, 380), out var ruled).SetActive(true);
                // The rule's lower edge is at 150 - 4 = 146, and 20 is half the ink's height. The
                // first value, 124, puts the top of the ink 2 under the rule; the second, 96,
                // leaves 30.
                var y = fixture.Contains("set on", StringComparison.Ordinal) ? 146 - 2 - 20 : 146 - 30 - 20;
                Text(ruled, Color.FromBytes(40, 30, 30), new Vector2(0, y), "변경 전 이름", new Vector2(540, 50));
                break;
            case "tabs laid up into a band" or "close tab inside a band":
                // A titled card 600 high: its band from 300 down to 204, the rule to 200.
                Kit.Board(canvas, "board", "영상", new Vector2(600, 600), out var banded).SetActive(true);
                // The tabs are centred at 180, just under the rule at 200, so their upper part
                // reaches into the band. The close button spans 252 ± 28, from 224 to 280, and so
                // stays wholly within the band's 204 to 300, which is allowed.
                if (fixture.StartsWith("tabs", StringComparison.Ordinal))
                    Kit.Tabs(banded, "tabs", new Vector2(0, 180), 580, ("a", "인기", () => { }), ("b", "최신", () => { }));
                else
                    Kit.Button(banded, "close", "닫기", new Vector2(220, 252), () => { }, ButtonStyle.Secondary, new Vector2(110, 56));
                break;
            case "unframed card on felt":
                Panel(canvas, "felt", Vector2.Zero, new Vector2(720, 1280), AppSkin.Felt);
                // A bare panel is given a band but no frame, so nothing marks its edge against the
                // felt. The next case puts a kit board of the same size on the same felt, without
                // a backdrop, and its edge must be accepted.
                var bare = Panel(canvas, "card", Vector2.Zero, new Vector2(560, 280), AppSkin.Paper);
                Kit.Band(bare, new Vector2(560, 280), titled: false);
                break;
            case "board without a backdrop on felt":
                Panel(canvas, "felt", Vector2.Zero, new Vector2(720, 1280), AppSkin.Felt);
                Kit.Board(canvas, "board", "", new Vector2(560, 280), out _, modal: false).SetActive(true);
                break;
            case "button laid over a list's cue" or "button clear of a list's cue":
                // A list of more rows than its view shows, a button under its foot: at once or past the cue.
                var rows = Kit.ScrollList(canvas, "list", new Vector2(0, 100), new Vector2(600, 400));
                // Ten rows of 80 need at least 800 units in a view 400 high, so the list has more
                // to scroll to and its cue matters.
                for (var i = 0; i < 10; i++) Kit.Row(rows, "row" + i, new Vector2(580, 80));
                // The list's foot is at 100 - 200 = -100 and the button is 64 high. Centred at
                // -134 its top is at -102, just 2 under the foot and over the cue; at -168 the top
                // is at -136, which clears it.
                var under = fixture.Contains("over", StringComparison.Ordinal) ? -100 - 34 : -100 - 34 - 34;
                Kit.Button(canvas, "close", "닫기", new Vector2(0, under), () => { }, ButtonStyle.Secondary, new Vector2(200, 64));
                break;
            case "message popup as the kit fits it" or "message set high over its answers":
                var popup = Kit.Popup(canvas, "popup", "친구는 최대 20명까지\n등록할 수 있습니다.", ("ok", "확인", () => { }));
                Kit.Show(popup);
                if (fixture.Contains("high", StringComparison.Ordinal))
                {
                    // Fitted as it opens, then its message moved up against the band.
                    var message = popup.Find("card/text")!;
                    message.LocalPosition += new Vector3(0, 30, 0);
                }
                break;
            case "question of hearts whose mark was taken off":
                var question = Kit.Popup(canvas, "question", "하트 1개를 사용합니다.", ("yes", "예", () => { }), ("no", "아니오", () => { }));
                Kit.Show(question);
                // Switched off after the popup is shown, so the question still speaks of hearts
                // but no longer carries the mark. The path relies on the kit's object names; if
                // they change, Find no longer reaches the mark.
                question.Find("card/kind")!.SetActive(false);
                break;
            case "wait wearing the warning mark":
                var wait = Kit.Popup(canvas, "wait", "불러오는 중…");
                Kit.Show(wait);
                // This popup has no answers and only reports a wait, so a warning mark on its
                // title is the mismatch to be found.
                Kit.TitleMark(wait.Find("card")!, Icons.KindWarning);
                break;
            case "page of buttons only" or "page with an empty state":
                var page = Kit.Page(canvas, "page", "친구 찾기", () => { });
                Kit.Button(page, "search", "이름 검색", new Vector2(0, -480), () => { }, new Vector2(180, 64));
                // The page has a title and a labelled button in both cases, yet without this line
                // it must count as having nothing to read. Titles and button labels alone
                // therefore do not satisfy the check.
                if (fixture.Contains("empty state", StringComparison.Ordinal)) Kit.EmptyState(page, "empty", "찾은 사용자가 없습니다.", "");
                Kit.Show(page);
                break;
            case "long line wrapped past its box":
                // 84 characters at size 30 wrap to several lines in a box 400 wide, while its
                // height of 40 has room for about one, so the text overflows downwards.
                Text(canvas, Color.White, Vector2.Zero, string.Concat(Enumerable.Repeat("가나다라마바 ", 12)), new Vector2(400, 40));
                break;
            case "one line wider than its box":
                // Wrapping is off, so 24 wide glyphs at size 30 stay on one line, roughly 720
                // units in a box of 400, and the overflow is sideways.
                Text(canvas, Color.White, Vector2.Zero, string.Concat(Enumerable.Repeat("가나다라마바", 4)), new Vector2(400, 40)).Wrap = false;
                break;
            case "wide line cut by its mask":
                var area = Panel(canvas, "area", Vector2.Zero, new Vector2(400, 40), Color.FromBytes(40, 30, 30));
                // The same overlong line as in the case before, but its parent clips it to 400 by
                // 40. What is cut by a mask must not count as running out of the box.
                area.AddComponent<RectMask>();
                Text(area, Color.White, Vector2.Zero, string.Concat(Enumerable.Repeat("가나다라마바", 4)), new Vector2(400, 40)).Wrap = false;
                break;
            case "two lines laid over each other":
                // The lines are 20 apart at font size 30, so their glyphs overlap. The words
                // differ, unlike in the shadow case below.
                Text(canvas, Color.White, new Vector2(0, 10));
                Text(canvas, Color.White, new Vector2(0, -10), "마바사아자차");
                break;
            case "text with its shadow":
                // The shadow goes first so that the white text draws over it. Both hold the same
                // words, 2 units apart, and the check must take such a pair for one text, not for
                // two laid over each other.
                Text(canvas, AppSkin.FeltGold, new Vector2(2, -2));
                Text(canvas, Color.White, Vector2.Zero);
                break;
            case "text hidden under a later panel":
                Text(canvas, Color.White, Vector2.Zero);
                // At 420 by 70 the panel covers the whole 400 by 60 text box, so nothing of the
                // first text is left to read. Only partly covered text is a fault.
                Panel(canvas, "chip", Vector2.Zero, new Vector2(420, 70), AppSkin.Paper);
                Text(canvas, AppSkin.Ink, Vector2.Zero, "현재");
                break;
            case "square with a word on it":
                // A flat square without a sprite, like the placeholder cases, but larger and with
                // a real word on it, which makes it a label and not a missing icon.
                Panel(canvas, "chip", Vector2.Zero, new Vector2(120, 90), Color.FromBytes(178, 40, 38));
                Text(canvas, Color.White, Vector2.Zero, "현재", new Vector2(110, 80));
                break;
        }
    }

    /// <summary>
    /// Adds a flat coloured Image with no sprite, centred at the given offset. It returns the
    /// object, so a caller can add a Button or mask, set a sprite, or use it as a parent.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.RectTransform.Size = size;
        return go;
    }

    /// <summary>
    /// Adds a label at size 30. By default it holds six glyphs, about 180 wide, in a 400 by 60 box,
    /// so it fits on one line and a fixture shows only the fault it sets up. The UIText is returned
    /// so that callers can turn wrapping off.
    /// </summary>
    private static UIText Text(GameObject parent, Color color, Vector2 at, string value = "가나다라마바", Vector2? size = null,
        TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var go = new GameObject("label", parent) { LocalPosition = new Vector3(at, 0) };
        var t = go.AddComponent<UIText>();
        t.Alignment = anchor;
        t.Value = value;
        t.FontSize = 30;
        t.Color = color;
        t.RectTransform.Size = size ?? new Vector2(400, 60);
        return t;
    }
}

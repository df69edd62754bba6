using System.Collections;
using System.Numerics;
using System.Text;
using Tesmor.Core.Cards;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Table;

/// <summary>
/// The result card, the one layout of the single and the online result pages. From the top: the header band with the
/// outcome lettered large (<see cref="TablePages.ResultHeader"/>), the winner's captured piles in a strip
/// (<see cref="ResultPiles"/>), the page's breakdown, its summary lines (<see cref="Summary"/>) and its button.
/// </summary>
public static class ResultCard
{
    /// <summary>The card's width.</summary>
    public const float Width = 640;

    /// <summary>Height of the strip of piles, and the gaps above and below it.</summary>
    public const float Strip = 124, Gap = 10;

    /// <summary>What a summary line shows; each has its own size and place in the stack.</summary>
    public enum Line { Points, Day, Total, Wins, Hearts, Notice, Countdown }

    /// <summary>A summary line's height, font size and colour.</summary>
    public static (float height, float size, Color color) Style(Line line) => line switch
    {
        Line.Points => (50, AppSkin.Body, AppSkin.Ink),
        Line.Day or Line.Total => (44, AppSkin.Body, AppSkin.Ink),
        Line.Countdown => (72, AppSkin.Small, AppSkin.Muted),
        Line.Notice => (40, AppSkin.Small, AppSkin.Accent),
        _ => (42, AppSkin.Small, AppSkin.Ink),
    };

    /// <summary>Space between two summary lines.</summary>
    public const float LineGap = 4;

    /// <summary>The button's size and the margins round it.</summary>
    public const float ButtonHeight = 84, ButtonMargin = 26;

    /// <summary>Builds a result page: the board, its header and its strip. <paramref name="word"/> is the outcome's
    /// text, named <paramref name="word_name"/>; the page's own lines go under <paramref name="card"/> from
    /// <see cref="BodyTop"/> down.</summary>
    public static GameObject Build(GameObject root, string name, string word_name, float height, out GameObject card,
        out UIText word, out ResultPiles piles)
    {
        var page = TablePages.Page(root, name, "", height);
        card = page.Find("content")!;
        word = TablePages.ResultHeader(page, word_name);
        piles = ResultPiles.Build(card, word, new Vector2(0, StripY(height)));
        return page;
    }

    /// <summary>The strip's centre on a card of <paramref name="height"/>.</summary>
    public static float StripY(float height) => height / 2 - TablePages.ResultBand - Gap - Strip / 2;

    /// <summary>Where the page's own lines start on a card of <paramref name="height"/>: under the strip.</summary>
    public static float BodyTop(float height) => StripY(height) - Strip / 2 - Gap;

    /// <summary>Height of the box a sum written on one line is shown in (three lines of it).</summary>
    public const float SumBox = 104;

    /// <summary>The box of a sum written on one line, its top at <paramref name="top"/>: the returned text (hidden)
    /// takes the line, and the box shows it broken between its terms (<see cref="TermWrap"/>).</summary>
    public static UIText Sum(GameObject card, string name, float top)
    {
        var box = Kit.Panel(card, name + "_box", new Vector2(0, top - SumBox / 2), new Vector2(Width - 60, SumBox), AppSkin.Row, catchPointer: false);
        var source = Kit.Label(box, name, "", Vector2.Zero, new Vector2(Width - 80, SumBox), AppSkin.Small, AppSkin.Ink);
        source.GameObject.SetActive(false);
        var shown = Kit.Label(box, "shown", "", Vector2.Zero, new Vector2(Width - 80, SumBox - 8), AppSkin.Small, AppSkin.Ink);
        shown.Wrap = false;
        var wrap = box.AddComponent<TermWrap>();
        wrap.Source = source;
        wrap.Shown = shown;
        wrap.Width = Width - 90;
        return source;
    }

    /// <summary>Height of a stack of summary lines.</summary>
    public static float Summary(IReadOnlyList<Line> lines)
    {
        float h = 0;
        foreach (var l in lines) h += Style(l).height + LineGap;
        return h - LineGap;
    }

    /// <summary>Lays out summary lines, one for each of <paramref name="lines"/>, from <paramref name="top"/> down;
    /// <paramref name="texts"/> are the line's texts in the same order.</summary>
    public static void Stack(IReadOnlyList<Line> lines, IReadOnlyList<UIText> texts, float top)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var (h, size, color) = Style(lines[i]);
            var t = texts[i];
            t.GameObject.LocalPosition = new Vector3(0, top - h / 2, 0);
            t.RectTransform.Size = new Vector2(Width - 40, h);
            t.FontSize = size;
            t.Color = color;
            top -= h + LineGap;
        }
    }

    /// <summary>The height of a card whose body (breakdown and summary) is <paramref name="body"/> tall.</summary>
    public static float Height(float body) =>
        TablePages.ResultBand + Gap + Strip + Gap + body + ButtonMargin + ButtonHeight + ButtonMargin;

    /// <summary>Where the button lies on a card of <paramref name="height"/>.</summary>
    public static float ButtonY(float height) => -height / 2 + ButtonMargin + ButtonHeight / 2;
}

/// <summary>
/// The strip of a result card: the captured piles of the seat whose game it was (the winner; the player's own after
/// a draw), read from the table as the card's outcome word is set, in four groups (bright, animal, ribbon, pee),
/// each a fan of its faces with the kind's chip. The cards are laid down one by one, 0.035 s of game time apart,
/// each chip counting up as its cards land (the pee chip in the units the score counts), so the strip is full as the
/// score counters start.
/// </summary>
public sealed class ResultPiles : Component
{
    /// <summary>A pile card's size in the strip (half a hand card).</summary>
    public static readonly Vector2 CardSize = new(PlayScene.CardWidth * 0.5f, PlayScene.CardHeight * 0.5f);

    /// <summary>The widest the strip's cards reach, and the space between two groups.</summary>
    public const float Reach = 600, GroupGap = 14;

    /// <summary>Seconds of game time between two cards laid down.</summary>
    public const float Step = 0.035f;

    /// <summary>The fan's step of a group's cards: the pee pile's closer.</summary>
    public const float FanStep = 16, PeeFanStep = 11;

    private static readonly PAE_TYPE[] Kinds = [PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE];
    private static readonly string[] KindNames = ["광", "열끗", "띠", "피"];

    private readonly List<Image>[] _cards = [new(), new(), new(), new()];
    private readonly GameObject?[] _groups = new GameObject?[4];
    private readonly UIText?[] _chips = new UIText?[4];
    private UIText? _word, _name;
    private string? _shown;
    private int _serial;

    /// <summary>The faces laid out now, kind by kind.</summary>
    public readonly List<string>[] faces = [new(), new(), new(), new()];

    /// <summary>The seat whose piles are shown.</summary>
    public int seat { get; private set; } = -1;

    /// <summary>True once every card of the strip lies on it.</summary>
    public bool done { get; private set; }

    /// <summary>The chips' texts now, kind by kind ("" for an empty kind).</summary>
    public string Chip(int kind) => _chips[kind]?.Value ?? "";

    /// <summary>Builds the strip on a card, following the outcome <paramref name="word"/>.</summary>
    public static ResultPiles Build(GameObject card, UIText word, Vector2 at)
    {
        var go = card.Engine.CreateObject("piles", card);
        go.LocalPosition = new Vector3(at, 0);
        go.AddComponent<RectTransform>().Size = new Vector2(ResultCard.Width, ResultCard.Strip);
        var p = go.AddComponent<ResultPiles>();
        p._word = word;
        p._name = Kit.Label(go, "name", "", new Vector2(-Reach / 2 + 150, ResultCard.Strip / 2 - 12), new Vector2(300, 24),
            AppSkin.Small - 2, AppSkin.Muted, TextAnchor.MiddleLeft);
        p._name.Wrap = false;
        for (int k = 0; k < 4; k++)
        {
            var g = card.Engine.CreateObject(KindNames[k], go);
            g.AddComponent<RectTransform>().Size = new Vector2(Reach, ResultCard.Strip);
            p._groups[k] = g;
        }
        // The chips over the cards: made after the groups, so drawn above them.
        for (int k = 0; k < 4; k++)
        {
            var chip = card.Engine.CreateObject("chip" + k, go);
            var image = chip.AddComponent<Image>();
            image.RaycastTarget = false;
            image.RectTransform.Size = new Vector2(64, 26);
            Icons.Set(image, Icons.Chip);
            var text = Kit.Label(chip, "text", "", Vector2.Zero, new Vector2(64, 26), 16, Color.White);
            text.Bold = true;
            text.Wrap = false;
            p._chips[k] = text;
            chip.SetActive(false);
        }
        return p;
    }

    /// <summary>Reads the piles again when the card opens.</summary>
    protected override void OnEnable() => _shown = null;

    /// <summary>Follows the outcome word.</summary>
    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (_word is null || _shown == _word.Value) return;
        _shown = _word.Value;
        if (_shown.Length == 0 || CPlayRoomUI.instance is not { } table) return;
        int me = table.player_me_index;
        Show(table, _shown == "패배" ? 1 - me : me);
    }

    /// <summary>Lays the strip out for a seat's piles and starts laying its cards down.</summary>
    public void Show(CPlayRoomUI table, int seat_index)
    {
        seat = seat_index;
        var piles = table.layout.player_card_manager[seat_index];
        for (int k = 0; k < 4; k++)
        {
            faces[k].Clear();
            int n = piles.get_card_count(Kinds[k]);
            for (int i = 0; i < n; i++) faces[k].Add(piles.get_card_at(Kinds[k], i).sprite_name);
        }
        bool any = faces[0].Count + faces[1].Count + faces[2].Count + faces[3].Count > 0;
        if (_name is not null)
            _name.Value = any && table.layout.player_info_slots[seat_index]?.GetComponent<SeatPlate>()?.nickname?.Text is { Length: > 0 } who ? who + "의 패" : "";
        Layout();
        StopAllCoroutines();
        int serial = ++_serial;
        StartCoroutine(RoutineUtils.RunThrowingIterator(LayDown(serial)));
    }

    /// <summary>Shows every card of the strip at once, the chips at their final counts.</summary>
    public void FinishNow()
    {
        Follow();
        _serial++;
        StopAllCoroutines();
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i < faces[k].Count; i++) Reveal(k, i, 1);
            SetChip(k, faces[k].Count);
        }
        done = true;
    }

    // Places the groups side by side, centred, each fanned by its step (closer when they would not fit).
    private void Layout()
    {
        float total = 0;
        int groups = 0;
        for (int k = 0; k < 4; k++)
        {
            if (faces[k].Count == 0) continue;
            total += CardSize.X + (faces[k].Count - 1) * FanOf(k);
            groups++;
        }
        total += Math.Max(0, groups - 1) * GroupGap;
        float squeeze = total > Reach ? (Reach - groups * CardSize.X - Math.Max(0, groups - 1) * GroupGap) / Math.Max(1, total - groups * CardSize.X - Math.Max(0, groups - 1) * GroupGap) : 1f;
        float x = -Math.Min(total, Reach) / 2;
        float y = -8;
        for (int k = 0; k < 4; k++)
        {
            var list = _cards[k];
            var group = _groups[k]!;
            int n = faces[k].Count;
            while (list.Count < n)
            {
                var go = Engine.CreateObject("card" + list.Count, group);
                var image = go.AddComponent<Image>();
                image.RaycastTarget = false;
                image.RectTransform.Size = CardSize;
                list.Add(image);
            }
            for (int i = 0; i < list.Count; i++) list[i].GameObject.SetActive(false);
            _chips[k]!.GameObject.Parent!.SetActive(false);
            if (n == 0) continue;
            float step = FanOf(k) * squeeze;
            for (int i = 0; i < n; i++)
            {
                var image = list[i];
                image.Sprite = Engine.Sprites.Get(faces[k][i]);
                image.GameObject.LocalPosition = new Vector3(x + CardSize.X / 2 + i * step, y, 0);
            }
            // The chip over the group's lower left corner.
            _chips[k]!.GameObject.Parent!.LocalPosition = new Vector3(x + 32, y - CardSize.Y / 2 + 4, 0);
            x += CardSize.X + (n - 1) * step + GroupGap;
        }
    }

    private static float FanOf(int kind) => Kinds[kind] == PAE_TYPE.PEE ? PeeFanStep : FanStep;

    private IEnumerator LayDown(int serial)
    {
        done = false;
        for (int k = 0; k < 4; k++)
            if (_chips[k] is { } c) c.Value = "";
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i < faces[k].Count; i++)
            {
                if (serial != _serial) yield break;
                Reveal(k, i, 0);
                SetChip(k, i + 1);
                float t0 = (float)Clock.GameTime;
                // The card grows into place over the step's first part.
                while (Clock.GameTime - t0 < Step)
                {
                    Reveal(k, i, Math.Clamp((float)(Clock.GameTime - t0) / Step, 0f, 1f));
                    yield return null;
                }
                Reveal(k, i, 1);
            }
        }
        done = true;
    }

    private void Reveal(int kind, int index, float t)
    {
        var go = _cards[kind][index].GameObject;
        if (!go.ActiveSelf) go.SetActive(true);
        float s = 1.25f - 0.25f * t;
        go.LocalScale = new Vector3(s, s, 1);
    }

    // The chip's count for the first n cards of a kind: the pee kind in the units it scores.
    private void SetChip(int kind, int n)
    {
        if (_chips[kind] is not { } text) return;
        var chip = text.GameObject.Parent!;
        if (!chip.ActiveSelf && n > 0) chip.SetActive(true);
        int count = n;
        if (Kinds[kind] == PAE_TYPE.PEE)
        {
            count = 0;
            for (int i = 0; i < n; i++) count += CPlayRoomUI.getCardStatus(faces[kind][i]) == CARD_STATUS.TWO_PEE ? 2 : 1;
        }
        text.Value = KindNames[kind] + " " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Shows a sum written on one line inside a box of <see cref="Width"/>, broken only between its terms (before a "+",
/// "-" or "=" that a space follows), each line centred, so no term is cut over two lines. The line itself stays as
/// it was written in <see cref="Source"/> (hidden), for whoever reads it.
/// </summary>
public sealed class TermWrap : Component
{
    /// <summary>The line as written (hidden) and the text that shows it.</summary>
    public UIText? Source, Shown;

    /// <summary>The box's width.</summary>
    public float Width;

    private string? _done;

    /// <summary>Follows the line.</summary>
    protected override void LateUpdate()
    {
        if (Source is null || Shown is null || _done == Source.Value) return;
        _done = Source.Value;
        var metrics = Engine.Host.TextMetrics;
        float size = Shown.FontSize;
        Shown.Value = Wrap(_done, s => metrics.Measure(s, size).X, Width);
    }

    /// <summary>The line broken into lines no wider than <paramref name="width"/> at its terms' starts (a term wider
    /// than the box keeps a line of its own); the spaces before a break are dropped.</summary>
    public static string Wrap(string line, Func<string, float> measure, float width)
    {
        if (measure(line) <= width) return line;
        var terms = new List<string>();
        int start = 0;
        for (int i = 1; i < line.Length - 1; i++)
        {
            if (line[i] is not ('+' or '-' or '=') || line[i + 1] != ' ') continue;
            terms.Add(line[start..i]);
            start = i;
        }
        terms.Add(line[start..]);
        var result = new StringBuilder();
        var current = new StringBuilder();
        foreach (var term in terms)
        {
            var tried = current.ToString() + term;
            if (current.Length > 0 && measure(tried.TrimEnd()) > width)
            {
                result.Append(current.ToString().TrimEnd()).Append('\n');
                current.Clear();
                current.Append(term.TrimStart());
            }
            else current.Append(term);
        }
        return result.Append(current.ToString().TrimEnd()).ToString();
    }
}

/*
 * Checks on the drawn frame that the table's parts don't cover one another. Drawn loads a sample
 * scene and turns its draw commands into boxes on the canvas; the tests compare these with the
 * piles, hands and plates known to CPlayRoomUI's layout. An overlap counts only when it is more
 * than 1 unit both wide and high, so touching edges pass. Faults are gathered and reported
 * together, naming what lies over what.
 */
using Tesmor.Desktop.Commands;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Table;
using Tesmor.Game.Visual;
using Xunit;

namespace Tesmor.Table.Tests;

public class TableLookTests
{
    // The sample scene's last frame: each drawn thing with its box on the canvas.
    private static List<(DrawCommand command, CanvasRect box)> Drawn(string scene)
    {
        var host = new HeadlessHost();
        WindowSession.RegisterScenes(host.Engine);
        host.Engine.Scenes.LoadSceneNow(scene);
        host.Step(3);
        var drawn = new List<(DrawCommand, CanvasRect)>();
        foreach (var c in host.Engine.DrawList.Commands)
        {
            // What is almost transparent can't be seen to cover anything, so it is left out.
            if (c.Color.A < 0.05f) continue;
            // A command's position is where its origin falls, the origin being a fraction of the
            // size. A 100 × 160 box with origin (0.5, 0.5) at (200, 300) thus starts at (150,
            // 220).
            var at = c.Position - c.Origin * c.Size;
            drawn.Add((c, new CanvasRect(at.X, at.Y, c.Size.X, c.Size.Y)));
        }
        return drawn;
    }

    /// <summary>
    /// A card is drawn through child objects as well, so the parent is looked at too.
    /// </summary>
    private static bool IsCard(GameObject? go) => go?.GetComponent<CCardPicture>() is not null || go?.Parent?.GetComponent<CCardPicture>() is not null;

    // A pile's chip and its count, which say what each pile holds.
    private static bool IsPileCount(GameObject? go) => go?.Name is { } n && (n.StartsWith("chip", StringComparison.Ordinal) || n.StartsWith("count", StringComparison.Ordinal))
        && go.Parent?.GetComponent<SeatPlate>() is not null;

    /// <summary>
    /// Builds the path from the root down, so that a fault tells apart objects with the same name.
    /// </summary>
    private static string Name(GameObject? go) => go is null ? "?" : go.Parent is null ? go.Name : Name(go.Parent) + "/" + go.Name;

    [Theory]
    [InlineData("table-full-piles")]
    [InlineData("online-full-piles")]
    [InlineData("table-late")]
    [InlineData("replay-late")]
    public void Each_pile_keeps_clear_of_the_next_kinds_pile_and_of_its_seats_plate(string scene)
    {
        // Must come before CPlayRoomUI.instance is read, since this call loads the scene whose
        // table is meant.
        var drawn = Drawn(scene);
        var layout = CPlayRoomUI.instance!.layout;
        // Maps a card to its box. The drawn source is a child of the card, so the parent is the
        // key, and TryAdd keeps the first box drawn for it.
        var boxes = new Dictionary<GameObject, CanvasRect>();
        foreach (var (c, b) in drawn)
            if (!c.IsUi && c.Source?.Parent is { } card && card.GetComponent<CCardPicture>() is not null) boxes.TryAdd(card, b);
        var faults = new List<string>();
        for (int seat = 0; seat < 2; seat++)
        {
            var plate = layout.player_info_slots[seat]!.GameObject.Find("plate")!;
            var plateBox = drawn.First(d => d.command.Source == plate).box;
            var piles = layout.player_card_manager[seat].floor_slots;
            foreach (var (kind, cards) in piles)
                foreach (var card in cards)
                {
                    // A pile may hold a card that has no box in this frame; it can't overlap
                    // anything and is passed over.
                    if (!boxes.TryGetValue(card.GameObject, out var box)) continue;
                    if (box.Intersect(plateBox) is { Width: > 1, Height: > 1 }) faults.Add($"seat {seat}: a {kind} card over the plate");
                    // Cards of the same kind may overlap, as a pile is stacked; only other kinds
                    // count. A clash is found from both sides and so gives two lines, while
                    // Distinct drops repeated ones.
                    foreach (var (other, others) in piles)
                        if (other != kind && others.Any(o => boxes.TryGetValue(o.GameObject, out var ob) && ob.Intersect(box) is { Width: > 1, Height: > 1 }))
                            faults.Add($"seat {seat}: a {kind} card over the {other} pile");
                }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
    }

    [Theory]
    [InlineData("table-other-full-piles")]
    [InlineData("online-other-full-piles")]
    [InlineData("table-late")]
    [InlineData("replay-late")]
    public void A_seats_piles_keep_clear_of_its_hand(string scene)
    {
        var drawn = Drawn(scene);
        var layout = CPlayRoomUI.instance!.layout;
        var boxes = new Dictionary<GameObject, CanvasRect>();
        foreach (var (c, b) in drawn)
            if (!c.IsUi && c.Source?.Parent is { } card && card.GetComponent<CCardPicture>() is not null) boxes.TryAdd(card, b);
        var faults = new List<string>();
        for (int seat = 0; seat < 2; seat++)
        {
            // Only hand cards that were drawn are compared.
            var hand = layout.player_hand_card_manager[seat].cards.Where(v => boxes.ContainsKey(v.GameObject)).Select(v => boxes[v.GameObject]).ToList();
            // Without a drawn hand card the check below would pass with nothing compared.
            Assert.NotEmpty(hand);
            foreach (var (kind, cards) in layout.player_card_manager[seat].floor_slots)
                foreach (var card in cards)
                    if (boxes.TryGetValue(card.GameObject, out var box) && hand.Any(h => h.Intersect(box) is { Width: > 1, Height: > 1 }))
                        faults.Add($"seat {seat}: a {kind} card over a hand card");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
    }

    [Theory]
    [InlineData("table-full-piles")]
    [InlineData("online-full-piles")]
    [InlineData("replay-late")]
    [InlineData("table-late")]
    [InlineData("online-dealt")]
    [InlineData("lobby-bar")]
    [InlineData("replay-cut-short")]
    public void Nothing_the_screen_lays_over_the_table_covers_a_card_or_a_pile_count(string scene)
    {
        var drawn = Drawn(scene);
        // Keeps the cards and pile counts drawn as part of the table, not those belonging to the
        // interface.
        var table = drawn.Where(d => !d.command.IsUi && (IsCard(d.command.Source) || IsPileCount(d.command.Source))).ToList();
        Assert.NotEmpty(table);
        var over = new List<string>();
        // Goes through the interface in the order of the draw list, so the break at a dimming
        // layer also skips whatever is drawn after it.
        foreach (var (ui, box) in drawn.Where(d => d.command.IsUi))
        {
            // A popup's dimming layer lies over the whole table on purpose, and what it holds with it.
            if (box.Width >= 700 && box.Height >= 1260) break;
            foreach (var (c, b) in table)
                if (b.Intersect(box) is { Width: > 1, Height: > 1 })
                {
                    // One fault per interface element is enough, so the search stops at the first
                    // thing it covers.
                    over.Add($"{Name(ui.Source)} over {Name(c.Source)}");
                    break;
                }
        }
        Assert.True(over.Count == 0, string.Join('\n', over));
    }
}

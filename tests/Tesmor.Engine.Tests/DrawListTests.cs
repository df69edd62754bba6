/*
 * Runs small scenes on the headless engine and checks the draw list a frame leaves behind: its
 * order, where entries land in canvas units, and that steady frames allocate nothing. The scene
 * tests build their own World, step the host and only then read the renderer's last list. The
 * canvas is 720 × 1280 with y pointing down; world (0, 0) falls on its centre (360, 640) and one
 * world unit is 100 canvas units. The letterbox tests cover the further mapping between window
 * pixels and that canvas.
 */
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Engine.Tests;

public class DrawListTests
{
    [Fact]
    public void World_sprites_draw_by_sorting_order_then_creation_and_the_ui_last_by_canvas_order()
    {
        var w = new World();
        // Creation order differs from sorting order here, so an unsorted list would fail. The
        // cards b and c share order 5 and must keep the order they were made in.
        w.Card("b", new Vector3(0, 0, 0), order: 5);
        w.Card("a", new Vector3(1, 0, 0), order: 2);
        w.Card("c", new Vector3(2, 0, 0), order: 5);
        var label = w.Object("score");
        var text = label.AddComponent<WorldText>();
        text.Text = "7점";
        text.SortingOrder = 3;
        // The popup is made before the HUD, so only the canvas order (0 before 10) can put the HUD
        // first.
        var popup = w.Canvas(order: 10, name: "popup");
        w.Panel(popup, "popupPanel", Vector2.Zero, new Vector2(100, 100));
        var hud = w.Canvas(order: 0, name: "hud");
        w.Panel(hud, "hudPanel", Vector2.Zero, new Vector2(100, 100)).GetComponent<Image>()!.Sprite = w.Engine.Sprites.Register("images/back", 64, 96);

        w.Host.Step();
        var list = w.Host.HeadlessRenderer.Last!;
        var order = new List<string>();
        for (var i = 0; i < list.Count; i++) order.Add(list[i].Kind == DrawKind.Text ? list[i].Text! : list[i].IsUi ? $"ui:{list[i].Sprite ?? "rect"}" : $"{list[i].Position.X}");
        // Cards at x 0, 1, 2 world units land at canvas x 360, 460, 560.
        Assert.Equal(["460", "7점", "360", "560", "ui:images/back", "ui:rect"], order);
    }

    [Fact]
    public void A_world_sprite_is_placed_sized_and_turned_in_canvas_units()
    {
        var w = new World();
        var card = w.Card("card", new Vector3(-1, 2, 0));
        // The negative x scale doubles and mirrors at once: 100 wide becomes 200 with FlipX set,
        // and the size stays positive. The expected angle is negative because canvas y points
        // down.
        card.LocalScale = new Vector3(-2, 1, 1);
        card.LocalRotationZ = 30;
        w.Host.Step();
        var c = w.Host.HeadlessRenderer.Last![0];
        Assert.Equal(new Vector2(260, 440), c.Position);
        Assert.Equal(new Vector2(200, 150), c.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), c.Origin);
        Assert.Equal(-30f, c.Rotation);
        Assert.True(c.FlipX);
    }

    [Theory]
    [InlineData(1080, 1920, 1.5, 0, 0)]
    [InlineData(1440, 3200, 2.0, 0, 320)]     // taller than 9:16: bars above and below
    [InlineData(1536, 2048, 1.6, 192, 0)]     // wider: bars left and right
    public void The_canvas_is_letterboxed_into_the_window(float width, float height, float scale, float offsetX, float offsetY)
    {
        // The smaller ratio sets the scale and the space left is halved into bars: 1536 × 2048
        // gives min(2.13, 1.6) = 1.6, then (1536 − 720 × 1.6) / 2 = 192.
        var box = Letterbox.Fit(new Vector2(width, height), new Vector2(720, 1280));
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), box.Offset);
        Assert.Equal(new Vector2(360, 640), box.WindowToCanvas(new Vector2(width / 2, height / 2)));
    }

    [Fact]
    public void A_press_in_a_letterboxed_window_hits_in_canvas_units()
    {
        var w = new World();
        w.Host.WindowSize = new Vector2(1536, 2048);
        var canvas = w.Canvas();
        var clicks = 0;
        // The button spans canvas x 10 to 110, so the press at window x 288 would miss it if left
        // unconverted.
        var go = w.Panel(canvas, "ok", new Vector2(-300, 600), new Vector2(100, 60));
        go.AddComponent<Button>().OnClickEvent.AddListener(() => clicks++);
        // Canvas (60, 40) from the top-left is window (192 + 60 × 1.6, 40 × 1.6).
        w.Host.Press(new Vector2(192 + 60 * 1.6f, 40 * 1.6f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_busy_frame_with_moving_cards_allocates_nothing_once_the_scene_is_steady()
    {
        var w = new World();
        for (var i = 0; i < 57; i++) w.Card($"card{i}", new Vector3(i % 8, i / 8, 0), order: i).AddComponent<Glide>();
        for (var i = 0; i < 40; i++) w.Object($"t{i}").AddComponent<WorldText>().Text = $"{i}";
        var canvas = w.Canvas();
        for (var i = 0; i < 10; i++) w.Panel(canvas, $"p{i}", new Vector2(0, i * 50), new Vector2(300, 40));
        // Start calls and the first run of each coroutine happen in these frames, outside the
        // measured span.
        w.Host.Step(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.Step(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the cards really moved, so the zero above was not measured on an idle scene.
        Assert.NotEqual(0f, w.Engine.Find("card3")!.Position.X - 3f);
    }

    private sealed class Glide : Component
    {
        protected override void Start() => StartCoroutine(Move());

        private System.Collections.IEnumerator Move()
        {
            // The offset is added to this fixed base each frame, so it does not pile up; the
            // modulo restarts the glide every second.
            var from = GameObject.Position;
            var start = Clock.GameTime;
            while (true)
            {
                var t = (float)((Clock.GameTime - start) % 1.0);
                GameObject.Position = from + new Vector3(Easing.Interpolate(Ease.InExpo, 0f, 2f, t), 0, 0);
                yield return null;
            }
        }
    }
}

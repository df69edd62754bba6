/*
 * Plays a small card table on the engine: a scene builds `MiniTable`, which deals three cards from
 * a template, lets one be pressed and moves it to the middle for a point. Control runs through
 * frames: `Start` begins the deal, `Update` turns a press into `Capture`, and both rely on the
 * `Move` coroutine. The `Moving` counter ties them together, since presses are ignored until it is
 * back at 0, and the test waits on the same counter.
 */
using System.Collections;
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Engine.Tests;

/// <summary>The engine's pieces together, as a table uses them: a scene, a template, moves, presses, a pause popup.</summary>
public class TableScriptTests
{
    private sealed class MiniTable : Component
    {
        public readonly List<GameObject> Hand = new();
        /// <summary>
        /// Count of `Move` coroutines in progress, not of cards on the table. Each raises it on
        /// entry and lowers it after its last step, so 0 means that nothing is under way.
        /// </summary>
        public int Moving;
        public int Score;
        public WorldText? ScoreText;

        protected override void Start()
        {
            var template = Engine.Resources.Load("pelmar")!;
            for (var i = 0; i < 3; i++)
            {
                var card = Instantiate(template);
                card.Name = $"card{i}";
                Hand.Add(card);
                StartCoroutine(Move(card, new Vector3(-1.5f + i * 1.5f, -4, 0), 0.3f));
            }
        }

        protected override void Update()
        {
            // The counter is tested first, so no raycast is made while a card is moving.
            if (Moving > 0 || !Engine.Physics.RaycastPress(out var hit, "card")) return;
            // Switched off before the capture starts, so the same card cannot score twice.
            hit.Collider.Enabled = false;
            StartCoroutine(Capture(hit.GameObject));
        }

        private IEnumerator Capture(GameObject card)
        {
            // Yielding the inner coroutine holds the score back until the card has landed.
            yield return Move(card, new Vector3(0, 0, 0), 0.2f);
            Score++;
            ScoreText!.Text = $"{Score}점";
        }

        private IEnumerator Move(GameObject card, Vector3 to, float duration)
        {
            Moving++;
            var from = card.Position;
            var start = Clock.GameTime;
            while (Clock.GameTime - start < duration)
            {
                var t = (float)((Clock.GameTime - start) / duration);
                card.Position = new Vector3(Easing.Interpolate(Ease.InExpo, from.X, to.X, t), Easing.Interpolate(Ease.InExpo, from.Y, to.Y, t), from.Z);
                yield return null;
            }
            // The loop ends without drawing t = 1, so the exact target is set here; `to.Z` also
            // takes effect only now.
            card.Position = to;
            Moving--;
        }
    }

    [Fact]
    public void Deal_press_a_card_wait_for_the_capture_and_read_the_score_while_a_pause_popup_holds_the_table()
    {
        var w = new World();
        var host = w.Host;
        MiniTable? table = null;
        Popup? pause = null;
        w.Engine.Sprites.Register("images/back", 100, 150);
        w.Engine.Resources.Register("pelmar", card =>
        {
            card.Tag = "card";
            card.AddComponent<SpriteRenderer>().Sprite = w.Engine.Sprites.Get("images/back");
            card.AddComponent<BoxCollider>().Size = new Vector3(1, 1.5f, 0.1f);
        });
        w.Engine.Scenes.Register("play", e =>
        {
            table = e.CreateObject("GameManager").AddComponent<MiniTable>();
            table.ScoreText = e.CreateObject("score", table.GameObject).AddComponent<WorldText>();
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            pause = Popup.Create(canvas, "pause");
        });

        void Deal()
        {
            w.Engine.Scenes.LoadSceneNow("play");
            // The hand count is needed as well: `Moving` is also 0 before `Start` has dealt
            // anything.
            host.RunUntil(() => table!.Hand.Count == 3 && table.Moving == 0, what: "the deal");
        }
        void PressCard(int i) => host.PressWorld(table!.Hand[i].Position);
        void WaitUntilCaptureLands() => host.RunUntil(() => table!.Moving == 0, what: "the capture");
        string ScoreShown() => host.DrawnTexts().Single();

        Deal();
        Assert.Equal(new Vector3(1.5f, -4, 0), table!.Hand[2].Position);

        pause!.Open();
        w.Engine.Clock.TimeScale = 0f;
        PressCard(1);
        host.Step(30);
        // `Moving` shows a wrongly started capture sooner than `Score`, which changes only after
        // landing.
        Assert.Equal(0, table.Moving);   // the popup caught the press
        pause.Close();
        w.Engine.Clock.TimeScale = 1f;

        PressCard(1);
        WaitUntilCaptureLands();
        // `Move` lowers the counter before `Capture` resumes to raise the score, hence one more
        // frame.
        host.Step();
        Assert.Equal(Vector3.Zero, table.Hand[1].Position);
        Assert.Equal("1점", ScoreShown());

        PressCard(1);   // its collider is off now: nothing happens
        host.Step(30);
        Assert.Equal(1, table.Score);
    }
}

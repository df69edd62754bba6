using System.Collections;
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>The two easing curves the table moves cards with.</summary>
public static class EasingUtil
{
    /// <summary>start + (end − start) × value, value clamped to 0..1.</summary>
    public static float linear(float start, float end, float value) => start + (end - start) * Math.Clamp(value, 0f, 1f);

    /// <summary>start + (end − start) × 2^(10 (value − 1)); value is not clamped.</summary>
    public static float easeInExpo(float start, float end, float value) => start + (end - start) * MathF.Pow(2f, 10f * (value - 1f));
}

/// <summary>The one draw-order counter of every card sprite of a table: the card moved last is drawn on top.</summary>
public sealed class CSpriteLayerOrderManager
{
    private static readonly ThreadLocal<CSpriteLayerOrderManager> Instances = new(() => new CSpriteLayerOrderManager());

    /// <summary>The counter of this thread (one table per thread).</summary>
    public static CSpriteLayerOrderManager instance => Instances.Value!;

    /// <summary>The last order given.</summary>
    public int order { get; private set; }

    /// <summary>The next, highest order. Orders go up by two, so the order just above a card is free for what lies
    /// on that card alone (a hand card's hint outline), under the next card over it.</summary>
    public int Order => order += 2;

    /// <summary>Starts the count again at 0.</summary>
    public void reset() => order = 0;
}

/// <summary>The on-screen card: the bound card (none while face down), its sprite, its hand slot and its collider.</summary>
public sealed class CCardPicture : Component
{
    /// <summary>The card whose face is shown; null while face down.</summary>
    public CCard? card { get; private set; }

    /// <summary>The first sprite renderer on the object or below it.</summary>
    public SpriteRenderer sprite_renderer { get; private set; } = null!;

    /// <summary>The card's index in its hand.</summary>
    public byte slot { get; private set; }

    /// <summary>The touch collider on the object.</summary>
    public BoxCollider? box_collider { get; private set; }

    /// <summary>The card animator (states "card_idle", "card_hit", "card_hit_under", "rotation").</summary>
    public Animator? animator { get; private set; }

    protected override void Awake() => bind_parts();

    /// <summary>Finds the renderer, collider and animator (also usable before the object wakes).</summary>
    public void bind_parts()
    {
        sprite_renderer ??= GameObject.GetComponentInChildren<SpriteRenderer>(true)!;
        box_collider ??= GameObject.GetComponent<BoxCollider>();
        animator ??= GameObject.GetComponentInChildren<Animator>(true);
    }

    /// <summary>Binds a card and shows its face.</summary>
    public void update_card(CCard c, Sprite? image)
    {
        card = c;
        update_image(image);
    }

    /// <summary>Unbinds the card and shows the back.</summary>
    public void update_backcard(Sprite? back_image)
    {
        card = null;
        update_image(back_image);
    }

    /// <summary>Shows a sprite without changing the binding.</summary>
    public void update_image(Sprite? image)
    {
        bind_parts();
        sprite_renderer.Sprite = image;
    }

    /// <summary>Sets the hand slot.</summary>
    public void set_slot_index(byte s) => slot = s;

    /// <summary>The bound card's month equals <paramref name="number"/>.</summary>
    public bool is_same(byte number) => card is not null && card.number == number;

    /// <summary>The bound card has this identity.</summary>
    public bool is_same(byte number, PAE_TYPE pae_type, byte position) => card is not null && card.is_same(number, pae_type, position);

    /// <summary>Switches the touch collider.</summary>
    public void enable_collider(bool flag)
    {
        bind_parts();
        if (box_collider is not null) box_collider.Enabled = flag;
    }

    /// <summary>True when no card is bound.</summary>
    public bool is_back_card() => card is null;

    /// <summary>The name of the shown sprite ("" when none).</summary>
    public string sprite_name => sprite_renderer?.Sprite?.Name ?? "";
}

/// <summary>The timed move of a card: x and y ease in exponentially, z stays until the landing frame.</summary>
public sealed class CMovingObject : Component
{
    /// <summary>Start position.</summary>
    public Vector3 begin;
    /// <summary>Target position.</summary>
    public Vector3 to;
    /// <summary>Length of the move in seconds.</summary>
    public float duration = 0.1f;

    private SpriteRenderer? _renderer;
    private MoveRoutine _routine;

    /// <summary>Makes the mover with its reusable routine (a move allocates nothing).</summary>
    public CMovingObject() => _routine = new MoveRoutine(this);

    /// <summary>True while a move runs.</summary>
    public bool moving { get; private set; }

    /// <summary>Stops every routine of this mover and starts the move to <see cref="to"/>.</summary>
    public void run()
    {
        StopAllCoroutines();
        _renderer ??= GameObject.GetComponentInChildren<SpriteRenderer>(true);
        if (_renderer is not null) _renderer.SortingOrder = CSpriteLayerOrderManager.instance.Order;
        _routine.Reset();
        moving = true;
        StartCoroutine(_routine);
    }

    private sealed class MoveRoutine(CMovingObject owner) : IEnumerator
    {
        private double _t0;
        private bool _started;

        public object? Current => null;

        public void Reset() => _started = false;

        public bool MoveNext()
        {
            var clock = owner.Clock;
            if (!_started)
            {
                _started = true;
                _t0 = clock.GameTime;
            }
            float elapsed = (float)(clock.GameTime - _t0);
            if (elapsed > owner.duration)
            {
                owner.GameObject.LocalPosition = owner.to;
                owner.moving = false;
                return false;
            }
            float t = owner.duration <= 0f ? 1f : elapsed / owner.duration;
            owner.GameObject.LocalPosition = new Vector3(EasingUtil.easeInExpo(owner.begin.X, owner.to.X, t),
                EasingUtil.easeInExpo(owner.begin.Y, owner.to.Y, t), owner.begin.Z);
            return true;
        }
    }

    protected override void OnDisable() => moving = false;

    // A copy gets its own routine and finds its own renderer.
    protected override void OnCloned(CloneMap map)
    {
        _routine = new MoveRoutine(this);
        _renderer = null;
        moving = false;
    }
}

/// <summary>Card touch picking: on a press not over the UI, the topmost card under the pointer goes to the callback.</summary>
public sealed class CCardCollision : Component
{
    /// <summary>The touch callback.</summary>
    public delegate void TouchFunc(CCardPicture card);

    /// <summary>Called with the touched card view.</summary>
    public TouchFunc? callback_on_touch;

    protected override void Update()
    {
        if (!Engine.Physics.RaycastPress(out var hit)) return;
        if (!hit.GameObject.CompareTag("card")) return;
        var picture = hit.GameObject.GetComponent<CCardPicture>();
        if (picture is not null) callback_on_touch?.Invoke(picture);
    }
}

/// <summary>Hides its object a number of real seconds after each activation.</summary>
public sealed class CDelayedDeactive : Component
{
    /// <summary>Seconds of real time the object stays shown.</summary>
    public float delay = 1f;

    private Coroutine? _timer;

    protected override void OnEnable()
    {
        StopCoroutine(_timer);
        _timer = StartCoroutine(Hide());
    }

    private IEnumerator Hide()
    {
        yield return Wait.Realtime(delay);
        GameObject.SetActive(false);
    }
}

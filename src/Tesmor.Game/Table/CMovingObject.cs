using System.Collections;
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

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

using System.Numerics;

namespace Tesmor.Engine;

/// <summary>
/// A vertical scroll view: its own rectangle is the viewport (children are clipped to it); <see cref="Content"/> is
/// moved up and down by dragging or the wheel, never beyond its ends.
/// </summary>
public sealed class ScrollRect : Component
{
    private float _offset;

    /// <summary>The scrolled object (usually with a <see cref="VerticalLayoutGroup"/> that fits its height).</summary>
    public GameObject? Content { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Listeners run with the normalised position whenever it changes.</summary>
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float ScrollRange
    {
        get
        {
            var view = GetComponent<RectTransform>();
            var content = Content?.GetComponent<RectTransform>();
            if (view is null || content is null) return 0f;
            return MathF.Max(0f, content.Size.Y * Content!.LocalScale.Y - view.Size.Y);
        }
    }

    /// <summary>1 at the top, 0 at the bottom (1 when there is nothing to scroll).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = ScrollRange;
            return range <= 0f ? 1f : 1f - _offset / range;
        }
        set => SetOffset((1f - Math.Clamp(value, 0f, 1f)) * ScrollRange);
    }

    /// <summary>The scroll bar's value: the same as <see cref="VerticalNormalizedPosition"/>.</summary>
    public float ScrollbarValue
    {
        get => VerticalNormalizedPosition;
        set => VerticalNormalizedPosition = value;
    }

    /// <summary>Moves the content up by a distance in canvas units (negative: down).</summary>
    public void ScrollBy(float up) => SetOffset(_offset + up);

    private void SetOffset(float offset)
    {
        var clamped = Math.Clamp(offset, 0f, ScrollRange);
        var changed = clamped != _offset;
        _offset = clamped;
        Place();
        if (changed) OnValueChanged.Invoke(VerticalNormalizedPosition);
    }

    private void Place()
    {
        var view = GetComponent<RectTransform>();
        var content = Content?.GetComponent<RectTransform>();
        if (view is null || content is null) return;
        var top = (1f - view.Pivot.Y) * view.Size.Y;
        var h = content.Size.Y * Content!.LocalScale.Y;
        var p = Content.LocalPosition;
        Content.LocalPosition = new Vector3(p.X, top + _offset - (1f - content.Pivot.Y) * h, p.Z);
    }

    protected internal override void LateUpdate()
    {
        _offset = Math.Clamp(_offset, 0f, ScrollRange);
        Place();
    }

    protected internal override void OnCloned(CloneMap map) => OnValueChanged = OnValueChanged.CloneFor(map);
}

/// <summary>Stacks its active children from the top down and, when asked, fits its own height to them.</summary>
public sealed class VerticalLayoutGroup : Component
{
    /// <summary>Gap between children in canvas units.</summary>
    public float Spacing { get; set; }
    /// <summary>Space above the first child.</summary>
    public float PaddingTop { get; set; }
    /// <summary>Space below the last child.</summary>
    public float PaddingBottom { get; set; }
    /// <summary>Sets the group's own height to its children's (content-size fitting).</summary>
    public bool FitHeight { get; set; } = true;

    /// <summary>Lays the children out at once (an immediate layout rebuild).</summary>
    public void Rebuild()
    {
        var own = GameObject.GetOrAddComponent<RectTransform>();
        var children = GameObject.ChildList;
        var total = PaddingTop + PaddingBottom;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed || c.GetComponent<RectTransform>() is not { } r) continue;
            total += r.Size.Y * c.LocalScale.Y;
            count++;
        }
        if (count > 1) total += Spacing * (count - 1);
        if (FitHeight) own.Size = new Vector2(own.Size.X, total);
        var y = (1f - own.Pivot.Y) * own.Size.Y - PaddingTop;
        var centreX = (0.5f - own.Pivot.X) * own.Size.X;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed || c.GetComponent<RectTransform>() is not { } r) continue;
            var w = r.Size.X * c.LocalScale.X;
            var h = r.Size.Y * c.LocalScale.Y;
            c.LocalPosition = new Vector3(centreX + (r.Pivot.X - 0.5f) * w, y - (1f - r.Pivot.Y) * h, c.LocalPosition.Z);
            y -= h + Spacing;
        }
    }

    protected internal override void LateUpdate() => Rebuild();
}

using System.Numerics;

namespace Tesmor.Engine;

/// <summary>
/// Routes the pointer to the UI: the topmost graphic that catches the pointer (last drawn, highest canvas) is hit; a
/// press released on the widget it started on clicks it; a drag inside a scroll view scrolls it instead; typed text
/// goes to the focused input field. Whatever the UI catches does not reach the world's colliders.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Distance in canvas units a press must travel before it becomes a scroll drag.</summary>
    public const float DragThreshold = 12f;

    private readonly Engine _engine;
    private Selectable? _pressed;
    private ScrollRect? _dragScroll;
    private bool _dragging;
    private Vector2 _pressAt, _last;
    private Graphic? _hit;
    private readonly List<Canvas> _order = new();

    internal EventSystem(Engine engine) => _engine = engine;

    /// <summary>The focused input field, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>True when the pointer is over a UI graphic that catches it.</summary>
    public bool IsPointerOverUI() => RaycastUI(_engine.Input.PointerCanvas) is not null;

    /// <summary>True when the point (canvas, top-left origin) is over a UI graphic that catches the pointer.</summary>
    public bool IsPointerOverUI(Vector2 canvasPoint) => RaycastUI(canvasPoint) is not null;

    /// <summary>The topmost graphic catching the pointer at a canvas point (top-left origin), or null.</summary>
    public Graphic? RaycastUI(Vector2 canvasPoint)
    {
        _hit = null;
        _order.Clear();
        var all = _engine.CanvasList;
        for (var i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && all[i].GameObject.GetComponentInParentExcludingSelf<Canvas>() is null) _order.Add(all[i]);
        for (var i = 1; i < _order.Count; i++)
        {
            var c = _order[i];
            var j = i - 1;
            while (j >= 0 && _order[j].SortingOrder > c.SortingOrder) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = c;
        }
        // Walk in drawing order and keep the last hit: that is the one drawn on top.
        for (var i = 0; i < _order.Count; i++) Walk(_order[i].GameObject, canvasPoint);
        _order.Clear();
        var hit = _hit;
        _hit = null;
        return hit;
    }

    private void Walk(GameObject go, Vector2 p)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { RaycastTarget: true, EnabledCalled: true } g && g.RectTransform.CanvasRect.Contains(p))
                _hit = g;
        if (DrawListBuilder.ClipsChildren(go, out var clip) && !clip.Contains(p)) return;
        var children = go.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchyCached) Walk(children[i], p);
    }

    /// <summary>Gives the keyboard to a field (null: to none); the field losing it ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.SetFocused(false);
        field?.SetFocused(true);
    }

    internal void Process()
    {
        var input = _engine.Input;
        var p = input.PointerCanvas;
        if (input.GetMouseButtonDown(0))
        {
            var hit = RaycastUI(p);
            _pressed = hit is null ? null : FindSelectable(hit.GameObject);
            _dragScroll = hit?.GameObject.GetComponentInParent<ScrollRect>();
            _dragging = false;
            _pressAt = _last = p;
            if (_pressed is { Interactable: true, IsActiveAndEnabled: true }) _pressed.SetPressed(true);
            if (_pressed is not InputField && Focused is not null) Focus(null);   // a press anywhere else ends the edit
        }
        else if (input.GetMouseButton(0) && (_pressed is not null || _dragScroll is not null))
        {
            if (!_dragging && _dragScroll is not null && Vector2.Distance(p, _pressAt) > DragThreshold)
            {
                _dragging = true;
                _pressed?.SetPressed(false);
                _pressed = null;
            }
            if (_dragging && _dragScroll is { IsActiveAndEnabled: true }) _dragScroll.ScrollBy(_last.Y - p.Y);   // canvas y points down: moving up scrolls the content up
            _last = p;
        }
        if (input.GetMouseButtonUp(0))
        {
            var pressed = _pressed;
            _pressed = null;
            _dragScroll = null;
            _dragging = false;
            if (pressed is not null)
            {
                pressed.SetPressed(false);
                var hit = RaycastUI(p);
                if (hit is not null && FindSelectable(hit.GameObject) == pressed && pressed is { Interactable: true, IsActiveAndEnabled: true })
                {
                    try { pressed.OnClick(); }
                    catch (Exception e) { _engine.ReportException(e, $"click on {pressed.GameObject.Name}"); }
                }
            }
        }
        if (input.Wheel != 0f && RaycastUI(p) is { } over && over.GameObject.GetComponentInParent<ScrollRect>() is { IsActiveAndEnabled: true } scroll)
            scroll.ScrollBy(-input.Wheel * scroll.ScrollSensitivity);
        if (Focused is { } f)
        {
            if (f.IsDestroyed || !f.IsActiveAndEnabled) Focus(null);
            else f.HandleKeys(input);
        }
    }

    private static Selectable? FindSelectable(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s is not null && s.IsActiveAndEnabled) return s;
        }
        return null;
    }
}

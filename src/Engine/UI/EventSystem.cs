using System.Numerics;

namespace Engine;

/// <summary>What a pointer event tells its handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, else the finger id.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Current position, game pixels, y up.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 Delta { get; internal set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The element hit when the press began.</summary>
    public SceneObject? PointerPressRaycast { get; internal set; }

    /// <summary>The object that receives the drag.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The element under the pointer now.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }
}

public interface IEventSystemHandler { }

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>One element under a screen point, in draw order.</summary>
public readonly record struct UiRaycastResult(Graphic Graphic, int DrawIndex);

/// <summary>
/// The user interface of a world: the canvases, the text measurer, layout before drawing, hit-testing and pointer
/// dispatch. Each frame's early step (after input) sends pointer down, up, click and drag events to the topmost
/// element under the pointer that takes touches: the last one drawn among active, enabled graphics with
/// <see cref="Graphic.RaycastTarget"/> on, whose canvas groups all block raycasts and whose masks contain the point.
/// With touches (real or simulated from the mouse) each finger is a pointer; otherwise the primary mouse button is.
/// </summary>
public sealed class EventSystem : IWorldSystem
{
    private readonly ComponentSet<Canvas> _canvases;
    private readonly List<Canvas> _sorted = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<UiRaycastResult> _hits = new();
    private readonly List<int> _gone = new();
    private int _canvasSerial;
    private bool _sortDirty;
    private ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;

    internal EventSystem(World world)
    {
        _canvases = world.Components.Of<Canvas>();
        _canvases.Added += CanvasEnabled;
        _canvases.Removed += _ => _sortDirty = true;
        foreach (var c in _canvases) c.EnableSerial = ++_canvasSerial;
        _sortDirty = true;
    }

    /// <summary>The user interface of the current world.</summary>
    public static EventSystem Current => World.Current.GetEventSystem();

    public int Order => SystemOrder.UiEvents;

    /// <summary>Pixels a pointer must move after a press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Glyph metrics for text layout; the desktop sets its font-backed measurer.</summary>
    public ITextMeasurer TextMeasurer { get => _measurer; set => _measurer = value ?? ApproximateTextMeasurer.Instance; }

    /// <summary>Root canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_sortDirty) Resort();
            return _sorted;
        }
    }

    private void CanvasEnabled(Canvas c)
    {
        c.EnableSerial = ++_canvasSerial;
        _sortDirty = true;
        var screen = c.World.Screen;
        c.UpdateScreenLayout(screen.Width, screen.Height);
    }

    private void Resort()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableSerial.CompareTo(b.EnableSerial));
        _sortDirty = false;
    }

    /// <summary>Fits every root canvas to the screen and runs the layout groups, so rectangles are current.</summary>
    public void UpdateLayout()
    {
        var screen = World.Current.Screen;
        Resort();
        for (int i = 0; i < _sorted.Count; i++) _sorted[i].UpdateScreenLayout(screen.Width, screen.Height);
        for (int i = 0; i < _sorted.Count; i++) LayoutRebuilder.RebuildTree(_sorted[i].RectTransform);
    }

    void IWorldSystem.EarlyUpdate()
    {
        UpdateLayout();
        Dispatch();
    }

    void IWorldSystem.LateStep() => UpdateLayout();

    // ---- hit testing -----------------------------------------------------------------------------------------

    /// <summary>Every element under <paramref name="screenPoint"/> that takes touches, bottom first (the last is the topmost).</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        results.Clear();
        int index = 0;
        if (_sortDirty) Resort();
        foreach (var canvas in _sorted)
            UiTreeWalker.Walk(canvas, (Graphic g, in UiDrawContext ctx) =>
            {
                int i = index++;
                if (!g.RaycastTarget || !ctx.BlocksRaycasts) return;
                if (ctx.HasClip && !ctx.Clip.Contains(screenPoint)) return;
                if (!g.RectTransform.ContainsWorldPoint(screenPoint) || !g.Raycast(screenPoint)) return;
                results.Add(new UiRaycastResult(g, i));
            });
    }

    /// <summary>The topmost element under the point that takes touches, or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[^1].Graphic : null;
    }

    /// <summary>Whether the mouse pointer is over an element that takes touches.</summary>
    public bool IsPointerOverUI() => RaycastTop(World.Current.GetInput().MousePosition) is not null;

    /// <summary>Whether the finger <paramref name="touchId"/> (this frame's touch with that id) is over an element that takes touches.
    /// Id -1 means the mouse.</summary>
    public bool IsPointerOverUI(int touchId)
    {
        if (touchId < 0) return IsPointerOverUI();
        return World.Current.GetInput().TryGetTouchById(touchId, out var t) && RaycastTop(t.Position) is not null;
    }

    // ---- dispatch --------------------------------------------------------------------------------------------

    private void Dispatch()
    {
        var input = World.Current.GetInput();
        if (input.TouchSupported)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                bool pressed = t.Phase == TouchPhase.Began;
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                Process(t.FingerId, t.Position, pressed, released, t.Phase == TouchPhase.Canceled);
            }
            // Fingers that vanished without an end report.
            _gone.Clear();
            foreach (var id in _pointers.Keys)
                if (id >= 0 && !input.TryGetTouchById(id, out _)) _gone.Add(id);
            foreach (var id in _gone) Process(id, _pointers[id].Position, false, true, true);
        }
        else
        {
            bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
            if (down || up || input.GetMouseButton(0) || _pointers.ContainsKey(-1))
                Process(-1, input.MousePosition, down, up, false);
        }
    }

    private void Process(int id, Vector2 position, bool pressed, bool released, bool cancelled)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            if (!pressed) return;
            data = new PointerEventData { PointerId = id, Position = position };
            _pointers[id] = data;
        }
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = RaycastTop(position)?.SceneObject;
        data.PointerCurrentRaycast = hit;

        if (pressed)
        {
            data.PressPosition = position;
            data.PointerPressRaycast = hit;
            data.EligibleForClick = true;
            data.Dragging = false;
            var downTarget = Execute<IPointerDownHandler>(hit, data, static (h, d) => h.OnPointerDown(d));
            data.PointerPress = downTarget ?? FindHandler<IPointerClickHandler>(hit);
            data.PointerDrag = FindHandler<IDragHandler>(hit);
            if (!released) return;
        }

        if (!released)
        {
            // Held: maybe start or continue a drag.
            if (data.PointerDrag.IsAlive() && !data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
            {
                Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
                data.Dragging = true;
                if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
                {
                    Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                    data.PointerPress = null;
                    data.EligibleForClick = false;
                }
            }
            if (data.Dragging && data.Delta != Vector2.Zero)
                Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
            return;
        }

        // Released (or cancelled).
        Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        if (!cancelled && data.EligibleForClick && data.PointerPress.IsAlive())
        {
            var clickTarget = FindHandler<IPointerClickHandler>(hit);
            if (clickTarget is not null && ReferenceEquals(clickTarget, data.PointerPress))
                Execute<IPointerClickHandler>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging) Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        _pointers.Remove(id);
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled <typeparamref name="T"/> handler.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T && IsUsable(c)) return o;
        }
        return null;
    }

    private static bool IsUsable(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : c.IsAlive;

    /// <summary>Calls <paramref name="call"/> on every usable <typeparamref name="T"/> of the handler object found from <paramref name="start"/>.</summary>
    private SceneObject? Execute<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(start);
        if (target is null) return null;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !IsUsable(c)) continue;
            try { call(h, data); }
            catch (Exception ex) { World.Current.Log.Exception(ex, c); }
        }
        return target;
    }
}

public static class EventSystemWorldExtensions
{
    /// <summary>The world's user interface, added on first use (with the input system).</summary>
    public static EventSystem GetEventSystem(this World world)
    {
        var es = world.GetSystem<EventSystem>();
        if (es is not null) return es;
        world.GetInput();
        return world.AddSystem(new EventSystem(world));
    }
}

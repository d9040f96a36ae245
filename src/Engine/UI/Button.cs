namespace Engine;

/// <summary>
/// A pressable element. While held it tints its target graphic with <see cref="PressedColor"/>; when not interactable
/// (itself or a canvas group above) with <see cref="DisabledColor"/>. A press released over the same button raises
/// <see cref="OnClick"/> (bound calls from the content first, then code listeners).
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public PersistentEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted for the pressed look; the graphic on the button's own object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by a pointer right now.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and under every canvas group.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    private Graphic? Target => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Graphic>();

    protected override void Awake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var g = Target;
        if (g is null) return;
        g.StateTint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        Refresh();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (as a tap would).</summary>
    public void Press() => OnPointerClick(new PointerEventData { PointerId = -1 });
}

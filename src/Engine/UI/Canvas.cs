using System.Numerics;

namespace Engine;

public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// The root of a user-interface tree drawn over the screen. Its rect transform is driven: it covers the whole
/// game image, in canvas units of <see cref="ReferenceResolution"/> scaled to the screen, so one canvas unit is
/// <see cref="ScaleFactor"/> game pixels and the canvas's world space is game pixels (y up).
/// Canvases draw in order of <see cref="SortingOrder"/> (lower first), then in the order they were enabled;
/// inside a canvas, elements draw in hierarchy order (parents before children, siblings in order).
/// A canvas under another canvas is part of its parent's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    static Canvas() => ComponentRegistry.DriveWith<Canvas>(static w => w.GetEventSystem());

    /// <summary>Every canvas is drawn over the screen; camera and world modes are drawn the same way here.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera named in the content for camera-space canvases (not needed for drawing; kept for link lookups).</summary>
    public Component? WorldCamera { get; set; }

    public int SortingOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The layout size the content is authored for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(750, 1334);

    /// <summary>0 scales by width, 1 by height, between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Scale used with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Game pixels per canvas unit, as of the last update.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsAlive) return false;
            return true;
        }
    }

    /// <summary>The root canvas this one belongs to (itself when root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsAlive) root = c;
            return root;
        }
    }

    // when it was enabled, among the canvases of its world (set by the event system)
    internal int EnableSerial { get; set; }

    protected override void Awake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }


    /// <summary>Fits the canvas to a screen of the given size (root canvases only).</summary>
    public void UpdateScreenLayout(int screenWidth, int screenHeight)
    {
        if (Transform is not RectTransform rt || !IsRootCanvas) return;
        float w = MathF.Max(1, screenWidth), h = MathF.Max(1, screenHeight);
        float scale = ComputeScale(w, h);
        ScaleFactor = scale;
        var size = new Vector2(w / scale, h / scale);
        if (rt.LocalScale != new Vector3(scale, scale, 1)) rt.LocalScale = new Vector3(scale, scale, 1);
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var centre = new Vector2(w / 2, h / 2);
        if (rt.SizeDelta != size || rt.AnchoredPosition != centre || rt.Pivot != new Vector2(0.5f, 0.5f)
            || rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero)
            rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), size, centre);
    }

    private float ComputeScale(float w, float h)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log2(w / reference.X);
        float logH = MathF.Log2(h / reference.Y);
        float match = MathEx.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    /// <summary>Game pixels (y up) to this canvas's root units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var p = RootCanvas.Transform.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>Opacity and touch handling for a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity multiplied into every element below, 0..1.</summary>
    public float Alpha { get => _alpha; set => _alpha = MathEx.Clamp01(float.IsFinite(value) ? value : 1f); }

    /// <summary>Whether buttons below react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether elements below take touches (hit tests pass through when false).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups over <paramref name="obj"/> let it react (interactable all the way up).</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips what is drawn below it, and the touches, to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask2D : Behaviour
{
    protected override void Awake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }
}

using System.Numerics;
using Engine;

namespace App.Rilo;

/// <summary>A label's text in both languages: the one of the current language is put on the label each time it is
/// shown.</summary>
public class LangText : Behaviour
{
    public string JP = "";
    public string EN = "";

    /// <summary>The text for the current language.</summary>
    public string Current => RiloGameController.isLangJP ? JP : EN;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        if (GetComponent<TextGraphic>() is { } label) label.Text = Current;
    }
}

/// <summary>Keeps a user-interface element over a world object (a sign on goods, a bubble over a head), placed each
/// frame from the main camera's view; <see cref="Offset"/> is in world units above the object.</summary>
public class StageTag : Behaviour
{
    public Transform? Target;
    public Vector3 Offset;
    public Vector2 PixelOffset;

    protected override void LateUpdate() => Place();

    protected override void OnEnable() => Place();

    private void Place()
    {
        if (Target is null || !Target.IsAlive() || Camera.Main is not { } cam) return;
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parentRect) return;
        var screen = cam.WorldToScreenPoint(Target.Position + Offset);
        if (screen.Z <= 0) return;
        // a screen-space canvas stands in screen pixels: the point in the parent's own units, from its pivot
        parentRect.ForceUpdate();
        var local = parentRect.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0));
        var r = parentRect.Rect;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        var pos = new Vector2(local.X - (r.X + r.Width / 2), local.Y - (r.Y + r.Height / 2)) + PixelOffset;
        // kept whole on screen, with a margin
        var half = rt.SizeDelta / 2 + new Vector2(12);
        float maxX = Math.Max(0, r.Width / 2 - half.X), maxY = Math.Max(0, r.Height / 2 - half.Y);
        rt.AnchoredPosition = new Vector2(Math.Clamp(pos.X, -maxX, maxX), Math.Clamp(pos.Y, -maxY, maxY));
    }
}

/// <summary>Shows its object only in debug builds (the debug action button).</summary>
public class DebugBuildOnly : Behaviour
{
    protected override void Awake()
    {
        if (!Application.IsDebugBuild) SceneObject.SetActive(false);
    }
}

using System.Numerics;

namespace Engine;

/// <summary>Shortcuts for building user interface in code: a rect transform placed under a parent, and a centred,
/// non-touchable text label in a box.</summary>
public static class UiBuild
{
    /// <summary>A new object with a rect transform under <paramref name="parent"/>: anchors, size, anchored position and
    /// pivot (centre when not given).</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pos, Vector2? pivot = null)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        if (pivot is { } p) rt.Pivot = p;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>A centred label of kind <typeparamref name="T"/> (<see cref="Text"/> or <see cref="TextMeshLabel"/>) in a
    /// <paramref name="box"/> at <paramref name="pos"/> from the parent's centre; it does not take touches.</summary>
    public static T Label<T>(Component parent, string text, float size, Color color, Vector2 pos, Vector2 box, string? name = null)
        where T : TextGraphic, new()
    {
        var t = Rect(parent, name ?? "Label " + text, new Vector2(0.5f), new Vector2(0.5f), box, pos).SceneObject.AddComponent<T>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAlignment.Center;
        t.RaycastTarget = false;
        return t;
    }
}

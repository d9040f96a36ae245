/*
 * Builds small interface trees and sends taps for the other interface tests. Box relies on Rect
 * for placement and then adds the wanted component to the same object. The builders take no world,
 * so a host has to be created before they are used.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Small builders for user-interface trees in tests.</summary>
internal static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta,
        Vector2 anchoredPosition = default, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // The pivot is nullable so that a caller can pass (0, 0) as a real pivot; only leaving it
        // out gives the centre.
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A centred element of the given size at the given offset from its parent's centre, with a <typeparamref name="T"/>.</summary>
    public static T Box<T>(Component parent, string name, Vector2 size, Vector2 offset = default) where T : Component, new()
    {
        var rt = Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), size, offset);
        return rt.SceneObject.AddComponent<T>();
    }

    public static void Tap(HeadlessHost host, Vector2 p)
    {
        var input = host.World.GetInput();
        input.QueueMouseDown(p);
        input.QueueMouseUp(p);
        // Press and release are queued together but come out one per frame, so the click is
        // complete only after the second step.
        host.Step();
        host.Step();
    }

    public static void AssertNear(Vector2 expected, Vector3 actual, float tol = 0.01f)
    {
        // The tolerance applies to x and y separately, and z is ignored.
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol, $"expected {expected}, got {actual}");
    }
}

/// <summary>Records pointer clicks on its object.</summary>
internal sealed class ClickProbe : Behaviour, IPointerClickHandler
{
    public List<Vector2> Clicks { get; } = new();
    /// <summary>
    /// Positions are kept in the order of the clicks, so a test can check both their number and
    /// their place.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Clicks.Add(eventData.Position);
}

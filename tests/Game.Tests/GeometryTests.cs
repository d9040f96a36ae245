/*
 * Covers code that works with shapes: segment intersection, polygon area, the Sector mesh and a
 * click area without graphics. The first two are plain calls, while the others build scene objects
 * in a HeadlessHost and step it before looking at the result.
 */
using System.Numerics;
using Engine;
using LumoLib;

namespace Game.Tests;

public class GeometryTests
{
    /// <summary>
    /// When there is no hit the returned point must be (0, 0), so callers have to look at the
    /// boolean and not at the point.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, bool, Vector2> Segments => new()
    {
        { new(0, 0), new(2, 2), new(0, 2), new(2, 0), true, new(1, 1) },
        { new(0, 0), new(1, 0), new(1, 0), new(1, 1), true, new(1, 0) },   // shared end point
        { new(0, 0), new(1, 0), new(0, 1), new(1, 1), false, new(0, 0) },  // parallel
        { new(0, 0), new(2, 0), new(1, 0), new(3, 0), false, new(0, 0) },  // collinear overlap
        { new(0, 0), new(1, 1), new(3, 0), new(0, 3), false, new(0, 0) },  // lines cross beyond a segment's end
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Segment_intersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, bool hits, Vector2 at)
    {
        Assert.Equal(hits, Vector2Util.HasIntersection(p1, p2, p3, p4, out var point));
        Assert.Equal(at, point);
    }

    [Fact]
    public void Polygon_area_in_either_winding_and_empty()
    {
        var square = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        Assert.Equal(1f, Vector2Util.CalculateArea(ref square));
        // Reversing the corners flips the sign of the usual area sum; the result must stay
        // positive.
        var reversed = square.Reverse().ToArray();
        Assert.Equal(1f, Vector2Util.CalculateArea(ref reversed));
        var empty = Array.Empty<Vector2>();
        Assert.Equal(0f, Vector2Util.CalculateArea(ref empty));
    }

    /// <summary>
    /// Takes the mesh through IMeshShapeCollider, so the test needs no physics collider.
    /// </summary>
    private sealed class FakeMeshCollider : Behaviour, IMeshShapeCollider
    {
        public Mesh? SharedMesh { get; set; }
    }

    [Fact]
    public void Sector_builds_its_fan_into_the_filter_and_the_collider()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("fan");
        var filter = o.AddComponent<MeshFilter>();
        var collider = o.AddComponent<FakeMeshCollider>();
        var sector = o.AddComponent<Sector>();
        host.Step();
        var mesh = filter.SharedMesh!;
        Assert.Same(mesh, collider.SharedMesh);
        // One centre plus six points on the arc make five triangles, 5 × 3 = 15 indices. The arc
        // runs from 10 to 170 degrees.
        Assert.Equal(7, mesh.VertexCount);
        Assert.Equal(15, mesh.Triangles.Length);
        Assert.Empty(mesh.Normals);
        // Each triangle starts at the centre, vertex 0, and shares an edge with the one before.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Triangles.Take(6));
        AssertAt(mesh.Vertices[1], 10, 10);
        AssertAt(mesh.Vertices[6], 170, 10);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.UV[0]);

        sector.Change(2, 0, 90);
        // Change makes a new mesh instead of editing the old one, so the collider has to be given
        // the new one as well.
        Assert.NotSame(mesh, filter.SharedMesh);
        Assert.Same(filter.SharedMesh, collider.SharedMesh);
        AssertAt(filter.SharedMesh!.Vertices[6], 90, 2);
    }

    /// <summary>
    /// Checks a vertex in polar form; Atan2 gives -180 to 180, so expected angles must lie in that
    /// range.
    /// </summary>
    private static void AssertAt(Vector3 v, float degrees, float radius)
    {
        Assert.Equal(radius, v.Length(), 4);
        Assert.Equal(degrees, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI, 3);
        Assert.Equal(0f, v.Z);
    }

    [Fact]
    public void Click_detector_draws_nothing_but_takes_the_click()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var area = new SceneObject("area");
        area.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        area.AddComponent<ClickDetector>();
        var button = area.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        // No draw commands even with a Button on the same object.
        Assert.Empty(UiDrawList.Build(host.World).Commands);
        var input = host.World.GetInput();
        // The point must lie inside area, whose place comes from default layout, as the test sets
        // no position or size.
        input.QueueMouseDown(new Vector2(380, 660));
        input.QueueMouseUp(new Vector2(380, 660));
        host.RunFrames(2);
        Assert.Equal(1, clicks);
    }
}

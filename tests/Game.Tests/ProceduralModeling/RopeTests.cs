/*
 * Checks the component that builds a tube mesh around a curve through control transforms, from
 * vertex layout to mesh lifetime, materials and loading from a scene file. Rope makes a component
 * with its points, a host step lets it build, and MeshOf reads the result from the mesh filter.
 * The tube has tubularSegments + 1 rings of radialSegments + 1 vertices, and the expected counts
 * and indices follow from that. Physics steps rebuild the mesh, so a mesh taken before a step may
 * be released after it.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using ProceduralModeling;

namespace Game.Tests.ProceduralModeling;

public class RopeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The points are set after the component is added but before a frame has run, so the first
    /// step already builds with them.
    /// </summary>
    private static KorrRopeRenderer Rope(params Vector3[] points)
    {
        var o = new SceneObject("rope");
        var rope = o.AddComponent<KorrRopeRenderer>();
        var list = new List<Transform>();
        foreach (var p in points)
        {
            var t = new SceneObject("point").Transform;
            t.Position = p;
            list.Add(t);
        }
        rope.SetPointTrms(list);
        return rope;
    }

    private static Mesh MeshOf(KorrRopeRenderer rope) => rope.Filter.SharedMesh ?? throw new InvalidOperationException("no mesh");

    /// <summary>
    /// A ring holds radial + 1 vertices, the last in the same place as the first. It is left out,
    /// since counting that place twice would pull the average off centre.
    /// </summary>
    private static Vector3 RingCentre(Mesh m, int ring, int radial) =>
        m.Vertices.Skip(ring * (radial + 1)).Take(radial).Aggregate(Vector3.Zero, (a, v) => a + v) / radial;

    [Fact]
    public void At_the_defaults_the_tube_has_21_rings_of_9_vertices_and_960_indices_before_the_first_frame_ends()
    {
        var rope = Rope(new(0, 0, 0), new(1, 1, 0), new(3, 0, 1));
        Assert.Equal(ProceduralModelingMaterial.UV, rope.materialType);
        _host.Step();
        var mesh = MeshOf(rope);
        Assert.Equal("mesh", mesh.Name);
        // 20 segments along and 8 around: 21 · 9 = 189 vertices, and 20 · 8 quads of 6 indices
        // make 960.
        Assert.Equal(189, mesh.VertexCount);
        Assert.Equal(189, mesh.UV.Length);
        Assert.Equal(189, mesh.Normals.Length);
        Assert.Equal(189, mesh.Tangents.Length);
        Assert.Equal(960, mesh.Triangles.Length);
        // The first quad joins vertices 0 and 1 of ring 0 to 9 and 10 of ring 1; its two triangles
        // share the edge from 1 to 9.
        Assert.Equal(new[] { 0, 1, 9, 9, 1, 10 }, mesh.Triangles.Take(6));
        Assert.Equal(new Vector2(0, 0), mesh.UV[0]);
        // Vertex 8 closes the first ring with u = 1 where vertex 0 has u = 0, which is why a ring
        // needs the extra vertex. v grows by 1/20 with each ring.
        Assert.Equal(new Vector2(1, 0), mesh.UV[8]);
        Assert.Equal(new Vector2(0, 1f / 20), mesh.UV[9]);
        Assert.Equal(new Vector2(1, 1), mesh.UV[^1]);
        Assert.All(mesh.Tangents, t => Assert.Equal(0f, t.W));
        // the rope's ends sit on the end control points
        Assert.True(Vector3.Distance(Vector3.Zero, RingCentre(mesh, 0, 8)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 1), RingCentre(mesh, 20, 8)) < 1e-4f);
    }

    [Fact]
    public void A_straight_rope_keeps_every_vertex_at_the_radius_with_normals_straight_out()
    {
        var rope = Rope(new(0, 0, 0), new(2, 0, 0), new(5, 0, 0));
        rope.radius = 0.5f;
        _host.Step();
        var mesh = MeshOf(rope);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.Vertices[i];
            // The rope lies on the x axis, so y and z alone give the offset from its centre line,
            // whose length must be the radius.
            var off = new Vector3(0, v.Y, v.Z);
            Assert.InRange(off.Length(), 0.5f - 1e-4f, 0.5f + 1e-4f);
            Assert.True(Vector3.Distance(off / off.Length(), mesh.Normals[i]) < 1e-4f, $"normal {mesh.Normals[i]} at {v}");
            Assert.True(Vector3.Distance(Vector3.UnitX, new Vector3(mesh.Tangents[i].X, mesh.Tangents[i].Y, mesh.Tangents[i].Z)) < 1e-4f);
        }
        // faces point out of the tube (cross(b − a, c − a) along the normal)
        var t = mesh.Triangles;
        // The order of the three indices decides which side a triangle faces; swapping two of them
        // would turn the tube inside out.
        for (int k = 0; k < t.Length; k += 3)
        {
            var face = Vector3.Cross(mesh.Vertices[t[k + 1]] - mesh.Vertices[t[k]], mesh.Vertices[t[k + 2]] - mesh.Vertices[t[k]]);
            Assert.True(Vector3.Dot(face, mesh.Normals[t[k]]) > 0, $"triangle {k / 3} faces inwards");
        }
    }

    [Fact]
    public void A_closed_rope_ends_with_the_first_ring_again()
    {
        var rope = Rope(new(0, 0, 0), new(2, 0, 1), new(2, 2, -1), new(0, 2, 0));
        rope.closed = true;
        // The curve's own flag makes the path return to its first point; the test sets it together
        // with the rope's.
        rope.curve.closed = true;
        rope.tubularSegments = 30;
        rope.radialSegments = 6;
        _host.Step();
        var mesh = MeshOf(rope);
        Assert.Equal(31 * 7, mesh.VertexCount);
        // Rings have 7 vertices here, so the last of the 31 starts at index 210.
        int last = 30 * 7;
        for (int j = 0; j <= 6; j++)
        {
            // Exact equality, with no tolerance: the closing ring has to repeat the first one's
            // values, or a hairline gap could show at the seam.
            Assert.Equal(mesh.Vertices[j], mesh.Vertices[last + j]);
            Assert.Equal(mesh.Normals[j], mesh.Normals[last + j]);
        }
        Assert.Equal(1f, mesh.UV[last].Y);   // the seam keeps vertices of its own
    }

    [Fact]
    public void A_rope_follows_control_transforms_that_move_between_physics_steps_and_releases_each_old_mesh()
    {
        var rope = Rope(new(0, 0, 0), new(1, -1, 0), new(2, 0, 0));
        _host.Step();
        var first = MeshOf(rope);
        var end = rope.curve.pointTrms[2];
        var middle = rope.curve.pointTrms[1];
        // The transforms are moved directly and the rope is not told, so the next physics step has
        // to pick up the new positions.
        end.Position = new Vector3(6, 2, 0);
        middle.Position = new Vector3(3, -2, 1);
        _host.Step(0.02f);   // one physics step
        var second = MeshOf(rope);
        Assert.NotSame(first, second);
        Assert.True(first.IsReleased);
        Assert.False(second.IsReleased);
        Assert.True(Vector3.Distance(new Vector3(6, 2, 0), RingCentre(second, 20, 8)) < 1e-4f);
        // the arc-length table follows the move too: ring 10 is half way along the new curve
        var lengths = rope.curve.GetLengths();
        float t = rope.curve.GetUtoTmapping(0.5f);
        // The table has 200 divisions, so t · 200 is the entry to read. The cast rounds down,
        // which can leave the length slightly under half; 1% either way covers it.
        int k = (int)(t * 200);
        Assert.InRange(lengths[k], lengths[^1] * 0.49f, lengths[^1] * 0.51f);

        // Many rebuilds happen in this second. The queue must be empty afterwards, or replaced
        // meshes would pile up, and the mesh in use must not be among those released.
        _host.RunSeconds(1);
        Assert.False(MeshOf(rope).IsReleased);
        Assert.Equal(0, MeshReleaseQueue.Of(_host.World).PendingCount);
    }

    [Fact]
    public void Old_meshes_wait_for_the_end_of_the_frame_and_a_mesh_from_elsewhere_is_never_released()
    {
        var rope = Rope(new(0, 0, 0), new(1, 0, 0));
        var shared = MeshPrimitives.Get(PrimitiveType.Cube);
        // The first build replaces this mesh in the filter, but the rope did not make it and so
        // must not release it; other objects may be using it.
        rope.Filter.SharedMesh = shared;
        _host.Step();
        Assert.False(shared.IsReleased);
        var built = MeshOf(rope);

        // Starts as true, so the assertion fails if the probe never runs.
        bool releasedDuringFrame = true;
        var probe = new SceneObject("probe").AddComponent<ReleaseProbe>();
        probe.Watch = built;
        probe.Seen = r => releasedDuringFrame = r;
        // Long enough for a physics step, which replaces the built mesh. The probe then looks at
        // it in LateUpdate, later in the same frame.
        _host.Step(0.02f);
        Assert.False(releasedDuringFrame);    // still whole in the steps after the physics step that replaced it
        Assert.True(built.IsReleased);        // released once the frame was over

        var last = MeshOf(rope);
        // Destroying the object must release the mesh it still holds, since no later rebuild will
        // do so.
        EngineObject.Destroy(rope.SceneObject);
        _host.Step();
        Assert.True(last.IsReleased);

        // outside a frame the release is at once
        var outside = Rope(new(0, 0, 0), new(1, 0, 0));
        // The first Rebuild makes a mesh; the second replaces it and, with no frame running,
        // releases it before returning.
        outside.Rebuild();
        var made = MeshOf(outside);
        outside.Rebuild();
        Assert.True(made.IsReleased);
    }

    /// <summary>
    /// Reports in each LateUpdate whether the watched mesh has been released. Later frames
    /// overwrite the answer, so a test has to check it right after the step it is about.
    /// </summary>
    private sealed class ReleaseProbe : Behaviour
    {
        public Mesh? Watch;
        public Action<bool>? Seen;

        protected override void LateUpdate()
        {
            if (Watch is not null) Seen?.Invoke(Watch.IsReleased);
        }
    }

    [Fact]
    public void Two_coincident_control_points_build_a_mesh_without_nan()
    {
        var rope = Rope(new(1, 2, 3), new(1, 2, 3));
        rope.closed = true;
        _host.Step();
        var mesh = MeshOf(rope);
        // The vertex count depends on the segment settings alone, so a rope without length still
        // has its 189 vertices, with finite positions, normals and tangents.
        Assert.Equal(189, mesh.VertexCount);
        foreach (var v in mesh.Vertices.Concat(mesh.Normals))
            Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z));
        Assert.All(mesh.Tangents, t => Assert.False(float.IsNaN(t.X + t.Y + t.Z)));
    }

    [Fact]
    public void No_control_points_give_an_empty_mesh_and_one_point_on_an_open_rope_is_a_logged_error()
    {
        var empty = new SceneObject("empty").AddComponent<KorrRopeRenderer>();
        var single = Rope(new Vector3(0, 0, 0));
        // The failure of the rope with one point ends up in the log and does not come out of Step,
        // so the empty rope still gets its mesh.
        _host.Step();
        Assert.Equal(0, MeshOf(empty).VertexCount);
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("at least 2 control points"));
    }

    [Fact]
    public void The_shipped_materials_load_by_type()
    {
        var root = Path.Combine(RepoRoot(), "content");
        ContentLibrary.Mount(_host.World, root);
        var rope = new SceneObject("rope").AddComponent<KorrRopeRenderer>();
        var uv = rope.LoadMaterial(ProceduralModelingMaterial.UV);
        Assert.Equal("Materials/UV", uv?.Path);
        Assert.Equal(64, uv!.MainTexture!.Width);
        // The texture is 64 wide, so column 63 is the last one.
        var corner = uv.MainTexture.GetPixel(63, 0);   // u = 1, v = 0
        Assert.Equal((1f, 0f), (corner.r, corner.g));
        Assert.Equal("Materials/Normal", rope.LoadMaterial(ProceduralModelingMaterial.Normal)?.Path);
        Assert.Equal("Materials/Standard", rope.LoadMaterial(ProceduralModelingMaterial.Standard)?.Path);
        // A value outside the enum falls back to the standard material instead of failing.
        Assert.Equal("Materials/Standard", rope.LoadMaterial((ProceduralModelingMaterial)7)?.Path);
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until it finds the solution file, so it does
    /// not depend on the working directory or the depth of the build output. It throws if no parent
    /// folder has the file.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rilo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (with Rilo.slnx) is not above the test folder");
    }
}

/// <summary>
/// Builds a content folder of its own in a temporary directory, with the shipped assets and one
/// scene written by the test, and checks that the rope loaded from it is set up as the file says.
/// The folder must be complete before it is mounted and the scene is loaded.
/// </summary>
public class RopeSceneFileTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("rilo-rope-content").FullName;

    public void Dispose() => Directory.Delete(_content, true);

    [Fact]
    public void A_rope_is_placed_and_set_up_in_a_scene_file_with_its_control_points_and_material()
    {
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        var shipped = Path.Combine(RopeTests.RepoRoot(), "content", "assets");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_content, "assets", Path.GetRelativePath(shipped, file));
            // File.Copy does not create folders, so the target's folder comes first; creating one
            // that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // The indentation of the closing quotes is stripped from each line, so the YAML starts at
        // column 0. Moving those quotes changes the nesting or stops the code compiling.
        File.WriteAllText(Path.Combine(_content, "scenes", "Ropes.scene.yaml"), """
            objects:
              - name: A
                position: [0, 2, 0]
              - name: B
                position: [1, 1, 0]
              - name: C
                position: [3, 2, 1]
              - name: Rope
                components:
                  - type: MeshFilter
                  - type: MeshRenderer
                    fields: { SharedMaterials: [Materials/UV] }
                  - type: KorrRopeRenderer
                    fields:
                      curve:
                        pointTrms: [{ path: A }, { path: B }, { path: C }]
                      tubularSegments: 10
                      radialSegments: 4
                      radius: 0.2
                      materialType: Normal
            """);
        // Declared in the method, so the host is disposed before Dispose deletes the content
        // folder it has mounted.
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, _content);
        SceneManager.LoadScene("Ropes");
        host.Step();
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
        var rope = host.World.Scenes.ActiveScene!.GetRootObjects().Single(o => o.Name == "Rope").GetComponent<KorrRopeRenderer>()!;
        Assert.Equal(3, rope.curve.pointTrms.Count);
        Assert.Equal(ProceduralModelingMaterial.Normal, rope.materialType);
        var mesh = rope.Filter.SharedMesh!;
        // 10 segments along and 4 around give 11 rings of 5 vertices.
        Assert.Equal(11 * 5, mesh.VertexCount);
        // The scene names the UV material on the renderer but Normal as the rope's type; loading
        // must keep the renderer's own choice.
        Assert.Equal("Materials/UV", rope.Renderer.SharedMaterial?.Path);
        // The first vertex lies on the ring around control point A, so its distance from A is the
        // radius of 0.2.
        Assert.InRange(Vector3.Distance(new Vector3(0, 2, 0), mesh.Vertices[0]), 0.199f, 0.201f);
    }
}

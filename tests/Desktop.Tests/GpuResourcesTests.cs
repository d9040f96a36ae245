using System.Runtime.InteropServices;
using Desktop.Rendering;
using Engine;
using static Raylib_cs.Raylib;

namespace Desktop.Tests;

/// <summary>Tests that open a hidden window in this process: they set DISPLAY, so they run alone.</summary>
[CollectionDefinition(nameof(InProcessWindowCollection), DisableParallelization = true)]
public sealed class InProcessWindowCollection;

[Collection(nameof(InProcessWindowCollection))]
public class GpuResourcesTests
{
    // The window library reads the native environment, which Environment.SetEnvironmentVariable leaves alone on Unix.
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv", CharSet = CharSet.Ansi)]
    private static extern int UnsetNativeEnvironment(string name);

    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (!OperatingSystem.IsLinux()) return;
        if (display is null) UnsetNativeEnvironment("DISPLAY");
        else SetNativeEnvironment("DISPLAY", display, 1);
    }

    private static Engine.Mesh Triangle() => new()
    {
        Name = "triangle",
        Vertices = new System.Numerics.Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) },
        Triangles = new[] { 0, 1, 2 },
    };

    [NeedsScreenFact]
    public void Released_meshes_give_their_gpu_buffers_back_on_the_next_frame_and_unused_ones_within_a_while()
    {
        using var screen = VirtualScreen.Start();
        var savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(screen.Display);
        using var world = new World();
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        InitWindow(64, 64, "gpu test");
        try
        {
            using var gpu = new GpuResources(world);
            var replaced = new List<Engine.Mesh>();
            // a rope rebuilt on every physics step: a new mesh each frame, the one before it released
            Engine.Mesh? current = null;
            for (int frame = 0; frame < 50; frame++)
            {
                gpu.BeginFrame();
                if (current is not null) { current.Release(); replaced.Add(current); }
                current = Triangle();
                Assert.True(gpu.TryGetMesh(current, out var uploaded));
                Assert.NotEqual(0u, uploaded.VaoId);
                gpu.Evict();
                Assert.True(gpu.MeshCount <= 2, $"{gpu.MeshCount} meshes hold GPU buffers after frame {frame}");
            }
            Assert.False(gpu.TryGetMesh(replaced[0], out _));

            // a mesh nobody draws any more is freed too, after a while
            var forgotten = Triangle();
            gpu.BeginFrame();
            Assert.True(gpu.TryGetMesh(forgotten, out _));
            for (int frame = 0; frame < 800; frame++) { gpu.BeginFrame(); gpu.TryGetMesh(current!, out _); gpu.Evict(); }
            Assert.Equal(1, gpu.MeshCount);
        }
        finally
        {
            CloseWindow();
            SetDisplay(savedDisplay);
        }
    }

    private sealed class DrawLog : IBatchDrawer
    {
        public readonly List<(int Vertices, int Triangles, uint[] Colors, BatchShader Shader, float[] Emission)> Draws = new();
        public void DrawBatch(Raylib_cs.Mesh mesh, ReadOnlySpan<uint> colors, ReadOnlySpan<float> emission, BatchShader shader) =>
            Draws.Add((mesh.VertexCount, mesh.TriangleCount, colors.ToArray(), shader, emission.ToArray()));
    }

    private static Engine.Mesh Grid(int vertices)
    {
        var v = new System.Numerics.Vector3[vertices];
        for (int i = 0; i < vertices; i++) v[i] = new(i % 100, i / 100, 0);
        var t = new List<int>();
        for (int i = 0; i + 2 < vertices; i += 3) t.AddRange(new[] { i, i + 1, i + 2 });
        return new Engine.Mesh { Name = "grid", Vertices = v, Triangles = t.ToArray() };
    }

    [NeedsScreenFact]
    public void Flat_coloured_meshes_are_drawn_as_one_batch_per_shader_with_their_colours_in_the_vertices()
    {
        using var screen = VirtualScreen.Start();
        var savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(screen.Display);
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        InitWindow(64, 64, "batch test");
        try
        {
            using var batcher = new MeshBatcher();
            var log = new DrawLog();
            var red = new Raylib_cs.Color(230, 60, 60, 255);
            var blue = new Raylib_cs.Color(60, 90, 230, 255);
            var part = Triangle();
            var at = System.Numerics.Matrix4x4.CreateTranslation(1, 2, 3);

            // five red parts, three blue ones, and a blue one on the unlit program: a lit draw and an unlit one, each
            // vertex in its part's colour
            static uint Packed(Raylib_cs.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
            batcher.BeginFrame();
            for (int i = 0; i < 5; i++) Assert.True(batcher.TryAdd(part, at, red, false, log));
            for (int i = 0; i < 3; i++) Assert.True(batcher.TryAdd(part, at, blue, false, log));
            Assert.True(batcher.TryAdd(part, at, blue, true, log));
            batcher.Flush(log);
            Assert.Equal(new[] { (24, 8, BatchShader.Lit), (3, 1, BatchShader.Unlit) }, log.Draws.Select(d => (d.Vertices, d.Triangles, d.Shader)));
            Assert.Equal(Enumerable.Repeat(Packed(red), 15).Concat(Enumerable.Repeat(Packed(blue), 9)), log.Draws[0].Colors);
            Assert.Equal(Enumerable.Repeat(Packed(blue), 3), log.Draws[1].Colors);

            // glowing parts: a third batch whose vertices carry their emission; an unlit glow is drawn alone
            log.Draws.Clear();
            batcher.BeginFrame();
            Assert.True(batcher.TryAdd(part, at, red, false, log, new System.Numerics.Vector3(1, 0.5f, 0)));
            Assert.True(batcher.TryAdd(part, at, blue, false, log, new System.Numerics.Vector3(0, 0, 0.25f)));
            Assert.True(batcher.TryAdd(part, at, blue, false, log));
            Assert.False(batcher.TryAdd(part, at, blue, true, log, new System.Numerics.Vector3(1, 1, 1)));
            batcher.Flush(log);
            var glow = Assert.Single(log.Draws, d => d.Shader == BatchShader.Glowing);
            Assert.Equal(new[] { 1, 0.5f, 0, 0, 1, 0.5f, 0, 0, 1, 0.5f, 0, 0, 0, 0, 0.25f, 0, 0, 0, 0.25f, 0, 0, 0, 0.25f, 0 }, glow.Emission);
            Assert.Equal(3, Assert.Single(log.Draws, d => d.Shader == BatchShader.Lit).Vertices);

            // drawn alone: a big mesh, one that cannot be placed (scale 0), a released one
            Assert.False(batcher.TryAdd(Grid(MeshBatcher.MaxMeshVertices + 3), at, red, false, log));
            Assert.False(batcher.TryAdd(part, System.Numerics.Matrix4x4.CreateScale(0), red, false, log));
            var released = Triangle();
            released.Release();
            Assert.False(batcher.TryAdd(released, at, red, false, log));

            // more vertices than 16-bit indices reach: the full batch is drawn and the rest goes into a second one
            log.Draws.Clear();
            var big = Grid(1800);
            batcher.BeginFrame();
            for (int i = 0; i < 40; i++) Assert.True(batcher.TryAdd(big, at, red, false, log));
            batcher.Flush(log);
            Assert.Equal(40 * 1800, log.Draws.Sum(d => d.Vertices));
            Assert.True(log.Draws.Count == 2 && log.Draws.All(d => d.Vertices <= 65536), string.Join(", ", log.Draws.Select(d => d.Vertices)));
            Assert.Equal(2, batcher.GpuMeshCount);

            // a colour fading every frame takes no batch or GPU mesh of its own
            int meshes = batcher.GpuMeshCount;
            for (int frame = 0; frame < 100; frame++)
            {
                batcher.BeginFrame();
                batcher.TryAdd(part, at, new Raylib_cs.Color((byte)frame, (byte)0, (byte)0, (byte)255), false, log);
                batcher.TryAdd(part, at, blue, false, log);
                batcher.Flush(log);
                batcher.Evict();
            }
            Assert.Equal(meshes, batcher.GpuMeshCount);
            Assert.Equal(Packed(new Raylib_cs.Color((byte)99, (byte)0, (byte)0, (byte)255)), log.Draws[^1].Colors[0]);
            // and batches unused for a while give their buffers back
            for (int frame = 0; frame < 800; frame++) { batcher.BeginFrame(); batcher.Flush(log); batcher.Evict(); }
            Assert.Equal(0, batcher.GpuMeshCount);
        }
        finally
        {
            CloseWindow();
            SetDisplay(savedDisplay);
        }
    }
}

public class ViewFrustumTests
{
    // a camera at the origin looking down −z, 60° wide and high, seeing from 0.1 to 100
    private static readonly ViewFrustum View = new(System.Numerics.Matrix4x4.Transpose(
        System.Numerics.Matrix4x4.CreateLookAt(System.Numerics.Vector3.Zero, -System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitY)
        * System.Numerics.Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1, 0.1f, 100)));

    [Theory]
    [InlineData(0, 0, -10, 1, true)]      // straight ahead
    [InlineData(0, 0, 10, 1, false)]      // behind
    [InlineData(-30, 0, -10, 1, false)]   // far to the left
    [InlineData(-6.5f, 0, -10, 1, true)]  // across the left edge (tan 30° × 10 ≈ 5.8)
    [InlineData(0, 12, -10, 1, false)]    // above
    [InlineData(0, 0, -150, 1, false)]    // past the far plane
    [InlineData(0, 0, -100.5f, 1, true)]  // across the far plane
    public void Boxes_wholly_outside_the_view_are_left_out_and_boxes_across_an_edge_kept(float x, float y, float z, float half, bool kept) =>
        Assert.Equal(kept, View.MayContain(new Bounds(new System.Numerics.Vector3(x, y, z), new System.Numerics.Vector3(half))));
}

public class ViewScaleTests
{
    // a camera at the origin looking along +z into a viewport 960 pixels high, 60° high: 831 pixels a unit at depth 1
    private static readonly ViewScale Perspective = new(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ, 960 / (2 * MathF.Tan(MathF.PI / 6)), false);

    [Theory]
    [InlineData(10, 1, 1, 1, 41.6f)]       // a unit sphere 10 ahead: radius 0.5 × 831 / 10
    [InlineData(50, 1, 1, 1, 8.3f)]        // five times as far
    [InlineData(10, 0.2f, 1, 0.2f, 8.3f)]  // a limb: its radius counts, not its length
    [InlineData(10, 1, 1, 0, 41.6f)]       // a flat shape (no depth of its own): the other two axes count
    public void A_mesh_measures_its_thinnest_radius_in_pixels_at_its_depth(float depth, float sx, float sy, float sz, float pixels)
    {
        // a unit shape, or a flat one (nothing along z)
        var shape = new Bounds(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(0.5f, 0.5f, sz == 0 ? 0 : 0.5f));
        var at = System.Numerics.Matrix4x4.CreateScale(sx, sy, sz == 0 ? 1 : sz) * System.Numerics.Matrix4x4.CreateTranslation(0, 0, depth);
        Assert.Equal(pixels, Perspective.ThinnestRadiusPixels(at, shape), 0.1f);
    }

    [Fact]
    public void Behind_the_eye_counts_as_big_and_an_orthographic_view_ignores_depth()
    {
        var unit = new Bounds(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(0.5f));
        Assert.Equal(float.PositiveInfinity, Perspective.ThinnestRadiusPixels(System.Numerics.Matrix4x4.CreateTranslation(0, 0, -5), unit));
        var ortho = new ViewScale(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ, 96, true);
        Assert.Equal(48, ortho.ThinnestRadiusPixels(System.Numerics.Matrix4x4.CreateTranslation(0, 0, 500), unit), 0.01f);
    }
}

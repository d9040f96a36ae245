/*
 * Checks the rendering layer without a graphics device: image effects, pooled temporary textures,
 * camera rendering and read-back, pixel storage, screen captures, main camera choice and the
 * built-in meshes. RecordingBackend takes the place of a real backend once assigned to a world's
 * graphics system, and it notes blits and rendered cameras for the tests to compare. BlurEffect is
 * the effect that feeds it blits. Tests that go through the world create a HeadlessHost first,
 * since the static calls reach the graphics system by way of it.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>A backend that records what the engine asked of it.</summary>
internal sealed class RecordingBackend : IGraphicsBackend
{
    public readonly List<(RenderTexture src, RenderTexture? dst, string? shader)> Blits = new();
    public readonly List<Camera> Rendered = new();
    /// <summary>
    /// Captures are completed here, so a world with no backend keeps them pending.
    /// </summary>
    public void RenderFrame(World world) => world.GetGraphics().ProcessCaptures();
    public void RenderCamera(Camera camera) => Rendered.Add(camera);
    public void Blit(RenderTexture source, RenderTexture? destination, Material? material) => Blits.Add((source, destination, material?.Shader));
    /// <summary>
    /// Each pixel encodes its own source position, x/255 in red and y/255 in green, so a test can
    /// tell which source pixel landed where.
    /// </summary>
    public bool ReadPixels(RenderTexture? source, PixelRect rect, Texture2D destination, int destX, int destY)
    {
        for (int y = 0; y < (int)rect.Height; y++)
            for (int x = 0; x < (int)rect.Width; x++)
                destination.SetPixel(destX + x, destY + y, new Color((rect.X + x) / 255f, (rect.Y + y) / 255f, 0));
        return true;
    }
}

/// <summary>
/// Blurs through a quarter-size temporary and so makes two blits per run. The two flags make it
/// draw nothing or throw, the cases where the image has to be passed on by ImageEffects.Run
/// instead.
/// </summary>
internal sealed class BlurEffect : Behaviour, IImageEffect
{
    public readonly Material Material = new("Blur");
    public bool DrawNothing;
    public bool Throw;
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (Throw) throw new InvalidOperationException("broken effect");
        if (DrawNothing) return;
        var a = RenderTexture.GetTemporary(source.Width / 4, source.Height / 4);
        Graphics.Blit(source, a, Material);
        Graphics.Blit(a, destination, Material);
        RenderTexture.ReleaseTemporary(a);
    }
}

public class GraphicsTests
{
    [Fact]
    public void Effects_chain_in_component_order_through_temporaries_and_silent_or_failing_ones_pass_the_image_on()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.World.GetGraphics().Backend = backend;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var first = cam.SceneObject.AddComponent<BlurEffect>();
        var second = cam.SceneObject.AddComponent<BlurEffect>();
        var src = new RenderTexture(400, 800);
        var dst = new RenderTexture(400, 800);

        ImageEffects.Run(cam, src, dst);
        // Two effects make two blits each: src to a temporary, that to the in-between image, the
        // in-between image to a temporary, and that to dst. Blits 1 and 2 therefore meet in the
        // same texture.
        Assert.Equal(4, backend.Blits.Count);
        Assert.Same(src, backend.Blits[0].src);
        var between = backend.Blits[1].dst!;
        Assert.NotSame(dst, between);
        Assert.Same(between, backend.Blits[2].src);
        Assert.Same(dst, backend.Blits[3].dst);
        Assert.All(backend.Blits, b => Assert.Equal("Blur", b.shader));

        backend.Blits.Clear();
        first.DrawNothing = true;
        second.Throw = true;
        ImageEffects.Run(cam, src, dst);
        // each one passes its input on with a plain copy; the exception is logged and drawing goes on
        Assert.Equal(2, backend.Blits.Count);
        Assert.All(backend.Blits, b => Assert.Null(b.shader));
        Assert.Same(dst, backend.Blits[1].dst);
        Assert.Contains(host.LogMessages, m => m.Contains("broken effect"));
        Assert.False(ImageEffects.HasActive(new SceneObject("plain").AddComponent<Camera>()));
    }

    [Fact]
    public void Temporaries_are_reused_by_size_and_freed_after_lying_unused()
    {
        using var host = new HeadlessHost();
        var g = host.World.GetGraphics();
        var a = RenderTexture.GetTemporary(270, 480);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);   // a second release is harmless
        // This request takes the texture out of the pool again, and the smaller size then needs a
        // new one, which makes 2 created. Only the first is released afterwards, so 1 lies in the
        // pool.
        Assert.Same(a, RenderTexture.GetTemporary(270, 480));
        Assert.NotSame(a, RenderTexture.GetTemporary(135, 240));
        Assert.Equal(2, g.TemporariesCreated);
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(1, g.PooledTemporaryCount);
        // The 2 extra frames carry the run clear of the exact frame on which the lifetime ends.
        host.RunFrames(GraphicsSystem.TemporaryLifetimeFrames + 2);
        Assert.Equal(0, g.PooledTemporaryCount);
    }

    [Fact]
    public void Camera_render_goes_to_the_backend_and_read_back_fills_the_texture_from_the_bottom_left()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.World.GetGraphics().Backend = backend;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(700, 1000);
        cam.Render();
        Assert.Equal(new[] { cam }, backend.Rendered);
        Assert.Equal(1, cam.RenderCount);

        RenderTexture.Active = cam.TargetTexture;
        var tex = new Texture2D(4, 4);
        tex.ReadPixels(new PixelRect(10, 30, 4, 4), 0, 0);
        // Column 0 of the texture comes from source column 10, and row 3 from source row 30 + 3 =
        // 33, so rows are counted upwards from the rectangle's origin.
        Assert.Equal(10 / 255f, tex.GetPixel(0, 0).r, 4);
        Assert.Equal(33 / 255f, tex.GetPixel(0, 3).g, 4);
    }


    [Fact]
    public void A_texture_shares_its_pixel_storage_and_adopts_a_new_array_without_copying()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(2, 1, Color.Red);
        var storage = tex.GetPixelData();
        // Pixels lie row by row at index y * width + x: (2, 1) at width 3 is 5, and further down
        // (3, 4) at width 4 is 19, the last of 20.
        Assert.Equal(Color.Red, storage[1 * 3 + 2]);
        storage[0] = Color.Blue;
        Assert.Equal(Color.Blue, tex.GetPixel(0, 0));

        var pixels = new Color[4 * 5];
        pixels[4 * 4 + 3] = Color.Green;
        tex.AdoptPixels(4, 5, pixels);
        Assert.Equal((4, 5), (tex.Width, tex.Height));
        Assert.Same(pixels, tex.GetPixelData());
        Assert.Equal(Color.Green, tex.GetPixel(3, 4));
        // A size of 4 by 4 needs 16 pixels but the array holds 20; the length has to match
        // exactly, not just suffice.
        Assert.Throws<ArgumentException>(() => tex.AdoptPixels(4, 4, pixels));
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.AdoptPixels(0, 5, pixels));
        Assert.Equal((4, 5), (tex.Width, tex.Height));   // a refused array leaves the texture as it was
    }
    [Fact]
    public void Screen_captures_wait_for_a_drawn_frame_and_write_png_files()
    {
        var dir = Directory.CreateTempSubdirectory("rilo-capture");
        try
        {
            using var host = new HeadlessHost();
            host.World.Screen.SetResolution(16, 8, false);
            // The folder "sub" does not exist yet, so writing the capture has to create it.
            ScreenCapture.CaptureScreenshot(Path.Combine(dir.FullName, "sub", "shot.png"));
            Texture2D? got = null;
            ScreenCapture.CaptureScreenshotAsTexture(t => got = t);
            host.Step();
            Assert.Equal(2, host.World.GetGraphics().PendingCaptureCount);   // nothing draws headless
            host.World.GetGraphics().Backend = new RecordingBackend();
            host.Step();
            var bytes = File.ReadAllBytes(Path.Combine(dir.FullName, "sub", "shot.png"));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            Assert.NotNull(got);
            Assert.Equal((16, 8), (got!.Width, got.Height));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_MainCamera()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var other = new SceneObject("other").AddComponent<Camera>();
        var a = new SceneObject("a") { Tag = "MainCamera" }.AddComponent<Camera>();
        var b = new SceneObject("b") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        b.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        // The disabled camera and the one on an inactive object both drop out of the list, while
        // the untagged one stays.
        Assert.Equal(new[] { other }, Camera.AllCameras);
    }
}

public class MeshPrimitivesTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_the_usual_sizes_and_wind_clockwise_around_outward_normals(PrimitiveType type, float sx, float sy, float sz)
    {
        var m = MeshPrimitives.Create(type);
        Assert.Equal(new Vector3(sx, sy, sz), m.Bounds.size, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.Zero, m.Bounds.center, new Vector3Comparer(1e-4f));
        var v = m.Vertices;
        var t = m.Triangles;
        Assert.Equal(0, t.Length % 3);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the triangle faces. Corners (0,
            // 0), (0, 1), (1, 1) run clockwise seen from -z and give (0, 0, -1), which has to
            // agree with the summed corner normals.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var normal = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{type} triangle {i / 3} faces inwards");
            // For a shape around the origin the triangle's centre points outwards, so this checks
            // the normals themselves. On a flat plane or quad through the origin the product would
            // be 0.
            if (type is PrimitiveType.Cube or PrimitiveType.Sphere)
                Assert.True(Vector3.Dot(normal, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3) > 0, $"{type} normal {i / 3} points inwards");
        }
        Assert.Equal(-Vector3.UnitZ, MeshPrimitives.Create(PrimitiveType.Quad).Normals[0]);
    }

    private sealed class Vector3Comparer(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant meets
        /// that for any pair.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

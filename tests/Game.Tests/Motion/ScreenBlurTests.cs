/*
 * Runs the blur and post-effect components on a headless host and judges them by the draws they
 * issue. Each test puts a RecordingBackend into the world's graphics, steps frames so that the
 * component's state advances, then calls OnRenderImage by hand and reads the recorded target sizes
 * and blur values. The backend has to be in place before OnRenderImage runs, because its Blits
 * list is what the assertions look at.
 */
using App.Core;
using Engine;

namespace Game.Tests.Motion;

public class ScreenBlurTests
{
    private sealed class RecordingBackend : IGraphicsBackend
    {
        public readonly List<(int w, int h, float blur)> Blits = new();

        public void RenderFrame(World world) { }

        public void RenderCamera(Camera camera) { }

        /// <summary>
        /// A null destination is recorded as 0 by 0 and a null material as blur -1, so neither can
        /// be mistaken for the sizes and strengths expected below.
        /// </summary>
        public void Blit(RenderTexture source, RenderTexture? destination, Material? material) =>
            Blits.Add((destination?.Width ?? 0, destination?.Height ?? 0, material?.GetFloat("_BlurSize") ?? -1));

        public bool ReadPixels(RenderTexture? source, PixelRect rect, Texture2D destination, int destX, int destY) => false;
    }

    private static (FastBlur blur, RecordingBackend backend) Blur(HeadlessHost host)
    {
        var backend = new RecordingBackend();
        host.World.GetGraphics().Backend = backend;
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>();
        var blur = cam.AddComponent<FastBlur>();
        blur.Enabled = false;          // off until asked, as in the scenes
        return (blur, backend);
    }

    /// <summary>
    /// The field is looked up by a string, so renaming it in FastBlur breaks these tests at run
    /// time, not at compile time.
    /// </summary>
    private static float Strength(FastBlur b) => (float)SceneFields.Read(b, "_mCurrentBlurSize")!;

    [Fact]
    public void The_blur_fades_in_to_full_strength_and_out_again_then_switches_off()
    {
        using var host = new HeadlessHost();
        var (blur, backend) = Blur(host);
        var src = new RenderTexture(1080, 1920);
        var dst = new RenderTexture(1080, 1920);

        // 0.5 s takes 30 frames here, so 15 frames are half time, where out-quad gives 10 · (1 −
        // 0.5²) = 7.5.
        blur.StartBlur(0.5f);
        Assert.True(blur.Enabled);
        host.RunFrames(15);
        Assert.InRange(Strength(blur), 5f, 9.99f);       // out-quad: three quarters of the way at half time
        host.RunFrames(15);
        Assert.Equal(10f, Strength(blur));
        blur.OnRenderImage(src, dst);
        Assert.All(backend.Blits, b => Assert.Equal(10f, b.blur));

        blur.EndBlur(0.5f);
        // On the way down the same ease leaves 10 · 0.5² = 2.5 at half time; the component must
        // stay enabled until the fade has ended.
        host.RunFrames(15);
        Assert.True(blur.Enabled);
        Assert.InRange(Strength(blur), 0.01f, 5f);
        host.RunFrames(15);
        Assert.False(blur.Enabled);
        Assert.False((bool)SceneFields.Read(blur, "_mBlueOn")!);
        // Drops the draws of the full-strength pass, which would otherwise still be in the list.
        backend.Blits.Clear();
        blur.OnRenderImage(src, dst);
        Assert.Empty(backend.Blits);                      // the picture passes on unblurred
    }

    [Fact]
    public void A_1080_by_1920_screen_blurs_through_a_quarter_and_an_eighth_size_target()
    {
        using var host = new HeadlessHost();
        host.World.Screen.SetResolution(1080, 1920, false);
        var (blur, backend) = Blur(host);
        blur.StartBlur(0f);
        host.Step();
        var dst = new RenderTexture(1080, 1920);
        blur.OnRenderImage(new RenderTexture(1080, 1920), dst);
        Assert.Equal(new[] { (270, 480), (135, 240), (1080, 1920) }, backend.Blits.Select(b => (b.w, b.h)));
        // Counted after the first draw has made its targets, so a second draw of the same size
        // must raise it by nothing.
        int made = host.World.GetGraphics().TemporariesCreated;
        blur.OnRenderImage(new RenderTexture(1080, 1920), dst);
        Assert.Equal(made, host.World.GetGraphics().TemporariesCreated);   // the targets went back to the pool
    }

    [Fact]
    public void The_post_effect_asks_its_camera_for_depth_and_normals_and_draws_through_its_material()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.World.GetGraphics().Backend = backend;
        var obj = new SceneObject("Camera");
        var cam = obj.AddComponent<Camera>();
        cam.DepthTextureMode = DepthTextureMode.Depth;
        var effect = obj.AddComponent<PostEffect>();
        effect.material = new Material("Unlit");
        effect.material.SetFloat("_BlurSize", 3);
        host.Step();
        // The flag is added to the mode the camera already had: Depth, set before the effect was
        // attached, must survive.
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, cam.DepthTextureMode);
        effect.OnRenderImage(new RenderTexture(8, 8), new RenderTexture(8, 8));
        Assert.Equal(3f, Assert.Single(backend.Blits).blur);
    }
}

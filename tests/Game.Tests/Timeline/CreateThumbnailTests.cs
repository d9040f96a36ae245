/*
 * Runs the CreateThumbnail tool without a real renderer and checks the JPEG files it writes, their
 * timing, the pose in each shot and the error for a picture that is too small. Every test gets its
 * own data folder and a world whose graphics backend is PictureBackend, which returns a known
 * picture and records each request. Tool builds the camera and the component; the capture sequence
 * then advances as the host is stepped.
 */
using System.Numerics;
using App.Core;
using Engine;
using StbImageSharp;

namespace Game.Tests.Timeline;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which keeps these tests
/// apart from the others in this collection.
/// </summary>
[Collection(nameof(TextureScaleCollection))]
public class CreateThumbnailTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rilo-thumbs").FullName;
    private readonly HeadlessHost _host;
    private readonly PictureBackend _backend = new();

    public CreateThumbnailTests()
    {
        _host = new HeadlessHost(new WorldOptions { IsDebugBuild = true, DataDirectory = _data });
        _host.World.GetGraphics().Backend = _backend;
    }

    public void Dispose()
    {
        // The host goes first, so its world has ended before the data folder is deleted.
        _host.Dispose();
        Directory.Delete(_data, true);
    }

    /// <summary>Draws nothing; reads back a picture that is red above its middle row and blue below, and remembers what
    /// it was asked to do.</summary>
    private sealed class PictureBackend : IGraphicsBackend
    {
        public readonly List<(int Width, int Height)> CameraTargets = new();
        public readonly List<(RenderTexture? Source, PixelRect Rect)> Reads = new();

        public void RenderFrame(World world) { }

        /// <summary>
        /// Called at each camera draw, so a test can sample scene state at the very moment a
        /// photograph is taken.
        /// </summary>
        public Func<float>? Watch;
        public readonly List<float> Watched = new();

        public void RenderCamera(Camera camera)
        {
            // A null target means drawing to the screen; throwing makes a capture without its own
            // render texture fail.
            var t = camera.TargetTexture ?? throw new InvalidOperationException("drawn to the screen");
            CameraTargets.Add((t.Width, t.Height));
            if (Watch is not null) Watched.Add(Watch());
        }

        public void Blit(RenderTexture source, RenderTexture? destination, Material? material) { }

        public bool ReadPixels(RenderTexture? source, PixelRect rect, Texture2D destination, int destX, int destY)
        {
            Reads.Add((source, rect));
            // Fills the destination whatever rectangle was asked for. Texture rows count from the
            // bottom, so the upper half, rows 350 to 699 of a 700-pixel picture, is red.
            for (int y = 0; y < destination.Height; y++)
                for (int x = 0; x < destination.Width; x++)
                    destination.SetPixel(x, y, y >= destination.Height / 2 ? new Color(0.9f, 0.1f, 0.1f) : new Color(0.1f, 0.2f, 0.9f));
            return true;
        }
    }

    /// <summary>
    /// Camera and name are set before the host steps again, so the tool's first capture already
    /// finds them.
    /// </summary>
    private CreateThumbnail Tool(string name = "hero")
    {
        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        var tool = new SceneObject("Thumbnails").AddComponent<CreateThumbnail>();
        tool._mCamera = cam;
        tool.OutputFileName = name;
        return tool;
    }

    [Fact]
    public void Five_captures_a_second_apart_write_files_0_to_4_in_the_generator_folder_of_the_data_folder_and_log_once()
    {
        Tool("hero");
        // Building the tool doesn't create the folder; it appears once the captures begin.
        Assert.False(Directory.Exists(Path.Combine(_data, "Generator")));
        var folder = Path.Combine(_data, "Generator");
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "hero0.jpg" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        // Captures come one second apart, so 2.05 s adds hero1 and hero2 for three files, and the
        // next 2.05 s adds hero3 and hero4. The extra 0.05 s keeps the counts clear of a frame
        // boundary.
        _host.RunSeconds(2.05);
        Assert.Equal(3, Directory.GetFiles(folder).Length);
        Assert.DoesNotContain("完了", _host.LogMessages);
        _host.RunSeconds(2.05);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"hero{i}.jpg"), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Single(_host.LogMessages, m => m == "完了");

        // each capture drew the camera into a picture of its own size and read the 700 square from 300 up
        Assert.Equal(5, _backend.CameraTargets.Count);
        Assert.All(_backend.CameraTargets, t => Assert.Equal((750, 1334), t));
        Assert.All(_backend.Reads, r => Assert.Equal(new PixelRect(0, 300, 700, 700), r.Rect));
        Assert.All(_backend.Reads, r => Assert.False(r.Source!.IsCreated));   // released after use
        Assert.Null(RenderTexture.Active);

        var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, "hero3.jpg")), ColorComponents.RedGreenBlue);
        Assert.Equal((150, 150), (img.Width, img.Height));
        // Three bytes per pixel and rows from the top: row 10, column 75 starts at (10 × 150 + 75)
        // × 3 = 4725, the red byte; the next check adds 2 to reach blue. Since 0.9 is about 230 of
        // 255, the range leaves room for JPEG loss.
        Assert.InRange(img.Data[(10 * 150 + 75) * 3], 190, 255);        // the top rows are the red half
        Assert.InRange(img.Data[(140 * 150 + 75) * 3 + 2], 190, 255);   // the bottom rows the blue one
    }

    [Fact]
    public void Each_photograph_shows_the_animators_state_at_its_point_of_the_clip()
    {
        // a clip that raises the arm from 0 to 1 over its 2 s, playing when the tool starts
        var clip = new AnimationClipAsset
        {
            Name = "Raise", Length = 2f,
            Curves = { new ClipCurve { Path = "Arm", Position = new() { [0f] = Vector3.Zero, [2f] = Vector3.UnitY } } },
        };
        var controller = new AnimatorControllerAsset();
        var layer = new AnimatorLayer();
        controller.Layers.Add(layer);
        layer.AddState("Raise", clip);
        var character = new SceneObject("Character");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(character.Transform, false);
        var animator = character.AddComponent<Animator>();
        animator.Controller = controller;
        _host.Step();
        // Starting partway through the clip means the first shot can be at 0 only if the tool sets
        // the animator's position itself.
        _host.RunSeconds(0.3);   // the character is somewhere in its clip when the tool starts
        _backend.Watch = () => arm.Transform.LocalPosition.Y;

        // Assigned after Tool returns but before the next step, so the tool has its animator when
        // the captures start.
        Tool("pose")._mTargetAnimator = animator;
        _host.RunSeconds(4.5);
        Assert.Equal(5, _backend.Watched.Count);
        // The shots fall at 0, 0.25, 0.5, 0.75 and 1 of the clip's length, though they are taken a
        // second apart. The arm rises from 0 to 1 over the clip, so its height equals that
        // fraction; the last argument compares to two decimals.
        for (int i = 0; i < 5; i++) Assert.Equal(i * 0.25f, _backend.Watched[i], 2);
    }

    [Fact]
    public void The_output_folder_is_a_setting_and_an_existing_file_is_replaced()
    {
        var elsewhere = Path.Combine(_data, "shots", "deep");
        var tool = Tool("pose");
        tool.OutputFolder = elsewhere;
        // Plants a file under the first capture's name, so the test covers overwriting and not
        // just creating.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(elsewhere).FullName, "pose0.jpg"), "old");
        _host.Step();
        _host.Step();
        // JPEG data begins with the bytes FF D8, so these two show that the old text was replaced
        // by an image.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(Path.Combine(elsewhere, "pose0.jpg"))[..2]);
        Assert.Equal(Path.GetFullPath(elsewhere), tool.OutputDirectory);
    }

    [Fact]
    public void A_camera_picture_too_small_for_the_read_square_is_a_clear_error_and_writes_nothing()
    {
        var tool = Tool("small");
        tool._mCamera!.Rect = new Rect(0, 0, 1, 0.7f);   // 750 × 934: the square from 300 up needs 1000 rows
        // Called directly, without stepping the host, so the null result and the error come from
        // this one capture.
        Assert.Null(tool.CaptureFromCamera("small0", 700, 700));
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Error
            && l.Message.Contains("the camera's picture is 750 × 934 pixels; 'small0' needs at least 700 × 1000"));
        Assert.False(Directory.Exists(Path.Combine(_data, "Generator")));
        // No camera target was recorded, so the size is checked before anything is drawn.
        Assert.Empty(_backend.CameraTargets);
    }
}

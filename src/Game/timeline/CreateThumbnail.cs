using Engine;
using LumoLib;

namespace App.Core;

/// <summary>
/// Production tool: in a scene with a camera looking at a character, photographs the character at five points of its
/// current animation (normalised times 0, 0.25, 0.5, 0.75 and 1, one a second from the start), shrinks each picture to
/// 150 × 150 and writes it as a JPEG, <see cref="OutputFileName"/> followed by 0 … 4, into <see cref="OutputFolder"/>.
/// Logs "完了" after the last one.
/// </summary>
public class CreateThumbnail : Behaviour
{
    /// <summary>Size of the square read from the camera's picture, and where it starts from the bottom.</summary>
    public const int CaptureSize = 700;
    public const int CaptureBottom = 300;
    public const int ThumbnailSize = 150;
    public const int JpegQuality = 75;

    private static readonly float[] Times = { 0f, 0.25f, 0.5f, 0.75f, 1f };

    public Camera? _mCamera;
    /// <summary>The character's animator; the photographs follow the state it plays when the tool starts.</summary>
    public Animator? _mTargetAnimator;
    public string OutputFileName = "";

    private string? _mStateName;

    /// <summary>Folder the thumbnails go to: relative to the game's data folder unless absolute; made when missing.</summary>
    public string OutputFolder = "Generator/";

    protected override void Start()
    {
        if (_mTargetAnimator.IsAlive()) _mStateName = _mTargetAnimator!.GetCurrentAnimatorStateInfo(0).Name;
        for (int i = 0; i < Times.Length; i++)
        {
            int index = i;
            this.CallAfter(index, () =>
            {
                Pose(Times[index]);
                CaptureFromCamera(OutputFileName + index.ToString(System.Globalization.CultureInfo.InvariantCulture), CaptureSize, CaptureSize);
                if (index == Times.Length - 1) Log.Info("完了");
            });
        }
    }

    /// <summary>Puts the character in its pose at <paramref name="normalizedTime"/> of the animation playing when the tool
    /// started, before the photograph: that state played from the time, the animator evaluated at once.</summary>
    protected virtual void Pose(float normalizedTime)
    {
        if (!_mTargetAnimator.IsAlive() || string.IsNullOrEmpty(_mStateName)) return;
        _mTargetAnimator!.Play(_mStateName, 0, normalizedTime);
        _mTargetAnimator.Evaluate();
    }

    /// <summary>The folder the files are written to, as a full path.</summary>
    public string OutputDirectory => Path.GetFullPath(Path.IsPathRooted(OutputFolder) ? OutputFolder : Path.Combine(Application.PersistentDataPath, OutputFolder));

    /// <summary>One photograph: the camera draws into a picture of its own pixel size; the square of
    /// <paramref name="width"/> × <paramref name="height"/> from 300 pixels above its bottom edge is read, scaled to
    /// 150 × 150 and written as <paramref name="outputFileName"/> + ".jpg" (replacing an existing file). Returns the file,
    /// or null when the photograph could not be taken (the reason is logged).</summary>
    public string? CaptureFromCamera(string outputFileName, int width, int height)
    {
        var camera = _mCamera;
        if (camera is null || !camera.IsAlive)
        {
            World.Log.Diagnostic($"CreateThumbnail: no camera to photograph '{outputFileName}' with", LogLevel.Error);
            return null;
        }
        int pw = camera.PixelWidth, ph = camera.PixelHeight;
        if (pw < width || ph < CaptureBottom + height)
        {
            World.Log.Diagnostic($"CreateThumbnail: the camera's picture is {pw} × {ph} pixels; '{outputFileName}' needs at least {width} × {CaptureBottom + height} (a {width} × {height} square from {CaptureBottom} pixels above the bottom)", LogLevel.Error);
            return null;
        }

        var target = new RenderTexture(pw, ph, 24) { Name = "Thumbnail" };
        var previousActive = RenderTexture.Active;
        try
        {
            var previousTarget = camera.TargetTexture;
            camera.TargetTexture = target;
            try { camera.Render(); }
            finally { camera.TargetTexture = previousTarget; }

            RenderTexture.Active = target;
            var picture = new Texture2D(width, height) { Name = outputFileName };
            picture.ReadPixels(new PixelRect(0, CaptureBottom, width, height), 0, 0);
            picture.Apply();
            TextureScale.Bilinear(picture, ThumbnailSize, ThumbnailSize);
            var bytes = picture.EncodeToJPG(JpegQuality);

            var folder = OutputDirectory;
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, outputFileName + ".jpg");
            File.WriteAllBytes(file, bytes);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            World.Log.Diagnostic($"CreateThumbnail: '{outputFileName}' could not be written: {ex.Message}", LogLevel.Error);
            return null;
        }
        finally
        {
            RenderTexture.Active = previousActive;
            target.Release();
        }
    }
}

using System.Globalization;
using Engine;
using Engine.Content;

namespace LumoLib;

/// <summary>
/// A short promotional clip in the game's own format, read from a ".video.yaml" file: a list of pictures shown one
/// after another at <see cref="FrameRate"/> pictures a second, from the first again when <see cref="Loop"/> is on.
/// </summary>
[ContentAssetKind(".video.yaml")]
public sealed class VideoClip : Asset, IContentRecord
{
    public const float MaxFrameRate = 60f;

    /// <summary>Pictures a second, above 0 and at most 60.</summary>
    public float FrameRate { get; set; } = 12f;

    /// <summary>Start again from the first picture after the last.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>The pictures, in order (".png" files below assets/).</summary>
    public List<Sprite> Frames { get; set; } = new();

    /// <summary>Length in seconds.</summary>
    public double Length => FrameRate > 0 ? Frames.Count / (double)FrameRate : 0;

    void IContentRecord.Check(RecordCheck check)
    {
        if (!(FrameRate > 0f && FrameRate <= MaxFrameRate))
            check.Fail(nameof(FrameRate), string.Create(CultureInfo.InvariantCulture, $"the frame rate is {FrameRate}; it is above 0 and at most {MaxFrameRate}"));
        if (Frames.Count == 0) check.Fail(nameof(Frames), "a clip needs at least one picture");
        else if (Frames.Any(f => f is null)) check.Fail(nameof(Frames), "every entry names a picture");
    }
}

namespace Engine;

/// <summary>Base of data records kept as content files ("AppConfig" and the like): a plain class whose fields are set
/// from an ".asset.yaml" file by name, whatever their access. Loaded once per path and shared.</summary>
public abstract class DataAsset : Asset
{
}

/// <summary>An animation clip referenced from content by path. The loader resolves the reference to the clip's file;
/// the animation system reads the keys from <see cref="SourceFile"/>.</summary>
public sealed class AnimationClipAsset : Asset
{
    /// <summary>Full path of the ".clip.yaml" file the clip came from, or empty for clips made in code.</summary>
    public string SourceFile { get; set; } = "";
}

/// <summary>An authored sequence of tracks referenced from content by path. The loader resolves the reference to the
/// timeline's file; the timeline player reads its tracks from <see cref="SourceFile"/>.</summary>
public sealed class TimelineAsset : Asset
{
    /// <summary>Full path of the ".timeline.yaml" file the timeline came from, or empty for timelines made in code.</summary>
    public string SourceFile { get; set; } = "";
}

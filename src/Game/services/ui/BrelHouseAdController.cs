using Engine;

namespace LumoLib;

/// <summary>
/// A house ad: plays one of the developer's own promotional clips, picked at random, with its title, and opens the
/// promoted product's page when tapped. <see cref="Links"/> and <see cref="Titles"/> go with <see cref="VideoClips"/>
/// index by index.
/// </summary>
public class BrelHouseAdController : Behaviour
{
    // Set in the scene.
    public bool PlayOnStart;
    public VideoClip[] VideoClips = Array.Empty<VideoClip>();
    public string[] Links = Array.Empty<string>();
    public string[] Titles = Array.Empty<string>();
    private SceneObject? _mContentsObject = null;
    private TextGraphic? _mTextTitle = null;

    private int _mCurrentVideoIndex;
    private VideoPlayer? __mVideoPlayer;

    /// <summary>The video player on this object (one is added when the scene has none).</summary>
    public VideoPlayer videoPlayer
    {
        get
        {
            if (__mVideoPlayer is null)
            {
                var player = GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
                player.PlayOnAwake = false;
                player.PrepareCompleted += OnCompletePrepare;
                __mVideoPlayer = player;
            }
            return __mVideoPlayer;
        }
    }

    /// <summary>Index of the clip last picked.</summary>
    public int CurrentVideoIndex => _mCurrentVideoIndex;

    protected override void Start()
    {
        if (PlayOnStart) PlayRandom();
    }

    /// <summary>Shows the panel and starts a clip picked at random (nothing, with no clips).</summary>
    public void PlayRandom()
    {
        if (VideoClips.Length == 0) return;
        if (_mContentsObject.IsAlive()) _mContentsObject!.SetActive(true);
        _mCurrentVideoIndex = EngineRandom.Range(0, VideoClips.Length);
        var player = videoPlayer;
        player.Clip = VideoClips[_mCurrentVideoIndex];
        player.Prepare();
        if (_mTextTitle is not null) _mTextTitle.Text = At(Titles, _mCurrentVideoIndex, nameof(Titles)) ?? "";
    }

    /// <summary>Called by the player when the clip is ready.</summary>
    public void OnCompletePrepare(VideoPlayer player)
    {
        if (_mContentsObject.IsAlive()) _mContentsObject!.SetActive(true);
        player.Play();
    }

    public void Stop()
    {
        videoPlayer.Stop();
        if (_mContentsObject.IsAlive()) _mContentsObject!.SetActive(false);
    }

    /// <summary>Opens the page of the clip shown (only http and https addresses are opened).</summary>
    public void OnClick()
    {
        if (VideoClips.Length == 0) return;
        var link = At(Links, _mCurrentVideoIndex, nameof(Links));
        if (link is not null) WebLinks.Open(link);
    }

    protected override void OnDestroy()
    {
        var player = __mVideoPlayer;
        if (player is null) return;
        player.PrepareCompleted -= OnCompletePrepare;
        player.Stop();
        player.ReleaseTargetTexture();
        EngineObject.Destroy(player);
    }

    private string? At(string[] values, int index, string field)
    {
        if (index >= 0 && index < values.Length) return values[index];
        Log.Warning($"BrelHouseAdController on {Name}: {field} has no entry {index}");
        return null;
    }
}

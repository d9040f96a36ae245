using Engine;

namespace LumoLib;

/// <summary>
/// Plays a <see cref="VideoClip"/> into an image: set the clip, prepare it (ready in the frame loop, never inside the call, announced by
/// <see cref="PrepareCompleted"/>), play, stop. Pictures advance in real time, whatever the game's time scale.
/// </summary>
public class VideoPlayer : Behaviour
{
    private VideoClip? _mClip;
    private bool _mPreparing;
    private bool _mPrepared;
    private bool _mPlayWhenPrepared;
    private bool _mPlaying;
    private double _mTime;
    private int _mFrame = -1;

    /// <summary>The image the pictures are shown in; set in the scene.</summary>
    public Image? TargetImage;

    /// <summary>Start playing the clip when the player starts.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Raised (from the frame loop) when a clip has been prepared.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised when the last picture has been shown (each time round, for a looping clip).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The clip; changing it stops playback and forgets the preparation.</summary>
    public VideoClip? Clip
    {
        get => _mClip;
        set
        {
            if (ReferenceEquals(_mClip, value)) return;
            _mClip = value;
            _mPreparing = _mPrepared = _mPlayWhenPrepared = _mPlaying = false;
            _mTime = 0;
            _mFrame = -1;
        }
    }

    public bool IsPrepared => _mPrepared;

    public bool IsPlaying => _mPlaying;

    /// <summary>Index of the picture shown, -1 before the first.</summary>
    public int Frame => _mFrame;

    /// <summary>Seconds played of the current round.</summary>
    public double Time => _mTime;

    protected override void Start()
    {
        if (PlayOnAwake && _mClip is not null) Play();
    }

    /// <summary>Readies the clip; <see cref="PrepareCompleted"/> follows from the frame loop (this frame's per-frame step at the earliest).</summary>
    public void Prepare()
    {
        if (_mClip is null)
        {
            Log.Warning($"VideoPlayer on {Name}: no clip to prepare");
            return;
        }
        if (!_mPrepared) _mPreparing = true;
    }

    /// <summary>Plays the clip, preparing it first when needed.</summary>
    public void Play()
    {
        if (_mClip is null) return;
        if (_mPrepared) _mPlaying = true;
        else
        {
            _mPlayWhenPrepared = true;
            Prepare();
        }
    }

    public void Pause() => _mPlaying = false;

    /// <summary>Stops and goes back to the start; the clip must be prepared again.</summary>
    public void Stop()
    {
        _mPlaying = _mPreparing = _mPrepared = _mPlayWhenPrepared = false;
        _mTime = 0;
        _mFrame = -1;
    }

    /// <summary>Lets go of the picture shown in the target image.</summary>
    public void ReleaseTargetTexture()
    {
        if (TargetImage.IsAlive()) TargetImage!.Sprite = null;
    }

    protected override void Update()
    {
        if (_mPreparing)
        {
            _mPreparing = false;
            var clip = _mClip!;
            if (clip.Frames.Count == 0 || clip.Frames.Any(f => f is null) || !(clip.FrameRate > 0))
            {
                _mPlayWhenPrepared = false;
                Log.Warning($"VideoPlayer on {Name}: the clip {clip} has no pictures to play");
                return;
            }
            _mPrepared = true;
            _mTime = 0;
            ShowFrame(0);
            if (_mPlayWhenPrepared)
            {
                _mPlayWhenPrepared = false;
                _mPlaying = true;
            }
            PrepareCompleted?.Invoke(this);
            return;   // the first picture stays for a whole frame
        }
        if (!_mPlaying || _mClip is null) return;

        _mTime += Engine.Time.UnscaledDeltaTime;
        int count = _mClip.Frames.Count;
        int frame = (int)Math.Floor(_mTime * _mClip.FrameRate + 1e-9);
        if (frame >= count)
        {
            if (_mClip.Loop)
            {
                _mTime %= _mClip.Length;
                frame = Math.Min(count - 1, (int)Math.Floor(_mTime * _mClip.FrameRate + 1e-9));
            }
            else
            {
                frame = count - 1;
                _mPlaying = false;
            }
            ShowFrame(frame);
            LoopPointReached?.Invoke(this);
            return;
        }
        ShowFrame(frame);
    }

    private void ShowFrame(int frame)
    {
        _mFrame = frame;
        if (TargetImage.IsAlive() && _mClip is not null) TargetImage!.Sprite = _mClip.Frames[frame];
    }
}

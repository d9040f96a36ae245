namespace Engine.Tweening;

/// <summary>
/// Library-wide tween settings that content places in a scene: at its creation it makes <see cref="DefaultEase"/> the
/// world's default ease. Components that read the default at their own creation see it when they come after this
/// object in the scene (place it first).
/// </summary>
public sealed class TweenSettings : Behaviour
{
    /// <summary>The default ease to set; out-quad unless the scene says otherwise.</summary>
    public Ease DefaultEase = Ease.OutQuad;

    protected override void Awake() => World.GetTweens().DefaultEase = DefaultEase;
}

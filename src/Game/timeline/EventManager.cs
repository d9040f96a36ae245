using Engine;

namespace App.Core;

/// <summary>Reports when the timeline player on the same object stops, and pauses and resumes it for scene bindings.</summary>
public class EventManager : Behaviour
{
    public TimelinePlayer? director;

    protected override void Awake() => director = GetComponent<TimelinePlayer>();

    protected override void OnEnable()
    {
        if (director is not null) director.Stopped += OnStopped;
    }

    protected override void OnDisable()
    {
        if (director is not null) director.Stopped -= OnStopped;
    }

    public void Pause() => director?.Pause();

    public void Resume() => director?.Resume();

    private void OnStopped(TimelinePlayer player)
    {
        if (!ReferenceEquals(player, director)) return;
        Log.Info($"{player.SceneObject.Name} : the timeline is now stopped");
    }
}

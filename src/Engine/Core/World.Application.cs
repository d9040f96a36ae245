namespace Engine;

public sealed partial class World
{
    /// <summary>True while the application is in the background (the host's window lost focus or is minimised).</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>
    /// The application went into the background (<paramref name="paused"/> true) or came back (false): every enabled
    /// behaviour on an active object gets <see cref="Behaviour.OnApplicationPause"/>, scene by scene, depth first.
    /// Telling the state it is already in does nothing. Hosts call this between frames; a handler that throws is
    /// logged and the others still run.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsApplicationPaused == paused) return;
        IsApplicationPaused = paused;
        var saved = _current;
        _current = this;
        try
        {
            foreach (var b in Scenes.FindObjectsOfType<Behaviour>())
            {
                if (!b.IsActiveAndEnabled || !b.IsAlive) continue;
                try { b.OnApplicationPause(paused); }
                catch (Exception ex) { Log.Exception(ex, b); }
            }
        }
        finally
        {
            _current = saved;
        }
    }
}

using Engine;

namespace App.Core;

/// <summary>The release flag of the loop clips of the timeline player on the same object; set from the scene when a
/// hold should end, consumed by the hold it ends.</summary>
public class WaitTimeline : Behaviour
{
    private bool _trigger;

    public bool trigger
    {
        get => _trigger;
        set => _trigger = value;
    }

    /// <summary>Releases the current (or next) hold; for scene bindings.</summary>
    public void Release() => _trigger = true;
}

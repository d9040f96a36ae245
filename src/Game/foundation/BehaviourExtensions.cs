using Engine;

namespace LumoLib;

/// <summary>Deferred calls owned by a behaviour.</summary>
public static class BehaviourExtensions
{
    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time (a delay of 0 or
    /// less: on the next frame, never inside this call). Dropped silently when <paramref name="self"/> is destroyed or
    /// its object deactivated first.</summary>
    public static void CallAfter(this Behaviour self, float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(action);
        self.StartDelayedCall(delay, action);
    }
}

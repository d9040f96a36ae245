namespace Engine;

/// <summary>
/// A subsystem driven by the frame loop (physics, tweening, animation, user-interface input, rendering).
/// Each hook runs once per frame (<see cref="FixedStep"/> once per physics step) at its place in the frame order.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Lower runs first within the same hook.</summary>
    int Order => 0;

    /// <summary>After scene loads and start steps, before physics and the per-frame steps (input is read here).</summary>
    void EarlyUpdate() { }

    /// <summary>After the behaviours' physics steps, once per physics step (simulation and contact callbacks).</summary>
    void FixedStep() { }

    /// <summary>After the per-frame steps and routines (tweens, animation).</summary>
    void AfterUpdate() { }

    /// <summary>After the after-update steps (layout, camera-dependent placement).</summary>
    void LateStep() { }

    /// <summary>Drawing, when a backend is attached.</summary>
    void Render() { }

    /// <summary>The world is ending.</summary>
    void Shutdown() { }
}

namespace Engine;

/// <summary>
/// Where each world system runs among the others: the one list of named places. A system's order applies in every
/// hook it implements (<see cref="IWorldSystem.EarlyUpdate"/>, <see cref="IWorldSystem.FixedStep"/>,
/// <see cref="IWorldSystem.AfterUpdate"/>, <see cref="IWorldSystem.LateStep"/>, <see cref="IWorldSystem.Render"/>);
/// systems of equal order run in the order they were added. A new system takes one of these places, or a place
/// between two of them (<c>SystemOrder.Tweens + 1</c>), never a bare number.
/// </summary>
public static class SystemOrder
{
    /// <summary>Pointer, touch and key state is latched for the frame (early update).</summary>
    public const int Input = -1000;

    /// <summary>Work posted from other threads runs (early update).</summary>
    public const int MainThread = -900;

    /// <summary>Pointer events reach the user interface (early update); layout is rebuilt (late step).</summary>
    public const int UiEvents = -800;

    /// <summary>Pumps of the game's outside services: deep links, simulated SDKs (early update).</summary>
    public const int Services = -700;

    /// <summary>Systems without a named place.</summary>
    public const int Default = 0;

    /// <summary>Timelines move their playheads (after update).</summary>
    public const int Timeline = 100;

    /// <summary>Tweens and sequences advance (after update).</summary>
    public const int Tweens = 200;

    /// <summary>Animators evaluate their states and clips (after update).</summary>
    public const int Animation = 300;

    /// <summary>Inverse kinematics and look-at solvers adjust the animated pose (after update).</summary>
    public const int InverseKinematics = 400;

    /// <summary>Rigid bodies are simulated and contacts delivered (physics step).</summary>
    public const int Physics = 500;

    /// <summary>Particle systems are simulated (after update).</summary>
    public const int Particles = 600;

    /// <summary>Sounds follow their sources (after update).</summary>
    public const int Audio = 700;

    /// <summary>Placement that depends on the final layout and cameras (late step).</summary>
    public const int Layout = 800;

    /// <summary>Drawing (render).</summary>
    public const int Render = 10_000;
}

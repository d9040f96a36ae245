using System.Numerics;

namespace Engine;

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/> (normalised on creation).</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = MathEx.SafeNormalize(direction);
    }

    public Vector3 origin { get; }

    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

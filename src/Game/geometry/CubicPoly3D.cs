using System.Numerics;

namespace ProceduralModeling;

/// <summary>One piece of a cardinal spline: the cubic from <c>v1</c> (t = 0) to <c>v2</c> (t = 1) whose end tangents are
/// <c>tension</c> times the chords v2 − v0 and v3 − v1.</summary>
public readonly struct CubicPoly3D
{
    public readonly Vector3 c0;
    public readonly Vector3 c1;
    public readonly Vector3 c2;
    public readonly Vector3 c3;

    public CubicPoly3D(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3, float tension = 0.5f)
    {
        var t0 = tension * (v2 - v0);
        var t1 = tension * (v3 - v1);
        c0 = v1;
        c1 = t0;
        c2 = -3f * v1 + 3f * v2 - 2f * t0 - t1;
        c3 = 2f * v1 - 2f * v2 + t0 + t1;
    }

    /// <summary>The point at <paramref name="t"/> in [0, 1]: c0 + c1·t + c2·t² + c3·t³.</summary>
    public Vector3 Calculate(float t)
    {
        float t2 = t * t;
        return c0 + c1 * t + c2 * t2 + c3 * (t2 * t);
    }
}

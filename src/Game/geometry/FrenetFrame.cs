using System.Numerics;

namespace ProceduralModeling;

/// <summary>One frame along a curve: the unit tangent and the normal and binormal across it. A value: frames are made in
/// bulk on every rope rebuild, so they cost no garbage.</summary>
public readonly struct FrenetFrame
{
    private readonly Vector3 tangent;
    private readonly Vector3 normal;
    private readonly Vector3 binormal;

    public FrenetFrame(Vector3 t, Vector3 n, Vector3 bn)
    {
        tangent = t;
        normal = n;
        binormal = bn;
    }

    public Vector3 Tangent => tangent;

    public Vector3 Normal => normal;

    public Vector3 Binormal => binormal;

    public override string ToString() => $"T {tangent} N {normal} B {binormal}";
}

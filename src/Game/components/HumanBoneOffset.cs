using System.Numerics;
using Engine;

namespace App.Core;

/// <summary>A rotation offset for one humanoid bone (Euler degrees), kept as scene data.</summary>
[Serializable]
public class HumanBoneOffset
{
    public HumanBodyBones bone;
    public Vector3 rotationOffset;
    public bool active;
}

namespace Engine;

/// <summary>The bones of a humanoid rig.</summary>
public enum HumanBodyBones
{
    Hips, Spine, Chest, Neck, Head,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
    LeftEye, RightEye,
}

/// <summary>
/// Says which objects of a character are its humanoid bones. A bone is the object <see cref="Bones"/> names for it,
/// else the first object below the rig (depth first) named like the bone ("Hips", "LeftUpperArm" …). The animator
/// and the look-at solver on the same object find the bones here; the inverse-kinematics pass bends the limbs and
/// turns the spine, neck, head and eyes.
/// </summary>
public sealed class HumanoidRig : Component
{
    private static readonly HumanBodyBones[] All = Enum.GetValues<HumanBodyBones>();
    private static readonly Dictionary<string, HumanBodyBones> ByName = All.ToDictionary(b => b.ToString(), StringComparer.Ordinal);
    private readonly Transform?[] _found = new Transform?[All.Length];
    private bool _searched;

    /// <summary>Bones set explicitly, by bone; the others are found by name.</summary>
    public Dictionary<HumanBodyBones, Transform> Bones { get; set; } = new();

    /// <summary>The object of <paramref name="bone"/>, or null when the rig has none.</summary>
    public Transform? GetBone(HumanBodyBones bone)
    {
        int i = (int)bone;
        if ((uint)i >= (uint)_found.Length) return null;
        var t = _found[i];
        if (_searched && (t is null || t.IsAlive)) return t;
        Refresh();
        return _found[i];
    }

    /// <summary>Finds the bones again (after the hierarchy changed).</summary>
    public void Refresh()
    {
        _searched = true;
        Array.Clear(_found);
        foreach (var b in All)
            _found[(int)b] = Bones.TryGetValue(b, out var t) && t.IsAlive ? t : null;
        Walk(Transform);
    }

    private void Walk(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (ByName.TryGetValue(child.SceneObject.Name, out var bone) && _found[(int)bone] is null)
                _found[(int)bone] = child;
            Walk(child);
        }
    }
}

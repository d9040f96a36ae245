using Engine;

namespace App.Core;

/// <summary>
/// Switches a character between animation and physics. The ragdoll's bodies and colliders are those of the active
/// objects below the component (its own object's are not part of the ragdoll), collected when the component is
/// created: animated, the bodies are kinematic and follow the bones, the limb colliders are off and the animator is on;
/// as a ragdoll, the bodies are physical, the colliders on and the animator off. The mode set in the scene is applied
/// at creation.
/// </summary>
public class RagdollToggle : Behaviour
{
    private bool _mIsRagdoll;
    private Animator? _mAnimator;
    private Rigidbody[] _mRigidbodies = Array.Empty<Rigidbody>();
    private Collider[] _mColliders = Array.Empty<Collider>();

    public bool IsRagdoll => _mIsRagdoll;

    public Animator? Animator { get => _mAnimator; set => _mAnimator = value; }

    public IReadOnlyList<Rigidbody> Rigidbodies => _mRigidbodies;

    public IReadOnlyList<Collider> Colliders => _mColliders;

    protected override void Awake()
    {
        var own = SceneObject;
        _mRigidbodies = GetComponentsInChildren<Rigidbody>().Where(b => b.SceneObject != own).ToArray();
        _mColliders = GetComponentsInChildren<Collider>().Where(c => c.SceneObject != own).ToArray();
        SetRagdoll(_mIsRagdoll);
    }

    public void RagdollOn() => SetRagdoll(true);

    public void RagdollOff() => SetRagdoll(false);

    private void SetRagdoll(bool enable)
    {
        _mIsRagdoll = enable;
        foreach (var rb in _mRigidbodies)
            if (rb.IsAlive()) rb.IsKinematic = !enable;
        foreach (var c in _mColliders)
            if (c.IsAlive()) c.Enabled = enable;
        if (_mAnimator.IsAlive()) _mAnimator!.Enabled = !enable;
    }

    /// <summary>The same force, in the same mode, to every ragdoll body (not shared out among them).</summary>
    public void AddForce(System.Numerics.Vector3 force, ForceMode mode = ForceMode.Force)
    {
        foreach (var rb in _mRigidbodies)
            if (rb.IsAlive()) rb.AddForce(force, mode);
    }

    /// <summary>Removes the ragdoll for good: its joints (own object's included), then its bodies, then its colliders.</summary>
    public void DiscardRagdoll()
    {
        foreach (var joint in GetComponentsInChildren<CharacterJoint>(includeInactive: true)) EngineObject.Destroy(joint);
        foreach (var rb in _mRigidbodies) if (rb.IsAlive()) EngineObject.Destroy(rb);
        foreach (var c in _mColliders) if (c.IsAlive()) EngineObject.Destroy(c);
        _mRigidbodies = Array.Empty<Rigidbody>();
        _mColliders = Array.Empty<Collider>();
    }
}

/// <summary>The meshes shown for one skin.</summary>
public struct SkinObject
{
    public SceneObject[] VisibleObjects;
}

/// <summary>The materials of one renderer for one skin.</summary>
public sealed class MaterialList
{
    public List<Material> List = new();

    public MaterialList() { }

    public MaterialList(List<Material> list) => List = list ?? new List<Material>();
}

/// <summary>
/// Dresses one shared character model as one of seven people when created: only the skinned meshes listed for the
/// skin stay active, and every <see cref="CharaSkinMaterialChanger"/> below gives its renderer that person's materials.
/// </summary>
public class CharaSkinController : Behaviour
{
    public enum kSkin
    {
        ShopClerk = 0,
        Man1 = 1,
        Man2 = 2,
        Female1 = 3,
        Female2 = 4,
        Man3 = 5,
        Man4 = 6,
    }

    private kSkin _SkinType;
    private SkinObject[] _SkinObjects = Array.Empty<SkinObject>();

    public kSkin SkinType { get => _SkinType; set => _SkinType = value; }

    protected override void Awake()
    {
        var renderers = GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (renderers.Length > 0)
        {
            int index = (int)_SkinType;
            if ((uint)index < (uint)_SkinObjects.Length)
            {
                var visible = _SkinObjects[index].VisibleObjects ?? Array.Empty<SceneObject>();
                foreach (var r in renderers) r.SceneObject.SetActive(visible.Contains(r.SceneObject));
            }
            else World.Log.Diagnostic($"{this}: no skin objects for {_SkinType}; the meshes stay as they are", LogLevel.Error);
        }
        foreach (var changer in GetComponentsInChildren<CharaSkinMaterialChanger>()) changer.SetSkin(_SkinType);
    }
}

/// <summary>Gives the renderer on its object the materials of a skin; with fewer lists than skins the lists repeat.</summary>
public class CharaSkinMaterialChanger : Behaviour
{
    public MaterialList[] MaterialList = Array.Empty<MaterialList>();

    public void SetSkin(CharaSkinController.kSkin skinType)
    {
        var renderer = GetComponent<Renderer>();
        int n = MaterialList.Length;
        if (renderer is null || n == 0) return;   // nothing to dress, or no lists to dress it with
        int index = ((int)skinType % n + n) % n;
        // the lists hold shared assets: the renderer copies a material only when something changes it
        renderer.SharedMaterials = (MaterialList[index]?.List ?? new List<Material>()).ToArray();
    }
}

/// <summary>Sets of materials for a renderer, kept for the scene.</summary>
public class MaterialChanger : Behaviour
{
    public struct Materials
    {
        public Material[] _Materials;

        public readonly IReadOnlyList<Material> Data => _Materials ?? Array.Empty<Material>();
    }

    private Renderer? _mRenderer = null;   // set in the scene
    private Materials[] _Materials = Array.Empty<Materials>();

    public Renderer? Renderer => _mRenderer;

    public IReadOnlyList<Materials> MaterialSets => _Materials;
}

/// <summary>A marker kept for the scene; it does nothing.</summary>
public class ActiveChanger : Behaviour
{
}

/// <summary>Clear modes, colours and backgrounds for the camera on its object, kept for the scene.</summary>
public class CameraColorChanger : Behaviour
{
    public struct CameraColorData
    {
        public CameraClearFlags ClearFlags;
        public Color Color;
        public SceneObject BgObject;
    }

    private CameraColorData[] _CameraColorDataList = Array.Empty<CameraColorData>();
    private Camera? _mCamera;

    public IReadOnlyList<CameraColorData> CameraColorDataList => _CameraColorDataList;

    public Camera? Camera => _mCamera;

    protected override void Awake() => _mCamera = GetComponent<Camera>();
}

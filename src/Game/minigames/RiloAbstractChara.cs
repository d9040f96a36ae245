using Engine;
using LumoLib;

namespace App.Rilo;

/// <summary>
/// Base of the mini-games' characters: three face objects, of which exactly one is shown. The default face is shown
/// when the character is created.
/// </summary>
#pragma warning disable CS0649 // set in the scene
public abstract class RiloAbstractChara : Behaviour
{
    // Set in the scene.
    protected SceneObject? _mDefaultFaceObj;
    protected SceneObject? _mSuccessFaceObj;
    protected SceneObject? _mFailedFaceObj;

    protected override void Awake() => FaceDefault();

    /// <summary>Sets the three faces, as a scene would (for characters built in code).</summary>
    public void WireFaces(SceneObject? defaultFace, SceneObject? successFace, SceneObject? failedFace)
    {
        _mDefaultFaceObj = defaultFace;
        _mSuccessFaceObj = successFace;
        _mFailedFaceObj = failedFace;
    }

    protected void FaceDefault() => ShowFace(_mDefaultFaceObj);

    protected void FaceSuccess() => ShowFace(_mSuccessFaceObj);

    protected void FaceFailed() => ShowFace(_mFailedFaceObj);

    private void ShowFace(SceneObject? shown)
    {
        // deactivate first, so a face object listed twice ends up shown
        Hide(_mDefaultFaceObj, shown);
        Hide(_mSuccessFaceObj, shown);
        Hide(_mFailedFaceObj, shown);
        if (shown.IsAlive()) shown!.SetActive(true);
    }

    private static void Hide(SceneObject? face, SceneObject? shown)
    {
        if (face.IsAlive() && face != shown) face!.SetActive(false);
    }
}
#pragma warning restore CS0649

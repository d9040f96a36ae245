using Engine;

namespace App.Core;

/// <summary>The operation-hint overlay of a stage scene: shows the one hint that matches the stage's controls before play.</summary>
public class OprationTutorialController : Behaviour
{
    /// <summary>Which operation hint a stage shows. The real hints are the values 0 to 5; the two markers bound them.</summary>
    public enum kOperationType
    {
        __START__ = -1,
        TapToStart = 0,
        TapToThrow = 1,
        IO = 2,
        HoldAndRelease = 3,
        SwipeToStart = 4,
        DrawTheFace = 5,
        __END__ = 6,
    }

    private const int HintCount = (int)kOperationType.__END__;
    private const string AppealClip = "Appeal";

    // One hint object per hint value, in value order; set in the scene.
    private SceneObject?[] _mTutorialObjects = [];
    private AnimationPlayer? _mAnimation;
    private kOperationType _mType;

    // for overlays built in code; a scene file sets the field itself
    internal void Wire(SceneObject[] hints) => _mTutorialObjects = hints;

    /// <summary>The hint shown.</summary>
    public kOperationType Type => _mType;

    /// <summary>Shows the hint for <paramref name="type"/> and hides the others; a value outside the hints hides them all.</summary>
    public void Setup(kOperationType type)
    {
        _mType = type;
        _mAnimation = null;
        var objects = _mTutorialObjects ?? [];
        if (objects.Length < HintCount)
            Log.Warning($"OprationTutorialController on {Name}: {objects.Length} hint objects set, {HintCount} expected");
        for (int i = 0; i < HintCount; i++)
        {
            var hint = i < objects.Length ? objects[i] : null;
            if (!hint.IsAlive()) continue;
            bool shown = i == (int)type;
            hint!.SetActive(shown);
            if (shown) _mAnimation = hint.GetComponent<AnimationPlayer>() ?? hint.GetComponentInChildren<AnimationPlayer>(includeInactive: true);
        }
    }

    /// <summary>Hides the whole overlay (play has started).</summary>
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Plays the shown hint's "Appeal" animation; bound in the scene.</summary>
    public void Appeal()
    {
        if (_mAnimation.IsAlive()) _mAnimation!.Play(AppealClip);
    }
}

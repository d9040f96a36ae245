/*
 * Supplies a stage scene made in code, so session tests can watch how a controller is created,
 * prepared and started. Register stores a builder under a scene name; loading that scene runs it
 * and fills the fixture's fields, which stay null until then. TestStageController writes its
 * lifecycle calls to Journal in the order they happen, and tests compare that list. BuildOverlay
 * also serves tests that need just the hint overlay.
 */
using App.Core;
using Engine;

namespace Game.Tests.Shell;

/// <summary>A minimal stage controller that journals the calls the contract makes on it.</summary>
public sealed class TestStageController : AbstractGameController
{
    public readonly List<string> Journal = new();

    protected override OprationTutorialController.kOperationType OperationType => OprationTutorialController.kOperationType.HoldAndRelease;

    /// <summary>
    /// The two markers bracket base.Awake, so an entry between them, such as Prepare(1), was made
    /// during the creation step.
    /// </summary>
    protected override void Awake()
    {
        Journal.Add("Awake>");
        base.Awake();
        Journal.Add("Awake<");
    }

    protected override void Start()
    {
        Journal.Add("Start");
        base.Start();
    }

    /// <summary>
    /// Journals the first frame alone, so the expected list stays the same however many frames a
    /// test runs.
    /// </summary>
    protected override void Update()
    {
        if (!Journal.Contains("Update")) Journal.Add("Update");
    }

    /// <summary>
    /// The entry follows the base call, so it also shows that base.Prepare returned without
    /// throwing.
    /// </summary>
    public override void Prepare(int stageNo)
    {
        base.Prepare(stageNo);
        Journal.Add($"Prepare({stageNo})");
    }

    /// <summary>
    /// Assigns two values in a row so that a subscriber sees both changes, CantTouchPlaying and
    /// then Playing.
    /// </summary>
    public override void PlayStart()
    {
        Journal.Add("PlayStart");
        _mStatus.Value = kInGameStatus.CantTouchPlaying;
        _mStatus.Value = kInGameStatus.Playing;
    }

    public override void Reset() => Journal.Add("Reset");

    public override void GameOverForce_Debug() => _mStatus.Value = kInGameStatus.WillGameOver;

    public void SetStatus(kInGameStatus status) => _mStatus.Value = status;
}

/// <summary>Builds a stage scene in code: a controller object, its hint overlay with six hint objects, and clear effects.</summary>
public sealed class StageFixture
{
    public TestStageController Controller = null!;
    public OprationTutorialController Overlay = null!;
    public SceneObject[] Hints = null!;
    public ParticleSystem[] Effects = null!;

    public static OprationTutorialController BuildOverlay(int hintCount, out SceneObject[] hints)
    {
        var overlayObject = new SceneObject("OperationHint");
        var overlay = overlayObject.AddComponent<OprationTutorialController>();
        hints = new SceneObject[hintCount];
        for (int i = 0; i < hintCount; i++)
        {
            hints[i] = new SceneObject($"Hint{i}");
            hints[i].Transform.SetParent(overlayObject.Transform);
            hints[i].AddComponent<AnimationPlayer>();
        }
        // With sets the field by its name as a string, so renaming the field breaks this at run
        // time and not at compile time.
        overlay.With("_mTutorialObjects", hints);
        return overlay;
    }

    /// <summary>Registers the stage scene under <paramref name="name"/>; <paramref name="debugStageNo"/> null leaves the default.</summary>
    public static StageFixture Register(World world, string name, int? debugStageNo = null)
    {
        var f = new StageFixture();
        world.Scenes.Register(name, _ =>
        {
            f.Overlay = BuildOverlay(6, out f.Hints);
            var effects = new SceneObject("ClearEffects");
            f.Effects = [effects.AddComponent<ParticleSystem>(), effects.AddComponent<ParticleSystem>()];
            f.Controller = new SceneObject("GameController").AddComponent<TestStageController>()
                .With("_mOprationTutorialController", f.Overlay)
                .With("_mClearParticleSystems", f.Effects);
            // Set after AddComponent, yet the tests expect Prepare to receive this number inside
            // Awake. That relies on the scene load holding Awake back until the builder has
            // returned.
            if (debugStageNo is int n) f.Controller.With("_DebugStageNo", n);
        });
        return f;
    }
}

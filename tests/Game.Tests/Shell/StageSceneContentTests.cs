/*
 * Loads a stage scene from a YAML file and checks that it behaves like the one built in code. The
 * test writes the file into a temporary content root, adds this assembly's types, mounts the root,
 * loads the scene and steps one frame. It then reads the controller's journal, the hint overlay
 * and the clear effect to see that the file's fields arrived in time.
 */
using App.Core;
using Engine;
using Engine.Content;
using static App.Core.OprationTutorialController;

namespace Game.Tests.Shell;

/// <summary>A stage scene written as a content file: the fields the scene sets reach the controller and its hint overlay
/// before their creation steps run.</summary>
public sealed class StageSceneContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each theory row, so the Guid gives every row a folder of
    /// its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rilo-stage-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder or a file still in use raises an IOException, which is swallowed so
        // that cleanup can't fail a test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// With two dollar signs, single braces are plain YAML and double braces insert the argument.
    /// The inserted text isn't re-indented, so the caller supplies the ten spaces that align it
    /// with its sibling fields; an empty string leaves a blank line. The controller refers to
    /// objects listed further down, so paths must resolve across the whole file.
    /// </summary>
    private static string Scene(string debugStageNoLine) => $$"""
        objects:
          - name: GameController
            components:
              - type: TestStageController
                fields:
        {{debugStageNoLine}}
                  _mOprationTutorialController: { path: OperationHint }
                  _mClearParticleSystems: [{ path: ClearEffects }]
          - name: ClearEffects
            components:
              - type: ParticleSystem
          - name: OperationHint
            components:
              - type: OprationTutorialController
                fields:
                  _mTutorialObjects:
                    - { path: OperationHint/Tap }
                    - { path: OperationHint/Throw }
                    - { path: OperationHint/IO }
                    - { path: OperationHint/Hold }
                    - { path: OperationHint/Swipe }
                    - { path: OperationHint/Face }
            children:
              - { name: Tap, components: [{ type: AnimationPlayer }] }
              - { name: Throw, components: [{ type: AnimationPlayer }] }
              - { name: IO, components: [{ type: AnimationPlayer }] }
              - { name: Hold, components: [{ type: AnimationPlayer }] }
              - { name: Swipe, components: [{ type: AnimationPlayer }] }
              - { name: Face, components: [{ type: AnimationPlayer }] }
        """;

    [Theory]
    [InlineData("          _DebugStageNo: 4", 4)]
    [InlineData("", 1)]
    public void A_stage_scene_file_loaded_alone_prepares_with_its_debug_stage_number_and_starts(string debugStageNoLine, int expected)
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes", "StageAlone.scene.yaml"), Scene(debugStageNoLine));
        using var host = new HeadlessHost();
        // The scene names TestStageController, which lives in this assembly, so its types are
        // added before the scene is loaded.
        ContentTypes.AddAssembly(typeof(StageSceneContentTests).Assembly);
        ContentLibrary.Mount(host.World, _root);

        SceneManager.LoadScene("StageAlone");
        host.Step();

        Assert.Equal(1, SceneManager.SceneCount);
        var controller = SceneManager.FindObjectOfType<TestStageController>();
        Assert.NotNull(controller);
        // Prepare with the file's number between the Awake markers shows that the field was set
        // before creation ran; without the line the number is 1.
        Assert.Equal(new[] { "Awake>", $"Prepare({expected})", "Awake<", "Start", "PlayStart", "Update" }, controller.Journal);
        Assert.Equal(kInGameStatus.Playing, controller.ObservableStatus.CurrentValue);

        var overlay = SceneManager.FindObjectOfType<OprationTutorialController>()!;
        Assert.Equal(kOperationType.HoldAndRelease, overlay.Type);
        var hints = overlay.SceneObject.Transform.Children.Select(c => c.SceneObject).ToArray();
        // HoldAndRelease selects index 3, the Hold entry, so the order of _mTutorialObjects in the
        // file matters. The children are listed in that same order, which lets the test index them
        // alike.
        Assert.Equal(new[] { false, false, false, true, false, false }, hints.Select(h => h.ActiveSelf));
        overlay.Appeal();
        Assert.Equal(new[] { "Appeal" }, hints[3].GetComponent<AnimationPlayer>()!.PlayedClips);

        var effect = SceneManager.FindObjectOfType<ParticleSystem>()!;
        int played = 0;
        effect.Played += _ => played++;
        controller.ShowClearParticles();
        Assert.Equal(1, played);
    }
}

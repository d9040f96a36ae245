/*
 * Loads a scene file from a scratch content folder and checks that its field values reach the
 * motion components and change how they behave. The test writes the file, makes the component
 * types known, mounts the folder, loads the scene and takes one step before it looks anything up.
 * It then runs a snapshot move and a blur to see the values in use.
 */
using System.Numerics;
using App.Core;
using Engine;
using Engine.Content;
using Engine.Tweening;
using LumoLib;

namespace Game.Tests.Motion;

/// <summary>The motion pieces written in a scene file: the default ease set by content reaches the snapshots component
/// made after it, and the snapshot list, exempt axes and blur strength arrive as fields.</summary>
public sealed class MotionContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rilo-motion-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Removal is best effort: a file still in use leaves the folder behind and does not fail
        // the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// TweenSettings stands before the door on purpose, since the default ease must be set before
    /// the snapshots component is made. The blur is written as disabled to show that its fields are
    /// filled in all the same.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Settings
            components:
              - type: TweenSettings
                fields: { DefaultEase: Linear }
          - name: Door
            components:
              - type: MultipleTransformController
                fields:
                  IgnoreAngle: { y: true }
                  _mListTransformData:
                    - { LocalPosition: [0, 0, 0], LocalEulerAngles: [0, 0, 0], LocalScales: [1, 1, 1] }
                    - { LocalPosition: [4, 0, 0], LocalEulerAngles: [0, 90, 0], LocalScales: [2, 2, 2] }
          - name: Camera
            components:
              - type: Camera
              - type: FastBlur
                enabled: false
                fields: { _blurSize: 4 }
        """;

    [Fact]
    public void A_scene_file_sets_the_default_ease_the_snapshots_and_the_blur_strength()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes", "Motion.scene.yaml"), Scene);
        using var host = new HeadlessHost();
        // The scene names its components by type, so their assembly has to be registered before
        // the scene is loaded.
        ContentTypes.AddAssembly(typeof(MultipleTransformController).Assembly);
        ContentLibrary.Mount(host.World, _root);
        SceneManager.LoadScene("Motion");
        host.Step();

        Assert.Equal(Ease.Linear, Tweens.DefaultEase);
        var door = SceneManager.FindObjectOfType<MultipleTransformController>()!;
        Assert.Equal(2, door.Count);
        Assert.True(door.IgnoreAngle.y);
        // The file gives 90 for y in this snapshot, but IgnoreAngle exempts that axis, so the
        // object's own 0 is used.
        Assert.Equal(new Vector3(0, 0, 0), door.GetLocalAngles(1));     // y kept from the object
        door.Move(1, 1f);
        host.RunFrames(30);
        Assert.Equal(2f, door.Transform.LocalPosition.X, 3);             // linear: half way at half time

        // The component is disabled, hence the search that includes inactive ones.
        var blur = SceneManager.FindObjectOfType<FastBlur>(includeInactive: true)!;
        Assert.False(blur.Enabled);
        blur.StartBlur(0.1f);
        // 10 frames outlast the 0.1 s blur, which takes 6, so the current size has reached the 4
        // from the file.
        host.RunFrames(10);
        Assert.Equal(4f, (float)SceneFields.Read(blur, "_mCurrentBlurSize")!);
    }
}

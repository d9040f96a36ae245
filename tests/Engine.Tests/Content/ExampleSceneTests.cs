/*
 * Loads the example content end to end and compares the resulting objects with what its files say.
 * Start mounts the examples folder on a new HeadlessHost, Load requests a scene and steps the host
 * once, and the tests then walk from root objects to components. Names, numbers and texts expected
 * here mirror the files under content/examples and the classes they use, so a change on one side
 * needs the same change on the other. The last test hands the same folder to ContentCheck and
 * needs no host.
 */
using System.Numerics;
using Engine.Content;

namespace Engine.Tests.Content;

public class ExampleSceneTests
{
    /// <summary>
    /// The caller takes over the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, ContentLibrary Library) Start()
    {
        var host = new HeadlessHost();
        var library = ContentLibrary.Mount(host.World, ContentPaths.Examples);
        return (host, library);
    }

    /// <summary>
    /// The request is carried out during the step, so the operation is read only afterwards. A load
    /// that needs more than one step, or that reports an error, fails the test here and not at a
    /// later null.
    /// </summary>
    private static Scene Load(HeadlessHost host, string name, LoadSceneMode mode)
    {
        var op = host.World.Scenes.LoadScene(name, mode);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        return op.Scene!;
    }

    /// <summary>
    /// Compares by distance because angles and rotated vectors pick up rounding errors; anything
    /// under 0.0001 counts as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Example_stage_loads_additively_with_every_kind_of_value()
    {
        var (host, _) = Start();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the host at the end of the test.
        using var _h = host;
        Load(host, "ExampleRoot", LoadSceneMode.Single);
        // Additive mode keeps ExampleRoot, hence two loaded scenes below; Single mode would leave
        // one.
        var stage = Load(host, "ExampleStage", LoadSceneMode.Additive);
        Assert.Equal(2, host.World.Scenes.LoadedCount);
        Assert.NotNull(host.World.Scenes.GetSceneByName("ExampleRoot"));

        // Single throws when the name is missing or occurs twice, so the lookup is also a check.
        var stageObj = stage.GetRootObjects().Single(o => o.Name == "Stage");
        Assert.Equal("Stage", stageObj.Tag);
        Assert.Equal(3, stageObj.Layer);
        AssertNear(new Vector3(0, 1.5f, -2), stageObj.Transform.LocalPosition);
        AssertNear(new Vector3(0, 90, 0), stageObj.Transform.LocalEulerAngles);
        AssertNear(new Vector3(2, 2, 2), stageObj.Transform.LocalScale);

        var c = stageObj.GetComponent<ExampleController>()!;
        Assert.Equal(42, c.BaseSecret);
        Assert.Equal("保護されたメモ", c.ProtectedNote);
        Assert.Equal(7, c.StageNo);
        Assert.Equal(2.5f, c.Speed);
        Assert.Equal(0.125, c.Precise);
        Assert.True(c.IsRetry);
        Assert.Equal("電子レンジで温める？", c.Title);
        Assert.Equal(kExampleMode.Run, c.Mode);
        Assert.Equal(ExampleFlags.Red | ExampleFlags.Heavy, c.Flags);
        Assert.Equal(new Vector2(1, 2), c.Offset);
        Assert.Equal(new Vector3(1, 2, 3), c.Aim);
        Assert.Equal(new Vector4(1, 0, 0, 4), c.Plane);
        // Tests what the rotation does, turning +Z into +X, and not its four components: a
        // quaternion and its negation describe the same turn but compare as different.
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, c.Turn));
        Assert.Equal(new Color(1, 128 / 255f, 0), c.Tint);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.5f), c.Shade);
        Assert.Equal(new[] { 1, 2, 3 }, c.Levels);
        Assert.Equal(new[] { "はい", "いいえ" }, c.Labels);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(1, 0, 2) }, c.PathPoints);
        Assert.Equal((0.1f, 0.2f, 3), (c.ViewArea.Top, c.ViewArea.Bottom, c.ViewArea.Padding));
        Assert.Equal(1f * 3, c.DelayDurationShowResult);

        var left = stageObj.Transform.Find("Left")!.SceneObject;
        var right = stageObj.Transform.Find("Right")!.SceneObject;
        var crateA = stage.GetRootObjects().Single(o => o.Name == "Crate A");
        Assert.Equal("red", c.Skin.Label);
        Assert.Equal(Color.Red, c.Skin.Tint);
        Assert.Equal(11, c.Skin.Untouched);
        // Arrays are compared element by element, so the order in the file matters as well as the
        // objects.
        Assert.Equal(new[] { left, right }, c.Skin.Parts);
        Assert.Equal("pair", c.Group.Title);
        Assert.Equal(new[] { left, crateA }, c.Group.Objects);
        Assert.Same(left, c.Target);
        Assert.Same(right.Transform, c.TargetTransform);
        // This reference reaches from a scene object into a prefab instance, to the lid that
        // belongs to Crate A.
        Assert.Same(crateA.Transform.Find("Lid")!.SceneObject.GetComponent<ExampleProp>(), c.Prop);
        Assert.Same(right.GetComponent<MeshRenderer>(), c.RendererRef);
        Assert.Null(c.Nothing);

        // Right is inactive, yet Find returned it and the references to it were resolved.
        Assert.False(right.ActiveSelf);
        Assert.False(right.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(2, right.GetComponent<MeshRenderer>()!.SortingOrder);
        Assert.Equal(Primitives.Sphere().VertexCount, right.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Same(c.MaterialRef, right.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Example_stage_resolves_asset_references_and_shares_loaded_assets()
    {
        var (host, _) = Start();
        using var _h = host;
        // The name may include the folder below scenes; other tests load the same scene as plain
        // "ExampleStage".
        var stage = Load(host, "stages/ExampleStage", LoadSceneMode.Single);
        var c = stage.GetRootObjects()[0].GetComponent<ExampleController>()!;

        Assert.Equal("Materials/Red", c.MaterialRef!.Path);
        Assert.True(c.MaterialRef.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(0.4f, c.MaterialRef.GetFloat("_Glossiness"));
        Assert.Equal(new Color(1, 0.2f, 0.2f), c.MaterialRef.GetColor("_EmissionColor"));
        // The controller, its material and its icon were given the picture separately, but all
        // three must hold one texture object and not equal copies.
        Assert.Same(c.Picture, c.MaterialRef.MainTexture);
        Assert.Same(c.Picture, c.Icon!.Texture);
        Assert.Equal(24, c.MeshRef!.VertexCount);
        Assert.Equal("ExampleRoot", c.Settings!.LaunchScene);
        Assert.Equal(12, c.Settings.VersionCode);
        Assert.Same(c.MaterialRef, c.Settings.Material);
        // A load from code after the scene gets the instance the scene already holds, so a change
        // to the asset is seen by both.
        Assert.Same(c.Settings, Resources.Load<ExampleSettings>("Settings/ExampleSettings"));
        Assert.Equal(("Anim/Wave", 1f), (c.Clip!.Path, c.Clip.Length));
        Assert.Equal("Anim/Greeter", c.Controller!.Path);
        Assert.Equal(2f, c.Timeline!.Duration);
        // Asserts two things at once: the timeline has exactly one track, and that track is of the
        // type this project defines.
        var cues = Assert.IsType<ExampleCueTrack>(Assert.Single(c.Timeline.Tracks));
        Assert.Equal(new[] { "hello", "goodbye" }, cues.Cues.Select(q => q.Text));
        Assert.Equal((0.8f, "tick.wav"), (c.Sound!.Volume, Path.GetFileName(c.Sound.SourceFile)));
        Assert.Equal((0.9f, 0.7f), (c.Surface!.Friction, c.Surface.Bounciness));
    }

    [Fact]
    public void Prefab_instances_get_their_own_references_and_the_scene_overrides()
    {
        var (host, _) = Start();
        using var _h = host;
        var stage = Load(host, "ExampleStage", LoadSceneMode.Single);
        var roots = stage.GetRootObjects();
        var crateA = roots.Single(o => o.Name == "Crate A");
        var crateB = roots.Single(o => o.Name == "Crate B");
        var lidA = crateA.Transform.Find("Lid")!;
        var lidB = crateB.Transform.Find("Lid")!;

        AssertNear(new Vector3(3, 0, 0), crateA.Transform.LocalPosition);
        // Only Crate A overrides its lid, with height 0.75 and weight 9. Crate B must keep 0.5 and
        // 1, which shows that an override stays within one instance.
        AssertNear(new Vector3(0, 0.75f, 0), lidA.LocalPosition);
        AssertNear(new Vector3(0, 0.5f, 0), lidB.LocalPosition);
        Assert.Equal(9, lidA.SceneObject.GetComponent<ExampleProp>()!.Weight);
        Assert.Equal(1, lidB.SceneObject.GetComponent<ExampleProp>()!.Weight);
        Assert.Equal("ふた", lidA.SceneObject.GetComponent<ExampleProp>()!.Label);

        var crateProp = crateA.GetComponent<ExampleProp>()!;
        Assert.Equal(5, crateProp.Weight);
        Assert.Equal("木箱", crateProp.Label);
        // Each crate's reference must lead to its own lid. If instances shared the reference, both
        // crates would point at the same one.
        Assert.Same(lidA.SceneObject.GetComponent<ExampleProp>(), crateProp.Lid);
        Assert.Same(lidB.SceneObject.GetComponent<ExampleProp>(), crateB.GetComponent<ExampleProp>()!.Lid);
        Assert.Same(crateB, lidB.SceneObject.GetComponent<ExampleProp>()!.Owner);

        var rig = roots.Single(o => o.Name == "Rig");
        // The weight of 2 comes from ExampleRig.Build, while the head's 3 is set by the scene over
        // the initial 1.
        Assert.Equal(2, rig.GetComponent<ExampleProp>()!.Weight);
        var head = rig.Transform.Find("Head")!.SceneObject.GetComponent<ExampleProp>()!;
        Assert.Equal(3, head.Weight);
        // An override can also point out of the prefab, here to an object of the surrounding
        // scene.
        Assert.Same(roots.Single(o => o.Name == "Stage"), head.Owner);
        Assert.Same(stage, rig.Scene);
    }

    [Fact]
    public void Creation_steps_run_after_every_field_and_reference_is_set()
    {
        var (host, _) = Start();
        using var _h = host;
        var stage = Load(host, "ExampleStage", LoadSceneMode.Single);
        var c = stage.GetRootObjects()[0].GetComponent<ExampleController>()!;
        // A value of -1 would mean Awake did not run, and 0 that it ran before the field was
        // filled.
        Assert.Equal(7, c.StageNoInAwake);
        Assert.NotNull(c.TargetInAwake);
        var lid = stage.GetRootObjects().Single(o => o.Name == "Crate A").Transform.Find("Lid")!.SceneObject.GetComponent<ExampleProp>()!;
        // The override of 9 has to be in place before Awake; the lid's own initial weight is 1.
        Assert.Equal(9, lid.WeightInAwake);
    }

    [Fact]
    public void Bound_events_call_their_operations_with_their_arguments()
    {
        var (host, _) = Start();
        using var _h = host;
        var stage = Load(host, "ExampleStage", LoadSceneMode.Single);
        var c = stage.GetRootObjects()[0].GetComponent<ExampleController>()!;
        var left = c.Transform.Find("Left")!.SceneObject;

        Assert.Equal(2, c.OnClicked.PersistentCallCount);
        c.OnClicked.Invoke();
        c.OnScored.Invoke(5);
        c.OnTalk.Invoke();
        // Entries must appear in the order of the three Invoke calls above. The 5 in AddScore(5)
        // is the value passed to OnScored.Invoke, while AddScore(3) gets its number from the
        // binding in the scene file.
        Assert.Equal(new[] { "WillClear", "SelectMan01(True)", "AddScore(5)", "SetSpeed(4.5)", "Say(こんにちは)", "AddScore(3)", "Focus(Left)" }, c.Calls);
        // Checked on its own because Calls records only the operations of ExampleController.
        Assert.False(left.ActiveSelf);
    }

    [Fact]
    public void Prefabs_instantiate_at_run_time_with_creation_steps()
    {
        var (host, library) = Start();
        using var _h = host;
        var stage = Load(host, "ExampleRoot", LoadSceneMode.Single);
        var parent = stage.GetRootObjects()[0].Transform;
        // No step follows, so the WeightInAwake check below also shows that Awake runs within this
        // call.
        var crate = library.Instantiate("ExampleCrate", parent);
        Assert.Same(parent, crate.Transform.Parent);
        var prop = crate.GetComponent<ExampleProp>()!;
        Assert.Equal(5, prop.WeightInAwake);
        Assert.Same(crate.Transform.Find("Lid")!.SceneObject.GetComponent<ExampleProp>(), prop.Lid);
        Assert.Throws<ContentException>(() => library.Instantiate("NoSuchPrefab"));
        // The crate is the only child, so the failed Instantiate left nothing half-built behind
        // under this parent.
        Assert.Single(parent.Children);
    }

    [Fact]
    public void Example_content_passes_the_content_check()
    {
        var problems = ContentCheck.Run(ContentPaths.Examples);
        // The joined list becomes the failure message, showing every problem in one run.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

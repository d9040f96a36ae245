/*
 * Pins down what is reported for wrong content: the file, the line and the reason.
 * ContentErrorTests writes faulty files to a TempContent, then either loads a scene through a
 * HeadlessHost and reads the operation's error after a step, or hands the folder to
 * ContentCheck.Run, which returns a list of problems and needs no host. ContentValueTests covers
 * records, tables and nullables of ExampleCatalog through its helper LoadOne. Type names, field
 * names and line positions inside the YAML strings are part of the expectations, so renaming a
 * field of an Example type means changing them here as well.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class ContentErrorTests
{
    // Each scene marks the line the problem must be reported at with "# <-".
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { "objects:\n  - name: A\n    components:\n      - type: NoSuchThing  # <-\n", "unknown Component type 'NoSuchThing'" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleProp\n        fields:\n          Wieght: 3  # <-\n", "ExampleProp has no field 'Wieght' (did you mean 'Weight'?)" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleProp\n        fields:\n          Weight: heavy  # <-\n", "expected a whole number, found 'heavy'" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields:\n          _mMode: Fly  # <-\n", "'Fly' is not a value of kExampleMode (one of Idle, Walk, Run)" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields:\n          _mTitle: [a, b]  # <-\n", "expected a text, found a list" },
        { "objects:\n  - name: A\n    position: [1, 2]  # <-\n", "expected 3 numbers" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields:\n          _mTint: \"#12345\"  # <-\n", "is not a colour" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields:\n          _mTarget: { path: Nowhere }  # <-\n", "no object at path 'Nowhere' in this scene" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields:\n          _mTarget: { id: ghost }  # <-\n", "no object has id 'ghost'" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields:\n          _mProp: { path: A }  # <-\n", "object 'A' has no ExampleProp component" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields:\n          _mMaterial: Materials/Nope  # <-\n", "no Material asset 'Materials/Nope'" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields:\n          OnClicked:\n            - target: { path: A }\n              method: Explode  # <-\n", "no public operation Explode() on any component of 'A'" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields:\n          OnClicked:\n            - target: { path: A, component: ExampleController }\n              method: AddScore  # <-\n              bool: true\n", "no public operation AddScore(bool) on ExampleController" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleController\n        fields:\n          OnClicked:\n            - target: { path: A }\n              method: AddScore\n              dynamic: true  # <-\n", "this event carries no value" },
        { "objects:\n  - name: A\n    components:\n      - type: Twin  # <-\n", "'Twin' is ambiguous: Engine.Tests.Content.North.Twin, Engine.Tests.Content.South.Twin" },
        { "objects:\n  - prefab: NoSuchPrefab  # <-\n", "unknown prefab 'NoSuchPrefab'" },
        { "objects:\n  - name: A\n    id: same\n  - name: B\n    id: same  # <-\n", "id 'same' is used twice" },
        { "objects:\n  - name: A\n    colour: red  # <-\n", "unknown key 'colour' on an object" },
        { "objects:\n  - name: A\n    layer: 40  # <-\n", "layer 40 is outside 0..31" },
        { "objects:\n  - name: A\n    tag: a: b  # <-\n", "malformed YAML" },
        { "objects:\n  - name: A\n    components:\n      - type: ExampleStageHolder\n        fields:\n          Range: { Min: 2, Max: 1 }  # <-\n", "Max (1) is below Min (2)" },
    };

    /// <summary>
    /// Runs once for each row of BrokenScenes. A healthy scene is loaded first, so the test can
    /// show that a failed load leaves it in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_fails_to_load_with_file_line_and_reason_and_the_game_goes_on(string yaml, string reason)
    {
        using var content = new TempContent();
        content.Write("scenes/Good.scene.yaml", "objects:\n  - name: Kept\n");
        // Takes out the marker with its two leading spaces, so the loader reads the plain scene.
        // The line breaks stay, and line numbers still match the marked text.
        content.Write("scenes/T.scene.yaml", yaml.Replace("  # <-", ""));
        // FindIndex counts from zero, hence the + 1. In the first row the marker is in the fourth
        // piece, index 3, which gives "T.scene.yaml:4:". A row without a marker would give -1 + 1
        // = 0 and fail the check below.
        int line = Array.FindIndex(yaml.Split('\n'), l => l.Contains("# <-")) + 1;
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);
        host.World.Scenes.LoadScene("Good");
        host.Step();

        // Single mode would replace the Good scene on success, so finding it still loaded
        // afterwards proves that the failure came before anything was unloaded for good.
        var op = host.World.Scenes.LoadScene("T", LoadSceneMode.Single);
        host.Step();

        Assert.True(op.Failed);
        Assert.Contains($"T.scene.yaml:{line}:", op.Error);
        Assert.Contains(reason, op.Error);
        Assert.Contains(host.Logs, l => l.IsDiagnostic && l.Level == LogLevel.Error && l.Message.Contains(reason));
        Assert.Equal("Good", Assert.Single(host.World.Scenes.Loaded).Name);
        Assert.Equal("Kept", host.World.Scenes.Loaded[0].GetRootObjects().Single().Name);
        // One more step after the failure: an exception here would mean that the host cannot go
        // on.
        host.Step();
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_not_just_the_first()
    {
        using var content = new TempContent();
        content.Write("scenes/T.scene.yaml", "objects:\n  - name: A\n    components:\n      - type: ExampleProp\n        fields:\n          Weight: x\n          Nope: 1\n      - type: Missing\n");
        var problems = ContentCheck.Run(content.Root);
        // Compares whole sequences, so the problems must come in file order, with none missing and
        // none extra.
        Assert.Equal(new[] { 6, 7, 8 }, problems.Select(p => p.Line).ToArray());
    }

    [Fact]
    public void A_namespace_qualified_name_picks_one_of_two_same_named_types()
    {
        using var content = new TempContent();
        // The bare name Twin is rejected as ambiguous in BrokenScenes; the full name with its
        // namespace settles which type is meant.
        content.Write("scenes/T.scene.yaml", "objects:\n  - name: A\n    components:\n      - type: Engine.Tests.Content.South.Twin\n");
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);
        var op = host.World.Scenes.LoadScene("T");
        host.Step();
        Assert.Null(op.Error);
        Assert.Equal(2, op.Scene!.GetRootObjects()[0].GetComponent<South.Twin>()!.Side);
    }

    [Fact]
    public void A_prefab_that_contains_itself_is_reported_instead_of_recursing()
    {
        using var content = new TempContent();
        content.Write("prefabs/Loop.prefab.yaml", "root:\n  name: L\n  children:\n    - prefab: Loop\n");
        var problems = ContentCheck.Run(content.Root);
        var p = Assert.Single(problems);
        Assert.Contains("prefab 'Loop' contains itself", p.Message);
        Assert.Equal(4, p.Line);
    }

    [Fact]
    public void The_content_check_fails_on_the_broken_fixture_with_file_and_line()
    {
        var problems = ContentCheck.Run(Path.Combine(ContentPaths.Fixtures, "Broken"));
        // Keeps only file name and line, and the set folds repeated pairs. The checks ask whether
        // each pair is present, so further problems in the fixture do not fail the test.
        var found = problems.Select(p => (Path.GetFileName(p.File), p.Line)).ToHashSet();
        Assert.Contains(("Broken.scene.yaml", 7), found);   // a word for a number
        Assert.Contains(("Broken.scene.yaml", 8), found);   // unknown enum value
        Assert.Contains(("Broken.scene.yaml", 9), found);   // unknown object path
        Assert.Contains(("Broken.scene.yaml", 12), found);  // unknown operation
        Assert.Contains(("Broken.scene.yaml", 15), found);  // unknown component type
        Assert.Contains(("Cracked.prefab.yaml", 4), found); // malformed YAML, reported for the prefab file itself
        Assert.Contains(("Bad.material.yaml", 2), found);   // a colour of two numbers
        // Searched in the full list because the set above has dropped the messages.
        Assert.Contains(problems, p => p.File.EndsWith("Stray.yaml") && p.Message.Contains("unknown kind of content file"));
        // Problems carry paths with forward slashes, so the expected prefix is brought to the same
        // form; on Windows it would otherwise contain backslashes.
        Assert.All(problems, p => Assert.StartsWith(ContentPaths.Fixtures.Replace('\\', '/'), p.File));
    }
}

public class ContentValueTests
{
    /// <summary>
    /// Writes the YAML as scene T, loads it and returns the first root object, with the operation's
    /// error in the out parameter. The result is null when there is no scene, despite the
    /// non-nullable return type, so callers look at the error first.
    /// </summary>
    private static SceneObject LoadOne(string yaml, out string? error)
    {
        var content = new TempContent();
        content.Write("scenes/T.scene.yaml", yaml);
        var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);
        var op = host.World.Scenes.LoadScene("T");
        host.Step();
        error = op.Error;
        // The folder is gone before the caller sees the object, so whatever the caller reads must
        // already have been loaded.
        content.Dispose();
        return op.Scene?.GetRootObjects()[0]!;
    }

    [Fact]
    public void Derived_records_tables_nullables_and_auto_properties_are_set()
    {
        // The raw string drops the indentation of its closing quotes, so "objects:" starts in the
        // first column as the YAML needs.
        var obj = LoadOne("""
            objects:
              - name: A
                components:
                  - type: ExampleCatalog
                    fields:
                      _mShape: { $type: ExampleCircle, Label: round, Radius: 2 }
                      _mPrices: { apple: 120, りんご: 130 }
                      _mLimit: ~
                      Auto: set
            """, out var error);
        Assert.Null(error);
        var c = obj.GetComponent<ExampleCatalog>()!;
        // IsType demands exactly ExampleCircle, which shows that $type chose the derived class for
        // a field declared as ExampleShape.
        var circle = Assert.IsType<ExampleCircle>(c.Shape);
        Assert.Equal(("round", 2f), (circle.Label, circle.Radius));
        Assert.Equal(130, c.Prices["りんご"]);
        // The field starts at 5, so null proves that the "~" was applied and not skipped.
        Assert.Null(c.Limit);
        Assert.Equal("set", c.Auto);
    }

    /// <summary>
    /// Each row supplies one line under "fields:". The number in the last row is above 2147483647,
    /// the largest value an int can hold.
    /// </summary>
    [Theory]
    [InlineData("_mShape: { Label: x }", "ExampleShape is abstract")]
    [InlineData("_mShape: { $type: ExampleProp }", "is not a ExampleShape type")]
    [InlineData("_mPrices: { a: 1, a: 2 }", "")]
    [InlineData("_mLimit: 99999999999", "out of range")]
    public void Wrong_records_and_tables_are_reported(string field, string reason)
    {
        LoadOne($"objects:\n  - name: A\n    components:\n      - type: ExampleCatalog\n        fields:\n          {field}\n", out var error);
        Assert.NotNull(error);
        Assert.Contains("T.scene.yaml:6:", error);
        Assert.Contains(reason, error);
    }
}

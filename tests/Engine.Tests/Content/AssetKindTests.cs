/*
 * Checks how asset files are matched to a kind by their suffix, read into typed objects and
 * reported when they are broken. Tests write files into a temporary content folder, mount it on a
 * host's world, and load by path or through a scene. The same faults must show up in two places:
 * as a logged diagnostic with a null result on loading, and as a problem from the content check,
 * which runs on the folder by itself. Kinds come from marked types or from a registration on the
 * mounted library, so the library must be mounted before a kind is registered on it.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class AssetKindTests
{
    private static readonly byte[] Wave = File.ReadAllBytes(Path.Combine(ContentPaths.Examples, "assets", "Sounds", "tick.wav"));

    /// <summary>
    /// Provides the sound and the material that other test files refer to, so a broken reference in
    /// a test comes from the file under test. The caller disposes the result.
    /// </summary>
    private static TempContent ContentWithSound()
    {
        var content = new TempContent();
        content.WriteBytes("assets/Sounds/tick.wav", Wave);
        content.Write("assets/Materials/Grass.material.yaml", "shader: Lit\ncolor: green\n");
        return content;
    }

    [Fact]
    public void A_kind_marked_in_game_code_loads_by_path_and_from_scene_fields()
    {
        using var content = ContentWithSound();
        content.Write("assets/Sounds/Theme.sound.yaml", "File: Sounds/tick.wav\n");
        content.Write("assets/Stages/First.stage.yaml", "Number: 1\nTitle: はじめ\nFloor: Materials/Grass\nMusic: Sounds/Theme\nTime: { Min: 1, Max: 30 }\n");
        content.Write("scenes/T.scene.yaml", "objects:\n  - name: A\n    components:\n      - type: ExampleStageHolder\n        fields: { Stage: Stages/First }\n");
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);

        var stage = Resources.Load<ExampleStageDef>("Stages/First")!;
        Assert.Equal((1, "はじめ", "First", "Stages/First"), (stage.Number, stage.Title, stage.Name, stage.Path));
        // References inside an asset resolve to the same instance that a direct load returns, not
        // to a second copy.
        Assert.Same(Resources.Load<Material>("Materials/Grass"), stage.Floor);
        // The sound file gives no volume, so it comes out as 1.
        Assert.Equal((1f, "tick.wav"), (stage.Music!.Volume, Path.GetFileName(stage.Music.SourceFile)));
        Assert.Equal((1f, 30f), (stage.Time.Min, stage.Time.Max));
        // The full file name and the base type find the same object as the short path. Asking for
        // a type the asset does not have gives null instead of an exception.
        Assert.Same(stage, Resources.Load<Asset>("Stages/First.stage.yaml"));
        Assert.Null(Resources.Load<Material>("Stages/First"));

        var op = host.World.Scenes.LoadScene("T");
        host.Step();
        Assert.Null(op.Error);
        Assert.Same(stage, op.Scene!.GetRootObjects()[0].GetComponent<ExampleStageHolder>()!.Stage);
        Assert.Empty(ContentCheck.Run(content.Root));
    }

    [Fact]
    public void A_kind_registered_with_its_own_reader_loads_reports_lines_and_is_checked()
    {
        using var content = new TempContent();
        content.Write("assets/Words/Fruit.words.txt", "apple\nbanana\n");
        content.Write("assets/Words/Bad.words.txt", "apple\nred banana\n");
        content.Write("scenes/T.scene.yaml", "objects:\n  - name: A\n    components:\n      - type: ExampleStageHolder\n        fields: { Words: Words/Bad }\n");
        using var host = new HeadlessHost();
        var library = ContentLibrary.Mount(host.World, content.Root);
        // Mounting alone does not make this kind known; its own reader has to be registered before
        // the word files are loaded.
        library.RegisterAssetKind(ExampleWordList.Kind);

        Assert.Equal(new[] { "apple", "banana" }, Resources.Load<ExampleWordList>("Words/Fruit")!.Words);
        Assert.Null(Resources.Load<ExampleWordList>("Words/Bad"));
        // The reader's message carries file, line and column: "red banana" starts at column 1 of
        // the second line.
        Assert.Contains(host.Logs, l => l.IsDiagnostic && l.Message.Contains("Bad.words.txt:2:1: 'red banana' is more than one word"));
        var op = host.World.Scenes.LoadScene("T");
        host.Step();
        // A broken asset in a scene field ends up in the load operation's error and names the
        // asset; the step itself does not throw.
        Assert.Contains("asset 'Words/Bad' is broken", op.Error);

        // The check starts from the folder and not from the mounted library, so the registration
        // has to be passed in again.
        var problems = ContentCheck.Run(content.Root, l => l.RegisterAssetKind(ExampleWordList.Kind));
        Assert.Contains(problems, p => p.File.EndsWith("Bad.words.txt") && p.Line == 2);
        // Without the registration the check does not know the files (and says nothing of a .txt).
        Assert.DoesNotContain(ContentCheck.Run(content.Root), p => p.File.EndsWith("Fruit.words.txt"));
    }

    [Fact]
    public void A_suffix_belongs_to_one_kind_and_a_failing_reader_is_a_problem_of_its_file()
    {
        using var content = new TempContent();
        content.Write("assets/Boom.boom", "x");
        using var host = new HeadlessHost();
        var library = ContentLibrary.Mount(host.World, content.Root);
        // Both suffixes are already taken, the second by the stage kind although this test never
        // registers it. "sound" is refused when the kind is created, before a library is involved.
        Assert.Throws<ArgumentException>(() => library.RegisterAssetKind(AssetKind.Record<ExampleStageDef>(".material.yaml")));
        Assert.Throws<ArgumentException>(() => library.RegisterAssetKind(AssetKind.Record<SoundAsset>(".stage.yaml")));
        Assert.Throws<ArgumentException>(() => AssetKind.Record<SoundAsset>("sound"));
        // The reader's exception must not escape from Load. It becomes a null result and a
        // diagnostic that names the file, the type and the exception, and the world can still be
        // stepped.
        library.RegisterAssetKind(AssetKind.Create<ExampleWordList>(".boom", _ => throw new InvalidDataException("kaboom")));

        Assert.Null(Resources.Load<ExampleWordList>("Boom"));
        Assert.Contains(host.Logs, l => l.IsDiagnostic && l.Message.Contains("Boom.boom: reading the ExampleWordList failed: InvalidDataException: kaboom"));
        host.Step();
    }

    // Each file marks the line the problem must be reported at with "# <-".
    public static TheoryData<string, string, string> BrokenAssets => new()
    {
        { "Sounds/A.sound.yaml", "File: Sounds/tick.wav\nVolume: 1.5  # <-\n", "the volume is 1.5; it goes from 0 to 1" },
        { "Sounds/B.sound.yaml", "File: Sounds/gone.wav  # <-\n", "there is no file assets/Sounds/gone.wav" },
        { "Sounds/C.sound.yaml", "Volume: 0.5\nFile: ../../secret.wav  # <-\n", "files stay inside the content folder's assets/" },
        { "Sounds/D.sound.yaml", "File: Materials/Grass.material.yaml  # <-\n", "is not a .wav, .ogg, .mp3, .flac file" },
        { "Sounds/E.sound.yaml", "File: Sounds/tick.wav\nVolume: loud  # <-\n", "expected a number, found 'loud'" },
        { "Physics/Ice.physics.yaml", "Friction: 0.02\nBounciness: 2  # <-\n", "the bounciness is 2; it goes from 0 to 1" },
        { "Physics/Tar.physics.yaml", "Friction: -1  # <-\n", "the friction is -1; it cannot be negative" },
        { "Anim/Walk.clip.yaml", "Lenght: 1  # <-\n", "AnimationClipAsset has no field 'Lenght' (did you mean 'Length'?)" },
        { "Anim/Man.controller.yaml", "- idle  # <-\n", "expected the fields of AnimatorControllerAsset (a mapping of keys to values), found a list" },
        { "Timelines/A.timeline.yaml", "Tracks:\n  - $type: NoSuchTrack  # <-\n", "unknown TimelineTrack type 'NoSuchTrack'" },
        { "Timelines/B.timeline.yaml", "Tracks:\n  - $type: ExampleCircle  # <-\n", "'ExampleCircle' (Engine.Tests.Content.ExampleCircle) is not a TimelineTrack type" },
        { "Timelines/C.timeline.yaml", "Duration: 3\nTracks:\n  - Name: cues  # <-\n", "TimelineTrack is abstract: write \"$type: <name>\"" },
        { "Timelines/D.timeline.yaml", "Tracks:\n  - $type: ExampleHoldTrack\n    Holds:\n      - { Start: 1, Length: 2 }  # <-\n", "ExampleHold has no field 'Length'" },
        { "Stages/S.stage.yaml", "Number: 1\nTitel: x  # <-\n", "ExampleStageDef has no field 'Titel' (did you mean 'Title'?)" },
        { "Stages/T.stage.yaml", "Number: 1\nTime: { Min: 5, Max: 2 }  # <-\n", "Max (2) is below Min (5)" },
        { "Stages/U.stage.yaml", "Floor: Materials/Sand  # <-\n", "no Material asset 'Materials/Sand'" },
        { "Stages/V.stage.yaml", "Number: 1\nTitle: a: b  # <-\n", "malformed YAML" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_bad_field_is_reported_with_file_and_line_on_load_and_by_the_content_check(string file, string yaml, string reason)
    {
        using var content = ContentWithSound();
        // The marker is removed together with its two leading spaces, so a row must write it in
        // exactly that form. No line break is removed, which keeps the line numbers the same.
        content.Write("assets/" + file, yaml.Replace("  # <-", ""));
        // FindIndex counts from 0 and reported lines from 1: a marker on the second line gives 1 +
        // 1 = 2. Without a marker the result would be -1 + 1 = 0.
        int line = Array.FindIndex(yaml.Split('\n'), l => l.Contains("# <-")) + 1;
        var name = Path.GetFileName(file);
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);

        // Asks for the base type, so the null comes from the broken file and not from a type
        // mismatch.
        Assert.Null(Resources.Load<Asset>(file));
        Assert.Contains(host.Logs, l => l.IsDiagnostic && l.Level == LogLevel.Error && l.Message.Contains($"{name}:{line}:") && l.Message.Contains(reason));
        // Assert.Single also guards against follow-up errors: one fault must not produce a second
        // problem in this or another file.
        var problem = Assert.Single(ContentCheck.Run(content.Root));
        Assert.Equal((line, true), (problem.Line, problem.File.EndsWith(name)));
        Assert.Contains(reason, problem.Message);
    }

    [Fact]
    public void Timeline_tracks_are_game_defined_types_picked_by_their_type_name()
    {
        using var content = new TempContent();
        // The tracks name their type in two ways, by short name and with the full namespace. The
        // last one gives no fields besides its type.
        content.Write("assets/Timelines/Greeting.timeline.yaml",
            "Duration: 4\nTracks:\n"
            + "  - $type: ExampleCueTrack\n    Name: talk\n    Cues: [{ At: 0.5, Text: やあ }]\n"
            + "  - $type: Engine.Tests.Content.ExampleHoldTrack\n    Name: hold\n    Holds: [{ Start: 2, Duration: 1 }, { Start: 3, Duration: 0.5 }]\n"
            + "  - $type: ExampleCueTrack\n");
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);

        var timeline = Resources.Load<TimelineAsset>("Timelines/Greeting")!;
        Assert.Equal(4f, timeline.Duration);
        // Fixes the number of tracks as well as their order, which must match the file. The track
        // without cues has to end up with an empty list, not null.
        Assert.Collection(timeline.Tracks,
            t => Assert.Equal(("talk", "やあ"), (t.Name, Assert.IsType<ExampleCueTrack>(t).Cues.Single().Text)),
            t => Assert.Equal(new[] { (2f, 1f), (3f, 0.5f) }, Assert.IsType<ExampleHoldTrack>(t).Holds.Select(h => (h.Start, h.Duration))),
            t => Assert.Empty(Assert.IsType<ExampleCueTrack>(t).Cues));
    }
}

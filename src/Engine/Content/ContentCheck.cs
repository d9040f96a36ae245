/*
 * Test-loads a content folder in a temporary world and gathers the problems into one list. Run
 * lets the caller register its code-built content first, then looks for duplicate names, builds
 * scenes and prefabs, and loads the asset files. Each scene or prefab goes through Build, which
 * gives it a scene of its own, turns exceptions into problems and discards the objects, so one
 * failure does not stop the rest.
 */
namespace Engine.Content;

/// <summary>
/// Loads everything in a content folder the way the game would — every scene file and prefab built (without running
/// creation steps), every asset read — and lists what is wrong, with file and line. Tests run it over the game's
/// content so a broken file fails the build instead of a player's session.
/// </summary>
public static class ContentCheck
{
    /// <summary>Every problem found under <paramref name="contentRoot"/>; empty when all content loads.
    /// <paramref name="configure"/> may register the code-built prefabs, meshes and asset kinds the game registers at start.</summary>
    public static IReadOnlyList<ContentProblem> Run(string contentRoot, Action<ContentLibrary>? configure = null)
    {
        var problems = new List<ContentProblem>();
        var root = Path.GetFullPath(contentRoot);
        // Without this test a mistyped path would pass as good content, because Files treats a
        // missing folder as empty.
        if (!Directory.Exists(root))
        {
            problems.Add(new ContentProblem(root.Replace('\\', '/'), 0, 0, "the content folder does not exist"));
            return problems;
        }
        using var world = new World(new WorldOptions { LogEnabled = false });
        // Created directly and not through Mount, so ContentLibrary.Of does not find it for this
        // world.
        var library = new ContentLibrary(root);
        world.Scenes.AddSource(library);
        world.Assets.AddSource(library);
        // Must run before the checks: scenes may name registered prefabs and meshes, and
        // registered kinds decide which asset files are recognised.
        configure?.Invoke(library);

        // Adds one problem per file sharing the name, so three files called "Start" give three
        // entries, each at its own path.
        foreach (var (name, files) in library.DuplicateSceneNames)
            foreach (var f in files)
                problems.Add(new ContentProblem(library.DisplayPath(f), 0, 0, $"scene name '{name}' is used by {files.Count} files; scene names must be unique"));
        foreach (var (name, files) in library.DuplicatePrefabNames)
            foreach (var f in files)
                problems.Add(new ContentProblem(library.DisplayPath(f), 0, 0, $"prefab name '{name}' is used by {files.Count} files; write its path below prefabs/ to pick one"));

        foreach (var file in Files(library.ScenesFolder))
        {
            if (file.EndsWith(ContentLibrary.SceneSuffix, StringComparison.Ordinal))
                Build(world, library, problems, file, b => b.BuildScene(file));
            else Unknown(library, problems, file, $"scene files end in {ContentLibrary.SceneSuffix}");
        }
        foreach (var file in Files(library.PrefabsFolder))
        {
            if (file.EndsWith(ContentLibrary.PrefabSuffix, StringComparison.Ordinal))
            {
                // The path below the folder is used, not the short name, so that prefabs sharing a
                // file name are each built: "prefabs/Enemies/Orc.prefab.yaml" becomes
                // "Enemies/Orc".
                var rel = Path.GetRelativePath(library.PrefabsFolder, file).Replace('\\', '/')[..^ContentLibrary.PrefabSuffix.Length];
                Build(world, library, problems, file, b => b.InstantiatePrefab(rel, null));
            }
            else Unknown(library, problems, file, $"prefab files end in {ContentLibrary.PrefabSuffix}");
        }
        // A name can be both discovered and registered, hence Distinct. The array is a snapshot,
        // so a build that registers another prefab does not disturb the loop. Names that also have
        // a prefab file are passed over.
        foreach (var name in ContentLibrary.DiscoveredPrefabNames.Concat(library.RegisteredPrefabNames).ToArray().Distinct())
            if (library.PrefabFile(name) is null)
                Build(world, library, problems, $"code-built prefab '{name}'", b => b.InstantiatePrefab(name, null));
        // These concern a kind and not one file, so they are reported at the assets folder.
        foreach (var problem in library.AssetKindProblems)
            problems.Add(new ContentProblem(library.DisplayPath(library.AssetsFolder), 0, 0, problem));
        // Two kinds can share a suffix, as textures and sprites do with ".png"; the message should
        // show it once.
        var suffixes = library.AssetKinds.Where(k => k.Suffix is not null).Select(k => k.Suffix!).Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        foreach (var file in Files(library.AssetsFolder))
        {
            var kind = library.KindOfFile(file);
            if (kind is null)
            {
                // Only YAML files are reported when no kind reads them; other files, such as a
                // picture's working copy, may lie in the folder unmentioned.
                if (file.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".yml", StringComparison.OrdinalIgnoreCase))
                    Unknown(library, problems, file, "asset files end in " + string.Join(", ", suffixes));
                continue;
            }
            var rel = Path.GetRelativePath(library.AssetsFolder, file).Replace('\\', '/');
            // A fresh list for each file shows whether this load reported anything, which the
            // shared list could not tell.
            var found = new List<ContentProblem>();
            var asset = library.LoadAsset(rel, kind.AssetType, found);
            problems.AddRange(found);
            // A reader may return null without saying why; this keeps such a file from passing
            // unnoticed.
            if (asset is null && found.Count == 0)
                problems.Add(new ContentProblem(library.DisplayPath(file), 0, 0, $"the file does not load as a {kind.AssetType.Name}"));
        }
        // A prefab's problems show once even when several scenes use it.
        return problems.Distinct().ToList();
    }

    /// <summary>
    /// Ordinal sorting keeps the order of problems the same between runs. Only the file's own name
    /// is tested for a leading dot, so files inside a dot folder are still listed.
    /// </summary>
    private static IEnumerable<string> Files(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .OrderBy(f => f, StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    /// <summary>
    /// Notes ending in .md or .txt may lie beside scenes and prefabs without being reported.
    /// </summary>
    private static void Unknown(ContentLibrary library, List<ContentProblem> problems, string file, string rule)
    {
        var name = Path.GetFileName(file);
        if (name.EndsWith(".md", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)) return;
        problems.Add(new ContentProblem(library.DisplayPath(file), 0, 0, $"unknown kind of content file ({rule})"));
    }

    /// <summary>
    /// The text in "what" is either a file path or a label such as "code-built prefab 'Rig'", and
    /// is used only to say where an unexpected exception came from.
    /// </summary>
    private static void Build(World world, ContentLibrary library, List<ContentProblem> problems, string what, Action<SceneBuilder> build)
    {
        var scene = new Scene("(content check)");
        world.BeginBuild();
        try
        {
            build(new SceneBuilder(library, scene));
        }
        catch (ContentException ex) { problems.AddRange(ex.Problems); }
        catch (Exception ex)
        {
            // A label is not an existing file, so it is shown as it stands; a real path is put
            // into the form other problems use.
            var file = File.Exists(what) ? library.DisplayPath(what) : what;
            problems.Add(new ContentProblem(file, 0, 0, $"building failed: {ex.GetType().Name}: {ex.Message}"));
        }
        finally
        {
            // Runs on failure too, so the build is closed before the next one begins. Whatever was
            // made, even half a scene, is then discarded without being awakened; the roots are
            // copied first because discarding may change the scene's list.
            world.EndBuild();
            foreach (var root in scene.GetRootObjects().ToArray()) world.DiscardUnawakened(root);
        }
    }
}

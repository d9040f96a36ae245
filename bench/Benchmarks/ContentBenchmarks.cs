using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;

namespace Benchmarks;

/// <summary>
/// Loading a scene file of 204 objects (transforms, renderers, materials, prefab instances) the way a stage switch does:
/// a single-mode load completed by the next frame, which builds the new scene, unloads the previous copy (its 204
/// objects torn down) and runs the new objects' creation and enable steps.
/// Cold: a new content library for every load, so the scene, prefab and material files are read and parsed each time.
/// Warm: one library kept across loads, so its parsed files and loaded materials are reused.
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    /// <summary>Objects in the scene file: 34 groups, each of three boxes and a two-object prefab instance.</summary>
    public const int Objects = 204;
    private const int Groups = 34;

    private string _root = "";
    private HeadlessHost _host = null!;
    private ContentLibrary _library = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "rilo-bench-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "prefabs"));
        Directory.CreateDirectory(Path.Combine(_root, "assets", "Materials"));
        File.WriteAllText(Path.Combine(_root, "assets", "Materials", "Red.material.yaml"), "shader: Lit\ncolor: \"#E02020\"\n");
        File.WriteAllText(Path.Combine(_root, "prefabs", "Lamp.prefab.yaml"),
            "root:\n  name: Lamp\n  components:\n    - type: MeshFilter\n      fields: { SharedMesh: cylinder }\n" +
            "    - type: MeshRenderer\n      fields: { SharedMaterials: [Materials/Red] }\n" +
            "  children:\n    - name: Bulb\n      position: [0, 1.2, 0]\n      components:\n        - type: SpriteRenderer\n          fields: { Color: \"#FFFFAA\", Size: [0.5, 0.5] }\n");
        var sb = new StringBuilder("objects:\n");
        for (int g = 0; g < Groups; g++)
        {
            sb.Append($"  - name: Group{g}\n    position: [{g}, 0, 0]\n    rotation: [0, {g * 9}, 0]\n" +
                      $"    components:\n      - type: {nameof(CreationProbe)}\n    children:\n");
            for (int i = 0; i < 3; i++)
                sb.Append($"      - name: Box{i}\n        position: [0, {i}, 0]\n        scale: [1, 2, 1]\n        components:\n" +
                          "          - type: MeshFilter\n            fields: { SharedMesh: cube }\n" +
                          "          - type: MeshRenderer\n            fields: { SharedMaterials: [Materials/Red], SortingOrder: 1 }\n");
            sb.Append("      - prefab: Lamp\n        overrides:\n          - path: Bulb\n            components:\n" +
                      "              - type: SpriteRenderer\n                fields: { Color: [1, 0.5, 0.5, 1] }\n");
        }
        File.WriteAllText(Path.Combine(_root, "scenes", "Big.scene.yaml"), sb.ToString());

        _host = new HeadlessHost(new WorldOptions { LogEnabled = false });
        _library = new ContentLibrary(_root);
        // A code-registered scene goes the same way as one from a mounted library; this way each load can be handed
        // the library the benchmark chooses.
        _host.World.Scenes.Register("Big", scene => _library.Build("Big", scene));

        // The loads below must really build the objects and run their creation steps; stop here if they do not.
        for (int i = 0; i < 2; i++)
        {
            int awakened = CreationProbe.Awakened, enabled = CreationProbe.EnableSteps;
            var scene = Load();
            if (scene.GetRootObjects().Count() != Groups || CountObjects(scene) != Objects)
                throw new InvalidOperationException($"the scene has {CountObjects(scene)} objects, expected {Objects}");
            if (CreationProbe.Awakened - awakened != Groups || CreationProbe.EnableSteps - enabled != Groups)
                throw new InvalidOperationException("the creation or enable steps did not run during the load");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>New library per load: read and parse the files, build, set every field, resolve references (material
    /// and prefab loaded again), unload the previous copy, run the creation and enable steps.</summary>
    [Benchmark]
    public Scene LoadCold()
    {
        _library = new ContentLibrary(_root);
        return Load();
    }

    /// <summary>The same library every time: its parsed files and material are reused; everything else as cold.</summary>
    [Benchmark(Baseline = true)]
    public Scene LoadWarm() => Load();

    private Scene Load()
    {
        var op = _host.World.Scenes.LoadScene("Big");
        _host.Step();
        return op.Scene ?? throw new InvalidOperationException(op.Error ?? "the scene did not load");
    }

    private static int CountObjects(Scene scene)
    {
        int n = 0;
        foreach (var root in scene.GetRootObjects()) n += Count(root.Transform);
        return n;

        static int Count(Transform t)
        {
            int c = 1;
            foreach (var child in t.Children) c += Count(child);
            return c;
        }
    }

    /// <summary>Counts creation and enable steps, so the benchmark can prove they ran.</summary>
    public sealed class CreationProbe : Behaviour
    {
        public static int Awakened;
        public static int EnableSteps;

        protected override void Awake() => Awakened++;

        protected override void OnEnable() => EnableSteps++;
    }
}

using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;

namespace Benchmarks;

/// <summary>Building a scene file of 200 objects (transforms, renderers, materials, prefab instances) into a scene.</summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private string _root = "";
    private World _world = null!;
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
        for (int g = 0; g < 34; g++)
        {
            sb.Append($"  - name: Group{g}\n    position: [{g}, 0, 0]\n    rotation: [0, {g * 9}, 0]\n    children:\n");
            for (int i = 0; i < 3; i++)
                sb.Append($"      - name: Box{i}\n        position: [0, {i}, 0]\n        scale: [1, 2, 1]\n        components:\n" +
                          "          - type: MeshFilter\n            fields: { SharedMesh: cube }\n" +
                          "          - type: MeshRenderer\n            fields: { SharedMaterials: [Materials/Red], SortingOrder: 1 }\n");
            sb.Append("      - prefab: Lamp\n        overrides:\n          - path: Bulb\n            components:\n" +
                      "              - type: SpriteRenderer\n                fields: { Color: [1, 0.5, 0.5, 1] }\n");
        }
        File.WriteAllText(Path.Combine(_root, "scenes", "Big.scene.yaml"), sb.ToString());
        _world = new World(new WorldOptions { LogEnabled = false });
        _library = new ContentLibrary(_root);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>204 objects: 34 groups, each of three boxes and a two-object prefab instance with an override.</summary>
    [Benchmark]
    public int Build200ObjectScene()
    {
        var scene = new Scene("Big");
        _world.BeginBuild();
        try { _library.Build("Big", scene); }
        finally { _world.EndBuild(); }
        int count = scene.RootCount;
        foreach (var root in scene.GetRootObjects().ToArray()) _world.DiscardUnawakened(root);
        return count;
    }
}

using System.Numerics;
using Engine;
using LumoLib;

namespace App.Rilo;

/// <summary>Builds the low-poly props of the stages out of the engine's primitives: one flat colour per part, from the
/// game's palette, with materials shared per colour within a world.</summary>
public static class PropKit
{
    public static readonly Color SkyTop = UtilColor.HexColor("#BFE7FF");
    public static readonly Color SkyHorizon = UtilColor.HexColor("#FFF6E0");
    public static readonly Color Grass = UtilColor.HexColor("#9BD27A");
    public static readonly Color Asphalt = UtilColor.HexColor("#5A5F6B");
    public static readonly Color Stripe = UtilColor.HexColor("#F4F4F4");
    public static readonly Color Wall = UtilColor.HexColor("#FFF3D6");
    public static readonly Color CounterWood = UtilColor.HexColor("#D98C4A");
    public static readonly Color Shelf = UtilColor.HexColor("#F2B35B");
    public static readonly Color MicrowaveBody = UtilColor.HexColor("#E8E8EC");
    public static readonly Color MicrowaveDoor = UtilColor.HexColor("#2B2F3A");
    public static readonly Color Display = UtilColor.HexColor("#7CFF9B");
    public static readonly Color Orange = UtilColor.HexColor("#FF8A2B");
    public static readonly Color Blue = UtilColor.HexColor("#3C8DFF");
    public static readonly Color Ink = UtilColor.HexColor("#2B2B33");
    public static readonly Color Gold = UtilColor.HexColor("#FFC83D");
    public static readonly Color Red = UtilColor.HexColor("#FF5A5A");
    public static readonly Color Sidewalk = UtilColor.HexColor("#D9D4CC");
    public static readonly Color Floor = UtilColor.HexColor("#F6EBD9");

    private sealed class MaterialCache : Dictionary<(Color, bool, string), Material> { }

    /// <summary>The shared flat material of <paramref name="color"/> (optionally glowing, or drawn unlit).</summary>
    public static Material Mat(Color color, bool glow = false, string shader = "Lit")
    {
        var cache = World.Current.GetOrCreate(() => new MaterialCache());
        if (cache.TryGetValue((color, glow, shader), out var m)) return m;
        m = new Material(shader) { Color = color, RenderQueueTransparent = color.a < 1f };
        if (glow)
        {
            m.EnableKeyword("_EMISSION");
            m.SetColor("_EmissionColor", (color * 0.6f) with { a = 1f });
        }
        cache[(color, glow, shader)] = m;
        return m;
    }

    /// <summary>An empty child of <paramref name="parent"/> at a local position and rotation.</summary>
    public static SceneObject Group(SceneObject? parent, string name, Vector3 position = default, Vector3 rotation = default)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = rotation;
        return o;
    }

    /// <summary>A primitive mesh ("cube", "sphere", "capsule", "cylinder", "quad", "plane") child in one colour.</summary>
    public static SceneObject Part(SceneObject parent, string name, string mesh, Color color, Vector3 position, Vector3 scale,
        Vector3 rotation = default, bool glow = false)
    {
        var o = Group(parent, name, position, rotation);
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = SharedMesh(mesh);
        o.AddComponent<MeshRenderer>().SharedMaterial = Mat(color, glow);
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Color color, Vector3 position, Vector3 size, Vector3 rotation = default, bool glow = false) =>
        Part(parent, name, "cube", color, position, size, rotation, glow);

    private sealed class MeshCache : Dictionary<string, Mesh> { }

    private static Mesh SharedMesh(string name)
    {
        var cache = World.Current.GetOrCreate(() => new MeshCache());
        if (!cache.TryGetValue(name, out var mesh))
            cache[name] = mesh = name switch
            {
                // the rounded shapes with the characters' facet count: the same look, a third of the vertices
                "sphere" => RiloCharacter.LowPoly(PrimitiveType.Sphere),
                "capsule" => RiloCharacter.LowPoly(PrimitiveType.Capsule),
                "cylinder" => RiloCharacter.LowPoly(PrimitiveType.Cylinder),
                _ => Primitives.Create(name) ?? throw new ArgumentException($"no primitive mesh named '{name}'", nameof(name)),
            };
        return mesh;
    }
}

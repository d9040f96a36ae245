/*
 * Assembles the store from coloured cubes under one new object, so a stage gets the whole set from
 * a single call to Build and handles it through the object returned. Build first fixes the side in
 * _mirror; the private Box then passes each position and tilt through that setting before Part
 * makes the cube. Part and Ball are open to other code too and place things exactly as told,
 * without mirroring. Positions are local to the parent and mark a box's centre, so a box rests on
 * a surface when its y is that surface plus half its height.
 */
using System.Numerics;
using App.Core;
using Engine;
using LumoLib;

namespace App.Rilo;

/// <summary>
/// The convenience store every cash-register stage stands in, built from boxes in the game's palette: a floor, the
/// back wall with shelves of goods and a window on the street, a side wall, and the counter with its register.
/// The counter runs front to back at x = 0; the clerk stands to its right (+x), customers to its left.
/// </summary>
public static class StoreSet
{
    public static readonly Color Wall = UtilColor.HexColor("#FFF3D6");
    public static readonly Color Counter = UtilColor.HexColor("#D98C4A");
    public static readonly Color CounterTop = UtilColor.HexColor("#F1D3A2");
    public static readonly Color Shelf = UtilColor.HexColor("#F2B35B");
    public static readonly Color Floor = UtilColor.HexColor("#E7DCC8");
    /// <summary>
    /// Colours the window pane, the box named "Glass"; the box named "Street" has its own green.
    /// </summary>
    public static readonly Color Street = UtilColor.HexColor("#BFE7FF");
    public static readonly Color Dark = UtilColor.HexColor("#2B2F3A");
    public static readonly Color Display = UtilColor.HexColor("#7CFF9B");

    /// <summary>
    /// Indexed modulo its length, so it must not be empty. The pairing of colours on the shelves
    /// depends on there being six.
    /// </summary>
    private static readonly Color[] Goods =
    [
        UtilColor.HexColor("#FF5A5A"), UtilColor.HexColor("#3C8DFF"), UtilColor.HexColor("#FFC83D"),
        UtilColor.HexColor("#7CCB6B"), UtilColor.HexColor("#FF9EC4"), UtilColor.HexColor("#9C7BE0"),
    ];

    /// <summary>
    /// Mirroring negates x for each box instead of scaling the store by -1: the shelves centred at
    /// x = 1.6 move to -1.6, and sizes stay positive.
    /// </summary>
    public static SceneObject Build(Transform parent, bool mirrored = false)
    {
        _mirror = mirrored ? -1 : 1;
        var store = new SceneObject("Store");
        store.Transform.SetParent(parent, false);
        var t = store.Transform;
        // Centre -0.05 plus half of 0.1 puts the walking surface at y = 0, the level the other
        // heights count from.
        Box(t, "Floor", Floor, new Vector3(0, -0.05f, 1), new Vector3(12, 0.1f, 10));
        // Eleven lines, one unit apart. Their tops reach 0.005, just above the floor, so the two
        // surfaces do not flicker through each other.
        for (int i = -5; i <= 5; i++)
            Box(t, "Floor Line " + i, Color.Lerp(Floor, Dark, 0.08f), new Vector3(i, -0.045f, 1), new Vector3(0.03f, 0.1f, 10));
        Box(t, "Back Wall", Wall, new Vector3(0, 2, 2.6f), new Vector3(12, 4, 0.2f));
        Box(t, "Wall Band", Color.Lerp(Wall, Counter, 0.5f), new Vector3(0, 0.35f, 2.48f), new Vector3(12, 0.7f, 0.05f));
        // the side wall stands on the customers' side only when the view comes from there
        if (!mirrored) Box(t, "Side Wall", Color.Lerp(Wall, Shelf, 0.15f), new Vector3(-3.6f, 2, 0), new Vector3(0.2f, 4, 6));
        // the window on the street, behind the customer
        var window = new SceneObject("Window");
        window.Transform.SetParent(t, false);
        // The back wall's front face is at z = 2.5. Glass, street strip and frame step forward
        // from it by 0.01 each, so each layer shows in front of the last.
        Box(window.Transform, "Glass", Street, new Vector3(-1.7f, 1.75f, 2.49f), new Vector3(2.2f, 1.5f, 0.02f));
        Box(window.Transform, "Street", UtilColor.HexColor("#9BD27A"), new Vector3(-1.7f, 1.12f, 2.48f), new Vector3(2.2f, 0.25f, 0.02f));
        Box(window.Transform, "Frame Top", Color.White, new Vector3(-1.7f, 2.52f, 2.47f), new Vector3(2.3f, 0.06f, 0.05f));
        Box(window.Transform, "Frame Bottom", Color.White, new Vector3(-1.7f, 0.98f, 2.47f), new Vector3(2.3f, 0.06f, 0.05f));
        Box(window.Transform, "Frame Middle", Color.White, new Vector3(-1.7f, 1.75f, 2.47f), new Vector3(0.05f, 1.5f, 0.05f));
        // shelves of goods behind the clerk
        for (int row = 0; row < 3; row++)
        {
            float y = 0.75f + row * 0.55f;
            Box(t, "Shelf " + row, Shelf, new Vector3(1.6f, y, 2.25f), new Vector3(2.4f, 0.06f, 0.5f));
            for (int i = 0; i < 7; i++)
            {
                // With six colours, i * 3 only alternates between two of them: row 0 uses colours
                // 0 and 3, row 1 uses 1 and 4, row 2 uses 2 and 5.
                var c = Goods[(row * 7 + i * 3) % Goods.Length];
                // Heights cycle through 0.22, 0.28 and 0.34, shifted by one per row. The clear gap
                // between shelves is 0.49, so the tallest still fits.
                float h = 0.22f + ((i + row) % 3) * 0.06f;
                // The 0.03 is half the shelf's thickness, so goods stand on its top: row 0, item 1
                // has h = 0.28 and its centre at 0.75 + 0.03 + 0.14 = 0.92.
                Box(t, $"Goods {row}-{i}", c, new Vector3(0.6f + i * 0.33f, y + 0.03f + h / 2, 2.2f), new Vector3(0.24f, h, 0.24f));
            }
        }
        Box(t, "Shelf Back", Color.Lerp(Shelf, Counter, 0.4f), new Vector3(1.6f, 1.3f, 2.47f), new Vector3(2.5f, 1.8f, 0.04f));
        // the counter, its top and the register
        Box(t, "Counter", Counter, new Vector3(0, 0.45f, 0.2f), new Vector3(0.7f, 0.9f, 1.9f));
        Box(t, "Counter Top", CounterTop, new Vector3(0, 0.92f, 0.2f), new Vector3(0.8f, 0.05f, 2.0f));
        // The counter's face is at x = -0.35, so the stripe sticks out by 0.007 on the customers'
        // side.
        Box(t, "Counter Stripe", Color.Lerp(Counter, Dark, 0.2f), new Vector3(-0.352f, 0.6f, 0.2f), new Vector3(0.01f, 0.08f, 1.9f));
        var register = new SceneObject("Register");
        register.Transform.SetParent(t, false);
        // Needs M here because it does not go through Box. The children are mirrored within the
        // register, so both offsets flip together.
        register.Transform.LocalPosition = M(new Vector3(0.05f, 0.95f, 0.7f));
        Box(register.Transform, "Base", UtilColor.HexColor("#E8E8EC"), new Vector3(0, 0.08f, 0), new Vector3(0.42f, 0.16f, 0.36f));
        Box(register.Transform, "Drawer", UtilColor.HexColor("#C9CBD3"), new Vector3(-0.21f, 0.06f, 0), new Vector3(0.02f, 0.08f, 0.3f));
        Box(register.Transform, "Screen", Dark, new Vector3(0.05f, 0.3f, 0), new Vector3(0.05f, 0.2f, 0.3f), new Vector3(0, 0, -15));
        Box(register.Transform, "Display", Display, new Vector3(0.02f, 0.3f, 0), new Vector3(0.01f, 0.15f, 0.24f), new Vector3(0, 0, -15));
        Box(register.Transform, "Keys", UtilColor.HexColor("#3C8DFF"), new Vector3(-0.08f, 0.17f, 0), new Vector3(0.18f, 0.02f, 0.26f));
        // a ceiling lamp strip
        Box(t, "Lamp", Color.White, new Vector3(0, 3.6f, 1), new Vector3(4, 0.05f, 0.3f));
        _mirror = 1;
        return store;
    }

    /// <summary>
    /// Kept per thread, so stores built on different threads cannot change each other's side. A
    /// thread that has not built yet reads 0, which counts as unmirrored because the tests look for
    /// a value below zero.
    /// </summary>
    [ThreadStatic] private static float _mirror;

    private static Vector3 M(Vector3 p) => _mirror < 0 ? new Vector3(-p.X, p.Y, p.Z) : p;

    /// <summary>
    /// A reflection in x keeps the turn about x and reverses those about y and z, so the register
    /// screen's tilt of -15 becomes 15. A null euler stays null.
    /// </summary>
    private static SceneObject Box(Transform parent, string name, Color color, Vector3 pos, Vector3 scale, Vector3? euler = null) =>
        Part(parent, name, color, M(pos), scale, euler is { } e && _mirror < 0 ? new Vector3(e.X, -e.Y, -e.Z) : euler);

    /// <summary>
    /// Parents first without keeping the world pose, then sets position, scale and angles, so all
    /// three are relative to the parent.
    /// </summary>
    public static SceneObject Part(Transform parent, string name, Color color, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        var o = MeshPrimitives.CreatePrimitive(PrimitiveType.Cube, RiloCharacter.MaterialOf(color));
        o.Name = name;
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }

    public static SceneObject Ball(Transform parent, string name, Color color, Vector3 pos, Vector3 scale, PrimitiveType type = PrimitiveType.Sphere, Vector3? euler = null)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = RiloCharacter.LowPoly(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = RiloCharacter.MaterialOf(color);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }
}

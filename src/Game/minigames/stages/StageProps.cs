/*
 * Assembles small props out of coloured primitives, one builder method per prefab, each making a
 * fresh root object and hanging its shapes on it through StoreSet.Ball; Rain is the exception and
 * configures a particle system instead. Sizes are plain numbers with no shared constants, so parts
 * that touch must be moved together. Bottles, coins, leaves and the bento rest at y = 0, whereas
 * the basket, map, baby, cloud and others are centred on the origin or offset from it, so check a
 * prop's lowest point before placing it. Cubes and spheres are one unit high before scaling,
 * cylinders and capsules two.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using LumoLib;
using static App.Rilo.StoreSet;

namespace App.Rilo;

/// <summary>Goods and props of the cash-register stages, built from rounded shapes; each is a prefab ("Prop_…"),
/// standing on its origin.</summary>
public static class StageProps
{
    /// <summary>
    /// Shortens the many colour literals below.
    /// </summary>
    private static Color Hex(string h) => UtilColor.HexColor(h);

    /// <summary>
    /// The name passed in repeats the one in the ContentPrefab attribute by hand; nothing links the
    /// two, so change both together.
    /// </summary>
    private static SceneObject Root(string name) => new(name);

    /// <summary>
    /// The cylinder's Y scale is half its height, so the bottle centred at 0.16 with scale 0.16
    /// runs from 0 to 0.32, where the shoulder takes over. The neck then spans 0.35 to 0.49 and the
    /// cap ends at 0.52.
    /// </summary>
    [ContentPrefab("Prop_Sake")]
    public static SceneObject Sake()
    {
        var r = Root("Prop_Sake");
        Ball(r.Transform, "Bottle", Hex("#6B3E1E"), new Vector3(0, 0.16f, 0), new Vector3(0.14f, 0.16f, 0.14f), PrimitiveType.Cylinder);
        Ball(r.Transform, "Shoulder", Hex("#6B3E1E"), new Vector3(0, 0.33f, 0), new Vector3(0.14f, 0.08f, 0.14f));
        Ball(r.Transform, "Neck", Hex("#6B3E1E"), new Vector3(0, 0.42f, 0), new Vector3(0.05f, 0.07f, 0.05f), PrimitiveType.Cylinder);
        Ball(r.Transform, "Cap", Hex("#FFC83D"), new Vector3(0, 0.5f, 0), new Vector3(0.06f, 0.02f, 0.06f), PrimitiveType.Cylinder);
        // Slightly wider than the bottle (0.145 against 0.14), so it shows as a band around the
        // glass instead of being buried in it.
        Ball(r.Transform, "Label", Hex("#FFFDF5"), new Vector3(0, 0.16f, 0), new Vector3(0.145f, 0.07f, 0.145f), PrimitiveType.Cylinder);
        // Sits on the −Z side, the side the stage cameras look from, and pokes just past the
        // label's surface.
        Ball(r.Transform, "Label Mark", Hex("#FF5A5A"), new Vector3(0, 0.16f, -0.07f), new Vector3(0.06f, 0.06f, 0.01f));
        return r;
    }

    /// <summary>
    /// Stacked like the sake bottle: the body runs from 0 to 0.30, and the shoulder is centred on
    /// its top edge to round it off.
    /// </summary>
    [ContentPrefab("Prop_Water")]
    public static SceneObject Water()
    {
        var r = Root("Prop_Water");
        var blue = new Color(0.55f, 0.8f, 1f, 1f);
        Ball(r.Transform, "Bottle", blue, new Vector3(0, 0.15f, 0), new Vector3(0.12f, 0.15f, 0.12f), PrimitiveType.Cylinder);
        Ball(r.Transform, "Shoulder", blue, new Vector3(0, 0.3f, 0), new Vector3(0.12f, 0.06f, 0.12f));
        Ball(r.Transform, "Cap", Hex("#3C8DFF"), new Vector3(0, 0.35f, 0), new Vector3(0.05f, 0.025f, 0.05f), PrimitiveType.Cylinder);
        // A little wider than the body, for the same reason as the sake label.
        Ball(r.Transform, "Label", Hex("#3C8DFF"), new Vector3(0, 0.15f, 0), new Vector3(0.125f, 0.04f, 0.125f), PrimitiveType.Cylinder);
        return r;
    }

    [ContentPrefab("Prop_Leaves")]
    public static SceneObject Leaves()
    {
        var r = Root("Prop_Leaves");
        Color[] c = [Hex("#5FAF66"), Hex("#7CCB6B"), Hex("#4C9A52")];
        for (int i = 0; i < 5; i++)
        {
            // Five steps of 72 degrees close the circle. Leaf 1, for example, is at x = cos 72° ×
            // 0.09 ≈ 0.028 and z = sin 72° × 0.07 ≈ 0.067, turned to 92 degrees.
            float a = i * 72;
            // Each leaf lies 0.004 higher than the one before, so overlapping leaves do not share
            // a plane and flicker.
            var pos = new Vector3(MathF.Cos(a * MathF.PI / 180) * 0.09f, 0.01f + i * 0.004f, MathF.Sin(a * MathF.PI / 180) * 0.07f);
            // The colours repeat after three, giving 0, 1, 2, 0, 1. Sphere has to be named because
            // the rotation is the argument after it.
            Ball(r.Transform, "Leaf " + i, c[i % 3], pos, new Vector3(0.07f, 0.012f, 0.15f), PrimitiveType.Sphere, new Vector3(0, a + 20, 0));
            // Raised by 0.006, half the leaf's thickness, so the vein lies along the top; it must
            // keep the leaf's rotation to stay aligned.
            Ball(r.Transform, "Vein " + i, Hex("#2F6B34"), pos + new Vector3(0, 0.006f, 0), new Vector3(0.008f, 0.006f, 0.12f), PrimitiveType.Cube, new Vector3(0, a + 20, 0));
        }
        return r;
    }

    [ContentPrefab("Prop_Coins")]
    public static SceneObject Coins()
    {
        var r = Root("Prop_Coins");
        // The remainder picks the column and the integer division picks the row, which is also a
        // step up and back. Coin 3 lands at x = 0.08, y = 0.03, z = 0.05. A coin is 0.016 thick,
        // so the 0.02 step keeps the rows apart.
        for (int i = 0; i < 4; i++)
            Ball(r.Transform, "Coin " + i, Hex("#FFC83D"), new Vector3((i % 2) * 0.08f, 0.01f + (i / 2) * 0.02f, (i / 2) * 0.05f), new Vector3(0.07f, 0.008f, 0.07f), PrimitiveType.Cylinder);
        return r;
    }

    [ContentPrefab("Prop_Tail")]
    public static SceneObject Tail()
    {
        var r = Root("Prop_Tail");
        // Tilted by −40 degrees about X, this half-length of 0.17 ends near y = 0.13, z = −0.11,
        // which is where the tip below is placed. Changing the tilt or length means moving the tip
        // too.
        Ball(r.Transform, "Tail", Hex("#9C6B3F"), new Vector3(0, 0, 0), new Vector3(0.18f, 0.34f, 0.18f), PrimitiveType.Sphere, new Vector3(-40, 0, 0));
        Ball(r.Transform, "Tip", Hex("#3A2A22"), new Vector3(0, 0.13f, -0.12f), new Vector3(0.12f, 0.14f, 0.12f));
        return r;
    }

    /// <summary>Round animal ears, placed on a head (origin at the neck).</summary>
    [ContentPrefab("Prop_Ears")]
    public static SceneObject Ears()
    {
        // The inner ears are set 0.04 further towards +Z than the outer ones, so they show only
        // from the front of a head that faces +Z.
        var r = Root("Prop_Ears");
        foreach (var x in new[] { -0.2f, 0.2f })
        {
            Ball(r.Transform, x < 0 ? "Ear L" : "Ear R", Hex("#9C6B3F"), new Vector3(x, 0.58f, -0.02f), new Vector3(0.14f, 0.16f, 0.08f));
            Ball(r.Transform, x < 0 ? "Inner L" : "Inner R", Hex("#3A2A22"), new Vector3(x, 0.58f, 0.02f), new Vector3(0.07f, 0.09f, 0.04f));
        }
        return r;
    }

    [ContentPrefab("Prop_Umbrella")]
    public static SceneObject Umbrella()
    {
        // Lies along X: the 90 degree roll turns the upright capsule and cylinder on their sides.
        // The canopy reaches x = −0.24 and the handle begins at −0.22, so the two overlap slightly
        // and look joined.
        var r = Root("Prop_Umbrella");
        Ball(r.Transform, "Canopy", Hex("#3C8DFF"), new Vector3(0, 0.04f, 0), new Vector3(0.09f, 0.24f, 0.09f), PrimitiveType.Capsule, new Vector3(0, 0, 90));
        // Not rolled like its neighbours, so its thin side is already X, across the canopy.
        Ball(r.Transform, "Band", Hex("#FFFFFF"), new Vector3(0.05f, 0.04f, 0), new Vector3(0.02f, 0.1f, 0.1f), PrimitiveType.Cube);
        Ball(r.Transform, "Handle", Hex("#6B3E1E"), new Vector3(-0.32f, 0.04f, 0), new Vector3(0.04f, 0.1f, 0.04f), PrimitiveType.Cylinder, new Vector3(0, 0, 90));
        return r;
    }

    [ContentPrefab("Prop_OpenUmbrella")]
    public static SceneObject OpenUmbrella()
    {
        var r = Root("Prop_OpenUmbrella");
        Ball(r.Transform, "Canopy", Hex("#3C8DFF"), new Vector3(0, 0.55f, 0), new Vector3(0.95f, 0.32f, 0.95f));
        Ball(r.Transform, "Rim", Hex("#2A6FD6"), new Vector3(0, 0.5f, 0), new Vector3(0.96f, 0.05f, 0.96f), PrimitiveType.Cylinder);
        // Runs from −0.05 to 0.55, so its top ends inside the canopy and the origin is near the
        // grip.
        Ball(r.Transform, "Shaft", Hex("#6B3E1E"), new Vector3(0, 0.25f, 0), new Vector3(0.03f, 0.3f, 0.03f), PrimitiveType.Cylinder);
        return r;
    }

    [ContentPrefab("Prop_Bento")]
    public static SceneObject Bento()
    {
        // Built in layers from the bottom up. The box fills 0 to 0.06, the rice starts at 0.055 so
        // that it sinks in without a gap, and the lid hovers at about 0.1 above all the food.
        var r = Root("Prop_Bento");
        Ball(r.Transform, "Box", Hex("#2B2F3A"), new Vector3(0, 0.03f, 0), new Vector3(0.3f, 0.06f, 0.22f), PrimitiveType.Cube);
        Ball(r.Transform, "Rice", Hex("#FFFFFF"), new Vector3(-0.07f, 0.065f, 0), new Vector3(0.13f, 0.02f, 0.18f), PrimitiveType.Cube);
        Ball(r.Transform, "Plum", Hex("#D94A3A"), new Vector3(-0.07f, 0.08f, 0), new Vector3(0.04f));
        Ball(r.Transform, "Egg", Hex("#FFD447"), new Vector3(0.07f, 0.075f, 0.05f), new Vector3(0.1f, 0.03f, 0.06f), PrimitiveType.Cube);
        Ball(r.Transform, "Greens", Hex("#5FAF66"), new Vector3(0.07f, 0.075f, -0.05f), new Vector3(0.09f, 0.035f, 0.06f));
        Ball(r.Transform, "Lid", new Color(1, 1, 1, 1), new Vector3(0, 0.1f, 0), new Vector3(0.31f, 0.005f, 0.23f), PrimitiveType.Cube);
        // Its underside at 0.102 dips just into the lid, whose top is at 0.1025, so it looks stuck
        // on. Move it whenever the lid moves.
        Ball(r.Transform, "Date Sticker", Hex("#FF5A5A"), new Vector3(0.08f, 0.104f, -0.06f), new Vector3(0.12f, 0.004f, 0.07f), PrimitiveType.Cube);
        return r;
    }

    [ContentPrefab("Prop_Rain")]
    public static SceneObject Rain()
    {
        var r = Root("Prop_Rain");
        var ps = r.AddComponent<ParticleSystem>();
        // Turns the emitter to point down, the opposite of the confetti. The rotation is on the
        // root itself, so placing the prop with another rotation changes the direction of the
        // rain.
        r.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        ps.PlayOnAwake = true;
        ps.Loop = true;
        ps.RateOverTime = 160;
        // Together with the speed this sets the length of the fall: 0.3 s at 4.5 to 5.5 covers
        // about 1.35 to 1.65 units. At 160 per second, around 48 drops are in the air.
        ps.StartLifetime = 0.3f;
        ps.StartSpeed = 4.5f;
        ps.StartSpeedMax = 5.5f;
        ps.StartSize = 0.07f;
        ps.ShapeAngle = 3;
        ps.ShapeRadius = 0.9f;
        ps.StartColor = new Color(0.35f, 0.55f, 0.85f, 0.9f);
        ps.RoundParticles = false;
        return r;
    }

    [ContentPrefab("Prop_Cloud")]
    public static SceneObject Cloud()
    {
        // Three overlapping puffs, flattened to 0.1 in depth and about 1.2 wide overall, meant to
        // be seen along Z.
        var r = Root("Prop_Cloud");
        var grey = Hex("#8E96A8");
        Ball(r.Transform, "Puff 0", grey, new Vector3(0, 0, 0), new Vector3(0.7f, 0.35f, 0.1f));
        Ball(r.Transform, "Puff 1", grey, new Vector3(-0.35f, -0.05f, 0), new Vector3(0.5f, 0.28f, 0.1f));
        Ball(r.Transform, "Puff 2", grey, new Vector3(0.38f, -0.04f, 0), new Vector3(0.5f, 0.3f, 0.1f));
        return r;
    }

    [ContentPrefab("Prop_Sweat")]
    public static SceneObject Sweat()
    {
        // The drops surround an empty middle, with nothing at the origin, so the prop only makes
        // sense around a head, much as the ears do.
        var r = Root("Prop_Sweat");
        var blue = new Color(0.55f, 0.8f, 1f, 1f);
        Ball(r.Transform, "Drop 0", blue, new Vector3(-0.36f, 0.42f, 0.05f), new Vector3(0.06f, 0.09f, 0.05f));
        Ball(r.Transform, "Drop 1", blue, new Vector3(0.37f, 0.36f, 0.08f), new Vector3(0.05f, 0.08f, 0.05f));
        Ball(r.Transform, "Drop 2", blue, new Vector3(0.3f, 0.55f, 0.05f), new Vector3(0.045f, 0.07f, 0.04f));
        return r;
    }

    [ContentPrefab("Prop_IceCream")]
    public static SceneObject IceCream()
    {
        // Centred on the cone, which extends 0.13 below the origin, so it suits being held rather
        // than stood on a surface.
        var r = Root("Prop_IceCream");
        Ball(r.Transform, "Cone", Hex("#E0A55A"), new Vector3(0, 0, 0), new Vector3(0.09f, 0.13f, 0.09f), PrimitiveType.Cylinder);
        Ball(r.Transform, "Scoop", Hex("#FF9EC4"), new Vector3(0, 0.15f, 0), new Vector3(0.15f, 0.13f, 0.15f));
        Ball(r.Transform, "Drip 0", Hex("#FF9EC4"), new Vector3(0.06f, 0.06f, 0.04f), new Vector3(0.04f, 0.09f, 0.04f));
        Ball(r.Transform, "Drip 1", Hex("#FF9EC4"), new Vector3(-0.05f, 0.03f, -0.04f), new Vector3(0.035f, 0.1f, 0.035f));
        // Lies 0.85 below the origin and moves with the prop, so it meets the floor only when the
        // ice cream is held at about that height.
        Ball(r.Transform, "Puddle", Hex("#FF9EC4"), new Vector3(0.02f, -0.85f, 0.1f), new Vector3(0.3f, 0.01f, 0.22f));
        return r;
    }

    [ContentPrefab("Prop_Baby")]
    public static SceneObject Baby()
    {
        var r = Root("Prop_Baby");
        // The capsule is rolled to lie along X, with the head at its +X end; the mouth and tears
        // are on the +Z side, so that is the way the face looks.
        Ball(r.Transform, "Wrap", Hex("#FFF6E0"), new Vector3(0, 0, 0), new Vector3(0.26f, 0.2f, 0.22f), PrimitiveType.Capsule, new Vector3(0, 0, 90));
        Ball(r.Transform, "Head", Hex("#FFE0C7"), new Vector3(0.22f, 0.06f, 0), new Vector3(0.2f));
        Ball(r.Transform, "Mouth", Hex("#B5444E"), new Vector3(0.27f, 0.03f, 0.09f), new Vector3(0.06f, 0.06f, 0.03f));
        Ball(r.Transform, "Tear L", new Color(0.55f, 0.8f, 1f, 1f), new Vector3(0.2f, 0.09f, 0.1f), new Vector3(0.03f, 0.05f, 0.02f));
        Ball(r.Transform, "Tear R", new Color(0.55f, 0.8f, 1f, 1f), new Vector3(0.3f, 0.09f, 0.09f), new Vector3(0.03f, 0.05f, 0.02f));
        return r;
    }

    [ContentPrefab("Prop_Map")]
    public static SceneObject Map()
    {
        var r = Root("Prop_Map");
        Ball(r.Transform, "Sheet", Hex("#FFFDF5"), new Vector3(0, 0, 0), new Vector3(0.34f, 0.26f, 0.01f), PrimitiveType.Cube);
        // The road and pin stand out from the −Z face of the sheet, making that the readable side.
        // The road's offset of 0.007 clears the sheet's half-thickness of 0.005.
        Ball(r.Transform, "Road", Hex("#5A5F6B"), new Vector3(0, 0, -0.007f), new Vector3(0.3f, 0.03f, 0.005f), PrimitiveType.Cube, new Vector3(0, 0, 20));
        Ball(r.Transform, "Pin", Hex("#FF5A5A"), new Vector3(0.08f, 0.06f, -0.01f), new Vector3(0.05f));
        return r;
    }

    [ContentPrefab("Prop_Basket")]
    public static SceneObject Basket()
    {
        var r = Root("Prop_Basket");
        // Centred on the origin, so it must be placed 0.09 above a surface to rest on it.
        Ball(r.Transform, "Basket", Hex("#FF5A5A"), new Vector3(0, 0, 0), new Vector3(0.32f, 0.18f, 0.22f), PrimitiveType.Cube);
        Ball(r.Transform, "Item 0", Hex("#FFC83D"), new Vector3(-0.07f, 0.12f, 0), new Vector3(0.1f, 0.12f, 0.1f), PrimitiveType.Cube);
        // As a cylinder its 0.14 counts as half the height, so it reaches 0.26, while the cube
        // beside it, scaled 0.12, stops at 0.18.
        Ball(r.Transform, "Item 1", Hex("#7CCB6B"), new Vector3(0.07f, 0.12f, 0.02f), new Vector3(0.09f, 0.14f, 0.09f), PrimitiveType.Cylinder);
        Ball(r.Transform, "Handle", Hex("#C43E3E"), new Vector3(0, 0.2f, 0), new Vector3(0.3f, 0.02f, 0.02f), PrimitiveType.Cube);
        return r;
    }

    [ContentPrefab("Prop_HiddenGoods")]
    public static SceneObject HiddenGoods()
    {
        // Both goods extend above and below the origin, so the prop is to be attached to something
        // rather than set down.
        var r = Root("Prop_HiddenGoods");
        Ball(r.Transform, "Snack", Hex("#FF8A2B"), new Vector3(0, 0, 0), new Vector3(0.16f, 0.22f, 0.06f), PrimitiveType.Cube, new Vector3(0, 0, 15));
        Ball(r.Transform, "Can", Hex("#3C8DFF"), new Vector3(0.1f, -0.05f, 0.04f), new Vector3(0.07f, 0.08f, 0.07f), PrimitiveType.Cylinder);
        return r;
    }

    [ContentPrefab("Prop_QueueLine")]
    public static SceneObject QueueLine()
    {
        var r = Root("Prop_QueueLine");
        Ball(r.Transform, "Line", Hex("#FFC83D"), new Vector3(0, 0.005f, 0), new Vector3(0.7f, 0.01f, 0.08f), PrimitiveType.Cube);
        // The foot marks go back along −Z from the line at z = −0.5, −1.3 and −2.1, one place in
        // the queue every 0.8 units. Centred at 0.005 and 0.01 thick, they lie exactly on the
        // floor.
        for (int i = 0; i < 3; i++)
            Ball(r.Transform, "Foot " + i, Hex("#FFC83D"), new Vector3(0, 0.005f, -0.5f - i * 0.8f), new Vector3(0.35f, 0.01f, 0.18f), PrimitiveType.Cube);
        return r;
    }
}

using App.Core;
using System.Numerics;
using Engine;
using Engine.Content;
using LumoLib;
using static App.Rilo.PropKit;

namespace App.Rilo.Microwave;

/// <summary>
/// The props of the microwave stages, built in code and registered as prefabs: the convenience store with its counter
/// and shelves, the microwave, the road with its crossing, the car, the banana, the road block and the food items.
/// Stage scenes place and configure them; the moving parts' physics (tags, colliders, bodies) comes with the prefab.
/// Units are metres; +z is away from the camera, the store's door faces +z and opens onto the road.
/// </summary>
public static class MWProps
{
    public const string Store = "MW_Store";
    public const string Microwave = "MW_Microwave";
    public const string Road = "MW_Road";
    public const string Car = "MW_Car";
    public const string Banana = "MW_Banana";
    public const string RoadBlock = "MW_RoadBlock";
    public const string Bento = "MW_Food_Bento";
    public const string Egg = "MW_Food_Egg";
    public const string IceCream = "MW_Food_IceCream";
    public const string Coffee = "MW_Food_Coffee";
    public const string Onigiri = "MW_Food_Onigiri";
    public const string TrafficLight = "MW_TrafficLight";

    /// <summary>The shop: a tiled floor from z −5 to 1.5 and x −3.5 to 3.5, the left wall with shelves, the right wall
    /// with a drinks cooler, the counter along x −1.8 (its top at y 1), the low glass front at z 1.5 with the door
    /// between x −1.4 and 0.2, the striped sign on it either side of the door. The near side is open, so the camera looks in.</summary>
    [ContentPrefab(Store)]
    public static SceneObject BuildStore()
    {
        var root = new SceneObject(Store);
        Box(root, "Floor", Floor, new Vector3(0, -0.05f, -1.0f), new Vector3(7, 0.1f, 5f));
        for (int i = 0; i < 6; i++)
            Box(root, "FloorLine" + i, UtilColor.HexColor("#EADBC4"), new Vector3(-3 + i * 1.2f, 0.002f, -1.0f), new Vector3(0.04f, 0.01f, 5f));

        Box(root, "WallLeft", Wall, new Vector3(-3.55f, 1.1f, -1.0f), new Vector3(0.1f, 2.2f, 5f));
        Box(root, "WallRight", Wall, new Vector3(3.55f, 1.1f, -1.0f), new Vector3(0.1f, 2.2f, 5f));
        Box(root, "Kerb", UtilColor.HexColor("#E9DCC0"), new Vector3(0, 0.1f, -3.5f), new Vector3(7.2f, 0.2f, 0.12f));

        // A low glass front with the door gap, cut away like the near side so the camera behind the counter sees
        // the road over it: sills, a band of glass and, on either side of the door, the chain's three stripes.
        var front = Group(root, "Front", new Vector3(0, 0, 1.5f));
        Box(front, "SillLeft", Wall, new Vector3(-2.45f, 0.25f, 0), new Vector3(2.1f, 0.5f, 0.15f));
        Box(front, "SillRight", Wall, new Vector3(1.85f, 0.25f, 0), new Vector3(3.3f, 0.5f, 0.15f));
        Box(front, "GlassLeft", new Color(0.75f, 0.9f, 1f, 0.28f), new Vector3(-2.45f, 0.8f, 0), new Vector3(2.1f, 0.6f, 0.05f));
        Box(front, "GlassRight", new Color(0.75f, 0.9f, 1f, 0.28f), new Vector3(1.85f, 0.8f, 0), new Vector3(3.3f, 0.6f, 0.05f));
        foreach (var (x, n) in new[] { (-3.5f, "PostA"), (-1.4f, "PostB"), (0.2f, "PostC"), (3.5f, "PostD") })
            Box(front, n, UtilColor.HexColor("#C9C2B5"), new Vector3(x, 0.72f, 0), new Vector3(0.14f, 1.44f, 0.18f));
        Box(front, "Mat", UtilColor.HexColor("#7A8290"), new Vector3(-0.6f, 0.01f, -0.5f), new Vector3(1.4f, 0.02f, 0.8f));
        foreach (var (x, w, side) in new[] { (-2.45f, 2.24f, "Left"), (1.85f, 3.44f, "Right") })
        {
            Box(front, "SignWhite" + side, Color.White, new Vector3(x, 1.26f, 0), new Vector3(w, 0.36f, 0.2f));
            Box(front, "SignOrange" + side, Orange, new Vector3(x, 1.37f, -0.01f), new Vector3(w + 0.02f, 0.08f, 0.22f));
            Box(front, "SignGreen" + side, UtilColor.HexColor("#4CB56A"), new Vector3(x, 1.26f, -0.01f), new Vector3(w + 0.02f, 0.08f, 0.22f));
            Box(front, "SignBlue" + side, Blue, new Vector3(x, 1.15f, -0.01f), new Vector3(w + 0.02f, 0.08f, 0.22f));
        }

        // The counter along the left, the clerk's side behind it.
        var counter = Group(root, "Counter", new Vector3(-1.8f, 0, -0.7f));
        Box(counter, "Body", CounterWood, new Vector3(0, 0.47f, 0), new Vector3(0.9f, 0.94f, 2.2f));
        Box(counter, "Top", UtilColor.HexColor("#F7E7CF"), new Vector3(0, 0.97f, 0), new Vector3(1.0f, 0.06f, 2.3f));
        Box(counter, "Kick", UtilColor.HexColor("#B8703A"), new Vector3(0.42f, 0.06f, 0), new Vector3(0.1f, 0.12f, 2.2f));
        var register = Group(counter, "Register", new Vector3(-0.05f, 1.0f, -0.75f), new Vector3(0, -90, 0));
        Box(register, "Base", Ink, new Vector3(0, 0.08f, 0), new Vector3(0.45f, 0.16f, 0.35f));
        Box(register, "Screen", UtilColor.HexColor("#3F4656"), new Vector3(0, 0.32f, -0.05f), new Vector3(0.4f, 0.28f, 0.05f), new Vector3(-15, 0, 0));
        Box(register, "ScreenFace", UtilColor.HexColor("#9EE6FF"), new Vector3(0, 0.32f, -0.08f), new Vector3(0.34f, 0.22f, 0.02f), new Vector3(-15, 0, 0), glow: true);

        // Shelves on the left wall, behind the clerk.
        var shelves = Group(root, "Shelves", new Vector3(-3.2f, 0, -0.8f));
        Box(shelves, "Back", Shelf, new Vector3(0, 1.1f, 0), new Vector3(0.5f, 2.2f, 3.6f));
        var goods = new[] { Red, Blue, Gold, UtilColor.HexColor("#4CB56A"), Orange, UtilColor.HexColor("#C77DFF") };
        for (int row = 0; row < 3; row++)
        {
            Box(shelves, "Board" + row, UtilColor.HexColor("#E39E45"), new Vector3(0.3f, 0.5f + row * 0.6f, 0), new Vector3(0.2f, 0.05f, 3.6f));
            for (int k = 0; k < 7; k++)
                Box(shelves, $"Goods{row}_{k}", goods[(row * 3 + k) % goods.Length],
                    new Vector3(0.3f, 0.68f + row * 0.6f, -1.5f + k * 0.5f), new Vector3(0.22f, 0.3f, 0.32f));
        }

        // A drinks cooler and a magazine rack on the right wall.
        var cooler = Group(root, "Cooler", new Vector3(3.15f, 0, -2.0f));
        Box(cooler, "Body", UtilColor.HexColor("#D6DCE4"), new Vector3(0, 1.1f, 0), new Vector3(0.7f, 2.2f, 2.4f));
        Box(cooler, "Glass", new Color(0.7f, 0.9f, 1f, 0.55f), new Vector3(-0.36f, 1.15f, 0), new Vector3(0.03f, 1.8f, 2.2f), glow: true);
        for (int row = 0; row < 4; row++)
            for (int k = 0; k < 6; k++)
                Part(cooler, $"Bottle{row}_{k}", "cylinder", goods[(row + k) % goods.Length],
                    new Vector3(-0.1f, 0.45f + row * 0.45f, -0.9f + k * 0.36f), new Vector3(0.16f, 0.16f, 0.16f));
        var rack = Group(root, "Rack", new Vector3(3.2f, 0, 0.3f));
        Box(rack, "Body", Shelf, new Vector3(0, 0.55f, 0), new Vector3(0.5f, 1.1f, 1.6f));
        for (int k = 0; k < 4; k++)
            Box(rack, "Magazine" + k, goods[k + 1], new Vector3(-0.2f, 1.0f, -0.55f + k * 0.37f), new Vector3(0.05f, 0.4f, 0.3f), new Vector3(0, 0, -12));
        return root;
    }

    /// <summary>A microwave oven for the counter: a light grey body, the dark door with its handle facing +x, the
    /// green display and two buttons. <see cref="MWMicrowave"/> lights it up while it warms.</summary>
    [ContentPrefab(Microwave)]
    public static SceneObject BuildMicrowave()
    {
        var root = new SceneObject(Microwave);
        root.Transform.LocalScale = new Vector3(1.15f);
        Box(root, "Body", MicrowaveBody, new Vector3(0, 0.3f, 0), new Vector3(0.62f, 0.6f, 0.95f));
        Box(root, "Feet", UtilColor.HexColor("#9A9AA4"), new Vector3(0, 0.01f, 0), new Vector3(0.55f, 0.02f, 0.85f));
        var door = Box(root, "Door", MicrowaveDoor, new Vector3(0.315f, 0.3f, -0.1f), new Vector3(0.02f, 0.48f, 0.62f));
        var light = Box(root, "InnerLight", UtilColor.HexColor("#FFE9A8"), new Vector3(0.318f, 0.3f, -0.1f), new Vector3(0.02f, 0.36f, 0.48f), glow: true);
        light.SetActive(false);
        Box(root, "Handle", UtilColor.HexColor("#B7B7C2"), new Vector3(0.34f, 0.3f, 0.24f), new Vector3(0.04f, 0.4f, 0.04f));
        Box(root, "Panel", UtilColor.HexColor("#D4D4DA"), new Vector3(0.313f, 0.3f, 0.35f), new Vector3(0.02f, 0.5f, 0.2f));
        Box(root, "Display", Display, new Vector3(0.326f, 0.47f, 0.35f), new Vector3(0.01f, 0.08f, 0.16f), glow: true);
        Part(root, "ButtonA", "cylinder", Ink, new Vector3(0.33f, 0.32f, 0.35f), new Vector3(0.07f, 0.01f, 0.07f), new Vector3(0, 0, 90));
        Part(root, "ButtonB", "cylinder", Orange, new Vector3(0.33f, 0.2f, 0.35f), new Vector3(0.07f, 0.01f, 0.07f), new Vector3(0, 0, 90));
        var burst = MWEffects.Burst(root, "Burst", UtilColor.HexColor("#FFE27A"), 140, 8f, 0.32f, lifetime: 0.9f, gravity: 1f);
        burst.Transform.LocalPosition = new Vector3(0.35f, 0.3f, -0.1f);
        burst.StartColorPalette = new[] { UtilColor.HexColor("#FFE27A"), Color.White, UtilColor.HexColor("#FFB347") };
        var smoke = MWEffects.Burst(root, "Smoke", new Color(0.35f, 0.35f, 0.38f, 0.8f), 40, 1.8f, 0.9f, lifetime: 2.2f, gravity: -0.15f);
        smoke.Transform.LocalPosition = new Vector3(0.3f, 0.4f, -0.1f);
        root.AddComponent<MWMicrowave>().Wire(door.Transform, light, burst, smoke);
        return root;
    }

    /// <summary>A straight two-lane road along local x, 5 m wide (z −2.5 to 2.5), with the dashed centre line, kerbs,
    /// sidewalks on both sides and a zebra crossing at x 0; grass, trees and houses beyond. 60 m long.</summary>
    [ContentPrefab(Road)]
    public static SceneObject BuildRoad()
    {
        var root = new SceneObject(Road);
        // the ground everything falls onto: one static box whose top is the road's surface
        var ground = root.AddComponent<BoxCollider>();
        ground.Center = new Vector3(0, -0.5f, 4);
        ground.Size = new Vector3(80, 1, 44);
        Box(root, "Grass", Grass, new Vector3(0, -0.12f, 6), new Vector3(80, 0.1f, 40));
        Box(root, "Asphalt", Asphalt, new Vector3(0, -0.04f, 0), new Vector3(60, 0.08f, 5));
        for (int i = -14; i <= 14; i++)
        {
            if (i is >= -1 and <= 1) continue;   // the crossing
            Box(root, "Dash" + i, Stripe, new Vector3(i * 2f, 0.005f, 0), new Vector3(1.1f, 0.01f, 0.14f));
        }
        Box(root, "EdgeNear", Stripe, new Vector3(0, 0.005f, -2.3f), new Vector3(60, 0.01f, 0.1f));
        Box(root, "EdgeFar", Stripe, new Vector3(0, 0.005f, 2.3f), new Vector3(60, 0.01f, 0.1f));
        for (int k = 0; k < 6; k++)
            Box(root, "Zebra" + k, Stripe, new Vector3(0, 0.006f, -2f + k * 0.8f), new Vector3(1.6f, 0.012f, 0.42f));
        Box(root, "SidewalkNear", Sidewalk, new Vector3(0, 0.05f, -3.5f), new Vector3(60, 0.18f, 2f));
        Box(root, "SidewalkFar", Sidewalk, new Vector3(0, 0.05f, 3.5f), new Vector3(60, 0.18f, 2f));
        Box(root, "KerbNear", UtilColor.HexColor("#BDB6AA"), new Vector3(0, 0.08f, -2.52f), new Vector3(60, 0.2f, 0.06f));
        Box(root, "KerbFar", UtilColor.HexColor("#BDB6AA"), new Vector3(0, 0.08f, 2.52f), new Vector3(60, 0.2f, 0.06f));

        // Beyond the far sidewalk: trees, lamp posts and a row of houses.
        var rnd = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            float x = -16 + i * 4f + (float)rnd.NextDouble();
            var tree = Group(root, "Tree" + i, new Vector3(x, 0, 6.2f + (float)rnd.NextDouble() * 1.5f));
            Part(tree, "Trunk", "cylinder", UtilColor.HexColor("#A0703F"), new Vector3(0, 0.6f, 0), new Vector3(0.25f, 0.6f, 0.25f));
            Part(tree, "Crown", "sphere", UtilColor.HexColor(i % 2 == 0 ? "#6DBB58" : "#5FAE4E"), new Vector3(0, 1.7f, 0), new Vector3(1.6f, 1.5f, 1.6f));
        }
        var houseColors = new[] { "#FFD8A8", "#BDE0FE", "#FFC8DD", "#CDEAC0", "#FFF1B8" };
        for (int i = 0; i < 7; i++)
        {
            var house = Group(root, "House" + i, new Vector3(-15 + i * 5.2f, 0, 11.5f));
            Box(house, "Body", UtilColor.HexColor(houseColors[i % houseColors.Length]), new Vector3(0, 1.5f, 0), new Vector3(4f, 3f, 3f));
            Box(house, "Roof", UtilColor.HexColor(i % 2 == 0 ? "#D9644A" : "#6A7FB5"), new Vector3(0, 3.3f, 0), new Vector3(4.4f, 0.6f, 3.4f));
            Box(house, "Window", UtilColor.HexColor("#8FC9F0"), new Vector3(0.8f, 1.8f, -1.51f), new Vector3(0.9f, 0.8f, 0.02f));
            Box(house, "HouseDoor", UtilColor.HexColor("#9A6A44"), new Vector3(-0.9f, 0.8f, -1.51f), new Vector3(0.8f, 1.6f, 0.02f));
        }
        // street lamps on the near sidewalk, spaced to stand clear of the crossing and of the view from the shop
        for (int i = 0; i < 4; i++)
        {
            var lamp = Group(root, "Lamp" + i, new Vector3(-12.5f + i * 7f, 0, -4.1f));
            Part(lamp, "Pole", "cylinder", UtilColor.HexColor("#7D8596"), new Vector3(0, 1.6f, 0), new Vector3(0.1f, 1.6f, 0.1f));
            Part(lamp, "Bulb", "sphere", UtilColor.HexColor("#FFF4C2"), new Vector3(0, 3.25f, 0), new Vector3(0.35f, 0.35f, 0.35f), glow: true);
        }
        return root;
    }

    /// <summary>A small hatchback, 3 m long, its front along +z: body, cabin with dark windows, four wheels,
    /// headlights. The moving parts (<see cref="MWCar"/>, its path mover, the hit flash) are set on it.</summary>
    [ContentPrefab(Car)]
    public static SceneObject BuildCar()
    {
        var root = new SceneObject(Car) { Tag = InspectorData.Tag.Trap };
        var body = Group(root, "Body");
        Box(body, "Lower", Red, new Vector3(0, 0.55f, 0), new Vector3(1.6f, 0.6f, 3.0f));
        Box(body, "Cabin", Red, new Vector3(0, 1.1f, -0.2f), new Vector3(1.45f, 0.55f, 1.7f));
        Box(body, "Windshield", UtilColor.HexColor("#33405A"), new Vector3(0, 1.1f, 0.66f), new Vector3(1.32f, 0.45f, 0.02f));
        Box(body, "RearWindow", UtilColor.HexColor("#33405A"), new Vector3(0, 1.1f, -1.06f), new Vector3(1.32f, 0.45f, 0.02f));
        Box(body, "SideL", UtilColor.HexColor("#33405A"), new Vector3(-0.73f, 1.1f, -0.2f), new Vector3(0.02f, 0.4f, 1.5f));
        Box(body, "SideR", UtilColor.HexColor("#33405A"), new Vector3(0.73f, 1.1f, -0.2f), new Vector3(0.02f, 0.4f, 1.5f));
        Box(body, "Bumper", UtilColor.HexColor("#D6D6DC"), new Vector3(0, 0.35f, 1.52f), new Vector3(1.62f, 0.18f, 0.08f));
        Box(body, "LightL", UtilColor.HexColor("#FFF7C8"), new Vector3(-0.55f, 0.65f, 1.51f), new Vector3(0.3f, 0.16f, 0.03f), glow: true);
        Box(body, "LightR", UtilColor.HexColor("#FFF7C8"), new Vector3(0.55f, 0.65f, 1.51f), new Vector3(0.3f, 0.16f, 0.03f), glow: true);
        foreach (var (x, z, n) in new[] { (-0.78f, 0.95f, "WheelFL"), (0.78f, 0.95f, "WheelFR"), (-0.78f, -0.95f, "WheelRL"), (0.78f, -0.95f, "WheelRR") })
            Part(body, n, "cylinder", Ink, new Vector3(x, 0.32f, z), new Vector3(0.64f, 0.12f, 0.64f), new Vector3(0, 0, 90));

        var hit = MWEffects.Burst(root, "HitParticle", Gold, 40, 6f, 0.25f);
        hit.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var mover = root.AddComponent<MoveAlongPositionsController>();
        mover.Speed = 9f;
        root.AddComponent<MWCar>().Wire(mover, hit);
        MWPhysics.SolidMover(root, new Vector3(0, 0.75f, 0), new Vector3(1.6f, 1.5f, 3.0f));
        return root;
    }

    /// <summary>A banana peel lying on the road: a yellow curve of three segments with brown tips; a flat trigger
    /// around it, tagged "Trap".</summary>
    [ContentPrefab(Banana)]
    public static SceneObject BuildBanana()
    {
        var root = new SceneObject(Banana) { Tag = InspectorData.Tag.Trap };
        var yellow = UtilColor.HexColor("#FFE14D");
        Part(root, "Mid", "capsule", yellow, new Vector3(0, 0.09f, 0), new Vector3(0.2f, 0.22f, 0.2f), new Vector3(0, 0, 90));
        Part(root, "Left", "capsule", yellow, new Vector3(-0.3f, 0.1f, 0.09f), new Vector3(0.17f, 0.18f, 0.17f), new Vector3(0, 0, 62));
        Part(root, "Right", "capsule", yellow, new Vector3(0.3f, 0.1f, 0.09f), new Vector3(0.17f, 0.18f, 0.17f), new Vector3(0, 0, 118));
        Part(root, "TipL", "sphere", UtilColor.HexColor("#7A5230"), new Vector3(-0.45f, 0.17f, 0.15f), new Vector3(0.07f, 0.07f, 0.07f));
        Part(root, "TipR", "sphere", UtilColor.HexColor("#7A5230"), new Vector3(0.45f, 0.17f, 0.15f), new Vector3(0.07f, 0.07f, 0.07f));
        Part(root, "PeelA", "capsule", UtilColor.HexColor("#F5CC2E"), new Vector3(0.05f, 0.03f, -0.22f), new Vector3(0.12f, 0.2f, 0.05f), new Vector3(90, 20, 0));
        Part(root, "PeelB", "capsule", UtilColor.HexColor("#F5CC2E"), new Vector3(-0.12f, 0.03f, -0.18f), new Vector3(0.12f, 0.2f, 0.05f), new Vector3(90, -30, 0));
        root.Transform.LocalScale = new Vector3(1.6f);
        root.AddComponent<CWBanana>();
        root.AddComponent<MWSpentBanana>();
        MWPhysics.Trigger(root, new Vector3(0, 0.2f, 0), new Vector3(1.1f, 0.4f, 0.7f));
        return root;
    }

    /// <summary>A road block: a red-and-white striped barrier board on two feet, 1.6 m wide; a physical body with a
    /// solid box, tagged "Trap".</summary>
    [ContentPrefab(RoadBlock)]
    public static SceneObject BuildRoadBlock()
    {
        var root = new SceneObject(RoadBlock) { Tag = InspectorData.Tag.Trap };
        Box(root, "FootL", UtilColor.HexColor("#FFD23F"), new Vector3(-0.65f, 0.08f, 0), new Vector3(0.2f, 0.16f, 0.6f));
        Box(root, "FootR", UtilColor.HexColor("#FFD23F"), new Vector3(0.65f, 0.08f, 0), new Vector3(0.2f, 0.16f, 0.6f));
        Box(root, "LegL", Stripe, new Vector3(-0.65f, 0.5f, 0), new Vector3(0.1f, 0.9f, 0.1f));
        Box(root, "LegR", Stripe, new Vector3(0.65f, 0.5f, 0), new Vector3(0.1f, 0.9f, 0.1f));
        Box(root, "Board", Stripe, new Vector3(0, 0.75f, 0), new Vector3(1.6f, 0.32f, 0.08f));
        for (int k = 0; k < 4; k++)
            Box(root, "StripeRed" + k, Red, new Vector3(-0.6f + k * 0.4f, 0.75f, -0.045f), new Vector3(0.18f, 0.33f, 0.01f), new Vector3(0, 0, 35));
        Part(root, "Lamp", "sphere", Orange, new Vector3(-0.65f, 1.02f, 0), new Vector3(0.16f, 0.16f, 0.16f), glow: true);
        var block = root.AddComponent<CWRoadBlock>();
        MWPhysics.Block(root, block, new Vector3(0, 0.55f, 0), new Vector3(1.6f, 1.1f, 0.6f), mass: 14f);
        return root;
    }

    /// <summary>A traffic light for one side of the crossing: a pole with the cars' three lamps facing −x (towards the
    /// cars coming from the left) and the walkers' red and green figures facing −z (towards the shop). Its
    /// <see cref="MWTrafficLight"/> switches them; it starts red for the cars and green for the walkers.</summary>
    [ContentPrefab(TrafficLight)]
    public static SceneObject BuildTrafficLight()
    {
        var root = new SceneObject(TrafficLight);
        var grey = UtilColor.HexColor("#6E7585");
        Part(root, "Pole", "cylinder", grey, new Vector3(0, 1.7f, 0), new Vector3(0.14f, 1.7f, 0.14f));
        // the cars' lamps look towards the shop as well as the road, so the player reads them from the counter
        var car = Group(root, "Car Signal", new Vector3(0.35f, 3.3f, 0));
        Box(car, "Housing", Ink, Vector3.Zero, new Vector3(1.2f, 0.42f, 0.34f));
        Box(root, "Arm", grey, new Vector3(0.2f, 3.3f, 0), new Vector3(0.5f, 0.1f, 0.1f));
        var off = UtilColor.HexColor("#4A4F5C");
        var lamps = new SceneObject[6];
        string[] names = ["Green", "Yellow", "Red"];
        Color[] on = [UtilColor.HexColor("#5BE37D"), Gold, Red];
        for (int i = 0; i < 3; i++)
        {
            var pos = new Vector3(0.38f - i * 0.38f, 0, -0.14f);
            lamps[i * 2] = Part(car, names[i] + " Off", "sphere", off, pos, new Vector3(0.3f, 0.3f, 0.2f));
            lamps[i * 2 + 1] = Part(car, names[i] + " On", "sphere", on[i], pos, new Vector3(0.33f, 0.33f, 0.24f), glow: true);
        }
        var walk = Group(root, "Walk Signal", new Vector3(0, 2.0f, -0.12f));
        Box(walk, "Housing", Ink, Vector3.Zero, new Vector3(0.5f, 0.9f, 0.2f));
        Box(walk, "Stop Off", off, new Vector3(0, 0.21f, -0.1f), new Vector3(0.34f, 0.34f, 0.01f));
        Box(walk, "Go Off", off, new Vector3(0, -0.21f, -0.1f), new Vector3(0.34f, 0.34f, 0.01f));
        var stop = Box(walk, "Stop", Red, new Vector3(0, 0.21f, -0.105f), new Vector3(0.34f, 0.34f, 0.02f), glow: true);
        var go = Box(walk, "Go", UtilColor.HexColor("#5BE37D"), new Vector3(0, -0.21f, -0.105f), new Vector3(0.34f, 0.34f, 0.02f), glow: true);
        root.AddComponent<MWTrafficLight>().Wire(lamps, stop, go);
        return root;
    }

    /// <summary>A convenience-store lunch box: a black tray with rice, a salmon fillet and greens under a clear lid.</summary>
    [ContentPrefab(Bento)]
    public static SceneObject BuildBento()
    {
        var root = new SceneObject(Bento);
        Box(root, "Tray", Ink, new Vector3(0, 0.04f, 0), new Vector3(0.42f, 0.08f, 0.3f));
        Box(root, "Rice", Color.White, new Vector3(-0.09f, 0.085f, 0), new Vector3(0.2f, 0.04f, 0.26f));
        Part(root, "Umeboshi", "sphere", Red, new Vector3(-0.09f, 0.11f, 0), new Vector3(0.05f, 0.04f, 0.05f));
        Box(root, "Salmon", UtilColor.HexColor("#FF9E7A"), new Vector3(0.1f, 0.09f, 0.05f), new Vector3(0.15f, 0.04f, 0.1f));
        Part(root, "Greens", "sphere", UtilColor.HexColor("#5FAE4E"), new Vector3(0.1f, 0.09f, -0.07f), new Vector3(0.12f, 0.05f, 0.09f));
        Box(root, "Lid", new Color(0.9f, 0.95f, 1f, 0.35f), new Vector3(0, 0.12f, 0), new Vector3(0.44f, 0.02f, 0.32f));
        root.AddComponent<MWFood>().Wire(MWEffects.Steam(root, 0.15f));
        return root;
    }

    /// <summary>A white egg in a little paper cup, standing up.</summary>
    [ContentPrefab(Egg)]
    public static SceneObject BuildEgg()
    {
        var root = new SceneObject(Egg);
        Part(root, "Cup", "cylinder", UtilColor.HexColor("#C9A27E"), new Vector3(0, 0.04f, 0), new Vector3(0.16f, 0.04f, 0.16f));
        Part(root, "Shell", "sphere", UtilColor.HexColor("#FFF8EC"), new Vector3(0, 0.16f, 0), new Vector3(0.17f, 0.22f, 0.17f));
        root.AddComponent<MWFood>().Wire(MWEffects.Steam(root, 0.3f));
        return root;
    }

    /// <summary>A soft ice-cream cone.</summary>
    [ContentPrefab(IceCream)]
    public static SceneObject BuildIceCream()
    {
        var root = new SceneObject(IceCream);
        Part(root, "Cone", "cylinder", UtilColor.HexColor("#E2A85B"), new Vector3(0, 0.1f, 0), new Vector3(0.09f, 0.1f, 0.09f));
        var cream = Group(root, "Cream", new Vector3(0, 0.2f, 0));
        Part(cream, "Scoop1", "sphere", UtilColor.HexColor("#FFF3F8"), new Vector3(0, 0.04f, 0), new Vector3(0.16f, 0.1f, 0.16f));
        Part(cream, "Scoop2", "sphere", UtilColor.HexColor("#FFE3EE"), new Vector3(0, 0.11f, 0), new Vector3(0.12f, 0.09f, 0.12f));
        Part(cream, "Tip", "sphere", UtilColor.HexColor("#FFF3F8"), new Vector3(0, 0.17f, 0), new Vector3(0.06f, 0.07f, 0.06f));
        root.AddComponent<MWFood>().Wire(MWEffects.Steam(root, 0.4f));
        return root;
    }

    /// <summary>A can of coffee with the red band of the hot shelf.</summary>
    [ContentPrefab(Coffee)]
    public static SceneObject BuildCoffee()
    {
        var root = new SceneObject(Coffee);
        Part(root, "Can", "cylinder", UtilColor.HexColor("#6B4A34"), new Vector3(0, 0.1f, 0), new Vector3(0.1f, 0.1f, 0.1f));
        Part(root, "Band", "cylinder", Red, new Vector3(0, 0.11f, 0), new Vector3(0.102f, 0.03f, 0.102f));
        Part(root, "Top", "cylinder", UtilColor.HexColor("#C8CCD4"), new Vector3(0, 0.205f, 0), new Vector3(0.09f, 0.005f, 0.09f));
        root.AddComponent<MWFood>().Wire(MWEffects.Steam(root, 0.25f));
        return root;
    }

    /// <summary>A rice ball in its wrapper with a strip of seaweed.</summary>
    [ContentPrefab(Onigiri)]
    public static SceneObject BuildOnigiri()
    {
        var root = new SceneObject(Onigiri);
        Part(root, "Rice", "sphere", Color.White, new Vector3(0, 0.11f, 0), new Vector3(0.22f, 0.2f, 0.1f));
        Box(root, "Nori", Ink, new Vector3(0, 0.05f, 0), new Vector3(0.1f, 0.1f, 0.11f));
        root.AddComponent<MWFood>().Wire(MWEffects.Steam(root, 0.25f));
        return root;
    }
}

/*
 * Builds a whole stage character in code and returns it as an active scene object. Build lays out
 * the bones, hangs the shared body meshes on them, adds the hair and clothes of all seven people
 * through Dress, then the faces, and last the components that choose the skin, switch faces and
 * play motions. The number of a Person ties these together: it indexes Outfits, the skin list and
 * the material lists of the body meshes, so all of them must keep one order. Meshes and materials
 * come from static caches and are shared between characters.
 */
using System.Numerics;
using App.Core;
using Engine;
using Engine.Content;
using LumoLib;

namespace App.Rilo;

/// <summary>
/// The one humanoid every person of the stages is made of: a rig of named bones (Hips, Spine, Chest, Neck, Head,
/// shoulders, upper and lower arms, hands, upper and lower legs, feet) carrying simple rounded meshes — a big head
/// about 2.5 heads tall overall, read at phone size — dressed as one of the seven people of
/// <see cref="Person"/> by their hair or hat and two or three outfit colours. Faces are shape sets
/// on the head: "Face Default", "Face Success", "Face Failed", "Face Surprise" and "Face Worried"; one is shown.
/// The character faces +z. Each person is a prefab ("Chara_ShopClerk", "Chara_Man1" …).
/// </summary>
public static class RiloCharacter
{
    /// <summary>The seven people, numbered as the skins of the character kit.</summary>
    public enum Person
    {
        /// <summary>
        /// The values are used as indexes into Outfits and are cast to CharaSkinController.kSkin,
        /// so a new person needs the same place in all three.
        /// </summary>
        ShopClerk = 0,
        Man1 = 1,
        Man2 = 2,
        Female1 = 3,
        Female2 = 4,
        Man3 = 5,
        Man4 = 6,
    }

    /// <summary>
    /// Name of the object that carries the Animator. The bone paths in CharaClips start just below
    /// it.
    /// </summary>
    public const string RigName = "Rig";
    /// <summary>
    /// The face names serve both as object names in BuildFaces and as search keys in Build.
    /// </summary>
    public const string FaceDefault = "Face Default";
    public const string FaceSuccess = "Face Success";
    public const string FaceFailed = "Face Failed";
    public const string FaceSurprise = "Face Surprise";
    public const string FaceWorried = "Face Worried";

    /// <summary>Height of the head's top above the feet, in metres.</summary>
    public const float Height = 1.66f;

    /// <summary>
    /// Each call builds a new object tree; only meshes, materials and the animator controller are
    /// shared. The prefab name equals the root's name, which Build makes from "Chara_" and the
    /// outfit's name.
    /// </summary>
    [ContentPrefab("Chara_ShopClerk")] public static SceneObject ShopClerk() => Build(Person.ShopClerk);
    [ContentPrefab("Chara_Man1")] public static SceneObject Man1() => Build(Person.Man1);
    [ContentPrefab("Chara_Man2")] public static SceneObject Man2() => Build(Person.Man2);
    [ContentPrefab("Chara_Female1")] public static SceneObject Female1() => Build(Person.Female1);
    [ContentPrefab("Chara_Female2")] public static SceneObject Female2() => Build(Person.Female2);
    [ContentPrefab("Chara_Man3")] public static SceneObject Man3() => Build(Person.Man3);
    [ContentPrefab("Chara_Man4")] public static SceneObject Man4() => Build(Person.Man4);

    private static Color Hex(string hex) => UtilColor.HexColor(hex);

    /// <summary>The colours of one person.</summary>
    public sealed record Outfit(string Name, Color Skin, Color Hair, Color Top, Color Bottom, Color Shoes, Color Accent)
    {
        /// <summary>
        /// The cut of the clothes follows from the exact outfit name, so renaming an outfit also
        /// changes which limbs show skin. A name not listed here gets long trousers and short
        /// sleeves.
        /// </summary>
        public bool Skirt => Name is "Female1" or "Female2";
        public bool Shorts => Name == "Man3";
        public bool LongSleeves => Name is "Man2" or "Man4";
    }

    /// <summary>
    /// The order must follow the numbers of Person: Build looks up the outfit by (int)skin, and
    /// Dress gets row i together with (Person)i.
    /// </summary>
    public static readonly Outfit[] Outfits =
    [
        new("ShopClerk", Hex("#FFD9B8"), Hex("#3A2A22"), Hex("#3C8DFF"), Hex("#2B2F3A"), Hex("#3A3A44"), Hex("#FF8A2B")),
        new("Man1", Hex("#F6CFA9"), Hex("#1F1F26"), Hex("#E85D5D"), Hex("#3A4E7A"), Hex("#F4F4F4"), Hex("#FFFFFF")),
        new("Man2", Hex("#FFDDBF"), Hex("#6B4A32"), Hex("#5B6170"), Hex("#4A4F5C"), Hex("#2B2320"), Hex("#D94A3A")),
        new("Female1", Hex("#FFE0C7"), Hex("#7A4528"), Hex("#FF9EC4"), Hex("#FF9EC4"), Hex("#C9495E"), Hex("#FFFFFF")),
        new("Female2", Hex("#F2C9A0"), Hex("#25222B"), Hex("#FFD447"), Hex("#5FAF66"), Hex("#4A3A30"), Hex("#FFFFFF")),
        new("Man3", Hex("#E8B98E"), Hex("#3A2A22"), Hex("#4CAF50"), Hex("#C9A36B"), Hex("#E85D5D"), Hex("#D94A3A")),
        new("Man4", Hex("#F3CDAE"), Hex("#D8D8DE"), Hex("#9C6B3F"), Hex("#CDBB98"), Hex("#5A3E2B"), Hex("#EDE6D6")),
    ];

    private static readonly Color Ink = Hex("#2B2B33");
    private static readonly Color MouthRed = Hex("#B5444E");
    private static readonly Color Cheek = new(1f, 0.55f, 0.55f, 1f);

    /// <summary>Builds the shared model dressed as <paramref name="skin"/>: every person's meshes are on it, and the
    /// skin controller shows that person's and gives the body that person's colours.</summary>
    public static SceneObject Build(Person skin)
    {
        // A value outside Person fails here with an index error, before anything is created.
        var root = new SceneObject("Chara_" + Outfits[(int)skin].Name);
        // the creation steps wait until everything is set, as in a scene
        root.SetActive(false);
        var rig = Bone(root.Transform, RigName, Vector3.Zero);
        var b = new Bones();
        // The offsets are relative to the parent bone and add up: 0.46 + 0.1 + 0.2 + 0.2 + 0.04
        // puts the Head bone 1.0 above the root. CharaClips repeats the hips' 0.46, and its clips
        // would move the body to the old height if only this one changed.
        b.Hips = Bone(rig, "Hips", new Vector3(0, 0.46f, 0));
        b.Spine = Bone(b.Hips, "Spine", new Vector3(0, 0.1f, 0));
        b.Chest = Bone(b.Spine, "Chest", new Vector3(0, 0.2f, 0));
        b.Neck = Bone(b.Chest, "Neck", new Vector3(0, 0.2f, 0));
        b.Head = Bone(b.Neck, "Head", new Vector3(0, 0.04f, 0));
        // Builds both sides from one set of offsets; x is -1 for the left and 1 for the right,
        // which mirrors them. The names made here, such as "LeftUpperArm", are segments of the
        // clip paths.
        for (int side = 0; side < 2; side++)
        {
            string s = side == 0 ? "Left" : "Right";
            float x = side == 0 ? -1 : 1;
            var shoulder = Bone(b.Chest, s + "Shoulder", new Vector3(0.2f * x, 0.12f, 0));
            var upper = Bone(shoulder, s + "UpperArm", new Vector3(0.06f * x, 0, 0));
            var lower = Bone(upper, s + "LowerArm", new Vector3(0, -0.2f, 0));
            var hand = Bone(lower, s + "Hand", new Vector3(0, -0.18f, 0));
            // The leg hangs 0.02 + 0.2 + 0.2 = 0.42 below the hips, so the Foot bone sits 0.04
            // above the root and leaves room for the shoe.
            var upLeg = Bone(b.Hips, s + "UpperLeg", new Vector3(0.1f * x, -0.02f, 0));
            var loLeg = Bone(upLeg, s + "LowerLeg", new Vector3(0, -0.2f, 0));
            var foot = Bone(loLeg, s + "Foot", new Vector3(0, -0.2f, 0));
            // The shoulders are not stored in Bones; they are only links between the chest and the
            // upper arms.
            if (side == 0) { b.LUpperArm = upper; b.LLowerArm = lower; b.LHand = hand; b.LUpperLeg = upLeg; b.LLowerLeg = loLeg; b.LFoot = foot; }
            else { b.RUpperArm = upper; b.RLowerArm = lower; b.RHand = hand; b.RUpperLeg = upLeg; b.RLowerLeg = loLeg; b.RFoot = foot; }
        }

        // the body every person shares; its colours come per person from the skin's material lists
        var body = new List<SceneObject>
        {
            Body(b.Chest, "Body", PrimitiveType.Capsule, o => o.Top, new Vector3(0, -0.06f, 0), new Vector3(0.44f, 0.2f, 0.34f)),
            Body(b.Hips, "Pelvis", PrimitiveType.Sphere, o => o.Bottom, new Vector3(0, 0.02f, 0), new Vector3(0.38f, 0.2f, 0.3f)),
            Body(b.Head, "Head", PrimitiveType.Sphere, o => o.Skin, new Vector3(0, 0.3f, 0), new Vector3(0.62f, 0.58f, 0.58f)),
            Body(b.Head, "Ear L", PrimitiveType.Sphere, o => o.Skin, new Vector3(-0.3f, 0.28f, 0), new Vector3(0.08f, 0.13f, 0.08f)),
            Body(b.Head, "Ear R", PrimitiveType.Sphere, o => o.Skin, new Vector3(0.3f, 0.28f, 0), new Vector3(0.08f, 0.13f, 0.08f)),
        };
        // Adds the limb meshes to the same body list. Each is a child of the bone it covers, so
        // its position is given from that joint, and a negative y lies further down the limb.
        foreach (var (upper, lower, hand, side) in new[] { (b.LUpperArm, b.LLowerArm, b.LHand, "L"), (b.RUpperArm, b.RLowerArm, b.RHand, "R") })
        {
            body.Add(Body(upper, "Sleeve " + side, PrimitiveType.Capsule, o => o.Top, new Vector3(0, -0.1f, 0), new Vector3(0.13f, 0.11f, 0.13f)));
            // The forearm is what tells long sleeves from short: top colour for Man2 and Man4,
            // skin colour for the others.
            body.Add(Body(lower, "Forearm " + side, PrimitiveType.Capsule, o => o.LongSleeves ? o.Top : o.Skin, new Vector3(0, -0.09f, 0), new Vector3(0.11f, 0.1f, 0.11f)));
            body.Add(Body(hand, "Hand " + side, PrimitiveType.Sphere, o => o.Skin, new Vector3(0, -0.02f, 0), new Vector3(0.13f)));
        }
        foreach (var (upLeg, loLeg, foot, side) in new[] { (b.LUpperLeg, b.LLowerLeg, b.LFoot, "L"), (b.RUpperLeg, b.RLowerLeg, b.RFoot, "R") })
        {
            // Thigh and shin together show the cut. Under a skirt both are skin; with Man3's
            // shorts the thigh has the trouser colour and the shin is skin; for the others both
            // have the trouser colour.
            body.Add(Body(upLeg, "Thigh " + side, PrimitiveType.Capsule, o => o.Skirt ? o.Skin : o.Bottom, new Vector3(0, -0.1f, 0), new Vector3(0.15f, 0.11f, 0.15f)));
            body.Add(Body(loLeg, "Shin " + side, PrimitiveType.Capsule, o => o.Skirt || o.Shorts ? o.Skin : o.Bottom, new Vector3(0, -0.1f, 0), new Vector3(0.13f, 0.1f, 0.13f)));
            body.Add(Body(foot, "Shoe " + side, PrimitiveType.Sphere, o => o.Shoes, new Vector3(0, 0.02f, 0.05f), new Vector3(0.15f, 0.09f, 0.24f)));
        }

        // each person's own pieces; the skin controller shows the chosen person's
        var skins = new SkinObject[Outfits.Length];
        // Makes the pieces of all seven people, whichever one was asked for, so the skin can be
        // chosen among them on one model. Entry i lists the shared body as well as person i's own
        // pieces, which makes it the full set of meshes for that person.
        for (int i = 0; i < Outfits.Length; i++)
        {
            var own = new List<SceneObject>();
            Dress((Person)i, Outfits[i], b, own);
            skins[i] = new SkinObject { VisibleObjects = [.. body, .. own] };
        }
        // The faces must exist before WireFaces looks for them below. They are left out of the
        // skin lists, since they belong to no single person.
        BuildFaces(b.Head, Outfits[(int)skin]);

        var skinController = root.AddComponent<CharaSkinController>();
        // A cast by number, so kSkin must use the same numbering as Person.
        skinController.SkinType = (CharaSkinController.kSkin)(int)skin;
        // Set by reflection, so the compiler checks neither the field's name nor its type.
        // Renaming _SkinObjects in CharaSkinController breaks this line only at run time.
        SetField(skinController, "_SkinObjects", skins);

        var chara = root.AddComponent<StageChara>();
        var faces = b.Head.SceneObject;
        // Only the default, success and failed faces are handed over. The surprised and worried
        // ones stay hidden on the head and can be found there by name.
        chara.WireFaces(FindDeep(faces, FaceDefault), FindDeep(faces, FaceSuccess), FindDeep(faces, FaceFailed));
        rig.SceneObject.AddComponent<HumanoidRig>();
        // The Animator sits on the rig and not on the root, because the clip paths begin with
        // "Hips", a direct child of the rig.
        var animator = rig.SceneObject.AddComponent<Animator>();
        animator.Controller = CharaClips.Controller;
        // Must come before the root is activated, so that CharaAnimation.OnEnable already has its
        // animator.
        root.AddComponent<CharaAnimation>().Bind(animator);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The "!" has no effect at run time: a field that does not exist gives a
    /// NullReferenceException. GetField also does not return private fields declared in a base
    /// class, so the field must be declared on the target's own type.
    /// </summary>
    private static void SetField(object target, string name, object value) =>
        target.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!
            .SetValue(target, value);

    // a body mesh whose colour each person chooses
    private static SceneObject Body(Transform bone, string name, PrimitiveType type, Func<Outfit, Color> color, Vector3 pos, Vector3 scale)
    {
        // The mesh starts in the colour of Outfits[0]; the changer holds the colours for the other
        // skins.
        var o = Skinned(bone, name, type, color(Outfits[0]), pos, scale);
        var changer = o.AddComponent<CharaSkinMaterialChanger>();
        // One list per outfit, in the order of Outfits, each with a single material. The colour
        // function is run for every outfit here, so later edits to an outfit do not reach a model
        // already built.
        changer.MaterialList = [.. Outfits.Select(outfit => new MaterialList([MaterialOf(color(outfit))]))];
        return o;
    }

    /// <summary>Hair, hats and outfit pieces that tell the seven people apart.</summary>
    private static void Dress(Person skin, Outfit o, Bones b, List<SceneObject> made)
    {
        var head = b.Head;
        // Hides the static method of the same name in order to do two more things: it puts the
        // person's name in front, giving "Man1 Hair Cap", and records the piece in made. A piece
        // created without it would be missing from that person's skin list.
        SceneObject Skinned(Transform bone, string name, PrimitiveType type, Color color, Vector3 pos, Vector3 scale, Vector3? tilt = null)
        {
            var part = RiloCharacter.Skinned(bone, o.Name + " " + name, type, color, pos, scale, tilt);
            made.Add(part);
            return part;
        }
        switch (skin)
        {
            case Person.ShopClerk:
                Skinned(head, "Hair Short", PrimitiveType.Sphere, o.Hair, new Vector3(0, 0.4f, -0.04f), new Vector3(0.66f, 0.44f, 0.62f));
                Skinned(head, "Visor Band", PrimitiveType.Cylinder, o.Top, new Vector3(0, 0.48f, 0), new Vector3(0.64f, 0.05f, 0.6f));
                Skinned(head, "Visor Brim", PrimitiveType.Cube, o.Top, new Vector3(0, 0.46f, 0.3f), new Vector3(0.44f, 0.03f, 0.2f), tilt: new Vector3(-12, 0, 0));
                // The layers on the chest are kept apart by their z: apron 0.165, bib 0.17, name
                // tag 0.19. At equal depth they would cut into or flicker through each other.
                Skinned(b.Chest, "Apron", PrimitiveType.Cube, o.Accent, new Vector3(0, -0.2f, 0.165f), new Vector3(0.42f, 0.3f, 0.03f));
                Skinned(b.Chest, "Apron Bib", PrimitiveType.Cube, o.Accent, new Vector3(0, -0.02f, 0.17f), new Vector3(0.24f, 0.12f, 0.025f));
                Skinned(b.Chest, "Name Tag", PrimitiveType.Cube, Hex("#FFFFFF"), new Vector3(-0.08f, -0.02f, 0.19f), new Vector3(0.08f, 0.04f, 0.01f));
                break;
            case Person.Man1:
                for (int i = 0; i < 5; i++)
                {
                    // Five spikes at -50, -25, 0, 25 and 50 degrees. The first sits at x =
                    // sin(-50°) * 0.2, about -0.15, and is tilted by 30 degrees; the last mirrors
                    // it, so the row fans outwards from an upright middle spike.
                    float a = -50 + 25 * i;
                    Skinned(head, "Spike " + i, PrimitiveType.Capsule, o.Hair,
                        new Vector3(MathF.Sin(a * MathF.PI / 180) * 0.2f, 0.55f, -0.05f), new Vector3(0.16f, 0.14f, 0.16f), tilt: new Vector3(-20, 0, -a * 0.6f));
                }
                Skinned(head, "Hair Cap", PrimitiveType.Sphere, o.Hair, new Vector3(0, 0.42f, -0.05f), new Vector3(0.64f, 0.38f, 0.6f));
                Skinned(b.Chest, "Hood", PrimitiveType.Capsule, o.Top, new Vector3(0, 0.1f, -0.16f), new Vector3(0.34f, 0.1f, 0.16f), tilt: new Vector3(0, 0, 90));
                // A quarter of the way from the top's colour to Ink, so the pocket follows the
                // outfit and still stands out from it.
                Skinned(b.Chest, "Pocket", PrimitiveType.Cube, Color.Lerp(o.Top, Ink, 0.25f), new Vector3(0, -0.18f, 0.17f), new Vector3(0.24f, 0.1f, 0.02f));
                break;
            case Person.Man2:
                Skinned(head, "Hair Parted", PrimitiveType.Sphere, o.Hair, new Vector3(0.02f, 0.42f, -0.04f), new Vector3(0.66f, 0.36f, 0.62f), tilt: new Vector3(0, 0, -6));
                Skinned(head, "Glasses", PrimitiveType.Cube, Ink, new Vector3(0, 0.3f, 0.29f), new Vector3(0.42f, 0.03f, 0.02f));
                Skinned(b.Chest, "Shirt", PrimitiveType.Cube, Hex("#F4F4F4"), new Vector3(0, 0.02f, 0.165f), new Vector3(0.12f, 0.2f, 0.02f));
                // Centred 0.015 in front of the shirt, so that the tie is drawn over it.
                Skinned(b.Chest, "Tie", PrimitiveType.Cube, o.Accent, new Vector3(0, -0.02f, 0.18f), new Vector3(0.05f, 0.22f, 0.02f));
                // Hung on the hand bone, so it swings with the arm in every motion. Man4's cane is
                // attached in the same way.
                Skinned(b.RHand, "Briefcase", PrimitiveType.Cube, Hex("#5A3E2B"), new Vector3(0, -0.12f, 0), new Vector3(0.08f, 0.2f, 0.3f));
                break;
            case Person.Female1:
                Skinned(head, "Hair Long", PrimitiveType.Sphere, o.Hair, new Vector3(0, 0.38f, -0.06f), new Vector3(0.7f, 0.5f, 0.64f));
                Skinned(head, "Hair Back", PrimitiveType.Capsule, o.Hair, new Vector3(0, 0.12f, -0.18f), new Vector3(0.6f, 0.22f, 0.3f));
                Skinned(head, "Ribbon", PrimitiveType.Sphere, o.Accent, new Vector3(0.2f, 0.6f, 0), new Vector3(0.16f, 0.1f, 0.08f));
                // Hung on the hips and not on the legs, so it keeps its shape while the thighs
                // swing beneath it.
                Skinned(b.Hips, "Skirt", PrimitiveType.Cylinder, o.Bottom, new Vector3(0, -0.06f, 0), new Vector3(0.5f, 0.1f, 0.42f));
                break;
            case Person.Female2:
                Skinned(head, "Hair Bob", PrimitiveType.Sphere, o.Hair, new Vector3(0, 0.38f, -0.09f), new Vector3(0.7f, 0.5f, 0.6f));
                Skinned(head, "Bangs L", PrimitiveType.Sphere, o.Hair, new Vector3(-0.12f, 0.5f, 0.2f), new Vector3(0.26f, 0.12f, 0.16f), tilt: new Vector3(0, 0, 15));
                Skinned(head, "Bangs R", PrimitiveType.Sphere, o.Hair, new Vector3(0.12f, 0.5f, 0.2f), new Vector3(0.26f, 0.12f, 0.16f), tilt: new Vector3(0, 0, -15));
                Skinned(head, "Ponytail", PrimitiveType.Capsule, o.Hair, new Vector3(0, 0.4f, -0.34f), new Vector3(0.14f, 0.14f, 0.14f), tilt: new Vector3(30, 0, 0));
                Skinned(b.Hips, "Skirt", PrimitiveType.Cylinder, o.Bottom, new Vector3(0, -0.06f, 0), new Vector3(0.48f, 0.1f, 0.4f));
                break;
            case Person.Man3:
                Skinned(head, "Hair Under Cap", PrimitiveType.Sphere, o.Hair, new Vector3(0, 0.36f, -0.06f), new Vector3(0.64f, 0.44f, 0.6f));
                Skinned(head, "Cap", PrimitiveType.Sphere, o.Accent, new Vector3(0, 0.5f, 0), new Vector3(0.64f, 0.34f, 0.62f));
                Skinned(head, "Cap Brim", PrimitiveType.Cube, o.Accent, new Vector3(0, 0.5f, 0.32f), new Vector3(0.42f, 0.03f, 0.26f), tilt: new Vector3(-8, 0, 0));
                Skinned(b.Chest, "Tee Stripe", PrimitiveType.Cube, Hex("#FFFFFF"), new Vector3(0, -0.04f, 0.17f), new Vector3(0.3f, 0.05f, 0.02f));
                break;
            case Person.Man4:
                Skinned(head, "Side Hair L", PrimitiveType.Sphere, o.Hair, new Vector3(-0.27f, 0.34f, -0.06f), new Vector3(0.14f, 0.2f, 0.3f));
                Skinned(head, "Side Hair R", PrimitiveType.Sphere, o.Hair, new Vector3(0.27f, 0.34f, -0.06f), new Vector3(0.14f, 0.2f, 0.3f));
                Skinned(head, "Back Hair", PrimitiveType.Sphere, o.Hair, new Vector3(0, 0.3f, -0.22f), new Vector3(0.5f, 0.24f, 0.2f));
                // The tilt of 90 degrees lays the upright capsule across the face.
                Skinned(head, "Mustache", PrimitiveType.Capsule, o.Hair, new Vector3(0, 0.2f, 0.29f), new Vector3(0.07f, 0.1f, 0.05f), tilt: new Vector3(0, 0, 90));
                Skinned(head, "Brow Bushy L", PrimitiveType.Sphere, o.Hair, new Vector3(-0.12f, 0.44f, 0.25f), new Vector3(0.12f, 0.045f, 0.05f));
                Skinned(head, "Brow Bushy R", PrimitiveType.Sphere, o.Hair, new Vector3(0.12f, 0.44f, 0.25f), new Vector3(0.12f, 0.045f, 0.05f));
                Skinned(b.Chest, "Buttons", PrimitiveType.Cube, o.Accent, new Vector3(0, -0.08f, 0.17f), new Vector3(0.04f, 0.24f, 0.02f));
                Skinned(b.RHand, "Cane", PrimitiveType.Cylinder, Hex("#5A3E2B"), new Vector3(0, -0.25f, 0.05f), new Vector3(0.04f, 0.25f, 0.04f));
                break;
        }
    }

    /// <summary>Five faces on the head's front; "Face Default" shown.</summary>
    private static void BuildFaces(Transform head, Outfit o)
    {
        // All positions are in the Head bone's space. The head mesh is centred at y = 0.3 with a
        // depth scale of 0.58, half of which is 0.29, so z = 0.275 puts the features close to its
        // front surface.
        const float z = 0.275f, eyeY = 0.3f, mouthY = 0.15f;
        // default: two ellipse eyes, thin brows, a small line of a mouth
        var def = Face(head, FaceDefault);
        Eyes(def, eyeY, z, new Vector3(0.08f, 0.12f, 0.05f));
        Brows(def, eyeY + 0.12f, z, 0);
        Shape(def, "Mouth", PrimitiveType.Cube, MouthRed, new Vector3(0, mouthY, z + 0.005f), new Vector3(0.1f, 0.022f, 0.03f));
        Cheeks(def, eyeY - 0.08f, z);
        // success: eyes as arcs (∩), an open smile
        var ok = Face(head, FaceSuccess);
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -0.12f : 0.12f;
            // Each eye is two thin bars, 0.028 to either side of its centre and tilted 35 degrees
            // towards each other, so they meet at the top. In the name, L or R is the bar and the
            // digit is the eye: "Eye Arc R0" is the right bar of the eye at x = -0.12.
            Shape(ok, "Eye Arc L" + i, PrimitiveType.Cube, Ink, new Vector3(x - 0.028f, eyeY, z), new Vector3(0.07f, 0.022f, 0.03f), new Vector3(0, 0, 35));
            Shape(ok, "Eye Arc R" + i, PrimitiveType.Cube, Ink, new Vector3(x + 0.028f, eyeY, z), new Vector3(0.07f, 0.022f, 0.03f), new Vector3(0, 0, -35));
        }
        Brows(ok, eyeY + 0.13f, z, 0);
        Shape(ok, "Smile", PrimitiveType.Sphere, MouthRed, new Vector3(0, mouthY + 0.01f, z - 0.01f), new Vector3(0.17f, 0.1f, 0.06f));
        Shape(ok, "Teeth", PrimitiveType.Cube, Hex("#FFFFFF"), new Vector3(0, mouthY + 0.045f, z + 0.015f), new Vector3(0.12f, 0.025f, 0.02f));
        Cheeks(ok, eyeY - 0.08f, z);
        // failed: crosses for eyes, an open "o"
        var bad = Face(head, FaceFailed);
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -0.12f : 0.12f;
            // Two bars with the same centre, turned 45 degrees either way, make the cross.
            Shape(bad, "Cross A" + i, PrimitiveType.Cube, Ink, new Vector3(x, eyeY, z), new Vector3(0.1f, 0.022f, 0.03f), new Vector3(0, 0, 45));
            Shape(bad, "Cross B" + i, PrimitiveType.Cube, Ink, new Vector3(x, eyeY, z), new Vector3(0.1f, 0.022f, 0.03f), new Vector3(0, 0, -45));
        }
        Brows(bad, eyeY + 0.13f, z, -18);
        Shape(bad, "O Mouth", PrimitiveType.Sphere, Hex("#5A1F28"), new Vector3(0, mouthY, z - 0.005f), new Vector3(0.09f, 0.11f, 0.05f));
        // surprise: big round eyes, raised brows, a small "o"
        var sur = Face(head, FaceSurprise);
        Eyes(sur, eyeY, z, new Vector3(0.11f, 0.14f, 0.05f));
        Brows(sur, eyeY + 0.16f, z, 12);
        Shape(sur, "Small O", PrimitiveType.Sphere, Hex("#5A1F28"), new Vector3(0, mouthY, z - 0.005f), new Vector3(0.06f, 0.08f, 0.05f));
        // worried: closed eyes as lines, brows tilted up in the middle, a wavy mouth
        var wor = Face(head, FaceWorried);
        for (int i = 0; i < 2; i++)
            Shape(wor, "Closed " + i, PrimitiveType.Cube, Ink, new Vector3(i == 0 ? -0.12f : 0.12f, eyeY - 0.01f, z), new Vector3(0.09f, 0.02f, 0.03f));
        Brows(wor, eyeY + 0.12f, z, 20);
        Shape(wor, "Wavy", PrimitiveType.Cube, MouthRed, new Vector3(0, mouthY, z + 0.005f), new Vector3(0.08f, 0.02f, 0.03f), new Vector3(0, 0, 12));
        Cheeks(wor, eyeY - 0.08f, z);

        // Faces are created active, so each one except the default is switched off here. A new
        // face has to be added to this list, or it would show on top of the default one.
        foreach (var f in new[] { ok, bad, sur, wor }) f.SceneObject.SetActive(false);
    }

    /// <summary>
    /// An empty node at the head's origin: shapes below it use head coordinates and follow the
    /// head, and one SetActive shows or hides the whole expression.
    /// </summary>
    private static Transform Face(Transform head, string name) => Bone(head, name, Vector3.Zero);

    private static void Eyes(Transform face, float y, float z, Vector3 size)
    {
        // The eyes sit 0.01 behind the face plane and the glints 0.012 in front of it, so the
        // glints are not hidden inside the eyes.
        Shape(face, "Eye L", PrimitiveType.Sphere, Ink, new Vector3(-0.12f, y, z - 0.01f), size);
        Shape(face, "Eye R", PrimitiveType.Sphere, Ink, new Vector3(0.12f, y, z - 0.01f), size);
        // Both glints are shifted by +0.015 in x instead of being mirrored, so they read as one
        // light reflected in two eyes. Their size follows the eye: a height of 0.12 gives 0.036.
        Shape(face, "Glint L", PrimitiveType.Sphere, Hex("#FFFFFF"), new Vector3(-0.105f, y + 0.025f, z + 0.012f), size * 0.3f);
        Shape(face, "Glint R", PrimitiveType.Sphere, Hex("#FFFFFF"), new Vector3(0.135f, y + 0.025f, z + 0.012f), size * 0.3f);
    }

    // brows as thin boxes; tilt > 0 raises the inner ends (worry), < 0 lowers them (anger)
    private static void Brows(Transform face, float y, float z, float tilt)
    {
        // The two brows get opposite tilts, so one value sets a symmetrical expression; 0 keeps
        // both level.
        Shape(face, "Brow L", PrimitiveType.Cube, Ink, new Vector3(-0.12f, y, z - 0.015f), new Vector3(0.1f, 0.018f, 0.03f), new Vector3(0, 0, -tilt));
        Shape(face, "Brow R", PrimitiveType.Cube, Ink, new Vector3(0.12f, y, z - 0.015f), new Vector3(0.1f, 0.018f, 0.03f), new Vector3(0, 0, tilt));
    }

    private static void Cheeks(Transform face, float y, float z)
    {
        Shape(face, "Cheek L", PrimitiveType.Sphere, Cheek, new Vector3(-0.19f, y, z - 0.04f), new Vector3(0.08f, 0.04f, 0.03f));
        Shape(face, "Cheek R", PrimitiveType.Sphere, Cheek, new Vector3(0.19f, y, z - 0.04f), new Vector3(0.08f, 0.04f, 0.03f));
    }

    /// <summary>
    /// Filled only by MaterialOf, and entries are never removed. Static fields are initialised from
    /// top to bottom, so a static field placed above this one must not call MaterialOf in its
    /// initialiser: the dictionary would still be null.
    /// </summary>
    private static readonly Dictionary<Color, Material> Materials = new();

    /// <summary>One shared flat-lit material per colour.</summary>
    public static Material MaterialOf(Color color)
    {
        // The lookup and the insertion are under one lock, so two threads asking for the same
        // colour get the same material. As it is shared, changing a returned material recolours
        // every mesh that uses it.
        lock (Materials)
        {
            if (!Materials.TryGetValue(color, out var m)) Materials[color] = m = new Material("Lit") { Name = "Chara " + color, Color = color };
            return m;
        }
    }

    private static Transform Bone(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        // Parented first, then placed, so the position counts from the parent bone. The rotation
        // is left untouched, which gives the unrotated rest pose that the clips' angles build on.
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    // a body mesh following its bone (dressing shows and hides these)
    private static SceneObject Skinned(Transform bone, string name, PrimitiveType type, Color color, Vector3 pos, Vector3 scale, Vector3? tilt = null)
    {
        var o = new SceneObject(name);
        // Position, scale and tilt are set after parenting, so they are all in the bone's space.
        o.Transform.SetParent(bone, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        if (tilt is { } t) o.Transform.LocalEulerAngles = t;
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = LowPoly(type);
        // One bone is both the root and the whole bone list, so a piece moves rigidly with its
        // joint and does not bend. Meshes of neighbouring bones overlap at the joints to cover the
        // gap.
        r.RootBone = bone;
        r.Bones = [bone];
        r.SharedMaterial = MaterialOf(color);
        return o;
    }

    // a face shape (not a body mesh: the dressing leaves faces alone)
    private static SceneObject Shape(Transform parent, string name, PrimitiveType type, Color color, Vector3 pos, Vector3 scale, Vector3? tilt = null)
    {
        var o = new SceneObject(name);
        // Spheres on the face use the coarser FaceSphere; the other shapes share the low-poly
        // meshes of the body.
        o.AddComponent<MeshFilter>().SharedMesh = type == PrimitiveType.Sphere ? FaceSphere : LowPoly(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = MaterialOf(color);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        if (tilt is { } t) o.Transform.LocalEulerAngles = t;
        return o;
    }

    /// <summary>
    /// One finished mesh per shape, shared by all users, so a change to a returned mesh shows
    /// everywhere it is used.
    /// </summary>
    private static readonly Dictionary<PrimitiveType, Mesh> LowPolyMeshes = new();

    // the eyes, cheeks and mouths are a few pixels across: a coarse sphere reads the same
    private static readonly Mesh FaceSphere = Primitives.Sphere(6, 10);

    /// <summary>The rounded shapes with fewer faces than the built-in ones: the look is flat-shaded low-poly, and a
    /// stage draws a few hundred of them. Each carries a coarser stand-in for where it is small on screen (a limb, a
    /// far prop): ten sides instead of fourteen, which at that size differ by less than a pixel.</summary>
    public static Mesh LowPoly(PrimitiveType type)
    {
        lock (LowPolyMeshes)
        {
            if (LowPolyMeshes.TryGetValue(type, out var mesh)) return mesh;
            (mesh, var coarse) = type switch
            {
                // the face sphere is coarse already: it doubles as the sphere's stand-in
                PrimitiveType.Sphere => (Primitives.Sphere(9, 14), FaceSphere),
                PrimitiveType.Capsule => (Primitives.Capsule(4, 14), Primitives.Capsule(2, 10)),
                PrimitiveType.Cylinder => (Primitives.Cylinder(14), Primitives.Cylinder(10)),
                _ => (MeshPrimitives.Get(type), null),
            };
            mesh.Name += " (low)";
            mesh.Coarse = coarse;
            LowPolyMeshes[type] = mesh;
            return mesh;
        }
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null if there is none. The owner itself
    /// is not tested, only what lies below it; inactive objects are not skipped.
    /// </summary>
    public static SceneObject? FindDeep(SceneObject owner, string name)
    {
        foreach (var child in owner.Transform.Children)
        {
            // A child is tested before its own children. This matters for "Head", which names both
            // a bone and the mesh on it: a search from the root finds the bone, while one from
            // that bone finds the mesh.
            if (child.SceneObject.Name == name) return child.SceneObject;
            if (FindDeep(child.SceneObject, name) is { } found) return found;
        }
        return null;
    }
}

/// <summary>The bones of a <see cref="RiloCharacter"/> rig, while it is built.</summary>
internal sealed class Bones
{
    /// <summary>
    /// Filled by Build while it creates the rig, then read by Dress to attach clothes and hair. The
    /// null! values only quiet the compiler, so a bone must be assigned before a piece is hung on
    /// it.
    /// </summary>
    public Transform Hips = null!, Spine = null!, Chest = null!, Neck = null!, Head = null!;
    public Transform LUpperArm = null!, LLowerArm = null!, LHand = null!, RUpperArm = null!, RLowerArm = null!, RHand = null!;
    public Transform LUpperLeg = null!, LLowerLeg = null!, LFoot = null!, RUpperLeg = null!, RLowerLeg = null!, RFoot = null!;
}

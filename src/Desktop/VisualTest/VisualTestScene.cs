/*
 * Builds a showcase of rendering and interface features entirely in code, with textures computed
 * pixel by pixel. Build first fills the world (cameras, light, primitives, particles, sprite) and
 * then the canvas, and small helpers create the parts for both. Motion comes from two components
 * attached during the build, Spin and Bob, which update their own transform each frame.
 * BlurTestEffect sits on the inset camera's object and processes that camera's picture. The
 * button's listener changes a label through captured local variables.
 */
using System.Numerics;
using Engine;

namespace Desktop.VisualTest;

/// <summary>
/// A scene built in code that shows what the renderer and the user interface can do: lit primitives on a ground, a
/// glowing material, a textured cube, a sprite, confetti and sparks, a blurred picture-in-picture camera, a panel with
/// a half-filled bar and dial, Japanese and English labels (one with negative spacing) and a button.
/// Left-handed check: the red cube stands on the left (−x), the yellow capsule on the right (+x).
/// </summary>
public static class VisualTestScene
{
    public const string Name = "VisualTest";

    /// <summary>
    /// Hands over Build as a delegate; no object is created by this method itself.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        BuildWorld();
        BuildUserInterface();
    }

    /// <summary>
    /// Makes a new material on each call, so a change to one object's material, such as the checker
    /// cube's texture, does not spread to the others.
    /// </summary>
    private static Material Lit(Color c) => new("Lit") { Color = c };

    /// <summary>
    /// A null euler or scale leaves the value that the new primitive came with.
    /// </summary>
    private static SceneObject Prim(PrimitiveType type, string name, Color color, Vector3 pos, Vector3? euler = null, Vector3? scale = null)
    {
        var o = MeshPrimitives.CreatePrimitive(type, Lit(color));
        o.Name = name;
        o.Transform.Position = pos;
        if (euler is { } e) o.Transform.EulerAngles = e;
        if (scale is { } s) o.Transform.LocalScale = s;
        return o;
    }

    private static void BuildWorld()
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 3.4f, -7.2f);
        camObj.Transform.EulerAngles = new Vector3(20, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.SkyTopColor = new Color(0.33f, 0.58f, 0.93f);
        cam.SkyHorizonColor = new Color(0.93f, 0.96f, 1f);

        var lightObj = new SceneObject("Directional Light");
        lightObj.Transform.EulerAngles = new Vector3(50, -30, 0);
        lightObj.AddComponent<Light>();

        Prim(PrimitiveType.Plane, "Ground", new Color(0.5f, 0.72f, 0.46f), Vector3.Zero, scale: new Vector3(1.4f, 1, 1.4f));
        var cube = Prim(PrimitiveType.Cube, "Red Cube (left)", new Color(0.92f, 0.3f, 0.3f), new Vector3(-2f, 0.6f, 0.2f), new Vector3(0, 25, 0), new Vector3(1.2f));
        cube.AddComponent<Spin>().DegreesPerSecond = 30;
        Prim(PrimitiveType.Sphere, "Blue Sphere", new Color(0.3f, 0.55f, 0.95f), new Vector3(-0.4f, 0.75f, 1.6f), scale: new Vector3(1.5f));
        Prim(PrimitiveType.Capsule, "Yellow Capsule (right)", new Color(1f, 0.85f, 0.25f), new Vector3(2f, 1f, 0.4f));
        Prim(PrimitiveType.Cylinder, "Purple Cylinder", new Color(0.65f, 0.45f, 0.9f), new Vector3(0.9f, 0.5f, 3.2f), scale: new Vector3(1f, 0.5f, 1f));

        var checker = Prim(PrimitiveType.Cube, "Checker Cube", Color.White, new Vector3(0.9f, 3.3f, 3f), new Vector3(20, -20, 10), new Vector3(0.9f));
        // Changes the material that Prim has just made for this cube. Its colour is white, so the
        // texture is shown without a tint.
        checker.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = CheckerTexture();
        // Normalised because the quaternion built from it in Spin needs an axis of length 1.
        checker.AddComponent<Spin>().Axis = Vector3.Normalize(new Vector3(0.3f, 1, 0.2f));

        // Prim makes its own plain material, so this sphere is assembled by hand around one that
        // has emission set up first.
        var glowMat = Lit(new Color(0.9f, 0.42f, 0.12f));
        glowMat.EnableKeyword("_EMISSION");
        glowMat.SetColor("_EmissionColor", new Color(1f, 0.42f, 0.05f));
        var glow = MeshPrimitives.CreatePrimitive(PrimitiveType.Sphere, glowMat);
        glow.Name = "Glowing Sphere";
        glow.Transform.Position = new Vector3(0.7f, 1.9f, -1.6f);
        glow.Transform.LocalScale = new Vector3(0.6f);
        // Bob takes the position set above as its centre, so the sphere floats between y = 1.75
        // and 2.05.
        glow.AddComponent<Bob>();

        // Attached to the sphere's own object, so the source of the sparks bobs along with it.
        var sparks = glow.AddComponent<ParticleSystem>();
        sparks.Shape = ParticleShape.Sphere;
        sparks.RateOverTime = 24;
        sparks.StartSpeed = 0.6f; sparks.StartSpeedMax = 1.4f;
        sparks.StartLifetime = 0.6f; sparks.StartLifetimeMax = 1.2f;
        sparks.StartSize = 0.08f; sparks.StartSizeMax = 0.16f;
        sparks.StartColor = new Color(1f, 0.8f, 0.3f);
        // Alpha 0 at the end lets each spark fade out instead of vanishing at once.
        sparks.ColorOverLifetimeEnd = new Color(1f, 0.4f, 0.1f, 0f);
        sparks.Additive = true;
        sparks.PlayOnAwake = true;

        var confettiObj = new SceneObject("Confetti");
        confettiObj.Transform.Position = new Vector3(0.2f, 0.1f, 0.6f);
        confettiObj.Transform.EulerAngles = new Vector3(-90, 0, 0);   // emit upwards
        var confetti = confettiObj.AddComponent<ParticleSystem>();
        confetti.Duration = 2.5f;
        confetti.RateOverTime = 30;
        // 70 pieces at the start on top of the steady 30 per second, which adds 75 over the 2.5 s
        // duration.
        confetti.Bursts.Add(new ParticleBurst(0, 70));
        confetti.ShapeAngle = 28;
        confetti.StartSpeed = 5.5f; confetti.StartSpeedMax = 8f;
        confetti.StartLifetime = 2.2f; confetti.StartLifetimeMax = 3f;
        confetti.StartSize = 0.14f; confetti.StartSizeMax = 0.22f;
        confetti.GravityModifier = 0.45f;
        confetti.Damping = 0.6f;
        confetti.MaxAngularVelocity = 360;
        confetti.RoundParticles = false;
        confetti.StartColorPalette = new[]
        {
            new Color(1f, 0.35f, 0.4f), new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.8f, 1f), new Color(0.5f, 0.95f, 0.45f), new Color(0.85f, 0.5f, 1f),
        };
        confetti.ColorOverLifetimeEnd = new Color(1, 1, 1, 0.2f);
        confetti.PlayOnAwake = true;

        var spriteObj = new SceneObject("Star Sprite");
        spriteObj.Transform.Position = new Vector3(2.5f, 3.0f, 1.5f);
        var sprite = spriteObj.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(StarTexture());
        sprite.Size = new Vector2(1.1f, 1.1f);
        // Turning about z keeps the flat star facing along the z axis; another axis would show it
        // edge-on at times.
        spriteObj.AddComponent<Spin>().Axis = Vector3.UnitZ;

        // a second camera: the scene from above, blurred through the image effect, drawn in the top-right corner
        var insetObj = new SceneObject("Blur Camera");
        insetObj.Transform.Position = new Vector3(0, 9, -3.5f);
        insetObj.Transform.EulerAngles = new Vector3(62, 0, 0);
        var inset = insetObj.AddComponent<Camera>();
        inset.Depth = 1;
        // Covers 0.03 to 0.35 across from the left and 0.62 to 0.79 up, so the inset lies in the
        // upper left part of the picture. The label's anchor in BuildUserInterface is matched to
        // it by hand.
        inset.Rect = new Rect(0.03f, 0.62f, 0.32f, 0.17f);
        inset.ClearFlags = CameraClearFlags.SolidColor;
        inset.BackgroundColor = new Color(0.15f, 0.18f, 0.3f);
        inset.FieldOfView = 50;
        // Has to be on the camera's own object, since the effect works on the picture of the
        // camera it sits with.
        insetObj.AddComponent<BlurTestEffect>().BlurSize = 2.5f;
    }

    private static void BuildUserInterface()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        var top = Rect(canvas, "Title Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 170), new Vector2(0, -85));
        top.SceneObject.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.2f, 0.72f);
        Label(top, "ステージ 1 クリア！", 64, Color.White, new Vector2(0, 22), new Vector2(700, 80));
        Label(top, "Visual test — Rilo renderer", 32, new Color(0.8f, 0.88f, 1f), new Vector2(0, -42), new Vector2(700, 44));

        var insetLabel = Label(canvas, "ぼかし Blur", 28, Color.White, Vector2.Zero, new Vector2(270, 40));
        var ilr = (RectTransform)insetLabel.Transform;
        // The middle of the inset, 0.03 + 0.32 / 2 = 0.19, a little below its lower edge at 0.62.
        ilr.AnchorMin = ilr.AnchorMax = new Vector2(0.19f, 0.6f);
        ilr.AnchoredPosition = Vector2.Zero;

        var panel = Rect(canvas, "Panel", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(660, 430), new Vector2(0, 400));
        panel.SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.88f);

        Label(panel, "次のステージへ進もう", 48, new Color(0.15f, 0.17f, 0.3f), new Vector2(0, 160), new Vector2(620, 64));

        var barBack = Rect(panel, "Bar Back", new Vector2(0.5f), new Vector2(0.5f), new Vector2(420, 44), new Vector2(-70, 82));
        barBack.SceneObject.AddComponent<Image>().Color = new Color(0.82f, 0.84f, 0.9f);
        // Same size and place as the bar's back and created after it, so the filled half covers
        // the back and the rest of the back stays visible. The 50% label follows last, to be drawn
        // on top.
        var barFill = Rect(panel, "Bar Fill (half)", new Vector2(0.5f), new Vector2(0.5f), new Vector2(420, 44), new Vector2(-70, 82));
        var fill = barFill.SceneObject.AddComponent<Image>();
        fill.Sprite = new Sprite(GradientTexture());
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0.5f;
        Label(panel, "50%", 34, new Color(0.15f, 0.17f, 0.3f), new Vector2(-70, 82), new Vector2(120, 44));

        // One white disc serves both dial images; each gets its look from its own Color.
        var disc = new Sprite(DiscTexture());
        var dialBack = Rect(panel, "Dial Back", new Vector2(0.5f), new Vector2(0.5f), new Vector2(96, 96), new Vector2(220, 82)).SceneObject.AddComponent<Image>();
        dialBack.Sprite = disc;
        dialBack.Color = new Color(0.82f, 0.84f, 0.9f);
        var dial = Rect(panel, "Dial (half)", new Vector2(0.5f), new Vector2(0.5f), new Vector2(96, 96), new Vector2(220, 82)).SceneObject.AddComponent<Image>();
        dial.Sprite = disc;
        dial.Color = new Color(1f, 0.55f, 0.2f);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.5f;

        // This label and the next differ in spacing, so the effect of the negative value can be
        // judged by comparing their widths.
        var tight = RichLabel(panel, "Tap to start  (spacing −10)", 40, new Color(0.75f, 0.2f, 0.3f), new Vector2(0, 10), new Vector2(620, 52));
        tight.CharacterSpacing = -10;
        RichLabel(panel, "Tap to start  (spacing 0)", 40, new Color(0.2f, 0.35f, 0.7f), new Vector2(0, -44), new Vector2(620, 52));
        var count = Label(panel, "押した回数: 0", 32, new Color(0.3f, 0.3f, 0.35f), new Vector2(0, -100), new Vector2(620, 44));

        var buttonRect = Rect(panel, "Button", new Vector2(0.5f), new Vector2(0.5f), new Vector2(380, 96), new Vector2(0, -170));
        buttonRect.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.55f, 0.95f);
        var button = buttonRect.SceneObject.AddComponent<Button>();
        Label(buttonRect, "次へ  Next", 44, Color.White, Vector2.Zero, new Vector2(380, 96));
        // Captured by the listener and so kept alive after this method returns. It is raised
        // before it is shown, so the first press reads 1, and each build of the scene starts again
        // from 0.
        int presses = 0;
        button.OnClick.AddListener(() => count.Text = $"押した回数: {++presses}");
    }

    /// <summary>
    /// Shares its name with the Rect type, but "new Rect(...)" for the inset camera still means the
    /// type.
    /// </summary>
    private static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pos) =>
        UiBuild.Rect(parent, name, anchorMin, anchorMax, size, pos);

    private static Text Label(Component parent, string text, float size, Color color, Vector2 pos, Vector2 box) =>
        UiBuild.Label<Text>(parent, text, size, color, pos, box);

    /// <summary>
    /// Differs from Label in the component it creates: TextMeshLabel has the CharacterSpacing that
    /// the spacing sample sets.
    /// </summary>
    private static TextMeshLabel RichLabel(Component parent, string text, float size, Color color, Vector2 pos, Vector2 box) =>
        UiBuild.Label<TextMeshLabel>(parent, text, size, color, pos, box);

    /// <summary>8 × 8 checks with one red corner check, to show which way up textures land (red = top-left of the picture).</summary>
    private static Texture2D CheckerTexture()
    {
        var t = new Texture2D(64, 64) { Name = "Checker" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Integer division gives the check's column and row; an even sum is dark. Pixel
                // (0, 0) is dark, (8, 0) light and (8, 8) dark again.
                bool dark = ((x / 8) + (y / 8)) % 2 == 0;
                var c = dark ? new Color(0.25f, 0.3f, 0.45f) : new Color(0.95f, 0.95f, 0.9f);
                // Paints 16 × 16 pixels, the space of two by two checks. High y is the top of the
                // picture, so rows count upwards from the bottom.
                if (x < 16 && y >= 48) c = new Color(0.95f, 0.2f, 0.2f);
                t.SetPixel(x, y, c);
            }
        // Comes after the last SetPixel, so the finished picture is handed over in one go.
        t.Apply();
        return t;
    }

    private static Texture2D StarTexture()
    {
        const int n = 96;
        var t = new Texture2D(n, n) { Name = "Star" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to the range -1 to 1: x = 0 gives -0.99 and x = 95 gives
                // 0.99, so the shape is centred exactly.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                // The outline's radius swings between 0.2 and 0.9 five times around the circle.
                // Subtracting a quarter turn puts one tip at 90°, straight up.
                float edge = 0.55f + 0.35f * MathF.Cos(5 * (a - MathF.PI / 2));
                // Softens the outline: alpha climbs from 0 on the edge to 1 at 0.05 inside it,
                // about 2.4 pixels.
                float alpha = Math.Clamp((edge - r) * 20, 0, 1);
                t.SetPixel(x, y, new Color(1f, 0.85f - r * 0.3f, 0.2f, alpha));
            }
        t.Apply();
        return t;
    }

    private static Texture2D DiscTexture()
    {
        const int n = 96;
        var t = new Texture2D(n, n) { Name = "Disc" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // One unit of r is n / 2 = 48 pixels, so the factor turns the distance to the rim
                // into pixels and alpha fades over the last one only.
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp((1 - r) * n / 2, 0, 1)));
            }
        t.Apply();
        return t;
    }

    private static Texture2D GradientTexture()
    {
        var t = new Texture2D(128, 8) { Name = "Gradient" };
        // Dividing by 127f, not 128, makes the last column reach the end colour exactly; the float
        // also avoids integer division, which would leave 0 in all columns but the last.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 128; x++)
                t.SetPixel(x, y, Color.Lerp(new Color(0.3f, 0.85f, 0.45f), new Color(0.1f, 0.6f, 0.95f), x / 127f));
        t.Apply();
        return t;
    }
}

/// <summary>Turns its object steadily.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 45;
    /// <summary>
    /// Expected to have length 1, and taken in world space, not in the object's own.
    /// </summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>
    /// The small turn stands on the left of the product, so it is applied after the current
    /// rotation and about the world's axis. Scaling by the frame time keeps the speed independent
    /// of frame rate: 45° per second at 60 frames is 0.75° a frame.
    /// </summary>
    protected override void Update() =>
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Axis, DegreesPerSecond * Time.DeltaTime * MathEx.Deg2Rad) * Transform.Rotation;
}

/// <summary>Floats its object up and down.</summary>
public sealed class Bob : Behaviour
{
    /// <summary>
    /// Read once in Start, so the object must be in its place before then.
    /// </summary>
    private Vector3 _home;

    protected override void Start() => _home = Transform.Position;

    /// <summary>
    /// Computed from the fixed centre each time, so no error builds up, but a position set by other
    /// code is overwritten. The swing is 0.15 either way and repeats every π seconds, about 3.1.
    /// </summary>
    protected override void Update() => Transform.Position = _home + new Vector3(0, 0.15f * MathF.Sin(Time.Elapsed * 2f), 0);
}

/// <summary>
/// Blurs its camera's picture the way the game's screen blur does: through the "Blur" shader (strength "_BlurSize")
/// into a quarter-size, then an eighth-size temporary texture, and back up into the destination.
/// </summary>
public sealed class BlurTestEffect : Behaviour, IImageEffect
{
    /// <summary>
    /// Made once per effect and reused; only its strength is set again for each picture.
    /// </summary>
    private readonly Material _material = new("Blur") { Name = "Blur" };

    public float BlurSize { get; set; } = 2f;

    /// <summary>
    /// Goes up by one after each completed blur, so other code can tell that the effect has run.
    /// </summary>
    public int FramesBlurred { get; private set; }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        _material.SetFloat("_BlurSize", BlurSize);
        // Both sizes come from the source with integer division: 320 × 170 gives 80 × 42 and 40 ×
        // 21. The lower limit of 1 matters for tiny pictures, where 5 / 8 would give 0.
        var a = RenderTexture.GetTemporary(Math.Max(1, source.Width / 4), Math.Max(1, source.Height / 4), 0, source.Format);
        var b = RenderTexture.GetTemporary(Math.Max(1, source.Width / 8), Math.Max(1, source.Height / 8), 0, source.Format);
        // Each pass reads what the one before it wrote, so the order is fixed. Shrinking spreads
        // the blur over more of the picture for little work, and only the third pass writes the
        // destination.
        Graphics.Blit(source, a, _material);
        Graphics.Blit(a, b, _material);
        Graphics.Blit(b, destination, _material);
        // Given back only after the last pass, which still reads b. Without the release each frame
        // would hold on to two more textures.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
        FramesBlurred++;
    }
}

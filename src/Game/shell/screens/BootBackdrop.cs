using System.Numerics;
using Engine;
using Engine.Content;
using LumoLib;
using static App.Core.ScreenKit;

namespace App.Core;

/// <summary>What the player sees while the game starts: the sky, the game's name and a loading line that breathes
/// (prefab "BootBackdrop", placed in the first scene and the splash scene).</summary>
public static class BootBackdrop
{
    public const string PrefabName = "BootBackdrop";

    [ContentPrefab(PrefabName)]
    public static SceneObject Build()
    {
        var root = new SceneObject(PrefabName);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.SetParent(root.Transform, false);
        camera.BackgroundColor = UtilColor.HexColor("#BFE7FF");

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.Transform.SetParent(root.Transform, false);
        canvas.SortingOrder = -100;
        var sky = Fill(canvas, "Sky");
        Box(sky, UtilColor.HexColor("#BFE7FF"), 0, UtilColor.HexColor("#FFF6E0"));

        var hill = Rect(canvas, "Hill", new Vector2(0.5f, 0), new Vector2(1400, 700), new Vector2(0, -120));
        Box(hill, UtilColor.HexColor("#9BD27A"), 350, UtilColor.HexColor("#86C063"));

        var logo = Rect(canvas, "Logo", new Vector2(0.5f), new Vector2(600, 360), new Vector2(0, 170));
        Label(logo, "Rilo", 170, Primary, new Vector2(0, 60), new Vector2(600, 200), shadow: true);
        Label(logo, "ひらめきパズル", 60, Ink, new Vector2(0, -80), new Vector2(600, 80));
        Label(logo, "Puzzles that spark joy", 32, Secondary, new Vector2(0, -140), new Vector2(600, 44));
        logo.SceneObject.AddComponent<PopIn>();

        var loading = Rect(canvas, "Loading", new Vector2(0.5f, 0), new Vector2(420, 80), new Vector2(0, 260));
        Box(loading, new Color(1, 1, 1, 0.85f), 40);
        var text = Label(loading, "読み込み中  Loading", 32, Ink, Vector2.Zero, new Vector2(400, 60));
        text.SceneObject.AddComponent<LoadingDots>();
        return root;
    }
}

/// <summary>Appends one to three dots to its label in turn, so a wait visibly goes on.</summary>
public class LoadingDots : Behaviour
{
    private Text? _label;
    private string _base = "";
    private int _shown = -1;

    protected override void Start()
    {
        _label = GetComponent<Text>();
        _base = _label?.Text ?? "";
    }

    protected override void Update()
    {
        if (_label is null) return;
        int dots = 1 + (int)(Time.UnscaledElapsed * 2.5) % 3;
        if (dots == _shown) return;
        _shown = dots;
        _label.Text = _base + new string('.', dots) + new string(' ', 3 - dots);
    }
}

/// <summary>Pops its object in when it first appears (scale 0 → 1.2 → 1).</summary>
public class PopIn : Behaviour
{
    protected override void Awake() => Transform.LocalScale = Vector3.Zero;

    protected override void Start() => ScaleAppear.Execute(Transform);
}

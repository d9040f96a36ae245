using System.Numerics;
using App.Core;
using Engine;
using static Desktop.SceneKit;
using LumoLib;

namespace Desktop.ScreensTest;

/// <summary>
/// The play scene's screens over a simple 3D backdrop, stepping through their states so each can be looked at:
/// the title overlay (frames 0–89), the settings open (90–179), the in-play screen with its progress bar (180–269),
/// the clear panel (270–419) and the game-over panel (from 420). Screenshot frames: 60, 150, 250, 400, 560.
/// </summary>
public static class ScreensTestScene
{
    public const string Name = "ScreensTest";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 3.2f, -8f);
        camObj.Transform.EulerAngles = new Vector3(16, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 48;
        cam.SkyTopColor = UtilColor.HexColor("#BFE7FF");
        cam.SkyHorizonColor = UtilColor.HexColor("#FFF6E0");
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
        Prim(PrimitiveType.Plane, "Ground", "#9BD27A", Vector3.Zero, new Vector3(2, 1, 2));
        Prim(PrimitiveType.Cube, "Wall", "#FFF3D6", new Vector3(0, 1.5f, 4), new Vector3(8, 3, 0.4f));
        Prim(PrimitiveType.Cube, "Counter", "#D98C4A", new Vector3(0, 0.5f, 1.5f), new Vector3(4, 1, 1));
        Prim(PrimitiveType.Sphere, "Head", "#FFD7B8", new Vector3(-1.2f, 1.9f, 2.4f), new Vector3(0.9f));
        Prim(PrimitiveType.Capsule, "Body", "#3C8DFF", new Vector3(-1.2f, 1.1f, 2.4f), new Vector3(0.7f, 0.5f, 0.7f));

        var screens = PlayScreens.Build();
        screens.AddComponent<ScreensTestDriver>();
    }
}

/// <summary>Steps the screens through their states on a timer.</summary>
public sealed class ScreensTestDriver : Behaviour
{
    private UITitleController _title = null!;
    private UIPlayController _play = null!;
    private UIClearController _clear = null!;
    private UIGameOverController _over = null!;
    private int _state = -1;

    protected override void Start()
    {
        _title = GetComponentInChildren<UITitleController>(true)!;
        _play = GetComponentInChildren<UIPlayController>(true)!;
        _clear = GetComponentInChildren<UIClearController>(true)!;
        _over = GetComponentInChildren<UIGameOverController>(true)!;
        _clear.Hide();
        _over.Hide();
        _play.Hide();
        _title.Show();
    }

    protected override void Update()
    {
        // by frames, so a screenshot frame shows the same state however fast the machine draws
        int f = Time.FrameCount;
        int state = f < 90 ? 0 : f < 180 ? 1 : f < 270 ? 2 : f < 420 ? 3 : 4;
        if (state == _state) return;
        _state = state;
        switch (state)
        {
            case 1: _title.OnClickSettings(); break;
            case 2:
                _title.OnClickSettingsClose();
                _title.Hide();
                _play.Show();
                _play.SetStageNo(12);
                _play.SetProgress(0.6f);
                break;
            case 3:
                _play.Hide();
                _clear.Show();
                break;
            case 4:
                _clear.Hide();
                _over.Show();
                break;
        }
    }
}

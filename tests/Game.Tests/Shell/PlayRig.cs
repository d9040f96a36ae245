using App.Core;
using Engine;
using Game.Tests.Services;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Shell;

/// <summary>
/// The play scene built in code around a real game manager: the screens, touch input, the services (ads on a
/// scripted network, analytics recorded), a stored lineup whose entries name code-built stage scenes.
/// </summary>
public sealed class PlayRig : IDisposable
{
    public readonly ServiceFixture Fx;
    public readonly ScriptedAdSdk Ads = new();
    public readonly RecordingEngineAnalytics Analytics = new();
    public GameManager Manager = null!;
    public UITitleController Title = null!;
    public UIPlayController Play = null!;
    public UIClearController ClearPanel = null!;
    public UIGameOverController OverPanel = null!;
    public AdManager AdManager = null!;
    public readonly Dictionary<string, StageFixture> Stages = new();

    /// <param name="subStages">sub-stage counts of the lineup's entries; entry d, sub-stage s plays scene "D{d}S{s}"</param>
    /// <param name="screens">the play scene's real screens (the "PlayScreens" prefab, with its keys and sounds)
    /// instead of bare controllers</param>
    public PlayRig(int[] subStages, bool debug = false, int stageNo = 1, string? missing = null, bool screens = false)
    {
        _screens = screens;
        Fx = new ServiceFixture(debug, withDataDirectory: true);
        Fx.RegisterConfig();
        ServiceSdks.Ads = Ads;
        ServiceSdks.EngineAnalytics = Analytics;
        ServiceSdks.GameAnalytics = new RecordingGameAnalytics();
        var world = Fx.World;

        var days = new List<DayData>();
        for (int d = 0; d < subStages.Length; d++)
        {
            var day = new DayData { Day = d + 1 };
            for (int s = 0; s < subStages[d]; s++)
            {
                var name = $"D{d + 1}S{s + 1}";
                day.StageList.Add(new StageData { Type = name, StageNo = 100 * (d + 1) + s + 1 });
                if (name != missing) Stages[name] = StageFixture.Register(world, name);
            }
            days.Add(day);
        }

        var services = new SceneObject("Services");
        AdManager = services.AddComponent<AdManager>();
        services.AddComponent<AnalyticsManager>();
        var downloader = services.AddComponent<RequestDataManager>();
        Assert.True(downloader.SaveData(RequestDataJson.Serialize(new RequestData(days))));
        Fx.Host.Step();
        Ads.RaiseInitialized();
        PlayingDataManager.I.SetStage(stageNo);

        world.Scenes.Register(SplashSceneManager.PlaySceneName, _ => BuildPlayScene());
        SceneManager.LoadScene(SplashSceneManager.PlaySceneName);
        Fx.Host.Step();   // play scene loads, the manager starts and asks for the stage
        Fx.Host.Step();   // the stage scene loads and its controller is hooked up
    }

    private readonly bool _screens;

    /// <summary>The screens prefab, when the rig was made with them.</summary>
    public SceneObject? Screens;

    private void BuildPlayScene()
    {
        if (_screens)
        {
            var touch = new SceneObject("Input").AddComponent<UserInputController>();
            Screens = PlayScreens.Build();
            var root = Screens.Transform;
            Title = root.Find("Title")!.SceneObject.GetComponent<UITitleController>()!;
            Play = root.Find("Play")!.SceneObject.GetComponent<UIPlayController>()!;
            ClearPanel = root.Find("Clear")!.SceneObject.GetComponent<UIClearController>()!;
            OverPanel = root.Find("GameOver")!.SceneObject.GetComponent<UIGameOverController>()!;
            Manager = new SceneObject("GameManager").AddComponent<GameManager>()
                .With("_mUserInputController", touch)
                .With("_mTitleController", Title)
                .With("_mClearController", ClearPanel)
                .With("_mUIPlayController", Play)
                .With("_mUIGameOverController", OverPanel);
            return;
        }
        var input = new SceneObject("Input").AddComponent<UserInputController>();
        Title = new SceneObject("Title").AddComponent<UITitleController>();
        var hud = new SceneObject("Play");
        var label = new SceneObject("StageNo").AddComponent<Text>();
        label.Transform.SetParent(hud.Transform);
        var bar = new SceneObject("Bar").AddComponent<Image>();
        bar.Transform.SetParent(hud.Transform);
        var progress = new SceneObject("Progress").AddComponent<UIProgress>().With("_mBarImage", bar);
        progress.Transform.SetParent(hud.Transform);
        Play = hud.AddComponent<UIPlayController>().With("_mStageNoText", label).With("_mProgress", progress);
        ClearPanel = Panel<UIClearController>("Clear", "_mBtnNextRect");
        OverPanel = Panel<UIGameOverController>("GameOver", "_mBtnRetryRect");
        Manager = new SceneObject("GameManager").AddComponent<GameManager>()
            .With("_mUserInputController", input)
            .With("_mTitleController", Title)
            .With("_mClearController", ClearPanel)
            .With("_mUIPlayController", Play)
            .With("_mUIGameOverController", OverPanel);
    }

    private static T Panel<T>(string name, string buttonField) where T : ResultPanel, new()
    {
        var root = new SceneObject(name);
        var bg = new SceneObject("Bg").AddComponent<Image>();
        bg.Transform.SetParent(root.Transform);
        var title = new SceneObject("Title").AddComponent<RectTransform>();
        title.Transform.SetParent(root.Transform);
        var button = new SceneObject("Button").AddComponent<RectTransform>();
        button.Transform.SetParent(root.Transform);
        return root.AddComponent<T>().With("_mBgImage", bg).With("_mTitleRect", title).With(buttonField, button);
    }

    public World World => Fx.World;

    public TestStageController Controller => (TestStageController)Manager.GameController!;

    public string? StageScene => Manager.CurrentGameScene?.Name;

    /// <summary>A touch that begins away from the user interface.</summary>
    public void Touch(bool overUi = false) => Manager.TouchStart(new UserInputController.TouchData(default, overUi));

    /// <summary>Runs the stage to its final status <paramref name="status"/> and on for a frame.</summary>
    public void Finish(kInGameStatus status)
    {
        Controller.SetStatus(status);
        Fx.Host.Step();
    }

    /// <summary>Frames until the next stage scene has loaded and been hooked up.</summary>
    public void AwaitNextStage() => Assert.True(Fx.Host.RunUntil(() => Manager.WillPlay, maxSeconds: 10));

    public List<(string Name, IReadOnlyDictionary<string, object?>? Parameters)> Events => Analytics.Events;

    public List<string> EventNames => Analytics.Events.Select(e => e.Name).ToList();

    public void Dispose() => Fx.Dispose();
}

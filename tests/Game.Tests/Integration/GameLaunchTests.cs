/*
 * Starts the whole game on its real scenes, with recording or scripted SDKs in place of the
 * outside ones, and drives it by pressing buttons and sending touches. Launch wires up one run of
 * the game; each test writes a stage lineup into the data folder, creates a Launch and then waits
 * in RunUntil for a visible state. Two launches on the same folder act as quitting and starting
 * again. Waits that may depend on the network use real time.
 */
using App.Core;
using Brel.Consent;
using Engine;
using Engine.Content;
using Game.Tests.Services;
using Game.Tests.Services.Consent;
using LiveOps;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Integration;

/// <summary>
/// The game from its first scene on the real scene files: services, the boot driver, the consent scene against the
/// live-ops server (or no server at all), the splash scene and the play scene with the stand-in stage.
/// </summary>
public sealed class GameLaunchTests : IClassFixture<ConsentServerFixture>, IDisposable
{
    private readonly LiveOpsServer _server;
    private readonly DataFolder _data = new();

    public GameLaunchTests(ConsentServerFixture fixture)
    {
        _server = fixture.Server;
        _server.Faults.ClearAll();
    }

    public void Dispose()
    {
        _server.Faults.ClearAll();
        _data.Dispose();
    }

    /// <summary>
    /// One run of the game from start to disposal. The constructor's order matters: SDKs, endpoint,
    /// content and startup hook are all in place before the first scene is loaded, since that load
    /// starts the boot sequence.
    /// </summary>
    private sealed class Launch : IDisposable
    {
        public readonly ServiceFixture Fx;
        /// <summary>
        /// Shared by the SDK recorders, so calls to different SDKs end up in one list.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly RecordingEngineAnalytics Analytics;

        public Launch(string dataDirectory, string? serverUrl)
        {
            Fx = new ServiceFixture(dataDirectory: dataDirectory);
            ServiceSdks.Ads = new ScriptedAdSdk(Calls);
            ServiceSdks.GameAnalytics = new RecordingGameAnalytics(Calls);
            ServiceSdks.EngineAnalytics = Analytics = new RecordingEngineAnalytics(Calls);
            ServiceSdks.Tenjin = new RecordingTenjin(Calls);
            ServiceSdks.Facebook = new RecordingFacebook(Calls) { IsInitialized = true };
            ServiceSdks.Adjust = new RecordingAdjust(Calls);
            // nothing listens on port 9 of loopback: every request is refused at once
            ServiceEndpoints.BaseUrl = serverUrl ?? "http://127.0.0.1:9/";
            ContentLibrary.Mount(Fx.World, ContentPaths.Root);
            BrelConsent.InstallStartupHook(Fx.World);
            SceneManager.LoadScene(RootSceneManager.FirstSceneName);
        }

        public HeadlessHost Host => Fx.Host;

        /// <summary>
        /// Looked up anew on each use, because scene loads can replace the object; null as long as
        /// no loaded scene has one.
        /// </summary>
        public GameManager? Manager => SceneManager.FindObjectOfType<GameManager>();

        /// <summary>
        /// The pattern is also false when Manager is null, so it can be polled from the first
        /// frame.
        /// </summary>
        public bool AtTitle => Manager is { WillPlay: true };

        /// <summary>
        /// The null is suppressed, so read this only once a stage is up, for instance after
        /// AtTitle.
        /// </summary>
        public StandInGameController Stage => SceneManager.FindObjectOfType<StandInGameController>()!;

        /// <summary>
        /// Matches the end of the path from the root. Single throws when no button or more than one
        /// fits, so a short name works only while it is unique among the loaded scenes.
        /// </summary>
        public Button ButtonAt(string path) => Fx.World.Scenes.FindObjectsOfType<Button>()
            .Single(b => PathOf(b.Transform).EndsWith(path, StringComparison.Ordinal));

        /// <summary>
        /// Recurses up to the root and joins the names on the way back, giving
        /// root/child/grandchild.
        /// </summary>
        private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

        public void Dispose() => Fx.Dispose();
    }

    // The kept lineup: stage 1 has one sub-stage, stage 2 two, all the stand-in stage.
    private void KeepStandInLineup()
    {
        // StageNo runs on across the days, 1 to 3, whereas the tests count by day: (2, 1) is the
        // first entry of day 2.
        var days = new RequestData([
            new DayData { Day = 1, StageList = [new StageData { Type = "StandInStage", StageNo = 1 }] },
            new DayData { Day = 2, StageList = [new StageData { Type = "StandInStage", StageNo = 2 }, new StageData { Type = "StandInStage", StageNo = 3 }] },
        ]);
        // Must be written before Launch is created, so that the file is there when the game looks
        // for a lineup.
        Directory.CreateDirectory(Path.Combine(_data.Path, "Stage"));
        File.WriteAllText(Path.Combine(_data.Path, "Stage", "data.json"), RequestDataJson.Serialize(days));
    }

    [Fact]
    public void Fresh_install_disagrees_to_consent_plays_stage_one_and_a_second_launch_resumes_at_stage_two()
    {
        KeepStandInLineup();
        // the server's lineup names the real stages, which this build has: refuse it, so the kept stand-in lineup plays
        _server.Faults.Set(LiveOpsRoutes.Stage, new Fault { Status = 503 });
        // The block ends the first run before the second begins, so progress can pass between them
        // just through the data folder.
        using (var game = new Launch(_data.Path, _server.BaseUrl))
        {
            Assert.True(game.Host.RunUntil(() => SceneManager.FindObjectOfType<BrelConsentDialog>() is { UserInteractionEnabled: true },
                maxSeconds: 10, realTime: true), "the consent dialog did not come up");
            // The dialog takes input by now, as the wait above requires it; pressing earlier would
            // test a state the player cannot use.
            game.ButtonAt("Disagree").Press();
            Assert.Contains("Max.SetHasUserConsent:False", game.Calls);   // the opt-out reached the ad network

            Assert.True(game.Host.RunUntil(() => game.AtTitle, maxSeconds: 10, realTime: true), "stage 1 did not reach its title");
            Assert.Equal((1, 1), (PlayingDataManager.I.StageNo, PlayingDataManager.I.SubStageNo));
            // A touch with true as its second argument must leave the stage unstarted; the same
            // touch with false starts it.
            game.Manager!.TouchStart(new UserInputController.TouchData(default, true));
            Assert.NotEqual(kInGameStatus.Playing, game.Stage.ObservableStatus.CurrentValue);
            game.Manager.TouchStart(new UserInputController.TouchData(default, false));
            Assert.Equal(kInGameStatus.Playing, game.Stage.ObservableStatus.CurrentValue);

            game.ButtonAt("Clear Answer").Press();
            Assert.True(game.Host.RunUntil(() => SceneManager.FindObjectOfType<UIClearController>() is { IsShown: true }, maxSeconds: 3));
            // Stage 1 is already recorded as cleared before the player moves on with Next.
            Assert.True(UserDataHelper.IsClear(1));
            SceneManager.FindObjectOfType<UIClearController>()!.OnClickNext();
            // Starting the next stage needs no answer from the server, so this wait runs on
            // simulated time.
            Assert.True(game.Host.RunUntil(() => game.AtTitle, maxSeconds: 5));
            Assert.Equal((2, 1), (PlayingDataManager.I.StageNo, PlayingDataManager.I.SubStageNo));
        }
        using (var again = new Launch(_data.Path, _server.BaseUrl))
        {
            // The 503 fault is still set, since faults are cleared only around a whole test, so
            // this run plays the kept lineup too.
            Assert.True(again.Host.RunUntil(() => again.AtTitle, maxSeconds: 10, realTime: true), "the second launch did not reach a title");
            Assert.Equal((2, 1), (PlayingDataManager.I.StageNo, PlayingDataManager.I.SubStageNo));
            // Turns the check into a string or null: it fails only if a dialog is present and
            // accepts input.
            Assert.Null(SceneManager.FindObjectOfType<BrelConsentDialog>() is { UserInteractionEnabled: true } ? "dialog" : null);
        }
    }

    [Fact]
    public void Without_any_server_a_fresh_install_reaches_the_title_within_two_seconds()
    {
        KeepStandInLineup();
        // A null address sends requests to a port that refuses them, so there is no timeout to sit
        // through.
        using var game = new Launch(_data.Path, serverUrl: null);
        // Measures wall-clock time from the end of the setup in Launch. The wait allows 10
        // seconds, well over the limit of 2, so a slow start is reported with its measured time
        // and not as a title that never came.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(game.Host.RunUntil(() => game.AtTitle, maxSeconds: 10, realTime: true), "the title never came");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"the title came after {clock.Elapsed.TotalSeconds:0.00} s");
        // Refused requests must be handled by the game and not surface in the log as unhandled
        // errors.
        Assert.DoesNotContain(game.Host.Logs, l => l.Message.Contains("Unhandled", StringComparison.Ordinal));
    }
}

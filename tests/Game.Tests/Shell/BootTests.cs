/*
 * Runs the game's start-up in a headless world and checks what happens until the launch or play
 * scene loads. Boot installs scripted services, registers the scenes, loads "First" and steps
 * once. Tests then raise the settings answer or let time pass, and read the loaded scenes and sent
 * events. The splash test builds its own fixture and scenes instead.
 */
using App.Core;
using Engine;
using Game.Tests.Services;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Shell;

public class BootTests
{
    private sealed class Boot : IDisposable
    {
        public readonly ServiceFixture Fx;
        public readonly ScriptedRemoteSettingsService Remote = new();
        public readonly RecordingEngineAnalytics Analytics = new();
        /// <summary>
        /// Filled in when the "First" scene is built, which the constructor brings about before it
        /// returns.
        /// </summary>
        public AdManager Ads = null!;
        public readonly List<string> Loaded = new();

        public Boot(string? dataDirectory = null, string version = "1.0.0")
        {
            // A directory passed in is not deleted by the fixture, so saved data outlives this
            // Boot and a second one can read it. Without one, the fixture creates and removes its
            // own.
            Fx = new ServiceFixture(dataDirectory: dataDirectory, withDataDirectory: dataDirectory is null);
            Fx.World.App.Version = version;
            Fx.RegisterConfig(c => c.LaunchSceneName = "Launch");
            // The service doubles are in place before "First" loads, because the managers in that
            // scene run against them.
            ServiceSdks.RemoteSettings = Remote;
            ServiceSdks.EngineAnalytics = Analytics;
            ServiceSdks.GameAnalytics = new RecordingGameAnalytics();
            ServiceSdks.Ads = new ScriptedAdSdk();
            Fx.World.Scenes.Register("Launch", _ => new SceneObject("launch"));
            Fx.World.Scenes.Register("First", _ =>
            {
                var services = new SceneObject("Services");
                services.AddComponent<AnalyticsManager>();
                services.AddComponent<RemoteSettingsManager>();
                Ads = services.AddComponent<AdManager>();
                new SceneObject("Boot").AddComponent<RootSceneManager>();
            });
            // Subscribed before the first load, so the list can hold "First" too. Tests therefore
            // look for "Launch" by name.
            SceneManager.SceneLoaded += (s, _) => Loaded.Add(s.Name);
            SceneManager.LoadScene("First");
            Fx.Host.Step();
        }

        public List<string> Events => Analytics.Events.Select(e => e.Name).ToList();

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void The_launch_scene_follows_half_a_second_after_the_frame_after_the_settings_arrive()
    {
        using var b = new Boot();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(1, b.Remote.ForceUpdateCalls);
        var display = Screen.CurrentResolution;
        // The window is 80 percent of the display, and the cast drops the fraction: a width of
        // 1366 gives 1092.8 and so 1092.
        Assert.Equal(((int)(display.Width * 0.8f), (int)(display.Height * 0.8f)), (Screen.Width, Screen.Height));
        // One second stays well below the five-second fallback, so nothing but the missing answer
        // holds the launch back.
        b.Fx.Host.RunSeconds(1);
        Assert.DoesNotContain("Launch", b.Loaded);

        b.Remote.RaiseCompleted();
        Assert.Contains("remote_setting", b.Events);
        b.Fx.Host.Step();              // the change is due on the next frame …
        b.Fx.Host.RunSeconds(0.45);    // … and requested half a second after it
        Assert.DoesNotContain("Launch", b.Loaded);
        b.Fx.Host.RunSeconds(0.1);
        Assert.Contains("Launch", b.Loaded);
    }

    [Fact]
    public void Without_an_answer_the_settings_fall_back_after_five_seconds_and_start_up_goes_on()
    {
        using var b = new Boot();
        b.Fx.Host.RunSeconds(4.5);
        Assert.DoesNotContain("Launch", b.Loaded);
        // Reaches 6 seconds in all: the fallback at 5 plus the half-second delay makes about 5.5,
        // which leaves some slack.
        b.Fx.Host.RunSeconds(1.5);
        Assert.Contains("Launch", b.Loaded);
    }

    [Fact]
    public void First_launch_is_recorded_once_and_the_first_version_is_kept_across_updates()
    {
        // Owned by the test because two Boots share it in turn. The first is disposed before the
        // second starts, and the folder is deleted only after both.
        var dir = Path.Combine(Path.GetTempPath(), "rilo-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (var first = new Boot(dir, "1.0.0"))
            {
                first.Remote.RaiseCompleted();
                Assert.Equal(new[] { "dl_version", "remote_setting" }, first.Events);
                Assert.True(PlayingDataManager.I.IsFirstLaunch);
                Assert.Equal("1.0.0", UserDataHelper.GetDlVersion());
            }
            using (var second = new Boot(dir, "1.1.0"))
            {
                // Same data, newer version: no second dl_version event is sent, and the stored
                // version stays 1.0.0.
                second.Remote.RaiseCompleted();
                Assert.Equal(new[] { "remote_setting" }, second.Events);
                Assert.False(PlayingDataManager.I.IsFirstLaunch);
                Assert.Equal("1.0.0", UserDataHelper.GetDlVersion());
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The first gap decides, not the highest clear: with 1, 2 and 4 cleared, play resumes at 3.
    /// With nothing cleared it is stage 1, and after nine clears in a row stage 10.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 10)]
    [InlineData(new[] { 1, 2, 4 }, 3)]
    public void The_splash_resumes_at_the_lowest_stage_without_a_clear_mark(int[] cleared, int expected)
    {
        using var fx = new ServiceFixture(withDataDirectory: true);
        // The marks are stored once the world exists and before the splash scene loads, which
        // picks its stage from them.
        foreach (var n in cleared) UserDataHelper.SetIsClear(n);
        fx.World.Scenes.Register(SplashSceneManager.PlaySceneName, _ => new SceneObject("play"));
        fx.World.Scenes.Register("Splash", _ =>
        {
            new SceneObject("Services").AddComponent<RequestDataManager>();
            new SceneObject("Splash").AddComponent<SplashSceneManager>();
        });
        SceneManager.LoadScene("Splash");
        // The result is asserted, so a splash that never reaches the play scene within 10 seconds
        // fails here and not in the stage comparison below.
        Assert.True(fx.Host.RunUntil(() => SceneManager.GetSceneByName(SplashSceneManager.PlaySceneName) is not null, maxSeconds: 10, realTime: true));
        Assert.Equal((expected, 1), (PlayingDataManager.I.StageNo, PlayingDataManager.I.SubStageNo));
    }
}

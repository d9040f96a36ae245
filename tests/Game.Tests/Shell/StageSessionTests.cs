/*
 * Pins down how a stage controller, the service locator and the operation hint overlay work
 * together. A controller announces itself to the locator while it is being created; opened alone
 * it then prepares and starts itself, while beside the play scene it leaves both to whoever
 * listens. Listeners must therefore be attached before the scene is loaded. Each test creates its
 * HeadlessHost first, since scene objects and the locator belong to the current world. The second
 * class drives the overlay directly, without a controller.
 */
using App.Core;
using Engine;
using R3;
using static App.Core.OprationTutorialController;

namespace Game.Tests.Shell;

public class StageSessionTests
{
    // The locator belongs to the world of the test, so listeners end with it.
    private static void OnLocated(DelegateDefine.Delegate handler) => GameServiceLocator.OnLocatedGameController += handler;

    [Theory]
    [InlineData(null, 1)]
    [InlineData(7, 7)]
    public void Stage_scene_opened_alone_prepares_itself_and_starts_before_its_first_frame(int? debugStageNo, int expected)
    {
        using var host = new HeadlessHost();
        var stage = StageFixture.Register(host.World, "Stage01", debugStageNo);
        var statuses = new List<kInGameStatus>();
        // The handler runs during Awake, so the subscription sees the initial None as well as both
        // changes made by PlayStart.
        OnLocated(() => GameServiceLocator.GetGameController()!.ObservableStatus.Subscribe(statuses.Add));

        SceneManager.LoadScene("Stage01");
        host.Step();

        Assert.Equal(1, SceneManager.SceneCount);
        // The stage number falls back to 1 when no debug number is set, and Prepare runs inside
        // the creation step, before Start.
        Assert.Equal(new[] { "Awake>", $"Prepare({expected})", "Awake<", "Start", "PlayStart", "Update" }, stage.Controller.Journal);
        Assert.Equal(new[] { kInGameStatus.None, kInGameStatus.CantTouchPlaying, kInGameStatus.Playing }, statuses);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(kOperationType.HoldAndRelease, stage.Overlay.Type);
        Assert.Equal(new[] { false, false, false, true, false, false }, stage.Hints.Select(h => h.ActiveSelf));
    }

    [Fact]
    public void Beside_the_play_scene_a_located_controller_is_subscribed_and_prepared_inside_its_creation_step()
    {
        using var host = new HeadlessHost();
        // Here the play scene is just its name and one object, which is enough for the controller
        // to stop preparing and starting itself.
        host.World.Scenes.Register("RootPlayScene", _ => new SceneObject("GameManager"));
        var stage = StageFixture.Register(host.World, "Stage01");
        var statuses = new List<kInGameStatus>();
        OnLocated(() =>
        {
            var c = (TestStageController)GameServiceLocator.GetGameController()!;
            c.Journal.Add("located");
            c.ObservableStatus.Subscribe(statuses.Add);
            // Checked inside the handler, because the current status must arrive during Subscribe
            // and not a frame later.
            Assert.Equal(new[] { kInGameStatus.None }, statuses);
            c.Prepare(3);
        });

        SceneManager.LoadScene("RootPlayScene");
        host.Step();
        // Additive keeps the play scene loaded; replacing it would turn this into the case of a
        // stage opened alone.
        SceneManager.LoadScene("Stage01", LoadSceneMode.Additive);
        host.Step();

        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Same(stage.Controller, GameServiceLocator.GetGameController());
        // There is no PlayStart and a single Prepare, the listener's own, so the controller made
        // neither call itself.
        Assert.Equal(new[] { "Awake>", "located", "Prepare(3)", "Awake<", "Start", "Update" }, stage.Controller.Journal);
        Assert.Equal(new[] { kInGameStatus.None }, statuses);
        // Shows that the subscription made during creation is still live once the scene has
        // loaded.
        stage.Controller.GameOverForce_Debug();
        Assert.Equal(kInGameStatus.WillGameOver, statuses[^1]);
    }

    [Fact]
    public void Locating_stores_the_latest_controller_and_raises_only_when_someone_listens()
    {
        using var host = new HeadlessHost();
        // Outside a scene load, AddComponent runs the creation step at once, so the controller is
        // located by the next line. Nobody listens yet, which covers raising with no handler.
        var a = new SceneObject("a").AddComponent<TestStageController>();
        Assert.Same(a, GameServiceLocator.GetGameController());

        int raised = 0;
        OnLocated(() => raised++);
        // Adding and then multiplying makes order and count visible: 0 + 1 = 1, then 1 × 10 = 10.
        // The reverse order would give 1.
        OnLocated(() => raised *= 10);
        var b = new SceneObject("b").AddComponent<TestStageController>();
        Assert.Same(b, GameServiceLocator.GetGameController());
        Assert.Equal(10, raised);
    }

    [Fact]
    public void Each_world_has_its_own_located_controller_and_listeners()
    {
        using var first = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<TestStageController>();
        int heardInSecond = 0;
        // The newer host becomes the current world, and disposing it at the end of the block
        // brings the first one back.
        using (var second = new HeadlessHost())
        {
            Assert.Null(GameServiceLocator.GetGameController());
            OnLocated(() => heardInSecond++);
            var b = new SceneObject("b").AddComponent<TestStageController>();
            Assert.Same(b, GameServiceLocator.GetGameController());
        }
        Assert.Same(a, GameServiceLocator.GetGameController());
        // Created in the first world again, so the listener of the ended second world must stay at
        // 1.
        new SceneObject("a2").AddComponent<TestStageController>();
        Assert.Equal(1, heardInSecond);

        // and a world on another thread sees none of them
        IInGameController? seen = a;
        // The variable starts as a, so a null afterwards can only come from the read on the other
        // thread. Join makes sure that read has finished.
        var t = new Thread(() => { using var other = new HeadlessHost(); seen = GameServiceLocator.GetGameController(); });
        t.Start();
        t.Join();
        Assert.Null(seen);
    }

    [Fact]
    public void Status_delivers_the_current_value_at_once_and_only_changes_after()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<TestStageController>();
        var statuses = new List<kInGameStatus>();
        var progress = new List<float>();
        using var s1 = c.ObservableStatus.Subscribe(statuses.Add);
        using var s2 = c.ObservableProgress.Subscribe(progress.Add);
        Assert.Equal(new[] { kInGameStatus.None }, statuses);
        Assert.Equal(new[] { 0f }, progress);

        c.SetStatus(kInGameStatus.Playing);
        // Setting an equal value again must not notify, so Playing appears once in the list.
        c.SetStatus(kInGameStatus.Playing);
        Assert.Equal(new[] { kInGameStatus.None, kInGameStatus.Playing }, statuses);
    }

    [Fact]
    public void Outsiders_can_neither_write_nor_dispose_the_status()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<TestStageController>();
        var statuses = new List<kInGameStatus>();
        using var sub = c.ObservableStatus.Subscribe(statuses.Add);

        // The exposed property can't be cast back to a writable one, so status changes stay with
        // the controller.
        Assert.IsNotAssignableFrom<ReactiveProperty<kInGameStatus>>(c.ObservableStatus);
        // Disposing what outsiders receive must not end the controller's own property: the later
        // WillClear still reaches both CurrentValue and the subscriber.
        c.ObservableStatus.Dispose();
        c.SetStatus(kInGameStatus.WillClear);

        Assert.Equal(kInGameStatus.WillClear, c.ObservableStatus.CurrentValue);
        Assert.Equal(new[] { kInGameStatus.None, kInGameStatus.WillClear }, statuses);
    }

    [Fact]
    public void Defaults_and_clear_particles()
    {
        using var host = new HeadlessHost();
        var effects = new SceneObject("fx");
        var played = new List<ParticleSystem>();
        var a = effects.AddComponent<ParticleSystem>();
        var b = effects.AddComponent<ParticleSystem>();
        a.Played += played.Add;
        b.Played += played.Add;
        // The null entry must be skipped, and b before a shows that effects play in array order,
        // not in the order they were added.
        var c = new SceneObject("c").AddComponent<TestStageController>().With("_mClearParticleSystems", new[] { b, null, a });

        Assert.Equal(10, c.EarnCoin);
        Assert.Equal(Define.ClearCoin, c.EarnCoin);
        Assert.False(c.CanReset);
        c.ShowClearParticles();
        Assert.Equal(new[] { b, a }, played);
    }

    [Fact]
    public void Prepare_without_a_hint_overlay_goes_on_with_a_warning()
    {
        using var host = new HeadlessHost(new WorldOptions { IsDebugBuild = true });
        var c = new SceneObject("c").AddComponent<TestStageController>();
        c.Prepare(2);
        // Compares the last entry, because creating the controller has already journaled entries
        // of its own.
        Assert.Equal("Prepare(2)", c.Journal[^1]);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("no operation hint overlay"));
    }
}

public class OperationHintTests
{
    [Theory]
    [InlineData(kOperationType.TapToStart)]
    [InlineData(kOperationType.IO)]
    [InlineData(kOperationType.DrawTheFace)]
    [InlineData(kOperationType.__START__)]
    [InlineData(kOperationType.__END__)]
    public void Setup_shows_exactly_the_matching_hint_and_appeal_plays_on_it(kOperationType type)
    {
        using var host = new HeadlessHost();
        var overlay = StageFixture.BuildOverlay(6, out var hints);
        // Shows another hint first, so the second Setup must also hide what the earlier one left
        // active.
        overlay.Setup(kOperationType.TapToThrow);
        overlay.Setup(type);
        overlay.Appeal();

        Assert.Equal(type, overlay.Type);
        for (int i = 0; i < 6; i++)
        {
            // The enum's number is the index of its hint. For a type whose number lies outside 0
            // to 5, the loop expects each hint to be hidden and no clip to be played.
            bool match = i == (int)type;
            Assert.Equal(match, hints[i].ActiveSelf);
            var clips = hints[i].GetComponent<AnimationPlayer>()!.PlayedClips;
            Assert.Equal(match ? new[] { "Appeal" } : Array.Empty<string>(), clips);
        }
    }

    [Fact]
    public void Too_few_hint_objects_hide_what_there_is_and_warn()
    {
        using var host = new HeadlessHost(new WorldOptions { IsDebugBuild = true });
        // With two hints the requested type has no object, so Setup must hide both and warn, and
        // Appeal must pass without throwing.
        var overlay = StageFixture.BuildOverlay(2, out var hints);
        overlay.Setup(kOperationType.SwipeToStart);
        overlay.Appeal();
        Assert.All(hints, h => Assert.False(h.ActiveSelf));
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("2 hint objects"));
    }

    [Fact]
    public void Hide_deactivates_the_overlay()
    {
        using var host = new HeadlessHost();
        var overlay = StageFixture.BuildOverlay(6, out _);
        overlay.Hide();
        // Hide switches off the overlay's own object, which takes the hints below it out of view
        // together.
        Assert.False(overlay.SceneObject.ActiveSelf);
    }
}

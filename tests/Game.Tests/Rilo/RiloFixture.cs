/*
 * Builds a RiloGameController with journalling games in a small world, for tests that drive the
 * controller by hand. The constructor registers two scenes, loads Play and then adds Stage beside
 * it; the Stage builder creates the overlay, games, language label and effect and wires them into
 * the controller. The public fields stay null until that builder has run. From then on Statuses
 * collects the controller's states in order, and Dispose ends the underlying ServiceFixture.
 */
using App.Core;
using App.Rilo;
using Engine;
using Game.Tests.Services;
using Game.Tests.Shell;
using LumoLib;
using LumoLib.Sdk;
using R3;

namespace Game.Tests.Rilo;

/// <summary>A mini-game that journals what the controller asks of it.</summary>
public sealed class JournalGame : RiloAbstractGame
{
    public readonly List<string> Journal = new();

    public override float CameraFieldOfView => 42;

    public override void Prepare() => Journal.Add("Prepare");

    public override void PlayStart() => Journal.Add("PlayStart");

    public override void DoAnythingAction_Debug() => Journal.Add("Debug");
}

/// <summary>A stage controller with <c>n</c> journalling games beside a play scene stand-in, so the controller
/// does not start itself; haptics are recorded.</summary>
public sealed class RiloFixture : IDisposable
{
    public readonly ServiceFixture Fx;
    public readonly RecordingHaptics Haptics = new();
    public RiloGameController Controller = null!;
    public JournalGame[] Games = null!;
    public SceneObject LangInfo = null!;
    public Text LangLabel = null!;
    public ParticleSystem Effect = null!;
    public readonly List<kInGameStatus> Statuses = new();

    public RiloFixture(int games = 3, bool debug = false)
    {
        Fx = new ServiceFixture(debug);
        // Installed before either scene is loaded, so haptics played by the controller end up in
        // the recorder.
        ServiceSdks.Haptics = Haptics;
        var world = Fx.World;
        world.Scenes.Register("Play", _ => new SceneObject("PlayStandIn"));
        world.Scenes.Register("Stage", _ =>
        {
            var overlay = StageFixture.BuildOverlay(6, out SceneObject[] _);
            Games = new JournalGame[games];
            for (int i = 0; i < games; i++)
            {
                var root = new SceneObject($"Game{i}");
                // Games begin inactive, which lets a test see which one Prepare switches on.
                root.SetActive(false);
                Games[i] = root.AddComponent<JournalGame>();
            }
            LangInfo = new SceneObject("LangInfo");
            LangLabel = LangInfo.AddComponent<Text>();
            LangInfo.SetActive(false);
            Effect = new SceneObject("Confetti").AddComponent<ParticleSystem>();
            Controller = new SceneObject("GameController").AddComponent<RiloGameController>()
                .With("_mOprationTutorialController", overlay)
                .With("_mClearParticleSystems", new[] { Effect })
                .With("_mGames", Games.Cast<RiloAbstractGame>().ToArray())
                .With("langInfo", LangInfo);
        });
        // Play must be loaded first and stay loaded, hence the additive load of Stage. A stage
        // that runs alone prepares and starts itself, and the tests could no longer choose when
        // that happens.
        SceneManager.LoadScene("Play");
        Fx.Host.Step();
        SceneManager.LoadScene("Stage", LoadSceneMode.Additive);
        Fx.Host.Step();
        // Subscribing delivers the current value at once, so the list begins with None before any
        // test acts.
        Controller.ObservableStatus.Subscribe(s => Statuses.Add(s));
    }

    public kInGameStatus Status => Controller.ObservableStatus.CurrentValue;

    public void Dispose() => Fx.Dispose();
}

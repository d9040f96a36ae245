using App.Core;
using App.Rilo;
using App.Rilo.Microwave;
using Engine;
using Engine.Content;
using Game.Tests.Services;

namespace Game.Tests.Rilo;

/// <summary>Every microwave stage scene played headless with each answer: the answer's authored solution is what
/// the consequence, played out on the real physics, ends in — within the stage's time.</summary>
public class MicrowaveStageTests
{
    internal static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rilo.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository root (with Rilo.slnx) is not above the test folder");
    }

    /// <summary>Every stage and answer, at 30, 60 and 120 frames a second and pressed 0 to 3 frames later: the walkers
    /// and cars move by frame time, the contacts come in fixed physics steps, and the outcome must depend neither on
    /// the frame rate nor on where in a physics step the press falls.</summary>
    public static TheoryData<int, int, int, int> Plays()
    {
        var data = new TheoryData<int, int, int, int>();
        for (int stage = 1; stage <= 5; stage++)
            for (int answer = 0; answer < 2; answer++)
                foreach (int fps in new[] { 30, 60, 120 })
                    for (int late = 0; late < 4; late++)
                        data.Add(stage, answer, fps, late);
        return data;
    }

    /// <summary>Opens the stage scene alone (it prepares and starts itself), presses answer <paramref name="answer"/>
    /// once the buttons are up, and runs until the stage has ended.</summary>
    internal static StagePlay Play(ServiceFixture fx, string scene, int answer, int fps = 60, int lateFrames = 0)
    {
        ContentLibrary.Mount(fx.World, ContentRoot());
        SceneManager.LoadScene(scene);
        fx.Host.Step();
        var controller = SceneManager.FindObjectOfType<RiloGameController>()!;
        Assert.NotNull(controller);
        Assert.Equal(kInGameStatus.Playing, controller.ObservableStatus.CurrentValue);
        Assert.True(fx.Host.RunUntil(() => SceneManager.FindObjectsOfType<RiloAnswer>().Length == 2, maxSeconds: 3, fps: fps), "the answer buttons never came up");
        fx.Host.RunFrames(lateFrames, 1f / fps);
        var answers = SceneManager.FindObjectsOfType<RiloAnswer>();
        var chosen = answers[answer];
        chosen.GetComponent<Button>()!.OnClick.Invoke();
        double pressedAt = fx.World.Time.ElapsedDouble;
        bool ended = fx.Host.RunUntil(() => controller.ObservableStatus.CurrentValue is kInGameStatus.Clear or kInGameStatus.GameOver, maxSeconds: 15, fps: fps);
        return new StagePlay(controller, chosen, ended, fx.World.Time.ElapsedDouble - pressedAt);
    }

    internal sealed record StagePlay(RiloGameController Controller, RiloAnswer Answer, bool Ended, double Seconds)
    {
        public kInGameStatus Status => Controller.ObservableStatus.CurrentValue;
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void Each_answer_ends_the_stage_as_its_solution_says(int stage, int answer, int fps, int late)
    {
        using var fx = new ServiceFixture();
        var play = Play(fx, $"Stage_Microwave_{stage}", answer, fps, late);

        Assert.True(play.Ended, $"stage {stage}, answer '{play.Answer.Label}' at {fps} fps: still {play.Status} after 15 s");
        Assert.Equal(play.Answer.Clears ? kInGameStatus.Clear : kInGameStatus.GameOver, play.Status);
        Assert.DoesNotContain(fx.Host.LogMessages, m => m.Contains("rror") || m.Contains("arning"));
    }

    [Fact]
    public void Every_stage_has_one_clearing_and_one_failing_answer()
    {
        for (int stage = 1; stage <= 5; stage++)
        {
            using var fx = new ServiceFixture();
            ContentLibrary.Mount(fx.World, ContentRoot());
            SceneManager.LoadScene($"Stage_Microwave_{stage}");
            fx.Host.Step();
            var answers = SceneManager.FindObjectsOfType<RiloAnswer>(includeInactive: true);
            Assert.Equal(2, answers.Length);
            Assert.Single(answers, a => a.Clears);
            Assert.Equal(["warm", "not warm"], answers.Select(a => a.Label).ToArray());
        }
    }
}

using App.Core;
using App.Rilo;
using Engine;
using Engine.Content;

namespace Game.Tests.Rilo;

/// <summary>A microwave stage's consequence, played a second time in one world (as the game's world plays stage after
/// stage), allocates nothing on any frame outside the physics library's own steps: contacts, the ragdoll switched on,
/// deferred calls, bound calls, particles, tweens and the result sequence all run on what the scene load and the first
/// play made. The physics is deterministic here, so both plays are the same in every run.</summary>
public class MicrowaveAllocationTests
{
    private const int Frames = 600;

    [Theory]
    [InlineData(1, 1)]   // the car runs her over: the ragdoll falls and tumbles
    [InlineData(3, 0)]   // the car overturns on the banana: the shake, the flash
    [InlineData(4, 0)]   // the road block appears, is hit and knocked away
    [InlineData(5, 0)]   // the egg bursts: the callout, the game over
    public void A_consequence_played_again_allocates_nothing_outside_the_physics_library(int stage, int answer)
    {
        using var host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = false }));
        host.World.GetPhysicsSettings().Deterministic = true;
        ContentLibrary.Mount(host.World, MicrowaveStageTests.ContentRoot());
        string scene = $"Stage_Microwave_{stage}";
        Press(host, scene, answer);
        host.RunFrames(Frames);

        Press(host, scene, answer);
        var physics = host.World.GetPhysics();
        var frames = new List<string>();
        for (int i = 1; i <= Frames; i++)
        {
            long library = physics.LibraryAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryAllocatedBytes - library);
            if (bytes != 0) frames.Add($"frame {i}: {bytes} B");
        }

        var controller = SceneManager.FindObjectOfType<RiloGameController>()!;
        Assert.True(controller.ObservableStatus.CurrentValue is kInGameStatus.Clear or kInGameStatus.GameOver, "the stage did not end");
        Assert.True(frames.Count == 0, $"{scene}, answer {answer}: " + string.Join(", ", frames));
    }

    private static void Press(HeadlessHost host, string scene, int answer)
    {
        SceneManager.LoadScene(scene);
        host.RunSeconds(1);
        var answers = host.World.Components.Of<RiloAnswer>().Where(a => a.SceneObject.ActiveInHierarchy).ToArray();
        Assert.Equal(2, answers.Length);
        answers[answer].GetComponent<Button>()!.Press();
    }
}

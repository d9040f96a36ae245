using App.Core;
using App.Rilo;
using Engine;
using Engine.Content;

namespace Game.Tests.Rilo;

/// <summary>Runs alone: the allocation counter of a thread also moves, by up to a few kilobytes, when other threads of
/// the process allocate a lot (the runtime hands its allocation context around), so these tests do not share the
/// process with the others running in parallel.</summary>
[CollectionDefinition(nameof(AllocationCollection), DisableParallelization = true)]
public sealed class AllocationCollection { }

/// <summary>A microwave stage's consequence, played again in one world (as the game's world plays stage after stage),
/// allocates nothing on any frame outside the physics library's own steps: contacts, the ragdoll switched on, deferred
/// calls, bound calls, particles, tweens and the result sequence all run on what the scene load and the first play
/// made.</summary>
[Collection(nameof(AllocationCollection))]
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

        // A stray reading (see the collection) does not come back in a second play; an allocation of the game's does.
        var plays = new List<string>();
        for (int play = 0; play < 2; play++)
        {
            var frames = PlayMeasured(host, scene, answer);
            if (frames.Count == 0) return;
            plays.Add($"play {play + 1}: " + string.Join(", ", frames));
        }
        Assert.Fail($"{scene}, answer {answer} allocated — " + string.Join("; ", plays));
    }

    // Frames of the consequence (after the library's own share) that allocated.
    private static List<string> PlayMeasured(HeadlessHost host, string scene, int answer)
    {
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
        return frames;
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

/*
 * Runs the physics test scene headless through one accident. The walker is driven by its Animator
 * until RagdollToggle reports a ragdoll; from then on its rigid bodies must be thrown clear and
 * settle. All checks share one host clock, so each relies on the time run before it.
 */
using System.Numerics;
using App.Core;
using Desktop.PhysicsTest;
using Engine;

namespace Desktop.Tests;

public class PhysicsTestSceneTests
{
    [Fact]
    public void The_car_knocks_the_walker_over_and_the_ragdoll_comes_to_rest()
    {
        using var host = new HeadlessHost();
        var root = AppContext.BaseDirectory;
        // Climbs from the test binaries to the folder holding Rilo.slnx and takes its content
        // folder; if no parent has that file, root stays the binaries' folder.
        for (var dir = new DirectoryInfo(root); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rilo.slnx"))) { root = Path.Combine(dir.FullName, "content"); break; }
        Engine.Content.ContentLibrary.Mount(host.World, root);
        PhysicsTestScene.Register(host.World);
        SceneManager.LoadScene(PhysicsTestScene.Name);
        host.Step();
        var chara = host.World.Scenes.ActiveScene!.GetRootObjects().Single(o => o.Name == "Customer");
        var toggle = chara.GetComponent<RagdollToggle>()!;
        var hips = toggle.Rigidbodies[0].Transform;
        var start = hips.Position;
        var animator = chara.GetComponent<Animator>()!;
        Assert.NotNull(animator.Controller);
        host.RunSeconds(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"), "walks by the walk clip");
        Assert.True(host.RunUntil(() => toggle.IsRagdoll, maxSeconds: 6), "the car never reached the walker");
        Assert.True(Vector3.Distance(start, hips.Position) > 1.5f, "it walked to the crossing first");
        Assert.False(animator.Enabled);                                // the ragdoll took the pose over
        // A second reference point, taken at the impact, keeps the distance already walked from
        // counting as being knocked away.
        var hit = hips.Position;
        host.RunSeconds(8);
        Assert.True(Vector3.Distance(hit, hips.Position) > 1, "knocked away from the car");
        Assert.InRange(hips.Position.Y, 0f, 0.5f);
        float fastest = toggle.Rigidbodies.Max(b => b.Velocity.Length());
        // Taking the fastest body means one twitching limb is enough to fail.
        Assert.True(fastest < 0.05f, $"still moving at {fastest} m/s");
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }
}

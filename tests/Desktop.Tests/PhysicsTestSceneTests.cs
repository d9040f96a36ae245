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
        PhysicsTestScene.Register(host.World);
        SceneManager.LoadScene(PhysicsTestScene.Name);
        host.Step();
        var chara = host.World.Scenes.ActiveScene!.GetRootObjects().Single(o => o.Name == "Customer");
        var toggle = chara.GetComponent<RagdollToggle>()!;
        var hips = toggle.Rigidbodies[0].Transform;
        var start = hips.Position;
        Assert.True(host.RunUntil(() => toggle.IsRagdoll, maxSeconds: 6), "the car never reached the walker");
        Assert.True(Vector3.Distance(start, hips.Position) > 3, "it walked to the crossing first");
        Assert.False(chara.GetComponent<WalkCycle>()!.Enabled);
        var hit = hips.Position;
        host.RunSeconds(8);
        Assert.True(Vector3.Distance(hit, hips.Position) > 1, "knocked away from the car");
        Assert.InRange(hips.Position.Y, 0f, 0.5f);
        float fastest = toggle.Rigidbodies.Max(b => b.Velocity.Length());
        Assert.True(fastest < 0.05f, $"still moving at {fastest} m/s");
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }
}

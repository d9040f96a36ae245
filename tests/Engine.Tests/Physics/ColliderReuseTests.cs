using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>A collider switched off keeps its simulation shape for when it is switched on again (and one that starts
/// switched off has it made ahead): the kept shape must never stand in for a changed one.</summary>
public class ColliderReuseTests
{
    public static TheoryData<string> Changes() => new() { "none", "size", "scale", "moved" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_collider_switched_on_again_has_the_shape_and_place_it_has_now(string change)
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Ground();
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(0, 3, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1);
        box.Enabled = false;                       // made ahead while off
        host.RunFrames(2);
        box.Enabled = true;
        host.RunFrames(2);
        box.Enabled = false;
        host.RunFrames(2);
        switch (change)
        {
            case "size": box.Size = new Vector3(2, 1, 1); break;
            case "scale": o.Transform.LocalScale = new Vector3(3, 1, 1); break;
            case "moved": o.Transform.Position = new Vector3(5, 3, 0); break;
        }
        box.Enabled = true;
        host.RunFrames(2);

        var expected = change switch
        {
            "size" => new Vector3(2, 1, 1),
            "scale" => new Vector3(3, 1, 1),
            _ => new Vector3(1),
        };
        var center = change == "moved" ? new Vector3(5, 3, 0) : new Vector3(0, 3, 0);
        var bounds = box.Bounds;
        Assert.True(Vector3.Distance(center, bounds.center) < 0.05f, $"{change}: centre {bounds.center}");
        Assert.True(Vector3.Distance(expected, bounds.size) < 0.1f, $"{change}: size {bounds.size}");
        // and it collides there: a ball dropped on it stops on top
        var ball = PhysicsScene.Ball("Ball", center + new Vector3(0, 3, 0), 0.25f);
        host.RunSeconds(2);
        Assert.True(ball.Transform.Position.Y > center.Y + expected.Y / 2, $"{change}: the ball fell to {ball.Transform.Position.Y}");
    }

    [Fact]
    public void A_body_made_ahead_for_an_object_switched_off_falls_like_any_other_once_switched_on()
    {
        using var host = PhysicsScene.Host();
        SceneObject crate = null!;
        host.World.Scenes.Register("Drop", _ =>
        {
            new SceneObject("Ground").AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(0, 4, 0);
            crate.AddComponent<BoxCollider>().Size = new Vector3(1);
            crate.AddComponent<Rigidbody>();
            crate.SetActive(false);
        });
        SceneManager.LoadScene("Drop");
        host.RunSeconds(1);
        Assert.Equal(4f, crate.Transform.Position.Y, 3);   // switched off: it has not moved
        crate.SetActive(true);
        host.RunSeconds(3);
        Assert.Equal(1f, crate.Transform.Position.Y, 1);   // resting on the ground (its top at 0.5)
    }
}

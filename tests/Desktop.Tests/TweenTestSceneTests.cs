/*
 * Plays the tween test scene headless on one running clock and samples it at 1.5 s, mid-motion,
 * and at 3.8 s, when the effects must have settled. It then runs on to 7.8 s to catch errors
 * logged during a replay.
 */
using App.Core;
using Desktop.TweenTest;
using Engine;

namespace Desktop.Tests;

public class TweenTestSceneTests
{
    [Fact]
    public void The_tween_scene_lines_its_effects_up_mid_motion_and_replays_them_without_errors()
    {
        using var host = new HeadlessHost();
        TweenTestScene.Register(host.World);
        SceneManager.LoadScene(TweenTestScene.Name);
        host.Step();
        // Looks among root objects only, and throws when a name is missing or used twice.
        SceneObject Find(string name) => host.World.Scenes.ActiveScene!.GetRootObjects().Single(o => o.Name == name);
        var pop = Find("Pop Cube").Transform;
        var car = Find("Car").Transform;
        var flash = Find("Flash Box").GetComponent<MeshRenderer>()!;
        var blur = Find("Blur Camera").GetComponent<FastBlur>()!;

        host.RunSeconds(1.5);                      // the screenshot moment
        Assert.True(pop.LocalScale.X > 1.1f, $"pop at {pop.LocalScale.X}");
        Assert.True(car.Position.Y > 2f, $"car at {car.Position}");
        Assert.True(flash.Material!.GetColor("_EmissionColor").r > 0.6f);
        Assert.True(blur.Enabled);

        host.RunSeconds(2.3);                      // end of the round: settled, the blur off
        // Compared to three decimals, since a tween may end a rounding error away from 1.
        Assert.Equal(1f, pop.LocalScale.X, 3);
        Assert.False(blur.Enabled);
        Assert.False(flash.Material!.IsKeywordEnabled("_EMISSION"));

        host.RunSeconds(4);                        // a second round
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }
}

/*
 * Checks the two kinds of singleton and the delayed call that behaviours can start. A
 * SingletonBehaviour lives on a scene object, survives single scene loads and removes later copies
 * of itself, while Singleton<T> holds a plain object tied to the current world. CallAfter runs on
 * scaled game time and ends with its owner. Destruction, scene loads and delays are observed after
 * the host has stepped, so the Step calls are part of each scenario.
 */
using Engine;
using LumoLib;

namespace Game.Tests.Foundation;

public sealed class TestService : SingletonBehaviour<TestService>
{
    /// <summary>
    /// Written on the first instance so that a test can tell it has not been reset or replaced.
    /// </summary>
    public int State;
}

public sealed class Owner : Behaviour { }

public sealed class PlainData
{
    public int Value;
}

public class SingletonTests
{
    /// <summary>
    /// Leaves out entries flagged as diagnostic, so that error counts cover just what the game's
    /// code logs.
    /// </summary>
    private static List<LogEntry> GameErrors(HeadlessHost host) =>
        host.Logs.Where(l => l.Level == LogLevel.Error && !l.IsDiagnostic).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Second_copy_destroys_itself_with_one_error_line_and_the_first_stays(bool debugBuild)
    {
        using var host = new HeadlessHost(new WorldOptions { IsDebugBuild = debugBuild });
        var firstObject = new SceneObject("Services");
        var first = firstObject.AddComponent<TestService>();
        first.State = 42;
        // The copy sits on its own object with another name, so the log line can be checked for
        // naming the first one's object.
        var copyObject = new SceneObject("Copy");
        var copy = copyObject.AddComponent<TestService>();
        host.Step();

        // The copy must not take over I, even though it was added later.
        Assert.Same(first, TestService.I);
        Assert.True(first.IsAlive && first.State == 42);
        Assert.True(copy.IsDestroyed);
        Assert.True(copyObject.IsAlive, "only the component goes, not its object");
        var errors = GameErrors(host);
        if (debugBuild)
        {
            var line = Assert.Single(errors).Message;
            // The line opens with the type name and closes with the name of the object that holds
            // the surviving instance.
            Assert.StartsWith("TestService", line);
            Assert.EndsWith("Services です.", line);
        }
        else Assert.Empty(errors);
    }

    [Fact]
    public void Loading_the_first_scene_again_keeps_the_first_instances()
    {
        using var host = new HeadlessHost(new WorldOptions { IsDebugBuild = true });
        var made = new List<TestService>();
        // Each load of Boot creates another TestService, so made[0] is the original and made[1]
        // the copy from the second load.
        host.World.Scenes.Register("Boot", _ => made.Add(new SceneObject("Services").AddComponent<TestService>()));
        host.World.Scenes.Register("Other", _ => new SceneObject("Stuff"));

        SceneManager.LoadScene("Boot");
        host.Step();
        var first = made[0];
        first.State = 7;
        SceneManager.LoadScene("Other");
        host.Step();
        // A single load of Other unloads Boot, yet the object made in Boot has to survive it.
        Assert.True(first.IsAlive, "kept alive across a single load");
        SceneManager.LoadScene("Boot");
        host.Step();

        Assert.Equal(2, made.Count);
        Assert.Same(first, TestService.I);
        Assert.Equal(7, first.State);
        Assert.True(made[1].IsDestroyed);
        // One error in total: loading Other creates no copy, and the second Boot creates one.
        Assert.Single(GameErrors(host));
    }

    [Fact]
    public void Instance_is_none_until_one_is_loaded_and_found_again_after_destruction()
    {
        using var host = new HeadlessHost();
        Assert.Null(TestService.I);
        var a = new SceneObject("A").AddComponent<TestService>();
        Assert.Same(a, TestService.I);
        EngineObject.Destroy(a.SceneObject);
        host.Step();
        Assert.Null(TestService.I);
    }

    [Fact]
    public void Plain_singleton_is_one_instance_per_world()
    {
        PlainData first;
        // Disposing the host ends its world, and the next host must get a new object with Value
        // back at 0.
        using (var host = new HeadlessHost())
        {
            first = Singleton<PlainData>.I;
            first.Value = 3;
            Assert.Same(first, Singleton<PlainData>.I);
        }
        using var next = new HeadlessHost();
        Assert.NotSame(first, Singleton<PlainData>.I);
        Assert.Equal(0, Singleton<PlainData>.I.Value);
    }
}

public class CallAfterTests
{
    [Fact]
    public void Delay_zero_runs_on_the_next_frame_once()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        int runs = 0;
        owner.CallAfter(0f, () => runs++);
        // Even a zero delay is not run inside the call itself.
        Assert.Equal(0, runs);
        host.Step();
        Assert.Equal(1, runs);
        // Further frames show that the call does not repeat.
        host.RunFrames(3);
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void Never_runs_after_its_owner_is_gone_or_deactivated(string how)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("o");
        obj.Transform.SetParent(parent.Transform);
        var owner = obj.AddComponent<Owner>();
        int runs = 0;
        // Both delays fall inside the one second run at the end, so either would be counted if it
        // survived.
        owner.CallAfter(0.1f, () => runs++);
        owner.CallAfter(0.5f, () => runs++);
        switch (how)
        {
            case "destroy object": EngineObject.Destroy(obj); break;
            case "destroy component": EngineObject.Destroy(owner); break;
            case "deactivate": obj.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        host.Step();
        // Switching the objects on again shows that deactivation cancels the calls for good and
        // does not merely pause them.
        obj.SetActive(true);
        parent.SetActive(true);
        host.RunSeconds(1);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void Waits_scaled_game_time_and_equal_delays_fire_in_the_order_started()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        // At half speed a delay of 1 takes 2 seconds of running: after 1.9 just 0.95 has passed,
        // and after 0.2 more it is 1.05, so both calls are due.
        Time.TimeScale = 0.5f;
        var order = new List<string>();
        owner.CallAfter(1f, () => order.Add("a"));
        owner.CallAfter(1f, () => order.Add("b"));
        host.RunSeconds(1.9);
        Assert.Empty(order);
        host.RunSeconds(0.2);
        Assert.Equal(new[] { "a", "b" }, order);
    }
}

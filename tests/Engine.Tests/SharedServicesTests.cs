/*
 * Checks services that test code reaches through static members or ties to a component: the shared
 * random source, the wall clock, and R3 subscriptions that end with their owner. Each test first
 * creates a HeadlessHost, whose world and clock stand behind the static calls, and disposes it at
 * the end. Time passes when the test steps the host or sets its clock, so the expected values can
 * be worked out beforehand. Where several hosts exist at once, the world made current decides
 * which one the static calls reach.
 */
using Engine;
using R3;

namespace Engine.Tests;

public class SharedServicesTests
{
    /// <summary>
    /// The owner is destroyed between two rounds of values. A frame is run after Destroy and before
    /// the second round, so the test asks for silence from the next frame on, not from the Destroy
    /// call itself.
    /// </summary>
    [Fact]
    public void A_subscription_tied_to_a_component_ends_when_the_component_is_destroyed()
    {
        using var host = new HeadlessHost();
        var status = new ReactiveProperty<int>(0);
        var touches = new Subject<int>();
        var owner = new SceneObject("listener").AddComponent<Probe>();
        var seen = new List<string>();
        status.Subscribe(v => seen.Add($"s{v}")).AddTo(owner);
        touches.Subscribe(v => seen.Add($"t{v}")).AddTo(owner);
        status.Value = 1;
        status.Value = 1;          // equal: nobody notified
        touches.OnNext(5);
        EngineObject.Destroy(owner.SceneObject);
        host.Step();
        status.Value = 2;
        touches.OnNext(6);
        // A ReactiveProperty sends its current value on subscribing, which gives s0, while a
        // Subject has nothing to replay. The later 2 and 6 must be missing.
        Assert.Equal(new[] { "s0", "s1", "t5" }, seen);
        Assert.False(status.HasObservers);
    }

    [Fact]
    public void The_shared_random_source_keeps_whole_numbers_below_max_and_floats_within_both_ends()
    {
        using var host = new HeadlessHost(new WorldOptions { RandomSeed = 7 });
        var ints = Enumerable.Range(0, 2000).Select(_ => EngineRandom.Range(0, 3)).ToHashSet();
        // With 2000 draws over three values a missing one is practically impossible, so set
        // equality shows both that 0, 1 and 2 turn up and that the maximum 3 does not.
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        Assert.All(Enumerable.Range(0, 2000).Select(_ => EngineRandom.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
        // An empty range gives back its lower end.
        Assert.Equal(5, EngineRandom.Range(5, 5));
        using var again = new HeadlessHost(new WorldOptions { RandomSeed = 7 });
        using var other = new HeadlessHost(new WorldOptions { RandomSeed = 7 });
        // MakeCurrent picks the world whose random source the static calls use. ToArray draws the
        // five numbers at once; a lazy query would run after the switch and draw from the wrong
        // world.
        other.World.MakeCurrent();
        var a = Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        again.World.MakeCurrent();
        var b = Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void The_wall_clock_is_the_tests_to_move_and_frames_advance_it()
    {
        using var host = new HeadlessHost();
        var start = WallClock.Now;
        long mono = WallClock.MonotonicMilliseconds;
        host.RunSeconds(2);
        Assert.Equal(2.0, (WallClock.Now - start).TotalSeconds, 2);
        // Sets the wall clock an hour behind its start. The monotonic count must still show the
        // two seconds already run, with 10 ms allowed for rounding.
        host.Clock.SetNow(start.AddHours(-1));
        Assert.True(WallClock.Now < start);
        Assert.True(WallClock.MonotonicMilliseconds >= mono + 1990);
    }
}

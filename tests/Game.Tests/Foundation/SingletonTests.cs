/*
 * Checks that Singleton<T>.I returns the same object throughout one host's world and a new one,
 * with N back at 0, under the next host.
 */
using Engine;
using LumoLib;

namespace Game.Tests.Foundation;

public class PlainSingletonTests
{
    private sealed class Counter { public int N; }

    [Fact]
    public void A_plain_singleton_is_one_instance_per_world()
    {
        using (var host = new HeadlessHost())
        {
            Singleton<Counter>.I.N++;
            Assert.Same(Singleton<Counter>.I, Singleton<Counter>.I);
            Assert.Equal(1, Singleton<Counter>.I.N);
        }
        using var next = new HeadlessHost();
        Assert.Equal(0, Singleton<Counter>.I.N);
    }
}

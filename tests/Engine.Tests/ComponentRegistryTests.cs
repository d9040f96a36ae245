/*
 * Checks how components become members of the engine's systems and of sets looked up by type.
 * Membership has to follow the enabled state of a component even when a subclass overrides the
 * enable step without calling its base. The tests create components, switch them on and off or
 * destroy them, and compare the sets and the order of change events. The last test also covers a
 * system that is created on demand by the first component of its kind.
 */
using Engine;

namespace Engine.Tests;

public class ComponentRegistryTests
{
    // Subclasses that take over the enable and disable steps without calling the base.
    private sealed class QuietParticles : ParticleSystem
    {
        /// <summary>
        /// Shows that the override really ran in place of the base step.
        /// </summary>
        public int Enables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() { }
    }

    private sealed class QuietRenderer : MeshRenderer
    {
        protected override void OnEnable() { }
    }

    private sealed class QuietCamera : Camera
    {
        protected override void OnEnable() { }
    }

    private sealed class QuietLight : Light
    {
        protected override void OnEnable() { }
    }

    [Fact]
    public void Engine_kinds_stay_in_their_systems_when_a_subclass_skips_the_base_enable_step()
    {
        using var host = new HeadlessHost();
        // With no emission rate and no looping, the five emitted particles are the only ones. They
        // live 0.1 s, so after 0.2 s the count is 0 only if the system was simulated.
        var fx = new SceneObject("fx").AddComponent<QuietParticles>();
        fx.RateOverTime = 0;
        fx.StartLifetime = 0.1f;
        fx.Loop = false;
        fx.Emit(5);
        var mesh = new SceneObject("mesh").AddComponent<QuietRenderer>();
        var cam = new SceneObject("cam").AddComponent<QuietCamera>();
        var light = new SceneObject("sun").AddComponent<QuietLight>();

        host.RunSeconds(0.2);
        Assert.Equal(1, fx.Enables);
        Assert.Equal(0, fx.ParticleCount);   // simulated: its particles lived out their life
        Assert.Contains(mesh, Renderer.GetEnabled(host.World));
        Assert.Contains(cam, Camera.AllCameras);
        Assert.Same(light, Light.Main);

        // Membership can end in two ways, both covered here: deactivating the object, and
        // disabling just the component.
        mesh.SceneObject.SetActive(false);
        cam.Enabled = false;
        Assert.DoesNotContain(mesh, Renderer.GetEnabled(host.World));
        Assert.DoesNotContain(cam, Camera.AllCameras);
    }

    /// <summary>
    /// The set is requested by this interface, which shows that lookups are not limited to
    /// component classes.
    /// </summary>
    private interface IMarked { }

    private sealed class Marked : Behaviour, IMarked { }

    [Fact]
    public void A_set_made_later_holds_the_live_ones_in_enable_order_and_follows_every_change()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("1").AddComponent<Marked>();
        var off = new SceneObject("off").AddComponent<Marked>();
        off.Enabled = false;
        var second = new SceneObject("2").AddComponent<Marked>();

        // The set is requested after the components exist, so it has to pick up those already
        // enabled and leave out the disabled one.
        var set = host.World.Components.Of<IMarked>();
        Assert.Equal(new IMarked[] { first, second }, set);
        var seen = new List<string>();
        // Subscribed after the set was filled, so the two initial members are not reported.
        set.Added += m => seen.Add("+" + ((Marked)m).Name);
        set.Removed += m => seen.Add("-" + ((Marked)m).Name);

        // Created second but enabled last, this one goes to the end: order follows enabling, not
        // creation. The destroyed object has left the set by the end of the step, hence "+off"
        // before "-1".
        off.Enabled = true;
        EngineObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Equal(new IMarked[] { second, off }, set);
        Assert.Equal(new[] { "+off", "-1" }, seen);
    }

    private sealed class Driven : Behaviour { }

    /// <summary>
    /// Takes its set in the constructor, so the system can read its members as soon as it exists.
    /// </summary>
    private sealed class DrivingSystem : IWorldSystem
    {
        public readonly ComponentSet<Driven> Items;
        public DrivingSystem(World w) => Items = w.Components.Of<Driven>();
    }

    [Fact]
    public void A_declared_kind_brings_its_system_before_its_first_behaviour_is_enabled()
    {
        // The declaration is made before there is a world and receives the world as an argument.
        // The system is absent until the first Driven is added, and by then it must already hold
        // that component.
        ComponentRegistry.DriveWith<Driven>(static w => w.GetOrAddSystem(() => new DrivingSystem(w)));
        using var host = new HeadlessHost();
        Assert.Null(host.World.GetSystem<DrivingSystem>());
        var d = new SceneObject("d").AddComponent<Driven>();
        var system = host.World.GetSystem<DrivingSystem>();
        Assert.NotNull(system);
        Assert.Equal(new[] { d }, system!.Items);
    }
}

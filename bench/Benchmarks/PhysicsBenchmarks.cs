using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One physics step (0.02 s) of a world with 5 ragdolls of 11 bodies each (10 character joints apiece) and 20 props
/// (boxes and balls) on a static ground, with the game's settings (2 solver substeps, single-threaded, contacts found
/// and delivered). The ragdolls were knocked over and have come to rest before measuring. <c>Awake</c>: sleeping is
/// off, so all 75 bodies and their contacts are solved every step (the cost of a scene full of moving bodies).
/// <c>Asleep</c>: sleeping on, as in the game; the resting bodies sleep.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private HeadlessHost _host = null!;
    private PhysicsSystem _physics = null!;

    [Params(false, true)]
    public bool Asleep;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var settings = _host.World.GetPhysicsSettings();
        settings.AllowSleeping = Asleep;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var ragdolls = new List<IReadOnlyList<Rigidbody>>();
        for (int i = 0; i < 5; i++)
            ragdolls.Add(RagdollBuilder.Build(Rig(new Vector3(i * 2.5f - 5, 0.05f, 0)).Transform));
        for (int i = 0; i < 20; i++)
        {
            var prop = new SceneObject("Prop " + i);
            prop.Transform.Position = new Vector3(i % 5 * 1.5f - 3, 0.6f + i / 5 * 0.05f, 3 + i / 5 * 1.5f);
            if (i % 2 == 0) prop.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            else prop.AddComponent<SphereCollider>().Radius = 0.3f;
            prop.AddComponent<Rigidbody>().Mass = 2;
        }
        _host.Step(0.02f);
        foreach (var bodies in ragdolls)
            foreach (var rb in bodies) rb.AddForce(new Vector3(0.5f, 1.5f, 2.5f), ForceMode.VelocityChange);
        for (int i = 0; i < 300; i++) _host.Step(0.02f);   // 6 s: fallen and at rest
        _physics = _host.World.GetPhysics();
        if (_physics.BodyCount != 5 * 11 + 20 + 1) throw new InvalidOperationException($"{_physics.BodyCount} bodies in the simulation");
        for (int i = 0; i < 50; i++) _physics.FixedStep();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public long Step()
    {
        _physics.FixedStep();
        return _physics.StepCount;
    }

    // A standing humanoid of bare bones, 1.3 m tall, feet at `at`.
    private static SceneObject Rig(Vector3 at)
    {
        var root = new SceneObject("Rig");
        root.Transform.Position = at;
        Transform Bone(string bone, Transform parent, Vector3 local)
        {
            var o = new SceneObject(bone);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = local;
            return o.Transform;
        }
        var hips = Bone("Hips", root.Transform, new Vector3(0, 0.52f, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.06f, 0));
        Bone("Head", spine, new Vector3(0, 0.3f, 0));
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var upperArm = Bone(side + "UpperArm", spine, new Vector3(0.21f * x, 0.24f, 0));
            var lowerArm = Bone(side + "LowerArm", upperArm, new Vector3(0, -0.2f, 0));
            Bone(side + "Hand", lowerArm, new Vector3(0, -0.18f, 0));
            var upperLeg = Bone(side + "UpperLeg", hips, new Vector3(0.09f * x, -0.04f, 0));
            var lowerLeg = Bone(side + "LowerLeg", upperLeg, new Vector3(0, -0.23f, 0));
            Bone(side + "Foot", lowerLeg, new Vector3(0, -0.22f, 0));
        }
        return root;
    }
}

/*
 * Exercises rigid bodies, contacts, queries, ragdolls and physics set up from scene files, all
 * against a headless host. The static helper class builds the host and the usual props; a test
 * places them, runs frames or seconds, then checks poses, velocities or the entries a contact log
 * gathered. Expected numbers come from simple mechanics with a 0.02 s physics step and frames of
 * about 1/60 s, so tolerances are sized to a step or a frame. Tests make the host first, because
 * the props are then simulated by its steps.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Records the contact callbacks an object's behaviours receive.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Entries = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// Called after the entry is recorded, so a test can change the scene from inside the callback
    /// and still see what set it off.
    /// </summary>
    public Action<Collider>? OnTrigger;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Entries.Add("trigger " + other.Name);
        OnTrigger?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Entries.Add("trigger exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Entries.Add("collision " + collision.Collider.Name);
        // Kept whole so that tests can look at the contact points, normals and relative velocity
        // after the run.
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Entries.Add("collision exit " + collision.Collider.Name);
}

/// <summary>
/// The builders take no world, so a host has to exist before they are called.
/// </summary>
internal static class PhysicsScene
{
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost(new WorldOptions { IsDebugBuild = true });
        // Set before any object is made, so the whole run is deterministic; the test that compares
        // two runs exactly depends on it.
        host.World.GetPhysicsSettings().Deterministic = true;
        return host;
    }

    public static BoxCollider Ground(float size = 40)
    {
        var ground = new SceneObject("Ground");
        // Centre at -0.5 with a height of 1 puts the top face at y = 0, the level that resting
        // heights in these tests are measured from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        return box;
    }

    /// <summary>
    /// The size is the full edge of the cube, so a box of size 1 rests with its centre at 0.5.
    /// </summary>
    public static Rigidbody Box(string name, Vector3 position, float size = 1, float mass = 1)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>A standing humanoid rig of bare bones (no meshes), 1.3 m tall, its feet at <paramref name="at"/>.</summary>
    public static SceneObject Rig(Vector3 at, string name = "Chara")
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        Transform Bone(string bone, Transform parent, Vector3 localPosition)
        {
            var o = new SceneObject(bone);
            o.Transform.SetParent(parent, false);
            // Set after parenting, so the offset is measured from the parent bone.
            o.Transform.LocalPosition = localPosition;
            return o.Transform;
        }
        // The offsets add up along the chain: hips at 0.52, spine at 0.58, head at 0.88 above the
        // root. Down a leg, 0.52 - 0.04 - 0.23 - 0.22 leaves the foot at 0.03.
        var hips = Bone("Hips", root.Transform, new Vector3(0, 0.52f, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.06f, 0));
        var head = Bone("Head", spine, new Vector3(0, 0.3f, 0));
        // The sign of x mirrors one set of limb offsets onto both sides.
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

public class PhysicsBodyTests
{
    [Fact]
    public void A_box_rests_on_the_floor_for_ten_seconds_without_sinking_or_jitter()
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Ground();
        // The underside starts exactly at floor level, so there is no drop and any later movement
        // comes from the solver.
        var box = PhysicsScene.Box("Crate", new Vector3(0, 0.5f, 0));
        host.RunSeconds(9);
        // Nine seconds pass first and these 60 frames make up the tenth, so the settling itself is
        // not judged.
        var samples = new List<Vector3>();
        for (int i = 0; i < 60; i++) { host.Step(); samples.Add(box.Transform.Position); }

        foreach (var p in samples)
        {
            Assert.InRange(p.Y, 0.48f, 0.505f);            // about a centimetre of allowed penetration, no more
            Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.01f);
        }
        Assert.InRange(samples.Max(p => p.Y) - samples.Min(p => p.Y), 0f, 0.001f);   // still
        Assert.InRange(box.Velocity.Length(), 0f, 0.01f);
        Assert.InRange(QuaternionUtil.Angle(box.Transform.Rotation, Quaternion.Identity), 0f, 0.5f);
    }

    [Fact]
    public void A_falling_body_writes_its_pose_to_the_transform_and_moving_the_transform_teleports_it()
    {
        using var host = PhysicsScene.Host();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 10, 0));
        host.RunSeconds(1);
        // Free fall for one second covers 0.5 × 9.81 = 4.905 m; the band from 85 to 105 percent of
        // that accepts heights from about 4.85 to 5.83.
        Assert.InRange(ball.Transform.Position.Y, 10 - 0.5f * 9.81f * 1.05f, 10 - 0.5f * 9.81f * 0.85f);
        Assert.True(ball.Velocity.Y < -8);

        ball.Transform.Position = new Vector3(5, 20, 0);
        host.Step();
        Assert.InRange(ball.Transform.Position.X, 4.99f, 5.01f);
        // The frame after the jump may run a physics step at nearly 10 m/s, about 0.2 m, so the
        // height may already be a little under 20.
        Assert.InRange(ball.Transform.Position.Y, 19.5f, 20f);
        Assert.True(ball.Velocity.Y < -8);                 // a jump keeps the velocity
    }

    [Fact]
    public void An_interpolated_body_moves_every_frame_between_its_last_two_steps()
    {
        using var host = PhysicsScene.Host();
        var stepped = PhysicsScene.Ball("Stepped", new Vector3(0, 50, 0));
        var smooth = PhysicsScene.Ball("Smooth", new Vector3(3, 50, 0));
        // The two balls differ only in this setting and in x, so any difference in their drawn
        // heights comes from interpolation.
        smooth.Interpolation = RigidbodyInterpolation.Interpolate;
        host.RunSeconds(0.5);
        var steppedY = new List<float>();
        var smoothY = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            steppedY.Add(stepped.Transform.Position.Y);
            smoothY.Add(smooth.Transform.Position.Y);
        }
        // Thirty frames last about 0.5 s and hold about 25 steps, so roughly five frames repeat
        // the previous height.
        Assert.Contains(steppedY.Zip(steppedY.Skip(1)), p => p.First == p.Second);   // at 60 fps some frames run no step
        Assert.All(smoothY.Zip(smoothY.Skip(1)), p => Assert.True(p.Second < p.First));
        // By the end of the sampling the balls fall at up to about 9.8 m/s, or 0.2 m per step,
        // which the 0.25 limit just allows for.
        Assert.All(smoothY.Zip(steppedY), p => Assert.InRange(p.First - p.Second, 0f, 0.25f));   // at most a step behind
        // Position on the body is the simulated pose, while the transform holds the drawn one;
        // only the latter may lag.
        Assert.InRange(smooth.Position.Y - stepped.Position.Y, -1e-4f, 1e-4f);       // the simulation itself is the same

        smooth.Transform.Position = new Vector3(3, 80, 0);                               // a jump is not drawn as a motion
        host.Step();
        // Blending from the old height of about 45 would draw the ball far below 79.
        Assert.InRange(smooth.Transform.Position.Y, 79, 80);
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_met_where_it_now_is()
    {
        using var host = PhysicsScene.Host();
        var shelf = PhysicsScene.Ground(4);
        // A shelf 4 wide at x = 20 lies well away from the ball's path. At y = 0 its top is at
        // 0.5, so a ball of radius 0.5 comes to rest at 1.0.
        shelf.Transform.Position = new Vector3(20, 0, 0);
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 3, 0));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        // The ball has dropped only about 0.2 m by now and is still well above the shelf's new
        // place.
        host.RunSeconds(0.2);
        shelf.Transform.Position = new Vector3(0, 0, 0);     // slid under the falling ball
        host.RunSeconds(2);
        Assert.Equal(new[] { "collision Ground" }, log.Entries);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);
        // At x = 1.5 the ray is within the shelf's half width of 2 but clear of the ball's radius,
        // so only the shelf can be hit.
        Assert.True(Engine.Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(shelf, hit.Collider);
    }

    /// <summary>
    /// An impulse is divided by mass, 4 / 2 = 2, whereas a velocity change ignores mass and stays
    /// 3. No step runs before the velocity is read.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 4f, 2f)]                // 4 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    public void Instant_force_modes_change_the_velocity_at_once(ForceMode mode, float amount, float expected)
    {
        using var host = PhysicsScene.Host();
        var box = PhysicsScene.Box("Box", new Vector3(0, 5, 0), mass: 2);
        box.UseGravity = false;
        box.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(expected, box.Velocity.X, 3);
    }

    /// <summary>
    /// Both rows give 5 m/s²: 10 N over 2 kg, or 5 given directly. Each step adds 0.1 m/s, so the
    /// range accepts a run up to three steps short but not one step too many.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f)]                     // 10 N on 2 kg for 1 s: 5 m/s
    [InlineData(ForceMode.Acceleration, 5f)]
    public void Continuous_force_modes_act_for_each_step_they_are_given(ForceMode mode, float amount)
    {
        using var host = PhysicsScene.Host();
        var box = PhysicsScene.Box("Box", new Vector3(0, 5, 0), mass: 2);
        box.UseGravity = false;
        // Damping would take a share of each step's gain and spoil the simple sum.
        box.Drag = 0;
        var pusher = box.SceneObject.AddComponent<Pusher>();
        pusher.Force = new Vector3(amount, 0, 0);
        pusher.Mode = mode;
        host.RunSeconds(1);
        Assert.InRange(box.Velocity.X, 4.7f, 5.05f);
    }

    private sealed class Pusher : Behaviour
    {
        public Vector3 Force;
        public ForceMode Mode;
        /// <summary>
        /// Applied again on every physics step, because a continuous force acts only for the step
        /// it is given in.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Force, Mode);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_physical_one()
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Ground();
        var crate = PhysicsScene.Box("Crate", new Vector3(2, 0.5f, 0));
        var pusher = PhysicsScene.Box("Pusher", new Vector3(0, 0.5f, 0));
        pusher.IsKinematic = true;
        host.Step();
        // Ninety frames of 2/60 m carry the pusher 3 m from x = 0. The crate began at 2 and has no
        // drive of its own, so a position past 3.4 means it was pushed.
        for (int i = 0; i < 90; i++)
        {
            pusher.Transform.Position += new Vector3(2f / 60, 0, 0);    // 2 m/s, moved by code every frame
            pusher.Transform.Rotation = QuaternionUtil.Euler(0, i * 2, 0);
            host.Step();
        }
        Assert.InRange(pusher.Position.X, 2.9f, 3.1f);               // the body went where its transform went
        // The transform turns 2 degrees a frame, about 2.4 per physics step, so the body may trail
        // it by up to one step.
        Assert.InRange(QuaternionUtil.Angle(pusher.Rotation, pusher.Transform.Rotation), 0f, 3f);
        Assert.True(crate.Transform.Position.X > 3.4f, $"crate at {crate.Transform.Position}");
        Assert.InRange(pusher.Transform.Position.Y, 0.49f, 0.51f);  // no gravity on a kinematic body
    }

    [Fact]
    public void The_centre_of_mass_is_a_local_offset_that_keeps_the_object_in_place()
    {
        using var host = PhysicsScene.Host();
        var box = PhysicsScene.Box("Box", new Vector3(1, 2, 3));
        box.UseGravity = false;
        // Without damping the spin stays at 1 rad/s, which the quarter-turn sum below relies on.
        box.AngularDrag = 0;
        box.CenterOfMass = new Vector3(0, -0.2f, 0);
        Assert.Equal(new Vector3(0, -0.2f, 0), box.CenterOfMass);
        Assert.True(Vector3.Distance(new Vector3(1, 1.8f, 3), box.WorldCenterOfMass) < 1e-4f);
        host.RunSeconds(0.5);
        // With gravity off and no push, any drift here would mean that moving the centre of mass
        // had moved the object.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), box.Transform.Position) < 1e-4f);
        box.AddTorque(new Vector3(0, 0, 1), ForceMode.VelocityChange);   // spins about the centre of mass, not the origin
        // 78 × 0.02 = 1.56 s, close to π/2. The object's origin starts 0.2 above the centre of
        // mass; a quarter turn about z swings it to 0.2 on the -x side, hence (0.8, 1.8, 3).
        for (int i = 0; i < 78; i++) host.Step(0.02f);                    // a quarter turn at 1 rad/s
        Assert.True(Vector3.Distance(new Vector3(1, 1.8f, 3), box.WorldCenterOfMass) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(0.8f, 1.8f, 3), box.Transform.Position) < 0.02f, $"{box.Transform.Position}");
    }

    [Fact]
    public void A_resting_body_falls_asleep_and_a_push_wakes_it()
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Crate", new Vector3(0, 0.5f, 0));
        host.RunSeconds(3);
        Assert.True(box.IsSleeping());
        box.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // Three frames are 0.05 s, at least two steps, in which 5 m/s lifts the box by nearly 0.2
        // m from its rest at 0.5.
        host.RunFrames(3);
        Assert.False(box.IsSleeping());
        Assert.True(box.Transform.Position.Y > 0.55f);
    }

    [Fact]
    public void The_same_scene_run_twice_ends_bit_for_bit_the_same()
    {
        // Each run makes its own host and disposes it before the next begins, so nothing carries
        // over between the two.
        static Vector3[] Run()
        {
            using var host = PhysicsScene.Host();
            PhysicsScene.Ground();
            var boxes = new List<Rigidbody>();
            // Neighbours are 0.9 apart in height but mostly only 0.7 sideways, less than their 0.8
            // edge, so they strike each other on landing. The end poses thus depend on the contact
            // solving, not just on the fall.
            for (int i = 0; i < 12; i++)
                boxes.Add(PhysicsScene.Box("B" + i, new Vector3(i % 3 * 0.7f - 0.7f, 0.6f + i * 0.9f, i % 2 * 0.3f), 0.8f));
            host.RunSeconds(3);
            return boxes.Select(b => b.Transform.Position).ToArray();
        }
        // Compared with no tolerance, so a difference in the last bit fails.
        Assert.Equal(Run(), Run());
    }
}

public class PhysicsContactTests
{
    [Fact]
    public void A_trigger_reports_each_overlap_once_to_the_behaviours_of_both_objects_and_pushes_nothing()
    {
        using var host = PhysicsScene.Host();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 5, 0);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.Size = new Vector3(4, 1, 4);
        zoneBox.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        // The zone spans heights 4.5 to 5.5. In 1.5 s the ball falls about 11 m from 8, so it
        // enters and leaves within the run.
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 8, 0), 0.25f);
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        // A second log on the same object shows that each behaviour is told, not just the first
        // one found.
        var ballLog2 = ball.SceneObject.AddComponent<ContactLog>();
        // A control ball with the same start height but far to the side; equal speed and height
        // show that the zone exerted no force.
        var free = PhysicsScene.Ball("Free", new Vector3(10, 8, 0), 0.25f);

        host.RunSeconds(1.5);

        Assert.Equal(new[] { "trigger Ball", "trigger exit Ball" }, zoneLog.Entries);
        Assert.Equal(new[] { "trigger Zone", "trigger exit Zone" }, ballLog.Entries);
        Assert.Equal(ballLog.Entries, ballLog2.Entries);
        Assert.Equal(free.Velocity.Y, ball.Velocity.Y, 3);              // fell as if the zone were not there
        Assert.Equal(free.Transform.Position.Y, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_collision_reports_once_with_the_other_collider_its_body_contact_points_and_relative_velocity()
    {
        using var host = PhysicsScene.Host();
        var ground = PhysicsScene.Ground();
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        // Off the origin in x and z, so the contact point checked below cannot pass by being zero.
        var ball = PhysicsScene.Ball("Ball", new Vector3(0.3f, 2, -0.2f), 0.5f);
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();

        host.RunSeconds(2);

        Assert.Equal(new[] { "collision Ball" }, groundLog.Entries);
        Assert.Equal(new[] { "collision Ground" }, ballLog.Entries);
        var hit = ballLog.Collisions[0];
        Assert.Same(ground, hit.Collider);
        // The ground has a collider but no body, so there is none to report.
        Assert.Null(hit.Rigidbody);
        // The velocity is that of the other object as seen from the receiver. A drop of 1.5 m ends
        // at about 5.4 m/s: positive for the ball, negative for the ground.
        Assert.True(hit.RelativeVelocity.Y > 3, $"relative velocity {hit.RelativeVelocity}");   // the ground came up at the ball
        // A sphere on a flat face touches at a single point.
        var c = Assert.Single(hit.Contacts);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0, -0.2f), c.Point) < 0.05f, $"{c.Point}");
        Assert.True(Vector3.Dot(c.Normal, Vector3.UnitY) > 0.99f);      // away from the ground, towards the ball
        var groundSide = groundLog.Collisions[0];
        Assert.Same(ball, groundSide.Rigidbody);
        Assert.True(Vector3.Dot(groundSide.Contacts[0].Normal, -Vector3.UnitY) > 0.99f);
        Assert.True(groundSide.RelativeVelocity.Y < -3);
    }

    [Fact]
    public void A_disabled_collider_gets_no_contacts_and_nothing_collides_with_it()
    {
        using var host = PhysicsScene.Host();
        var ground = PhysicsScene.Ground();
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        // Switching off the collider leaves the object and its log active, so an empty log means
        // that no contact was reported.
        ground.Enabled = false;
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 2, 0);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.IsTrigger = true;
        zoneBox.Enabled = false;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 4, 0));
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();

        host.RunSeconds(1.5);

        Assert.Empty(groundLog.Entries);
        Assert.Empty(zoneLog.Entries);
        Assert.Empty(ballLog.Entries);
        Assert.True(ball.Transform.Position.Y < -1);   // fell through
    }

    [Fact]
    public void A_collider_disabled_inside_a_callback_gets_no_further_contacts()
    {
        using var host = PhysicsScene.Host();
        SceneObject Zone(string name, float x)
        {
            var z = new SceneObject(name);
            z.Transform.Position = new Vector3(x, 0, 0);
            var box = z.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1, 3, 1);
            return z;
        }
        // A covers x from -0.8 to 0.2 and B from -0.2 to 0.8, so a probe at the origin overlaps
        // both.
        var a = Zone("A", -0.3f);
        var b = Zone("B", 0.3f);
        var probe = new SceneObject("Probe");
        // Five metres away in z, clear of both zones, so the first step reports nothing and the
        // move below starts both overlaps together.
        probe.Transform.Position = new Vector3(0, 0, 5);
        var probeCollider = probe.AddComponent<SphereCollider>();
        probeCollider.Radius = 0.2f;
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        var log = probe.AddComponent<ContactLog>();
        log.OnTrigger = _ => probeCollider.Enabled = false;   // the first zone met switches the probe off
        var aLog = a.AddComponent<ContactLog>();
        var bLog = b.AddComponent<ContactLog>();
        host.Step();

        probe.Transform.Position = Vector3.Zero;               // inside both zones at once
        host.RunFrames(10);

        // Which zone is met first is left open: only the totals are checked, one entry for the
        // probe and one for the two zones together.
        Assert.True(log.Entries.Count == 1, string.Join(", ", log.Entries));
        Assert.Single(aLog.Entries.Concat(bLog.Entries));      // the zone met first heard of it; the other never did
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through_and_queries_filter_by_layer()
    {
        using var host = PhysicsScene.Host();
        var ground = PhysicsScene.Ground();
        var ghost = PhysicsScene.Box("Ghost", new Vector3(0, 2, 0));
        ghost.SceneObject.Layer = 9;
        var crate = PhysicsScene.Box("Crate", new Vector3(3, 2, 0));
        // The pair is set as (0, 9) and read back as (9, 0), so the rule must hold in either
        // order.
        host.World.GetPhysicsSettings().IgnoreLayerCollision(0, 9);
        Assert.True(host.World.GetPhysicsSettings().GetIgnoreLayerCollision(9, 0));

        host.RunSeconds(1.5);
        Assert.True(ghost.Transform.Position.Y < -2);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);

        Assert.True(Engine.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(crate, hit.Rigidbody);
        // The crate rests with its top at 1, so a ray from height 10 travels 9.
        Assert.InRange(hit.Distance, 8.95f, 9.05f);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f);
        // The mask clears bits 0 and 9. Ground and crate are on layer 0 and the ghost on 9, so
        // nothing is left to hit.
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out hit, 100, layerMask: ~1 & ~(1 << 9)) == false);
        // The nearest surface is 9 away, beyond the limit of 5.
        Assert.False(Engine.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out _, maxDistance: 5));

        // A radius of 1 around height 0.5 reaches down to -0.5, so the sphere overlaps the crate
        // and the ground's top layer.
        var near = Engine.Physics.OverlapSphere(new Vector3(3, 0.5f, 0), 1f);
        Assert.Contains(crate.GetComponent<Collider>()!, near);
        Assert.Contains(ground, near);
        // The small box at height 0.8 lies inside the crate, which spans 0 to 1, and above the
        // ground. Mask 1 selects layer 0.
        var onlyDefault = Engine.Physics.OverlapBox(new Vector3(3, 0.8f, 0), new Vector3(0.1f), Quaternion.Identity, 1);
        Assert.Equal(new Collider[] { crate.GetComponent<Collider>()! }, onlyDefault);
    }

    [Fact]
    public void Bounds_and_the_closest_point_on_them_follow_the_shape()
    {
        using var host = PhysicsScene.Host();
        var o = new SceneObject("Box");
        o.Transform.Position = new Vector3(2, 1, 0);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = o.AddComponent<BoxCollider>();
        // Read without a frame having run, so the bounds must already follow the scale: twice the
        // width gives a half extent of 1 in x.
        var b = box.Bounds;
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), b.center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 0.5f), b.extents) < 1e-3f);
        // The point is clamped to the box: x = 9 becomes 2 + 1 = 3, while y and z are already
        // inside.
        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), box.ClosestPointOnBounds(new Vector3(9, 1, 0))) < 1e-3f);
    }
}

public class RagdollPhysicsTests
{
    [Fact]
    public void A_ragdoll_of_eleven_bodies_falls_and_settles_without_exploding()
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Ground();
        var rig = PhysicsScene.Rig(new Vector3(0, 0.3f, 0));
        var bodies = RagdollBuilder.Build(rig.Transform);
        Assert.Equal(11, bodies.Count);
        host.Step(0.02f);
        // Each body except the one at the root of the chain hangs from another by a joint, so
        // eleven bodies make ten. The check follows a full physics step, which gives the joints a
        // chance to be built.
        Assert.Equal(10, rig.GetComponentsInChildren<CharacterJoint>().Count(j => j.IsBuilt));

        bodies[1].AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);   // a shove at the chest: it topples
        var spine = bodies[1].Transform;
        var rest = new List<float>();
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            host.Step();
            // Checked on each frame, so a burst that later settles still fails.
            foreach (var rb in bodies)
            {
                var p = rb.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
                Assert.InRange(p.Y, -0.1f, 2.2f);
                Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 4f);
            }
            // The first five seconds are for falling and settling; only the speeds of the sixth
            // count as rest.
            if (frame >= 5 * 60) rest.Add(bodies.Max(b => b.Velocity.Length()));
        }
        Assert.True(spine.Position.Y < 0.4f, $"the chest lies on the ground, at {spine.Position}");
        Assert.True(rest.Max() < 0.05f, $"still moving at {rest.Max()} m/s");
        AssertJointsHold(rig);
    }

    [Fact]
    public void Switching_kinematic_and_physical_keeps_the_rig_where_the_animation_had_it()
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Ground();
        var rig = PhysicsScene.Rig(Vector3.Zero);
        // Starting kinematic leaves the bones where the transforms put them until the switch
        // below.
        var bodies = RagdollBuilder.Build(rig.Transform, new RagdollBuilder.Options { StartKinematic = true });
        host.RunSeconds(1);
        var head = rig.Transform.Find("Hips/Spine/Head")!;
        Assert.InRange(head.Position.Y, 0.87f, 0.89f);                  // kinematic: it stands as posed
        // Sixty moves of 1/60 m bring the root to z = 1 at 1 m/s, the speed the bodies must carry
        // on with after the switch.
        for (int i = 0; i < 60; i++) { rig.Transform.Position += new Vector3(0, 0, 1f / 60); host.Step(); }
        Assert.InRange(head.Position.Z, 0.98f, 1.02f);                  // and walks with its root

        foreach (var rb in bodies) { rb.IsKinematic = false; rb.GetComponent<Collider>()!.Enabled = true; }   // as the toggle does
        // No step runs between the switch and this check, so the speed can only come from the
        // kinematic motion before it.
        Assert.True(bodies[0].Velocity.Z > 0.5f);                       // physical: it carries the walk's speed on
        // The same change for each body throws the rig as a whole instead of pulling the joints
        // apart.
        foreach (var rb in bodies) rb.AddForce(new Vector3(3.5f, 2.6f, 0), ForceMode.VelocityChange);   // knocked away
        host.RunSeconds(8);
        Assert.True(head.Position.Y < 0.45f, $"head at {head.Position}");
        float fastest = bodies.Max(b => b.Velocity.Length());
        Assert.True(fastest < 0.05f, $"still moving at {fastest} m/s");
        AssertJointsHold(rig);
    }

    // Each bone's pose comes from its own body; where it sits in its parent bone's space shows how far the joint gave.
    internal static void AssertJointsHold(SceneObject rig)
    {
        // An untouched rig gives the intended offsets, so they need not be repeated here. It is
        // posed at the origin, which is harmless because only local positions are compared.
        var fresh = PhysicsScene.Rig(Vector3.Zero, "Reference");
        foreach (var joint in rig.GetComponentsInChildren<CharacterJoint>())
        {
            // GetPath includes the root's name but Find is relative to the root, so the name and
            // its slash are cut: "Chara/Hips/Spine" becomes "Hips/Spine".
            var path = joint.Transform.GetPath()[(rig.Name.Length + 1)..];
            var expected = fresh.Transform.Find(path)!.LocalPosition;
            // Local position is measured in the parent's turned space, so a bent joint passes and
            // only a bone pulled more than a centimetre from its place fails.
            Assert.True(Vector3.Distance(expected, joint.Transform.LocalPosition) < 0.01f,
                $"{path}: {joint.Transform.LocalPosition} instead of {expected}");
        }
        EngineObject.Destroy(fresh);
    }
}

public class PhysicsContentTests
{
    [Fact]
    public void A_scene_file_sets_up_bodies_colliders_materials_and_joints()
    {
        // Declared before the host, so it is disposed after it and the files outlast the world
        // that uses them.
        using var content = new Engine.Tests.Content.TempContent();
        // The lamp at height 2 has its anchor 1 above it, exactly at the post's height of 3, so
        // the joint starts unstrained. The post is kinematic and holds still; the joint finds it
        // through its id.
        content.Write("scenes/Yard.scene.yaml", """
            objects:
              - name: Floor
                position: [0, -0.5, 0]
                components:
                  - type: BoxCollider
                    fields: { Size: [20, 1, 20], SharedMaterial: { DynamicFriction: 0.1, Bounciness: 0.5 } }
              - name: Post
                id: post
                position: [0, 3, 0]
                components:
                  - type: Rigidbody
                    fields: { IsKinematic: true }
              - name: Lamp
                position: [0, 2, 0]
                components:
                  - type: SphereCollider
                    fields: { Radius: 0.2 }
                  - type: Rigidbody
                    fields: { Mass: 3 }
                  - type: CharacterJoint
                    fields: { ConnectedBody: { id: post }, Anchor: [0, 1, 0], Swing1Limit: 10 }
            """);
        using var host = PhysicsScene.Host();
        Engine.Content.ContentLibrary.Mount(host.World, content.Root);
        // The scene is loaded by its file name without the folder and the ".scene.yaml" ending,
        // and only once the content is mounted.
        SceneManager.LoadScene("Yard");
        // Long enough for a lamp with no working joint to fall the 2 m to the floor, so the height
        // check below can tell the two cases apart.
        host.RunSeconds(2);
        var lamp = host.World.Scenes.ActiveScene!.GetRootObjects().Single(o => o.Name == "Lamp");
        Assert.Equal(3f, lamp.GetComponent<Rigidbody>()!.Mass);
        Assert.True(lamp.GetComponent<CharacterJoint>()!.IsBuilt);
        Assert.InRange(lamp.Transform.Position.Y, 1.95f, 2.05f);        // hangs from the post instead of falling
        var floor = host.World.Scenes.ActiveScene.GetRootObjects().Single(o => o.Name == "Floor").GetComponent<BoxCollider>()!;
        Assert.Equal(0.5f, floor.SharedMaterial!.Bounciness);
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }
}

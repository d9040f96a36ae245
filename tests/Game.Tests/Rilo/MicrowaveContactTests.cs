/*
 * Places walkers, cars, bananas and road blocks on flat ground, lets their movers and the physics
 * step bring them together, and checks who falls, stops, flies off or overturns.
 * MicrowaveContactTests assembles its walker by hand, so that limbs, effects and deaths can be
 * read through Walker, and takes the props from MWProps. A test places its objects, runs at least
 * one step, calls StartWalk or Move, then runs until an outcome appears or a limit in simulated
 * seconds passes. MicrowaveWalkerTests repeats the meeting with a car using the character from
 * MWWalker, built inside a registered scene.
 */
using System.Numerics;
using App.Core;
using App.Rilo;
using App.Rilo.Microwave;
using Engine;
using Game.Tests.Services;

namespace Game.Tests.Rilo;

/// <summary>Who meets whom in the microwave stages, on real bodies: walkers, cars, bananas and road blocks built
/// as the stages build them, moved by their path movers and met by the physics step.</summary>
public class MicrowaveContactTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own world, and
    /// Dispose ends it.
    /// </summary>
    private readonly ServiceFixture _fx = new(debug: true);

    public MicrowaveContactTests()
    {
        // Set before any body is created, so the whole run steps deterministically and the narrow
        // ranges below can hold.
        _fx.World.GetPhysicsSettings().Deterministic = true;
        var ground = new SceneObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        // A centre at -0.5 with a height of 1 puts the top face at y = 0, the height at which the
        // tests place their objects.
        box.Center = new Vector3(0, -0.5f, 0);
        box.Size = new Vector3(100, 1, 100);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Handles to the parts of one hand-built walker. Deaths counts calls of DelegateOnDead, so a
    /// test can tell one knock-over from two.
    /// </summary>
    private sealed class Walker
    {
        public MWChara Chara = null!;
        public MoveAlongPositionsController Mover = null!;
        public RagdollToggle Ragdoll = null!;
        public Rigidbody[] Limbs = null!;
        public RecordingMotion Motion = null!;
        public SceneObject Failed = null!;
        public ParticleSystem HitBlood = null!, Pool = null!, Flash = null!;
        public Transform Hip = null!;
        public int Deaths;
        /// <summary>
        /// The trigger capsule on the root, not a limb's box, because the lookup is made on the
        /// object that carries MWChara.
        /// </summary>
        public Collider Own => Chara.GetComponent<Collider>()!;
    }

    /// <summary>A walker heading for <paramref name="goal"/>: kinematic root with a trigger capsule, two ragdoll limbs
    /// (hip and chest) of 5 kg each, faces, the three effects.</summary>
    private static Walker MakeWalker(Vector3 start, Vector3 goal)
    {
        var w = new Walker();
        var root = new SceneObject("Walker");
        root.Transform.Position = start;
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var limbs = new List<Rigidbody>();
        // The limbs are children of Body, separate from the root that the mover carries along; the
        // first one, Hips, also becomes the hip transform handed to MWChara.
        foreach (var (name, y) in new[] { ("Hips", 0.5f), ("Chest", 1.0f) })
        {
            var limb = new SceneObject(name);
            limb.Transform.SetParent(body.Transform, false);
            limb.Transform.LocalPosition = new Vector3(0, y, 0);
            var c = limb.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.3f, 0.3f, 0.2f);
            var rb = limb.AddComponent<Rigidbody>();
            // The mass matters to the car test: an upward impulse of 90 on 5 kg gives 90 / 5 = 18
            // m/s.
            rb.Mass = 5;
            limbs.Add(rb);
        }
        w.Limbs = limbs.ToArray();
        w.Hip = limbs[0].Transform;
        var faces = new[] { new SceneObject("Default"), new SceneObject("Success"), new SceneObject("Failed") };
        foreach (var f in faces) f.Transform.SetParent(body.Transform, false);
        w.Failed = faces[2];
        w.HitBlood = MWEffects.Burst(root, "Blood", Color.Red, 5, 1, 0.1f);
        w.Pool = MWEffects.Pool(root, "Pool", Color.Red);
        w.Flash = MWEffects.Burst(root, "Flash", Color.White, 5, 1, 0.1f);
        var goalObject = new SceneObject("Goal");
        goalObject.Transform.Position = goal;

        // Stands where MWChara expects its animator, so the test can see it being disabled when
        // the ragdoll takes over.
        var motion = w.Motion = root.AddComponent<RecordingMotion>();
        w.Ragdoll = root.AddComponent<RagdollToggle>();
        w.Mover = root.AddComponent<MoveAlongPositionsController>();
        // Sets the time scale of the tests: 3 units to a trap take about 3 / 2.6 = 1.15 s, which
        // the limits of 3 s and more leave room for.
        w.Mover.Speed = 2.6f;
        w.Mover.NeedForward = true;
        var rootBody = root.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the root goes where the mover puts it, and its trigger
        // capsule reports meetings without pushing anything.
        rootBody.IsKinematic = true;
        rootBody.UseGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        // Half of 1.66 is 0.83, so the capsule reaches from the feet at y = 0 up to 1.66.
        capsule.Center = new Vector3(0, 0.83f, 0);
        capsule.Height = 1.66f;
        capsule.Radius = 0.32f;
        capsule.IsTrigger = true;
        w.Chara = root.AddComponent<MWChara>();
        w.Chara.WireFaces(faces[0], faces[1], faces[2]);
        // Fills the fields of MWChara by name; these strings have to change along with the fields.
        w.Chara.With("_mAnimator", motion).With("_mBodyTransform", body.Transform).With("_mMoveController", w.Mover)
            .With("_ReachPositionTransform", goalObject.Transform).With("_mRagdollToggle", w.Ragdoll)
            .With("_mHitBloodParticle", w.HitBlood).With("_mPoolBloodParticle", w.Pool).With("_mHitParticle", w.Flash)
            .With("_mHipTransform", w.Hip);
        w.Chara.DelegateOnDead += () => w.Deaths++;
        return w;
    }

    /// <summary>A car of the stages standing at <paramref name="position"/>, its front along +x.</summary>
    private static MWCar MakeCar(Vector3 position, float speed = 4f)
    {
        var car = MWProps.BuildCar();
        car.Transform.Position = position;
        car.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Only sets the speed. The car stands still until a test calls Move.
        car.GetComponent<MoveAlongPositionsController>()!.Speed = speed;
        return car.GetComponent<MWCar>()!;
    }

    private static SceneObject MakeBanana(Vector3 position)
    {
        var banana = MWProps.BuildBanana();
        banana.Transform.Position = position;
        return banana;
    }

    private static CWRoadBlock MakeBlock(Vector3 position)
    {
        var block = MWProps.BuildRoadBlock();
        block.Transform.Position = position;
        // The same quarter turn as the car's, so the two line up along the x axis.
        block.Transform.EulerAngles = new Vector3(0, 90, 0);
        return block.GetComponent<CWRoadBlock>()!;
    }

    /// <summary>
    /// Asks the path mover, so a car counts as stopped when its path is no longer playing, not when
    /// its velocity happens to be low.
    /// </summary>
    private static bool Driving(MWCar car) => car.GetComponent<MoveAlongPositionsController>()!.IsPlaying;

    [Fact]
    public void A_walker_meeting_a_car_is_knocked_over_once_with_90_up_per_body_and_the_car_stops()
    {
        // The two paths cross at the origin at nearly the same time: the walker needs 3 / 2.6 =
        // 1.15 s and the car 6 / 5 = 1.2 s. Changing one speed or start position means matching
        // the other.
        var w = MakeWalker(new Vector3(0, 0, -3), new Vector3(0, 0, 6));
        var car = MakeCar(new Vector3(-6, 0, 0), speed: 5);
        _fx.Host.Step();
        w.Chara.StartWalk();
        car.Move();

        // RunUntil returns as soon as the death is counted, so the checks that follow see the
        // world right at the hit, before gravity has slowed the limbs much.
        Assert.True(_fx.Host.RunUntil(() => w.Deaths > 0, maxSeconds: 4), "the walker never met the car");
        var carPosition = car.Transform.Position;
        Assert.False(Driving(car));
        Assert.True(w.Failed.ActiveSelf);
        // With its capsule off, the walker can no longer be met through it, in keeping with the
        // count still being 1 at the end.
        Assert.False(w.Own.Enabled);
        Assert.False(w.Mover.IsPlaying);
        Assert.True(w.Ragdoll.IsRagdoll);
        Assert.False(w.Motion.Enabled);                                       // the rig is no longer posed
        Assert.Equal(1, w.HitBlood.PlayCount);
        Assert.Equal(1, w.Flash.PlayCount);
        Assert.InRange(w.Flash.Transform.Position.Y, 0.5f, 2.1f);        // at the car's bounds, raised by 0.5
        Assert.Equal(w.Chara.Transform.Position.Y + 1, w.HitBlood.Transform.Position.Y, 3);
        // the impulse: 30 away from the car with its y replaced by 3, so 90 up, on each 5 kg body (18 m/s up, less a step of gravity)
        foreach (var limb in w.Limbs)
        {
            // The lower bound of 16.5 leaves room for gravity and contacts in the step of the hit;
            // an impulse split between the limbs would give only about 9.
            Assert.InRange(limb.Velocity.Y, 16.5f, 18.1f);
            Assert.True(limb.Velocity.X > 3, $"pushed away from the car (+x), got {limb.Velocity}");
        }

        _fx.Host.RunSeconds(0.9);
        // No pool at 0.9 s and one at 1.1 s, so it starts about a second after the hit.
        Assert.Equal(0, w.Pool.PlayCount);
        _fx.Host.RunSeconds(0.2);
        Assert.Equal(1, w.Pool.PlayCount);
        Assert.Equal(-0.74f, w.Pool.Transform.Position.Y, 3);
        Assert.Equal(1, w.Deaths);
        Assert.Equal(carPosition, car.Transform.Position);                   // it stays stopped
        Assert.True(car.GetComponent<Collider>()!.Enabled);                  // and keeps its collider
    }

    [Fact]
    public void A_walker_stepping_on_a_banana_slips_and_the_banana_stays_as_it_was()
    {
        var w = MakeWalker(new Vector3(0, 0, -2), new Vector3(0, 0, 6));
        var banana = MakeBanana(new Vector3(0, 0, 1));
        _fx.Host.Step();
        w.Chara.StartWalk();

        Assert.True(_fx.Host.RunUntil(() => w.Deaths > 0, maxSeconds: 3), "the walker never slipped");
        Assert.True(w.Ragdoll.IsRagdoll);
        Assert.True(banana.GetComponent<Collider>()!.Enabled);               // a banana's own OnHit does nothing
        // The banana's collider is still on, so this extra second gives a second slip the chance
        // to appear; the count has to stay at 1.
        _fx.Host.RunSeconds(1);
        Assert.Equal(1, w.Deaths);
    }

    [Fact]
    public void A_walker_meeting_a_road_block_falls_and_the_block_writes_its_line()
    {
        var w = MakeWalker(new Vector3(0, 0, -2), new Vector3(0, 0, 6));
        MakeBlock(new Vector3(0, 0, 1));
        _fx.Host.Step();
        w.Chara.StartWalk();

        Assert.True(_fx.Host.RunUntil(() => w.Deaths > 0, maxSeconds: 3), "the walker never met the block");
        // The block logs this line when a walker meets it. The test with a car expects the same
        // line to be missing.
        Assert.Contains("あたったぜ！", _fx.Host.LogMessages);
    }

    [Fact]
    public void A_walker_who_meets_nothing_reaches_the_goal()
    {
        // Four units at 2.6 per second take about 1.5 s, half of the limit.
        var w = MakeWalker(new Vector3(0, 0, -2), new Vector3(0, 0, 2));
        MakeCar(new Vector3(-6, 0, 0));                                        // standing, out of the way
        int goals = 0;
        w.Chara.DelegateOnGoal += () => goals++;
        _fx.Host.Step();
        w.Chara.StartWalk();

        Assert.True(_fx.Host.RunUntil(() => goals > 0, maxSeconds: 3));
        Assert.Equal(0, w.Deaths);
        Assert.False(w.Ragdoll.IsRagdoll);
    }

    [Fact]
    public void A_car_running_over_a_banana_overturns_after_a_moment_and_the_banana_is_used_up()
    {
        // At 6 per second the car covers the 5 units in under 0.9 s, well inside the limit of 2 s.
        var car = MakeCar(new Vector3(-5, 0, 0), speed: 6);
        var banana = MakeBanana(new Vector3(0, 0, 0));
        _fx.Host.Step();
        car.Move();

        // The banana switches its collider off when a car meets it, which makes that the signal
        // for the moment of contact.
        Assert.True(_fx.Host.RunUntil(() => !banana.GetComponent<Collider>()!.Enabled, maxSeconds: 2), "the car never met the banana");
        Assert.True(car.GetComponent<Collider>()!.Enabled);                   // the overturn waits 0.05 s
        // Taken at the contact, not at the take-off. The car drives on through the 0.05 s wait,
        // about 6 × 0.05 = 0.3 units, so the landing is expected near 16.3 from here and the range
        // below reaches past 16.
        var metAt = car.Transform.Position;
        _fx.Host.RunSeconds(0.1);
        Assert.False(car.GetComponent<Collider>()!.Enabled);
        Assert.False(Driving(car));

        _fx.Host.RunSeconds(0.3);
        Assert.True(car.Transform.Position.Y > 3, $"mid-jump the car is high up, at {car.Transform.Position}");
        _fx.Host.RunSeconds(0.3);
        Assert.InRange(car.Transform.Position.X - metAt.X, 15.5f, 16.7f);     // 16 forward, where the jump lands
        Assert.Equal(0, car.Transform.Position.Y, 1);
        // Upside down, the dot product is -1 and the sum 0. The limit of 0.35 accepts a dot
        // product up to -0.65, a tilt of about 49 degrees from lying flat on the roof.
        Assert.InRange(MathF.Abs(Vector3.Dot(car.Transform.Up, Vector3.UnitY) + 1), 0, 0.35f);   // on its roof
        Assert.Equal(1, car.GetComponentInChildren<ParticleSystem>()!.PlayCount);
    }

    [Fact]
    public void Two_bananas_within_the_moment_schedule_two_overturns()
    {
        var car = MakeCar(new Vector3(-5, 0, 0), speed: 6);
        // The bananas lie side by side across the road, 0.4 to each side of the car's line, so
        // both are met before the first overturn switches the car's collider off.
        var a = MakeBanana(new Vector3(0, 0, -0.4f));
        var b = MakeBanana(new Vector3(0, 0, 0.4f));
        _fx.Host.Step();
        car.Move();

        Assert.True(_fx.Host.RunUntil(() => !a.GetComponent<Collider>()!.Enabled && !b.GetComponent<Collider>()!.Enabled, maxSeconds: 2));
        _fx.Host.RunSeconds(1.4);
        // The effect plays once for each overturn, so its count shows that the second meeting
        // neither replaced nor cancelled the first.
        Assert.Equal(2, car.GetComponentInChildren<ParticleSystem>()!.PlayCount);
    }

    [Fact]
    public void A_car_hitting_a_road_block_stops_the_block_flies_off_and_a_banana_later_still_overturns_it()
    {
        var car = MakeCar(new Vector3(-6, 0, 0), speed: 4);
        var block = MakeBlock(new Vector3(0, 0, 0));
        _fx.Host.RunSeconds(0.5);                                              // the block settles on the ground
        car.Move();

        Assert.True(_fx.Host.RunUntil(() => !Driving(car), maxSeconds: 3), "the car never met the block");
        var stoppedAt = car.Transform.Position;
        // The car's centre halts about two units short of the block's, which leaves room for the
        // half lengths of both.
        Assert.InRange(stoppedAt.X, -2.5f, -1.5f);                            // at the block, not through it
        Assert.DoesNotContain("あたったぜ！", _fx.Host.LogMessages);            // the block tells the car, not itself
        // The knock is read one step after the stop, once the physics step has turned it into
        // velocity.
        _fx.Host.Step();
        var v = block.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.X > 2 && v.Y > 0.3f, $"the block is knocked away and up, got {v}");
        _fx.Host.RunSeconds(1);
        Assert.Equal(stoppedAt, car.Transform.Position);
        Assert.True(block.Transform.Position.X > 0.5f);

        // a stopped car keeps its collider: a banana slid under it overturns it
        var banana = MakeBanana(stoppedAt + new Vector3(0.5f, 0, 0));
        // The car is no longer driving, so its collider alone has to bring about this meeting.
        Assert.True(_fx.Host.RunUntil(() => !car.GetComponent<Collider>()!.Enabled, maxSeconds: 1), "the banana never overturned the stopped car");
        Assert.False(banana.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void Objects_without_the_trap_tag_knock_nobody_over()
    {
        var w = MakeWalker(new Vector3(0, 0, -2), new Vector3(0, 0, 4));
        var banana = MakeBanana(new Vector3(0, 0, 1));
        // Only the tag changes: the banana keeps its collider and still lies on the walker's path,
        // so reaching the goal shows that the tag decides who falls.
        banana.Tag = SceneObject.Untagged;
        int goals = 0;
        w.Chara.DelegateOnGoal += () => goals++;
        _fx.Host.Step();
        w.Chara.StartWalk();

        // Six units at 2.6 per second take about 2.3 s, so 4 s is enough if nothing stops the
        // walker.
        Assert.True(_fx.Host.RunUntil(() => goals > 0, maxSeconds: 4));
        Assert.Equal(0, w.Deaths);
        Assert.True(banana.GetComponent<Collider>()!.Enabled);               // a walker is no trap to the banana
    }
}

/// <summary>The walker prefab of the stages — the shared animated character with its ragdoll — met by a car.</summary>
public class MicrowaveWalkerTests : IDisposable
{
    /// <summary>
    /// Set up without the ground that the contact tests share, so the scene below has to bring its
    /// own.
    /// </summary>
    private readonly ServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_stage_walker_walks_on_its_animator_and_falls_as_a_ragdoll_when_a_car_meets_it()
    {
        // built as a stage scene builds it: placed first, created after
        SceneObject walker = null!, car = null!;
        // Assigned inside the scene callback, so these variables hold objects only after LoadScene
        // has run it.
        Transform goal = null!;
        _fx.World.Scenes.Register("Walker", _ =>
        {
            var ground = new SceneObject("Ground").AddComponent<BoxCollider>();
            ground.Center = new Vector3(0, -0.5f, 0);
            ground.Size = new Vector3(100, 1, 100);
            walker = MWWalker.Build(RiloCharacter.Person.Female1);
            walker.Transform.Position = new Vector3(0, 0, -3);
            goal = new SceneObject("Goal").Transform;
            goal.Position = new Vector3(0, 0, 6);
            car = MWProps.BuildCar();
            car.Transform.Position = new Vector3(-6, 0, 0);
            car.Transform.EulerAngles = new Vector3(0, 90, 0);
            car.GetComponent<MoveAlongPositionsController>()!.Speed = 5;
        });
        SceneManager.LoadScene("Walker");
        _fx.Host.Step();
        // The goal is handed over after the scene is built but before StartWalk, which sends the
        // walker there.
        var chara = walker.GetComponent<MWChara>()!.With("_ReachPositionTransform", goal);
        var animator = walker.GetComponentInChildren<Animator>()!;
        var ragdoll = walker.GetComponent<RagdollToggle>()!;
        int deaths = 0;
        chara.DelegateOnDead += () => deaths++;
        // The ragdoll has 11 bodies, all kinematic while the animator poses the character; after
        // the hit every one of them must be released.
        Assert.Equal(11, ragdoll.Rigidbodies.Count);
        Assert.All(ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));

        chara.StartWalk();
        car.GetComponent<MWCar>()!.Move();
        Assert.True(animator.GetBool("isWalk"));
        Assert.True(_fx.Host.RunUntil(() => deaths > 0, maxSeconds: 4), "the car never met the walker");

        Assert.True(ragdoll.IsRagdoll);
        Assert.False(animator.Enabled);
        Assert.All(ragdoll.Rigidbodies, b => Assert.False(b.IsKinematic));
        // Four seconds let the thrown body come down and settle before its hips are measured.
        _fx.Host.RunSeconds(4);
        var hips = RiloCharacter.FindDeep(walker, "Hips")!.Transform.Position;
        Assert.InRange(hips.Y, -0.1f, 0.6f);                                     // down on the ground, not through it
        // The finite check and the 15 unit limit catch a ragdoll whose joints have thrown it far
        // away.
        Assert.True(float.IsFinite(hips.X) && MathF.Abs(hips.X) < 15, $"the ragdoll settled near the road, at {hips}");
    }
}

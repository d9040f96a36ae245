/*
 * Exercises the gameplay components and helpers around the path mover's neighbours: touch
 * movement, cameras and followers, launch physics, colliders, ragdolls and skins. Tests that need
 * a world open a headless host first, build scene objects in it, then either call a component
 * directly or step the host and read the transforms, bodies and renderers. Private factories build
 * the larger set-ups, and components that read their settings on activation are configured while
 * their root is inactive. Expected numbers are worked out by hand from the inputs, so a changed
 * default or formula shows up as a failed figure.
 */
using System.Numerics;
using App.Core;
using Engine;
using LumoLib;

namespace Game.Tests.Components;

/// <summary>
/// Gives the movement tests an animator whose triggers can be read back. A trigger stays set until
/// Clear is called, so a test that wants to see only new triggers has to clear between its steps.
/// </summary>
internal static class PlayerAnimator
{
    /// <summary>
    /// Set reports in the order of this array, not in firing order; reordering it breaks the
    /// expected arrays in the tests, such as Idle before Walk.
    /// </summary>
    public static readonly string[] Triggers = { "Idle", "Walk", "Run", "Escape" };

    /// <summary>An animator with the player's parameters (and no states, so nothing consumes the triggers).</summary>
    public static Animator On(SceneObject o)
    {
        var controller = new AnimatorControllerAsset().With("Speed", AnimatorParameterType.Float);
        foreach (var t in Triggers) controller.With(t, AnimatorParameterType.Trigger);
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Filters the known names by whether the animator holds them, so a trigger missing from
    /// Triggers would go unnoticed here.
    /// </summary>
    public static string[] Set(Animator a) => Triggers.Where(a.IsTriggerSet).ToArray();

    public static void Clear(Animator a)
    {
        foreach (var t in Triggers) a.ResetTrigger(t);
    }
}

public class PlayerMoveTests
{
    /// <summary>
    /// The host comes back undisposed, because the player needs it alive; each caller takes it over
    /// with a using declaration.
    /// </summary>
    private static (HeadlessHost Host, PlayerMoveController Player, Animator Animator, Rigidbody Body) Player()
    {
        var host = new HeadlessHost(new WorldOptions { IsDebugBuild = true });
        var o = new SceneObject("Player");
        var body = o.AddComponent<Rigidbody>();
        // Without gravity the body does not fall during the first frame, so the player still
        // stands at the origin when the test begins.
        body.UseGravity = false;
        var animator = PlayerAnimator.On(o);
        var player = o.AddComponent<PlayerMoveController>();
        player.Animator = animator;
        host.Step(1f / 60);   // a first frame so the moves below see a 1/60 s frame
        return (host, player, animator, body);
    }

    /// <summary>
    /// Twenty pixels out of the hundred that give full speed make 0.2. At one unit a second and a
    /// frame of 1/60 s the step is 0.2 / 60, about 0.0033 units, and a finger moving up leads
    /// towards negative z.
    /// </summary>
    [Fact]
    public void Twenty_pixels_up_walks_a_fifth_of_full_speed_towards_the_viewer()
    {
        var (host, player, animator, _) = Player();
        using var _h = host;
        var start = new Vector3(300, 500, 0);
        // A leftover speed is planted so that the zero read after TouchStart proves a reset and
        // not just the parameter's initial value.
        animator.SetFloat("Speed", 0.7f);
        player.TouchStart(start);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        player.TouchMove(start + new Vector3(0, 20, 0));
        Assert.Equal(0.2f, animator.GetFloat("Speed"), 5);
        Assert.Equal(new[] { "Walk" }, PlayerAnimator.Set(animator));
        var p = player.Transform.Position;
        Assert.Equal(-0.2f / 60, p.Z, 5);
        Assert.Equal(0f, p.X, 5);
        Assert.Equal(0f, p.Y, 5);
        Assert.True(QuaternionUtil.Angle(Quaternion.Identity, player.Transform.Rotation) > 1, "turns towards its travel");

        PlayerAnimator.Clear(animator);
        player.TouchMove(start + new Vector3(0, 20, 0));
        Assert.Empty(PlayerAnimator.Set(animator));          // the trigger fires once a touch
    }

    [Fact]
    public void A_hundred_pixels_away_moves_at_full_speed_and_the_start_point_does_not_move()
    {
        var (host, player, animator, _) = Player();
        using var _h = host;
        player.TouchStart(Vector3.Zero);
        player.TouchMove(new Vector3(-100, 0, 0));           // finger to the left: the character goes right (+x)
        Assert.Equal(1f, animator.GetFloat("Speed"));
        Assert.Equal(1f / 60, player.Transform.Position.X, 5);

        // Back on the start point the offset is zero, so neither position nor rotation may change.
        // Had the start point followed the finger, this move would count as 100 pixels to the
        // right and carry the player back.
        var before = (player.Transform.Position, player.Transform.Rotation);
        player.TouchMove(Vector3.Zero);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(before, (player.Transform.Position, player.Transform.Rotation));
    }

    [Fact]
    public void Ending_a_touch_stops_and_idles_unless_paused()
    {
        var (host, player, animator, body) = Player();
        using var _h = host;
        // No frame is stepped after this, so the velocity never moves the body; it is only a
        // marker that shows whether TouchEnd cleared it.
        body.Velocity = new Vector3(1, 0, 0);
        player.Pause();
        player.TouchStart(Vector3.Zero);
        player.TouchMove(new Vector3(0, 50, 0));
        Assert.Equal(Vector3.Zero, player.Transform.Position);   // paused: no move, no trigger
        player.TouchEnd(new Vector3(0, 50, 0));
        Assert.Empty(PlayerAnimator.Set(animator));
        Assert.Equal(new Vector3(1, 0, 0), body.Velocity);

        player.Resume();
        player.TouchStart(Vector3.Zero);
        player.TouchMove(new Vector3(0, 50, 0));
        Assert.Equal(new[] { "Walk" }, PlayerAnimator.Set(animator));
        player.TouchEnd(new Vector3(0, 50, 0));
        // Walk is still set from the move because nothing consumed it; ending the touch added
        // Idle.
        Assert.Equal(new[] { "Idle", "Walk" }, PlayerAnimator.Set(animator));
        Assert.Equal(Vector3.Zero, body.Velocity);
        PlayerAnimator.Clear(animator);
        player.EscapeAnimation();
        Assert.Equal(new[] { "Escape" }, PlayerAnimator.Set(animator));
    }
}

public class CameraRigTests
{
    /// <summary>
    /// The field of view is multiplied by the larger of the two aspect ratios over the smaller,
    /// with 750 by 1334 as the reference. For 1125 by 2436 that is 0.5622 / 0.4618 = 1.217, so 60
    /// becomes 73.04. For the wider 1536 by 2048 it is 0.75 / 0.5622 = 1.334, giving 80.04, so both
    /// directions widen the view.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, 73.04f)]
    [InlineData(1536, 2048, 80.04f)]
    [InlineData(750, 1334, 60f)]
    public void The_field_of_view_widens_by_the_ratio_of_the_aspect_ratios(int width, int height, float expected)
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60;
        var adjust = camera.SceneObject.AddComponent<CameraAdjustFieldOfView>();
        adjust.Adjust(camera, width, height);
        Assert.Equal(expected, camera.FieldOfView, 2);
    }

    [Fact]
    public void An_orthographic_camera_shows_more_height_on_a_narrower_screen()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.SceneObject.AddComponent<CameraAdjustFieldOfView>().Adjust(camera, 1125, 2436);
        // The same factor of 1.2174 is applied to the size: 5 becomes 6.087.
        Assert.Equal(6.087f, camera.OrthographicSize, 3);
        // The size is half the visible height, so the height is 12.174, and an aspect of 0.5 makes
        // the width 6.087. Setting the aspect by hand keeps these figures independent of the
        // host's screen.
        camera.Aspect = 0.5f;
        Assert.Equal(6.087f, camera.GetVisibleWidth(), 3);
        Assert.Equal(12.174f, camera.GetVisibleHeight(), 3);
        Assert.Equal(6.087f / 2, camera.GetVisibleWidthHalf(), 3);
        Assert.Equal(6.087f, camera.GetVisibleHeightHalf(), 3);
    }

    /// <summary>
    /// Both followers take their offset from where things stand when the leader is handed over, so
    /// positions are set before that call. With the leader at the origin the offsets are (0, 2, -3)
    /// and (0, 5, -8).
    /// </summary>
    [Fact]
    public void Followers_keep_their_offset_with_fixed_and_limited_axes()
    {
        using var host = new HeadlessHost();
        var leader = new SceneObject("Leader");
        var follower = new SceneObject("Follower");
        follower.Transform.Position = new Vector3(0, 2, -3);
        var follow = follower.AddComponent<FollowController>();
        follow.SetFixY(true);
        follow.SetFollowObj(leader);
        var cameraObj = new SceneObject("Camera");
        cameraObj.Transform.Position = new Vector3(0, 5, -8);
        var cam = cameraObj.AddComponent<FollowCameraController>();
        cam.LimitX = true;                           // MinX = MaxX = 0
        cam.SetFollowObject(leader);

        leader.Transform.Position = new Vector3(4, 3, 1);    // jumps
        host.Step();
        // Leader plus offset would be (4, 5, -2); the fixed y holds the height at 2. This follower
        // arrives in a single frame, while the camera needs time to ease in.
        Assert.Equal(new Vector3(4, 2, -2), follower.Transform.Position);
        host.RunSeconds(4);
        // The target x of 4 is limited to 0, while y and z head for 3 + 5 = 8 and 1 - 8 = -7.
        Assert.Equal(0f, cameraObj.Transform.Position.X);
        Assert.Equal(8f, cameraObj.Transform.Position.Y, 2);  // eased in on y and z
        Assert.Equal(-7f, cameraObj.Transform.Position.Z, 2);

        cam.PauseFollow();
        // A camera still following would start to climb towards 35, so an unchanged 8 after one
        // frame shows that the pause holds.
        leader.Transform.Position = new Vector3(0, 30, 0);
        host.Step();
        Assert.Equal(8f, cameraObj.Transform.Position.Y, 2);
    }

    [Fact]
    public void Spinning_and_looking_start_only_when_asked()
    {
        using var host = new HeadlessHost();
        var spinner = new SceneObject("Spinner").AddComponent<RotationController>();
        spinner.SpeedY = 90;
        // A full second passes before Play is called, to prove that a set speed alone does not
        // turn the object.
        host.RunSeconds(1);
        Assert.Equal(Quaternion.Identity, spinner.Transform.Rotation);
        spinner.Play();
        host.RunSeconds(1);
        Assert.Equal(90f, spinner.Transform.EulerAngles.Y, 1);

        var looker = new SceneObject("Looker").AddComponent<LookAtController>();
        var target = new SceneObject("Target");
        // The target is off to the side at x = 5 and raised by 3. Ignoring the height, the full
        // turn from +z to +x is 90 degrees, so the first frame covers 45 and the later ones close
        // the rest.
        target.Transform.Position = new Vector3(5, 3, 0);
        looker.StartLookAt(target.Transform);
        host.Step();
        Assert.Equal(45f, QuaternionUtil.Angle(Quaternion.Identity, looker.Transform.Rotation), 1);   // half the turn
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(Vector3.UnitX, looker.Transform.Forward) < 1e-3f);             // level: about y only
    }

    [Fact]
    public void A_billboard_stays_over_its_target_and_without_a_camera_stays_put()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var label = new SceneObject("Label");
        label.AddComponent<RectTransform>();
        label.Transform.SetParent(canvas.Transform, false);
        var board = label.AddComponent<UIBillboard>();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0.5f, -1.5f, 10);   // plus the offset: straight ahead
        board.SetFollowTarget(target.Transform);
        // Taken after the target is set but before a camera is known, so the comparison shows that
        // a frame without a camera leaves the label alone.
        var before = label.Transform.Position;
        host.Step();
        Assert.Equal(before, label.Transform.Position);

        var camera = new SceneObject("Camera").AddComponent<Camera>();
        board.SetCamera(camera);
        var centre = new Vector3(camera.PixelWidth / 2f, camera.PixelHeight / 2f, 0);
        // No frame is stepped after SetCamera, so the label must be placed within that call
        // itself. The middle of the screen is expected because target plus offset lies on the axis
        // of a camera at the origin.
        Assert.True(Vector3.Distance(centre, label.Transform.Position) < 0.5f, $"{label.Transform.Position}");
        board.Hide();
        Assert.False(label.ActiveSelf);
        board.Show();
        Assert.True(label.ActiveSelf);
    }
}

public class PhysicsHelperTests
{
    /// <summary>
    /// Velocity is distance over time on each axis, plus half of gravity times the time on y to
    /// make up for the fall. For 2 s and (4, 0, -2) that is 4 / 2 = 2, 9.81 * 2 / 2 = 9.81 and -2 /
    /// 2 = -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 4.905f, 0f)]
    [InlineData(2f, 4f, 0f, -2f, 2f, 9.81f, -1f)]
    public void The_launch_velocity_for_a_flight_time(float time, float dx, float dy, float dz, float vx, float vy, float vz)
    {
        using var host = new HeadlessHost();
        var v = CalcVelocity.CalcInitialVelocityWithTime(time, new Vector3(dx, dy, dz));
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(vz, v.Z, 3);
    }

    /// <summary>
    /// At 45 degrees the launch speed is the square root of 9.81 * 10, about 9.90, which splits
    /// into 7.0036 along and 7.0036 up. The flight lasts about 1.43 s, so 100 frames of 0.02 s
    /// leave room to land.
    /// </summary>
    [Fact]
    public void The_launch_velocity_for_an_elevation_lands_on_the_target()
    {
        using var host = new HeadlessHost();
        var v = CalcVelocity.CalcInitialVelocity(45, new Vector3(10, 0, 0));
        Assert.Equal(7.0036f, v.X, 3);
        Assert.Equal(7.0036f, v.Y, 3);
        Assert.Equal(0f, v.Z, 3);

        host.World.GetPhysicsSettings().Deterministic = true;   // and a real body thrown so lands there
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.05f;
        var rb = ball.AddComponent<Rigidbody>();
        // The formula knows no air resistance, so any drag would make the ball fall short of the
        // target.
        rb.Drag = 0;
        rb.Velocity = v;
        // NaN marks a ball that has not landed yet; if the loop runs out, it fails the range check
        // as well.
        float landedX = float.NaN;
        for (int i = 0; i < 100 && float.IsNaN(landedX); i++)
        {
            host.Step(0.02f);
            if (rb.Transform.Position.Y < 0) landedX = rb.Transform.Position.X;
        }
        // The landing is noticed at the first frame below zero, and a frame covers about 0.14
        // units along x, so an exact 10 cannot be expected.
        Assert.InRange(landedX, 9.6f, 10.4f);
    }

    [Fact]
    public void Layer_bits_come_from_the_layer_names()
    {
        Assert.Equal(0, InspectorData.Layer.Default);
        // A layer's bit is 1 shifted left by its index, so index 0 gives 1 and not 0.
        Assert.Equal(1, InspectorData.Layer.GetBitLayer(InspectorData.Layer.kLayer.Default));
        Assert.Equal(1 << LayerMask.NameToLayer("Touchable"), InspectorData.Layer.BitTouchable);
        Assert.Equal("Trap", InspectorData.Tag.Trap);
    }

    /// <summary>
    /// The components write the centre of mass as soon as they are added, since it is read without
    /// a frame in between. The body has to be on the object first.
    /// </summary>
    [Fact]
    public void The_pivot_moves_the_centre_of_mass_down_so_a_box_tips_back_upright()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Block");
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        o.AddComponent<RigidbodyPivot>();
        Assert.Equal(new Vector3(0, -0.2f, 0), rb.CenterOfMass);

        var flat2 = new SceneObject("Flat 2");
        var b2 = flat2.AddComponent<Rigidbody2D>();
        flat2.AddComponent<Rigidbody2DPivot>();
        Assert.Equal(new Vector2(0, -0.2f), b2.CenterOfMass);
    }

    /// <summary>
    /// The path is the outline plus the object's x and y; z is dropped. The point (1, 0) on an
    /// object at (3, 4, 5) becomes (4, 4).
    /// </summary>
    [Fact]
    public void The_polygon_collider_takes_the_sprite_outline_moved_to_the_object()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Sprite");
        o.Transform.Position = new Vector3(3, 4, 5);
        var sprite = new Sprite(new Texture2D(200, 100));
        sprite.PhysicsShapes.Add(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) });
        o.AddComponent<SpriteRenderer>().Sprite = sprite;
        var polygon = o.AddComponent<PolygonCollider2D>();
        o.AddComponent<PolygonCollider2DGenerator>().OnGenerate();
        Assert.Equal(new[] { new Vector2(3, 4), new Vector2(4, 4), new Vector2(3, 5) }, polygon.GetPath(0));

        // The 200 by 100 texture measures 2 by 1 units, so around the centre (3, 4) the fallback
        // corners run from (2, 3.5) to (4, 4.5). Generating again replaces the old path at index
        // 0.
        sprite.PhysicsShapes.Clear();                            // no outline: the sprite's rectangle
        o.GetComponent<PolygonCollider2DGenerator>()!.OnGenerate();
        Assert.Equal(new[] { new Vector2(2, 3.5f), new Vector2(4, 3.5f), new Vector2(4, 4.5f), new Vector2(2, 4.5f) }, polygon.GetPath(0));
    }

    /// <summary>
    /// The ball drops through the trigger zone and comes to rest on the ground, whose top is at y =
    /// 0. Only the trigger event is set for that first fall.
    /// </summary>
    [Fact]
    public void Contacts_are_passed_on_to_the_events_of_the_scene()
    {
        using var host = new HeadlessHost();
        host.World.GetPhysicsSettings().Deterministic = true;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 2, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 4, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>();
        var relay = ball.AddComponent<EscalationColliderEvent>();
        relay.EventTriggerEnter = new ColliderEvent();
        var seen = new List<string>();
        relay.EventTriggerEnter.AddListener(c => seen.Add("trigger " + c.Name));
        host.RunSeconds(2);                                      // no collision event set: skipped
        relay.EventCollisionEnter = new CollisionEvent();
        relay.EventCollisionEnter.AddListener(c => seen.Add("collision " + c.Collider.Name));
        // A resting ball causes no new enter event, so it is thrown up to land again. At 4 units a
        // second it rises about 0.8 units, too little to enter the zone a second time, which keeps
        // the list at two entries.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 4, 0);
        host.RunSeconds(2);
        Assert.Equal(new[] { "trigger Zone", "collision Ground" }, seen);
    }
}

public class RagdollAndSkinTests
{
    /// <summary>
    /// Builds a root with its own kinematic body and trigger collider, and two limbs that each have
    /// a sphere and a body. This lets the tests tell the root's parts from those the toggle should
    /// control.
    /// </summary>
    private static (SceneObject Root, RagdollToggle Toggle, Animator Animator, Rigidbody RootBody) Character(bool startAsRagdoll)
    {
        var root = new SceneObject("Chara");
        root.SetActive(false);                           // built whole, then activated, as a scene is
        var rootBody = root.AddComponent<Rigidbody>();
        rootBody.IsKinematic = true;
        root.AddComponent<CapsuleCollider>().IsTrigger = true;
        var animator = root.AddComponent<Animator>();
        foreach (var (name, y) in new[] { ("Hips", 0.6f), ("Head", 1.1f) })
        {
            var bone = new SceneObject(name);
            bone.Transform.SetParent(root.Transform, false);
            bone.Transform.LocalPosition = new Vector3(0, y, 0);
            bone.AddComponent<SphereCollider>().Radius = 0.15f;
            bone.AddComponent<Rigidbody>();
        }
        // With sets the private fields by name, so the strings must follow any renaming in
        // RagdollToggle. It has to happen before activation, when the toggle reads its starting
        // state.
        var t = root.AddComponent<RagdollToggle>().With("_mIsRagdoll", startAsRagdoll).With("_mAnimator", animator);
        root.SetActive(true);
        return (root, t, animator, rootBody);
    }

    /// <summary>
    /// Follows a full cycle of off, on and off. As a ragdoll the limbs are dynamic, their colliders
    /// are on and the animator is off; otherwise all three are reversed. The root's body and
    /// collider keep their state throughout.
    /// </summary>
    [Fact]
    public void The_ragdoll_switches_its_limbs_but_never_its_own_objects_body()
    {
        using var host = new HeadlessHost();
        var (root, toggle, animator, rootBody) = Character(startAsRagdoll: false);
        Assert.Equal(2, toggle.Rigidbodies.Count);
        Assert.DoesNotContain(rootBody, toggle.Rigidbodies);
        Assert.DoesNotContain(root.GetComponent<Collider>()!, toggle.Colliders);
        Assert.All(toggle.Rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.All(toggle.Colliders, c => Assert.False(c.Enabled));
        Assert.True(animator.Enabled);

        toggle.RagdollOn();
        Assert.All(toggle.Rigidbodies, b => Assert.False(b.IsKinematic));
        Assert.All(toggle.Colliders, c => Assert.True(c.Enabled));
        Assert.False(animator.Enabled);
        Assert.True(rootBody.IsKinematic);
        Assert.True(root.GetComponent<Collider>()!.Enabled);

        toggle.AddForce(new Vector3(0, 90, 0), ForceMode.Impulse);   // each limb gets the whole impulse (1 kg each)
        // An impulse of 90 on 1 kg changes the speed by 90 units a second. It is read before any
        // frame is stepped, so gravity has not taken anything off yet.
        Assert.All(toggle.Rigidbodies, b => Assert.Equal(90f, b.Velocity.Y, 2));
        Assert.Equal(Vector3.Zero, rootBody.Velocity);

        toggle.RagdollOff();
        Assert.All(toggle.Rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.All(toggle.Colliders, c => Assert.False(c.Enabled));
        Assert.True(animator.Enabled);
    }

    [Fact]
    public void A_ragdoll_set_in_the_scene_starts_as_one_and_can_be_discarded()
    {
        using var host = new HeadlessHost();
        var (root, toggle, animator, _) = Character(startAsRagdoll: true);
        Assert.True(toggle.IsRagdoll);
        Assert.False(animator.Enabled);
        var hips = root.Transform.Find("Hips")!.SceneObject;
        // The joint is added so that discarding has all three kinds of limb component to remove:
        // joint, body and collider.
        hips.AddComponent<CharacterJoint>();
        toggle.DiscardRagdoll();
        // Removal is checked after a frame, so the test does not require the components to be gone
        // inside the call.
        host.Step();
        Assert.Null(hips.GetComponent<CharacterJoint>());
        Assert.Null(hips.GetComponent<Rigidbody>());
        Assert.Null(hips.GetComponent<Collider>());
        Assert.NotNull(root.GetComponent<Rigidbody>());
    }

    /// <summary>
    /// The list index is the skin's number modulo the number of lists, which is why a single list
    /// serves a late skin such as ShopClerk with index 0.
    /// </summary>
    [Theory]
    [InlineData(CharaSkinController.kSkin.Female2, 3, 1)]
    [InlineData(CharaSkinController.kSkin.Man4, 3, 0)]
    [InlineData(CharaSkinController.kSkin.ShopClerk, 1, 0)]
    public void The_material_lists_repeat_for_skins_past_their_end(CharaSkinController.kSkin skin, int lists, int expectedList)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Body");
        var renderer = o.AddComponent<MeshRenderer>();
        var changer = o.AddComponent<CharaSkinMaterialChanger>();
        changer.MaterialList = Enumerable.Range(0, lists)
            .Select(i => new MaterialList(new List<Material> { new() { Name = $"list {i} a" }, new() { Name = $"list {i} b" } })).ToArray();
        changer.SetSkin(skin);
        Assert.Equal(new[] { $"list {expectedList} a", $"list {expectedList} b" }, renderer.SharedMaterials.Select(m => m.Name));
        // The renderer must hold its own collection; sharing the one in MaterialList would let a
        // change to the renderer's materials alter the configured set.
        Assert.NotSame(changer.MaterialList[expectedList].List, renderer.SharedMaterials);
    }

    [Fact]
    public void A_skin_shows_only_its_meshes_and_dresses_the_renderers_left_active()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Chara");
        root.SetActive(false);
        // Gives each mesh two material lists named after it, so the material's name shows both
        // which mesh was dressed and which list was picked.
        SceneObject Mesh(string name)
        {
            var m = new SceneObject(name);
            m.Transform.SetParent(root.Transform, false);
            m.AddComponent<SkinnedMeshRenderer>();
            var changer = m.AddComponent<CharaSkinMaterialChanger>();
            changer.MaterialList = new[] { new MaterialList(new List<Material> { new() { Name = name + " 0" } }),
                                           new MaterialList(new List<Material> { new() { Name = name + " 1" } }) };
            return m;
        }
        var clerkHat = Mesh("Clerk Hat");
        var hair = Mesh("Hair");
        var body = Mesh("Body");
        // Hair starts hidden, so it can only end up active if the skin switches it on.
        hair.SetActive(false);
        var skins = root.AddComponent<CharaSkinController>();
        skins.SkinType = CharaSkinController.kSkin.Man1;
        // Entries are looked up by the skin's number, and Man1 picks the second. Body is in both
        // entries, so showing the chosen meshes has to win over hiding those of the other skins.
        skins.With("_SkinObjects", new[]
        {
            new SkinObject { VisibleObjects = new[] { clerkHat, body } },
            new SkinObject { VisibleObjects = new[] { hair, body } },
        });
        // Activation applies the skin, so the skin type and the entries must be in place by now.
        root.SetActive(true);
        Assert.False(clerkHat.ActiveSelf);
        Assert.True(hair.ActiveSelf);
        Assert.True(body.ActiveSelf);
        Assert.Equal("Hair 1", hair.GetComponent<Renderer>()!.SharedMaterial!.Name);
        Assert.Equal("Body 1", body.GetComponent<Renderer>()!.SharedMaterial!.Name);
        Assert.Empty(clerkHat.GetComponent<Renderer>()!.SharedMaterials);   // hidden meshes are not dressed
    }
}

/*
 * Checks the component that walks an object along a list of points: timing, overshoot, loop modes,
 * facing and parent space. Host and Mover prepare a world that accepts long frames and a walker
 * with a given speed; a test then sets the points, calls Play and steps the host. With the default
 * speed of 5 units a second, expected positions follow from frame length times speed, counted
 * along the path. Some tests also read private fields by name through SceneFields, so renaming
 * those fields in the component breaks them.
 */
using System.Numerics;
using App.Core;
using Engine;

namespace Game.Tests.Components;

public class PathMoverTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new WorldOptions { IsDebugBuild = true });
        // Frames longer than the maximum would be cut short, and every position worked out from a
        // step of a second or more would be wrong.
        host.World.Time.MaximumDeltaTime = 10;   // frames of whole seconds, as in the worked examples
        return host;
    }

    /// <summary>
    /// The default mode neither loops nor turns back, so it is the one that stops at the last point
    /// and reports the end.
    /// </summary>
    private static MoveAlongPositionsController Mover(Vector3 at, MoveAlongPositionsController.kLoopMode mode = default, float speed = 5)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = at;
        var m = o.AddComponent<MoveAlongPositionsController>();
        m.LoopMode = mode;
        m.Speed = speed;
        return m;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    /// <summary>
    /// Ten units at speed 5 take 2 s. The second step brings the total to 2.5 s, and the surplus
    /// half second must not carry the walker past the last point or report the end twice.
    /// </summary>
    [Fact]
    public void A_coincident_first_point_is_skipped_and_the_end_is_reached_exactly_once()
    {
        using var host = Host();
        var m = Mover(Vector3.Zero);
        int reached = 0;
        m.DelegateOnReached += () => reached++;
        m.SetPositions(new[] { Vector3.Zero, new Vector3(10, 0, 0) });
        m.Play();
        host.Step(1f);
        Near(new Vector3(5, 0, 0), m.Transform.Position);
        host.Step(1.5f);
        Near(new Vector3(10, 0, 0), m.Transform.Position);
        Assert.False(m.IsPlaying);
        Assert.Equal(1, reached);
        host.Step(1f);
        Assert.Equal(1, reached);

        m.Play();                                   // the points stay: the next frame ends again at once
        host.Step(0.1f);
        Near(new Vector3(10, 0, 0), m.Transform.Position);
        Assert.Equal(2, reached);
    }

    /// <summary>
    /// The private field holds the seconds left on the current leg, 0.8 for 4 units at speed 5. A
    /// frame of 1 s covers 5 units: the first leg uses 0.8 s and the other 0.2 s shortens the next
    /// leg to 0.6 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f, 0.6f)]                     // the leg to 8 has 3 units (0.6 s) left
    [InlineData(2f, 10f, 0.4f)]                    // 8 was passed inside the frame; 2 units to 12 left
    public void Time_left_over_at_the_end_of_a_leg_carries_into_the_next(float frame, float x, float remaining)
    {
        using var host = Host();
        var m = Mover(Vector3.Zero);
        m.SetPositions(new[] { Vector3.Zero, new Vector3(4, 0, 0), new Vector3(8, 0, 0), new Vector3(12, 0, 0) });
        Assert.Equal(0.8f, (float)SceneFields.Read(m, "_mTotalMoveTime")!, 4);
        m.Play();
        host.Step(frame);
        Near(new Vector3(x, 0, 0), m.Transform.Position);
        Assert.Equal(remaining, (float)SceneFields.Read(m, "_mTotalMoveTime")!, 4);
    }

    public static TheoryData<MoveAlongPositionsController.kLoopMode, float[]> Orders => new()
    {
        // points A (0), B (4), C (8) on a line, frames of 4 units: on a line both orders pass the same places
        { MoveAlongPositionsController.kLoopMode.Loop, new[] { 4f, 8f, 4f, 0f, 4f, 8f } },      // C→A is travelled (8 units)
        { MoveAlongPositionsController.kLoopMode.Reverse, new[] { 4f, 8f, 4f, 0f, 4f, 8f } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Loop_and_reverse_go_on_forever_without_reaching(MoveAlongPositionsController.kLoopMode mode, float[] expected)
    {
        using var host = Host();
        var m = Mover(new Vector3(0, 0, 0), mode);
        int reached = 0;
        m.DelegateOnReached += () => reached++;
        m.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(8, 0, 0) });
        m.Play();
        var samples = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            // At speed 5 a frame of 0.8 s is 4 units, so each sample falls on a point or halfway
            // along the closing leg.
            host.Step(0.8f);
            // Rounding removes float noise, because the samples are compared with the expected
            // array exactly.
            samples.Add(MathF.Round(m.Transform.Position.X, 3));
        }
        Assert.Equal(expected, samples);
        Assert.Equal(0, reached);
        Assert.True(m.IsPlaying);
    }

    /// <summary>
    /// An L-shaped path sets the closing leg apart from the way back, which a straight line cannot
    /// do.
    /// </summary>
    [Fact]
    public void Loop_travels_the_closing_leg_and_reverse_turns_at_both_ends()
    {
        using var host = Host();
        var loop = Mover(Vector3.Zero, MoveAlongPositionsController.kLoopMode.Loop);
        loop.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4) });
        loop.Play();
        // 1.8 s make 9 units: 4 to B, 4 to C and 1 on the diagonal to A. One unit there is 0.707
        // on each axis, so x and z are both about 3.293 and the target index is back at 0.
        host.Step(0.8f * 2 + 0.2f);                // past C by 1 unit, on the leg C→A
        Near(new Vector3(3.2928f, 0, 3.2928f), loop.Transform.Position);
        Assert.Equal(0, (int)SceneFields.Read(loop, "_mCurrentTargetPositionIndex")!);

        var back = Mover(Vector3.Zero, MoveAlongPositionsController.kLoopMode.Reverse);
        back.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(8, 0, 0) });
        back.Play();
        // Nine units are 8 to C and 1 back, which gives 7. The next step of 8 units uses 7 to
        // reach A and 1 to turn forward again, which gives 1.
        host.Step(1.6f + 0.2f);                    // to C and 1 unit back towards B
        Near(new Vector3(7, 0, 0), back.Transform.Position);
        Assert.False((bool)SceneFields.Read(back, "_mIsDirectionPlus")!);
        host.Step(1.4f + 0.2f);                    // on to A and 1 unit forward again
        Near(new Vector3(1, 0, 0), back.Transform.Position);
        Assert.True((bool)SceneFields.Read(back, "_mIsDirectionPlus")!);
    }

    [Fact]
    public void Points_all_on_the_object_report_the_end_inside_the_call_and_play_does_nothing()
    {
        using var host = Host();
        var m = Mover(new Vector3(1, 2, 3));
        int reached = 0;
        // The listener has to be attached before SetPositions, since with no distance to travel
        // the end is reported from inside that call.
        m.DelegateOnReached += () => reached++;
        m.SetPositions(new[] { new Vector3(1, 2, 3), new Vector3(1, 2, 3) });
        Assert.Equal(1, reached);
        m.Play();
        Assert.False(m.IsPlaying);
        host.Step(1f);
        Near(new Vector3(1, 2, 3), m.Transform.Position);
        Assert.Equal(1, reached);
    }

    /// <summary>
    /// A leg's duration is fixed when the leg begins. The first 10 units therefore take 2 s even
    /// though the speed doubles halfway, and only the leg to 20 runs at 10 units a second.
    /// </summary>
    [Fact]
    public void A_new_speed_counts_from_the_next_leg_and_speed_zero_stands_still()
    {
        using var host = Host();
        var m = Mover(Vector3.Zero);
        m.SetPositions(new[] { new Vector3(10, 0, 0), new Vector3(20, 0, 0) });
        m.Play();
        host.Step(1f);
        m.SetSpeed(10);
        Assert.Equal(10, m.GetSpeed());
        host.Step(0.9f);
        Near(new Vector3(9.5f, 0, 0), m.Transform.Position);   // still the 2-second leg
        host.Step(0.1f);
        Near(new Vector3(10, 0, 0), m.Transform.Position);
        host.Step(0.5f);
        Near(new Vector3(15, 0, 0), m.Transform.Position);     // the next leg at 10 units a second

        var still = Mover(Vector3.Zero, speed: 0);
        still.SetPositions(new[] { new Vector3(10, 0, 0) });
        still.Play();
        host.Step(3f);
        Near(Vector3.Zero, still.Transform.Position);
        // At speed 0 the leg never completes, so the walker counts as playing without moving or
        // reporting the end.
        Assert.True(still.IsPlaying);
    }

    /// <summary>
    /// A frame's leftover time is carried from leg to leg, so legs that use up no time could keep a
    /// frame going forever. Each case here must return from Step and leave a usable position.
    /// </summary>
    [Theory]
    [InlineData(MoveAlongPositionsController.kLoopMode.Loop)]
    [InlineData(MoveAlongPositionsController.kLoopMode.Reverse)]
    public void Degenerate_paths_end_each_frame_without_hanging(MoveAlongPositionsController.kLoopMode mode)
    {
        using var host = Host();
        // a single point to loop or turn back on
        var single = Mover(Vector3.Zero, mode);
        single.SetPositions(new[] { new Vector3(2, 0, 0) });
        single.Play();
        host.Step(1f);
        Near(new Vector3(2, 0, 0), single.Transform.Position);
        host.Step(1f);
        Near(new Vector3(2, 0, 0), single.Transform.Position);

        // every point on one spot away from the object: after the first leg every leg has no length
        var spot = Mover(Vector3.Zero, mode);
        spot.SetPositions(new[] { new Vector3(0, 0, 3), new Vector3(0, 0, 3), new Vector3(0, 0, 3) });
        spot.Play();
        host.Step(2f);
        Near(new Vector3(0, 0, 3), spot.Transform.Position);

        // a leg of no duration (infinite speed) leaves a leftover that is not a number
        var fast = Mover(Vector3.Zero, mode, speed: float.PositiveInfinity);
        fast.SetPositions(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0) });
        fast.Play();
        host.Step(0.1f);
        Assert.True(float.IsFinite(fast.Transform.Position.X));

        // a speed so high that a frame covers millions of rounds
        var huge = Mover(Vector3.Zero, mode, speed: 1e9f);
        huge.SetPositions(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 1) });
        huge.Play();
        // 0.3 s at this speed is 300 million units, while a round is about 3.4 units in Loop and 4
        // in Reverse. Walking each round one by one would mean over 70 million of them in a single
        // frame.
        host.Step(0.3f);
        Assert.True(float.IsFinite(huge.Transform.Position.X));
    }

    /// <summary>
    /// Travel along +x is 90 degrees from the initial facing. The first frame turns 45, the second
    /// half of the remaining 45, giving 67.5; the share is per frame, so it does not depend on the
    /// frame's length.
    /// </summary>
    [Fact]
    public void Facing_the_travel_turns_half_the_remaining_angle_each_frame()
    {
        using var host = Host();
        var m = Mover(Vector3.Zero);
        m.NeedForward = true;
        m.SetPositions(new[] { new Vector3(10, 0, 0) });
        m.Play();
        host.Step(1f / 60);
        Assert.Equal(45f, QuaternionUtil.Angle(Quaternion.Identity, m.Transform.Rotation), 1);
        host.Step(1f / 60);
        Assert.Equal(67.5f, QuaternionUtil.Angle(Quaternion.Identity, m.Transform.Rotation), 1);
    }

    [Fact]
    public void Local_positions_move_in_the_parent_space()
    {
        using var host = Host();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var m = Mover(Vector3.Zero);
        // Passing false keeps the local position at zero, so the walker jumps to the parent at x =
        // 100 and its path starts there.
        m.Transform.SetParent(parent.Transform, false);
        // Set before the points, so that they are measured from the local position.
        m.UseWorld = false;
        m.SetPositions(new[] { new Vector3(0, 0, 5) });
        m.Play();
        host.Step(1f);
        Near(new Vector3(100, 0, 5), m.Transform.Position);
        // ReachPoint stays in the space the points were given in, here the parent's, so it differs
        // from the world position by the parent's 100 units.
        Near(new Vector3(0, 0, 5), m.ReachPoint);
    }
}

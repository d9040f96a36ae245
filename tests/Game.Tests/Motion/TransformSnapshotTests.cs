/*
 * Checks a controller that moves, turns and scales its transform to numbered snapshots, either
 * over time or at once. Controller builds one with a given list of poses; the tests then start a
 * movement, step the headless host and compare the transform with the snapshot. Frames advance by
 * 1/60 s, so a movement of 0.5 s ends on its 30th frame. The list and any ease of its own must be
 * set while the object is still inactive, before activation creates the component.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using LumoLib;

namespace Game.Tests.Motion;

public class TransformSnapshotTests
{
    private static TransformData Pose(Vector3 pos, Vector3 euler, Vector3 scale) =>
        new() { LocalPosition = pos, LocalEulerAngles = euler, LocalScales = scale };

    /// <summary>
    /// The object is inactive while the component is added, so the pose list is already in place
    /// when activation runs the component's start-up code.
    /// </summary>
    private static MultipleTransformController Controller(params TransformData[] poses)
    {
        var obj = new SceneObject("door");
        obj.SetActive(false);
        var c = obj.AddComponent<MultipleTransformController>().With("_mListTransformData", poses.ToList());
        obj.SetActive(true);
        return c;
    }

    /// <summary>
    /// Compares rotations and not Euler angles, because one rotation can be written as several
    /// different angle triples.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => QuaternionUtil.Angle(a, b) < 0.05f;

    [Fact]
    public void All_moves_rotates_and_scales_together_and_calls_back_once_after_the_duration()
    {
        using var host = new HeadlessHost();
        var c = Controller(Pose(Vector3.Zero, Vector3.Zero, Vector3.One), Pose(new Vector3(2, 0, 0), new Vector3(0, 90, 0), new Vector3(3)));
        int called = 0;
        c.All(1, 0.5f, () => called++);
        host.RunFrames(15);
        var t = c.Transform;
        // The ranges hold at half time for a linear ease (1, 2 and 45°) as well as for out-quad
        // (1.5, 2.5 and 67.5°).
        Assert.InRange(t.LocalPosition.X, 0.5f, 1.9f);
        Assert.InRange(t.LocalScale.X, 1.5f, 2.9f);
        Assert.InRange(t.LocalEulerAngles.Y, 22f, 89f);
        // Brings the count to 29 of 30 frames, so the callback must still be waiting; the single
        // step after it completes the movement.
        host.RunFrames(14);
        Assert.Equal(0, called);
        host.Step();
        Assert.Equal(1, called);
        Assert.Equal(new Vector3(2, 0, 0), t.LocalPosition);
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.True(Near(QuaternionUtil.Euler(0, 90, 0), t.LocalRotation));
        host.RunFrames(30);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_pose_past_the_end_calls_back_at_once_and_moves_nothing_and_a_negative_one_is_an_error()
    {
        using var host = new HeadlessHost();
        var c = Controller(Pose(new Vector3(5, 0, 0), Vector3.Zero, Vector3.One));
        int called = 0;
        // Count is 1, so index 1 is the first one past the end. The callback runs inside the call,
        // before a frame has passed, so code waiting for it is not left hanging.
        c.Move(c.Count, 1f, () => called++);
        Assert.Equal(1, called);
        // A full second, the whole duration asked for: had the index been clamped to the last
        // pose, X would now be 5.
        host.RunFrames(60);
        Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Move(-1, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetLocalPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AllImmediately(1));
        var empty = new SceneObject("empty").AddComponent<MultipleTransformController>();
        Assert.Equal(0, empty.Count);
        // With no snapshots even index 0 is past the end, so this callback also comes at once and
        // takes the count from 1 to 2.
        empty.Rotation(0, 1f, () => called++);
        Assert.Equal(2, called);
    }

    [Fact]
    public void An_exempt_axis_keeps_the_angle_it_had_at_the_call_while_the_others_turn_to_the_snapshot()
    {
        using var host = new HeadlessHost();
        var c = Controller(Pose(Vector3.Zero, new Vector3(30, 0, 20), Vector3.One));
        c.IgnoreAngle.y = true;
        c.Transform.LocalEulerAngles = new Vector3(0, 50, 0);
        c.Rotation(0, 0.5f);
        host.RunFrames(10);
        Assert.Equal(50f, c.Transform.LocalEulerAngles.Y, 1);
        c.Transform.LocalEulerAngles = c.Transform.LocalEulerAngles with { Y = 80 };   // turned meanwhile: not used
        // More than the 20 frames left of the 30. Y must finish at the 50 it had when Rotation was
        // called, not at the snapshot's 0 or the 80 written meanwhile.
        host.RunFrames(30);
        Assert.True(Near(QuaternionUtil.Euler(30, 50, 20), c.Transform.LocalRotation), $"{c.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void A_snapshot_taken_from_a_transform_restores_its_pose_at_once()
    {
        using var host = new HeadlessHost();
        var c = Controller(Pose(Vector3.Zero, Vector3.Zero, Vector3.One));
        var model = new SceneObject("model").Transform;
        model.LocalPosition = new Vector3(1, 2, 3);
        model.LocalEulerAngles = new Vector3(10, 20, 30);
        model.LocalScale = new Vector3(2, 2, 2);
        // Overwrites the existing slot: Count stays 1, and an index equal to Count throws instead
        // of appending.
        c.SetTransform(0, model);
        Assert.Equal(1, c.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetTransform(1, model));
        c.AllImmediately(0);
        Assert.Equal(model.LocalPosition, c.Transform.LocalPosition);
        Assert.Equal(model.LocalScale, c.Transform.LocalScale);
        Assert.True(Near(model.LocalRotation, c.Transform.LocalRotation));
    }

    [Fact]
    public void The_ease_is_the_default_at_creation_unless_set_before()
    {
        using var host = new HeadlessHost();
        Tweens.DefaultEase = Ease.Linear;
        var byDefault = Controller(Pose(new Vector3(1, 0, 0), Vector3.Zero, Vector3.One));
        // Changed after byDefault was created but before it moves. If the ease were read when Move
        // is called, byDefault would follow out-quad and stand at 0.75 below.
        Tweens.DefaultEase = Ease.OutQuad;

        var obj = new SceneObject("early");
        obj.SetActive(false);
        var early = obj.AddComponent<MultipleTransformController>().With("_mListTransformData", new List<TransformData> { Pose(new Vector3(1, 0, 0), Vector3.Zero, Vector3.One) });
        early.SetEase(Ease.InQuad);
        obj.SetActive(true);                // created now: the ease set before stays

        byDefault.Move(0, 1f);
        early.Move(0, 1f);
        // Half of the one-second movement: linear gives 0.5, in-quad gives 0.5² = 0.25.
        host.RunFrames(30);
        Assert.Equal(0.5f, byDefault.Transform.LocalPosition.X, 3);
        Assert.Equal(0.25f, early.Transform.LocalPosition.X, 3);
    }
}

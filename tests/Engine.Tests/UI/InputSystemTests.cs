/*
 * Advances a headless host frame by frame and checks how queued mouse, touch and key events become
 * per-frame state. The tests queue events on the world's input object, call Step to run a frame,
 * then read the state, so an assertion speaks only for the latest step. Opposite transitions of
 * one button or key that arrive together are spread over successive frames, so a quick press is
 * still seen as a press and then a release. The key tests queue through the world's input object
 * but read through Input, so both must work on the same state.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class InputSystemTests
{
    [Fact]
    public void Mouse_press_and_release_between_two_frames_are_seen_on_successive_frames()
    {
        using var host = new HeadlessHost();
        var input = host.World.GetInput();
        input.QueueMouseDown(new Vector2(10, 20));
        // The release waits for the second step, and its position waits with it: the first step
        // reports (10, 20) although (12, 20) is already queued.
        input.QueueMouseUp(new Vector2(12, 20));
        host.Step();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        host.Step();
        Assert.False(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(new Vector2(12, 20), input.MousePosition);
        host.Step();
        Assert.False(input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Touch_phases_follow_began_stationary_moved_ended_then_the_finger_leaves()
    {
        using var host = new HeadlessHost();
        var input = host.World.GetInput();
        input.TouchDown(new Vector2(5, 5));
        host.Step();
        Assert.Equal(TouchPhase.Began, host.GetTouchOf());
        host.Step();
        Assert.Equal(TouchPhase.Stationary, host.GetTouchOf());
        input.TouchMove(new Vector2(9, 5));
        host.Step();
        Assert.Equal(TouchPhase.Moved, host.GetTouchOf());
        // The delta is the movement since the previous frame: 9 - 5 = 4 on x.
        Assert.Equal(new Vector2(4, 0), input.GetTouch(0).DeltaPosition);
        // A lifted finger stays listed for one more frame so that Ended can be read; the count
        // drops to 0 only on the step after.
        input.TouchUp(new Vector2(9, 5));
        host.Step();
        Assert.Equal(TouchPhase.Ended, host.GetTouchOf());
        host.Step();
        Assert.Equal(0, input.TouchCount);
        Assert.True(input.TouchSupported);
    }

    [Fact]
    public void Mouse_simulation_drives_touch_zero()
    {
        using var host = new HeadlessHost();
        var input = host.World.GetInput();
        input.SimulateTouchFromMouse = true;
        input.QueueMouseDown(new Vector2(1, 1));
        host.Step();
        Assert.Equal(TouchPhase.Began, host.GetTouchOf());
        host.Step();
        Assert.Equal(TouchPhase.Stationary, host.GetTouchOf());
        // Only a move makes the simulated finger report Moved; the step before it, with the button
        // held and nothing queued, reports Stationary.
        input.QueueMouseMove(new Vector2(3, 1));
        host.Step();
        Assert.Equal(TouchPhase.Moved, host.GetTouchOf());
        input.QueueMouseUp(new Vector2(3, 1));
        host.Step();
        Assert.Equal(TouchPhase.Ended, host.GetTouchOf());
        host.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Release_all_cancels_fingers_and_releases_buttons()
    {
        using var host = new HeadlessHost();
        var input = host.World.GetInput();
        input.QueueMouseDown(Vector2.Zero);
        input.TouchDown(Vector2.One, fingerId: 3);
        host.Step();
        // The two devices end differently: the button gets an ordinary release, while the finger
        // reports Canceled instead of Ended. It can still be looked up by its id in that frame.
        input.ReleaseAll();
        host.Step();
        Assert.True(input.GetMouseButtonUp(0));
        Assert.True(input.TryGetTouchById(3, out var t));
        Assert.Equal(TouchPhase.Canceled, t.Phase);
    }
}

internal static class InputTestExtensions
{
    /// <summary>
    /// Reads index 0 of the touch list, which is not a finger id, so call it only while a touch is
    /// listed.
    /// </summary>
    public static TouchPhase GetTouchOf(this HeadlessHost host) => host.World.GetInput().GetTouch(0).Phase;
}

public class KeyInputTests
{
    [Fact]
    public void A_key_press_and_release_between_two_frames_are_seen_on_successive_frames_and_repeats_are_no_transitions()
    {
        using var host = new HeadlessHost();
        var input = host.World.GetInput();
        input.PressKey(KeyCode.Space);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.False(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKeyDown(KeyCode.Return));
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));

        input.QueueKeyDown(KeyCode.Escape);
        host.Step();
        input.QueueKeyDown(KeyCode.Escape);   // held: a repeat
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));

        input.ReleaseAll();                    // focus lost: the held key comes up
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));

        // Neither None nor a value outside the defined keys may register as held, and queueing
        // them must not upset the step.
        input.QueueKeyDown(KeyCode.None);
        input.QueueKeyDown((KeyCode)9999);
        host.Step();
        Assert.False(Input.GetKey(KeyCode.None));
        Assert.False(Input.GetKey((KeyCode)9999));
    }

    [Fact]
    public void Two_presses_of_one_key_in_a_frame_come_out_over_four_frames_with_other_input_kept_in_order()
    {
        using var host = new HeadlessHost();
        var input = host.World.GetInput();
        input.PressKey(KeyCode.Return);
        // Two presses queue four transitions of one key. One comes out per step, so the second
        // press waits for the first release, and the fifth step shows none.
        input.PressKey(KeyCode.Return);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add(Input.GetKeyDown(KeyCode.Return) ? "down" : Input.GetKeyUp(KeyCode.Return) ? "up" : "-");
        }
        Assert.Equal(new[] { "down", "up", "down", "up", "-" }, seen);
    }
}

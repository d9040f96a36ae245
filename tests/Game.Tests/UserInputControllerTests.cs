/*
 * Drives the input controller in a headless engine and checks which touch events come out, and in
 * what order. A test queues touch or mouse input, then calls Host.Step so that the controller
 * processes a frame, and finally compares the events that the Rig's subscribers recorded. Input
 * has no effect on the lists until a step runs, so the number of steps between press and release
 * decides how many "moved" entries appear.
 */
using System.Numerics;
using Engine;
using LumoLib;
using R3;
using static LumoLib.UserInputController;

namespace Game.Tests;

public class UserInputControllerTests
{
    /// <summary>
    /// Host is built by a field initialiser, which runs before the constructor body creates the
    /// scene object. The subscriptions are made before the first step, so Events holds the full
    /// sequence across the four streams.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly UserInputController Controller;
        public readonly List<string> Events = new();
        public readonly List<TouchData> Began = new();
        public readonly List<FlickData> Flicks = new();

        public Rig()
        {
            Controller = new SceneObject("input").AddComponent<UserInputController>();
            Controller.OnTouchBegan.Subscribe(t => { Events.Add("began"); Began.Add(t); });
            Controller.OnTouchMoved.Subscribe(_ => Events.Add("moved"));
            Controller.OnTouchEnd.Subscribe(_ => Events.Add("end"));
            Controller.OnFlick.Subscribe(f => { Events.Add("flick"); Flicks.Add(f); });
        }

        public InputSystem Input => Host.World.GetInput();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Offsets run from press to release. An axis must move by more than one pixel to count, and
    /// the longer one gives the direction: (-2, 1) is Left because 2 &gt; 1, while (1, -1.5) is
    /// Down. Positive y is Up, and null means no flick.
    /// </summary>
    public static TheoryData<float, float, FlickStatus?> Releases => new()
    {
        { 0, 0, null },                 // a tap
        { -2, 1, FlickStatus.Left },
        { 3, -3, FlickStatus.Down },    // a tie goes vertical
        { 1, 1, null },                 // exactly one pixel on both axes
        { 1, -1.5f, FlickStatus.Down },
        { 0, 5, FlickStatus.Up },
        { 7, 2, FlickStatus.Right },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Touch_release_offset_decides_the_flick(float dx, float dy, FlickStatus? expected)
    {
        using var rig = new Rig();
        var start = new Vector2(100, 100);
        rig.Input.TouchDown(start);
        rig.Host.Step();
        // A second frame with the finger still down produces the "moved" entry.
        rig.Host.Step();
        rig.Input.TouchUp(start + new Vector2(dx, dy));
        rig.Host.Step();
        Assert.Equal(expected is null ? new[] { "began", "moved", "end" } : new[] { "began", "moved", "end", "flick" }, rig.Events);
        if (expected is { } e) Assert.Equal(e, Assert.Single(rig.Flicks).Status);
        Assert.Equal(kTouchStatus.None, rig.Controller.TouchStatus);
        // Began carries the press position, with z set to 0, and not the release position.
        Assert.Equal(new Vector3(100, 100, 0), rig.Began[0].Position);
    }

    [Fact]
    public void Mouse_path_runs_where_there_are_no_touches()
    {
        using var rig = new Rig();
        rig.Host.Step(); // button up: nothing
        rig.Input.QueueMouseDown(new Vector2(50, 50));
        rig.Host.Step();
        rig.Host.Step();
        // The offset from the press is (-10, 1), so the horizontal axis wins and the flick is
        // Left.
        rig.Input.QueueMouseUp(new Vector2(40, 51));
        rig.Host.Step();
        rig.Host.Step();
        Assert.Equal(new[] { "began", "moved", "end", "flick" }, rig.Events);
        Assert.Equal(FlickStatus.Left, rig.Flicks[0].Status);
    }

    [Fact]
    public void A_subscriber_that_throws_is_logged_and_the_touch_goes_on_for_the_others()
    {
        using var rig = new Rig();
        var late = new List<string>();
        // This subscriber sits between the Rig's own and the late one, so an entry in the late
        // list proves that delivery went on past the exception.
        rig.Controller.OnTouchBegan.Subscribe(_ => throw new InvalidOperationException("broken handler"));
        rig.Controller.OnTouchBegan.Subscribe(_ => late.Add("began"));
        rig.Input.TouchDown(new Vector2(10, 10));
        rig.Host.Step();
        rig.Input.TouchUp(new Vector2(40, 10));
        rig.Host.Step();
        Assert.Equal(new[] { "began" }, late);
        // There is no "moved" here because the release is queued right after the frame that
        // reported the press.
        Assert.Equal(new[] { "began", "end", "flick" }, rig.Events);
        Assert.Contains(rig.Host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("broken handler"));
    }

    [Fact]
    public void Cancelled_touch_returns_to_none_without_end_or_flick()
    {
        using var rig = new Rig();
        rig.Input.TouchDown(new Vector2(10, 10));
        rig.Host.Step();
        rig.Input.TouchMove(new Vector2(60, 10));
        rig.Host.Step();
        // The finger is 50 pixels right of its start, which on a normal release would be a flick
        // to the right. The extra steps give a delayed "end" or "flick" the chance to show up.
        rig.Input.TouchCancel(new Vector2(60, 10));
        rig.Host.Step();
        rig.Host.Step();
        rig.Host.Step();
        Assert.Equal(new[] { "began", "moved", "moved" }, rig.Events);
        Assert.Equal(kTouchStatus.None, rig.Controller.TouchStatus);
    }

    [Fact]
    public void Touch_that_starts_on_a_button_is_flagged_over_the_interface_per_frame()
    {
        using var rig = new Rig();
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var button = new SceneObject("button");
        var rt = button.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(200, 100);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var onUi = new List<bool>();
        rig.Controller.OnTouchMoved.Subscribe(t => onUi.Add(t.OnUGUI));
        rig.Host.Step();

        rig.Input.TouchDown(new Vector2(375, 667));
        rig.Host.Step();
        rig.Input.TouchMove(new Vector2(10, 660));
        rig.Host.Step();
        rig.Input.TouchUp(new Vector2(10, 660));
        rig.Host.Step();
        // The flag follows the position in the current frame and is not remembered from the press:
        // true on the button, false once the finger has moved to x = 10, and still false on the
        // flick.
        Assert.True(rig.Began[0].OnUGUI);
        Assert.Equal(new[] { false }, onUi);
        Assert.False(rig.Flicks[0].OnUGUI);
        Assert.Equal(FlickStatus.Left, rig.Flicks[0].Status);
    }
}

/*
 * Checks which interface element receives a press, release, tap or drag, by sending input at
 * game-pixel positions and counting clicks. Most tests use Scene, which stacks a small button over
 * a large one at the screen centre, so the two counters tell which element took the hit. A click
 * needs its press and release handled in separate frames, which is why the tests step the host
 * between them or go through Ui.Tap. The last test builds its own scroll view, because there a
 * drag has to take the gesture away from the button under it.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class PointerDispatchTests
{
    /// <summary>
    /// Half of the 750 by 1334 screen that these tests run on, so it falls on elements centred in
    /// the canvas.
    /// </summary>
    private static readonly Vector2 Centre = new(375, 667);

    /// <summary>
    /// Both boxes are centred on the canvas. The back one spans x 225 to 525 and y 517 to 817, the
    /// front one x 325 to 425 and y 617 to 717. The front box is added later, which puts it on top
    /// where they overlap.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so the host exists by the time
        /// the builders, which are given no world, create scene objects.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Canvas Canvas;
        public readonly Image Back, Front;
        public readonly Button BackButton, FrontButton;
        public int BackClicks, FrontClicks;

        public Scene()
        {
            Canvas = Ui.Canvas();
            Back = Ui.Box<Image>(Canvas, "back", new(300, 300));
            BackButton = Back.SceneObject.AddComponent<Button>();
            BackButton.OnClick.AddListener(() => BackClicks++);
            Front = Ui.Box<Image>(Canvas, "front", new(100, 100));
            FrontButton = Front.SceneObject.AddComponent<Button>();
            FrontButton.OnClick.AddListener(() => FrontClicks++);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Click_goes_to_the_topmost_element_only()
    {
        using var s = new Scene();
        Ui.Tap(s.Host, Centre);
        Assert.Equal((0, 1), (s.BackClicks, s.FrontClicks));
        // x = 375 + 120 = 495 is past the front box's edge at 425 but short of the back box's at
        // 525.
        Ui.Tap(s.Host, Centre + new Vector2(120, 0)); // outside the front box, inside the back one
        Assert.Equal((1, 1), (s.BackClicks, s.FrontClicks));
        Ui.Tap(s.Host, new Vector2(10, 10));
        Assert.Equal((1, 1), (s.BackClicks, s.FrontClicks));
    }

    public enum Blocker { GroupNotBlocking, Inactive, NotRaycastTarget, Disabled }

    [Theory]
    [InlineData(Blocker.GroupNotBlocking)]
    [InlineData(Blocker.Inactive)]
    [InlineData(Blocker.NotRaycastTarget)]
    [InlineData(Blocker.Disabled)]
    public void Elements_that_do_not_take_touches_let_the_click_through(Blocker how)
    {
        using var s = new Scene();
        // Each case changes the front box alone, so a click counted on the back button proves that
        // the hit passed through it.
        switch (how)
        {
            case Blocker.GroupNotBlocking: s.Front.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.Inactive: s.Front.SceneObject.SetActive(false); break;
            case Blocker.NotRaycastTarget: s.Front.RaycastTarget = false; break;
            case Blocker.Disabled: s.Front.Enabled = false; break;
        }
        Ui.Tap(s.Host, Centre);
        Assert.Equal((1, 0), (s.BackClicks, s.FrontClicks));
    }

    [Fact]
    public void A_group_that_is_not_interactable_blocks_but_its_buttons_do_not_click()
    {
        using var s = new Scene();
        // Unlike BlocksRaycasts = false, this leaves the front box as the hit target. It swallows
        // the tap, so the back button must not count it either.
        s.Front.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Ui.Tap(s.Host, Centre);
        Assert.Equal((0, 0), (s.BackClicks, s.FrontClicks));
    }

    [Fact]
    public void Release_away_from_the_pressed_element_is_no_click_and_pressed_look_shows_while_held()
    {
        using var s = new Scene();
        var input = s.Host.World.GetInput();
        input.QueueMouseDown(Centre);
        s.Host.Step();
        Assert.True(s.FrontButton.IsPressed);
        Assert.Equal(s.FrontButton.PressedColor, s.Front.StateTint);
        // The release lands on the back box at x = 495. Neither button clicks, because a click
        // needs the press and the release on the same one.
        input.QueueMouseUp(Centre + new Vector2(120, 0));
        s.Host.Step();
        Assert.False(s.FrontButton.IsPressed);
        Assert.Equal((0, 0), (s.BackClicks, s.FrontClicks));
    }

    [Fact]
    public void Pointer_over_ui_for_mouse_and_for_a_touch_id()
    {
        using var s = new Scene();
        var es = s.Host.World.GetEventSystem();
        var input = s.Host.World.GetInput();
        input.QueueMouseMove(Centre);
        input.TouchDown(new Vector2(5, 5), fingerId: 7);
        s.Host.Step();
        Assert.True(es.IsPointerOverUI());
        Assert.False(es.IsPointerOverUI(7));
        Assert.False(es.IsPointerOverUI(8)); // no such finger
        // (515, 807) is inside the back box only, so the finger's answer depends on that box
        // alone.
        input.TouchMove(Centre + new Vector2(140, 140), fingerId: 7);
        s.Host.Step();
        Assert.True(es.IsPointerOverUI(7));
        s.Back.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // No step runs after the group is added, so the query has to reflect the current tree and
        // not a result kept from the last frame.
        Assert.False(es.IsPointerOverUI(7));
    }

    [Fact]
    public void Higher_sorting_order_canvas_is_on_top_and_click_handlers_get_the_position()
    {
        using var s = new Scene();
        var overlay = Ui.Canvas("Overlay", sortingOrder: 5);
        s.Canvas.SortingOrder = 10; // the scene's canvas is now above the overlay
        // The probe spans x 125 to 625 and covers both buttons, so the canvas sorting order alone
        // decides who gets the tap at the centre.
        var probe = Ui.Box<Image>(overlay, "probe", new(500, 500)).SceneObject.AddComponent<ClickProbe>();
        s.Host.Step();
        Ui.Tap(s.Host, Centre);
        Assert.Equal(1, s.FrontClicks);
        Assert.Empty(probe.Clicks);
        overlay.SortingOrder = 20;
        var p = Centre + new Vector2(10, -3);
        Ui.Tap(s.Host, p);
        Assert.Equal(new[] { p }, probe.Clicks);
        Assert.Equal(1, s.FrontClicks);
    }

    [Fact]
    public void Touches_dispatch_like_the_mouse()
    {
        using var s = new Scene();
        var input = s.Host.World.GetInput();
        input.TouchDown(Centre);
        s.Host.Step();
        input.TouchUp(Centre);
        s.Host.Step();
        Assert.Equal(1, s.FrontClicks);
        input.TouchDown(Centre);
        s.Host.Step();
        // The cancel comes at the very spot of the press, so only the way the touch ends can stop
        // the click.
        input.TouchCancel(Centre);
        s.Host.Step();
        Assert.Equal(1, s.FrontClicks); // a cancelled touch clicks nothing
    }

    [Fact]
    public void Bound_calls_on_the_click_event_run()
    {
        using var s = new Scene();
        var target = new SceneObject("t").AddComponent<ClickCounter>();
        // The call is bound by target and method name, not by a delegate; nameof keeps that name
        // in step with the method.
        s.FrontButton.OnClick.AddPersistentCall(new PersistentCall(target, nameof(ClickCounter.Count)));
        Ui.Tap(s.Host, Centre);
        Assert.Equal(1, target.N);
    }

    [Fact]
    public void Dragging_a_scroll_view_scrolls_it_and_cancels_the_click_on_its_content()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var view = Ui.Rect(canvas, "view", new(0.5f), new(0.5f), new(400, 300));
        view.SceneObject.AddComponent<RectMask2D>();
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // The content is stretched across the view's top edge with its pivot at the top, so added
        // height grows downwards. Its own height starts at 0 and comes from the fitter.
        var content = Ui.Rect(view, "content", new(0, 1), new(1, 1), new(0, 0), Vector2.Zero, new(0.5f, 1));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        content.SceneObject.AddComponent<ContentSizeFitter>();
        int clicks = 0;
        for (int i = 0; i < 5; i++)
        {
            var item = Ui.Rect(content, "item" + i, new(0.5f), new(0.5f), new(100, 100));
            item.SceneObject.AddComponent<Image>();
            item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
            item.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        }
        scroll.Content = content;
        scroll.Viewport = view;
        // Runs the layout at once, since the sizes below are read before any frame. Five items of
        // 100 and four gaps of 10 make 540; less the view's 300, that leaves 240 to scroll.
        // Position 1 is the top.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(540, content.Rect.Height, 3);
        Assert.Equal(240, scroll.ScrollableHeight, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var input = host.World.GetInput();
        var start = new Vector2(375, 667);
        input.QueueMouseDown(start);
        host.Step();
        // The press is 150 below the content's top, on the second item (110 to 210). The content
        // follows the pointer, so the release is over the same item and only the drag prevents a
        // click. Moving 120 of 240 leaves the position at 1 - 0.5 = 0.5.
        input.QueueMouseMove(start + new Vector2(0, 60));
        host.Step();
        input.QueueMouseMove(start + new Vector2(0, 120));
        host.Step();
        input.QueueMouseUp(start + new Vector2(0, 120));
        host.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 2);
        // Items scrolled out of the viewport are clipped: a tap above the view hits nothing.
        Ui.Tap(host, new Vector2(375, 667 + 160));
        // The tap at y = 827 is 10 above the view's top edge at 817, while the scrolled content
        // now reaches up to 937.
        Assert.Equal(0, clicks);
    }
}

internal sealed class ClickCounter : Behaviour
{
    public int N;
    public void Count() => N++;
}

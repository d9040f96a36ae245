/*
 * Checks the desktop program's command line and the window arithmetic of DesktopHost. The parsing
 * tests cover accepted options, defaults and refused input. The geometry tests follow a portrait
 * game image centred in a window of any shape, from its size to the mapping of pointer positions
 * into game pixels. The last test steps through focus changes frame by frame.
 */
using System.Numerics;

namespace Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(new[] { "--data-dir", "/tmp/d", "--debug-build", "--size", "750x1334", "--scene", "Stage_01", "--frames", "30", "--screenshot", "a.png", "--bench" }, out var error);
        Assert.Null(error);
        // Compares whole objects, so an option that wasn't given must also still hold its default.
        Assert.Equal(new DesktopOptions { DataDir = "/tmp/d", DebugBuild = true, Width = 750, Height = 1334, Scene = "Stage_01", Frames = 30, Screenshot = "a.png", Bench = true }, o);
        var d = DesktopOptions.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal((540, 960, false, null), (d.Width, d.Height, d.DebugBuild, d.Frames));
        Assert.True(DesktopOptions.Parse(new[] { "--help" }, out _)!.Help);
        // These are parsed separately because --bench and --screenshot are refused together with
        // --headless, as the rows of the next test show.
        var h = DesktopOptions.Parse(new[] { "--headless", "--realtime", "--frames", "5", "--stand-in-play", "--report-play", "--soak", "100" }, out _)!;
        Assert.Equal((true, true, 5, true, true, 100), (h.Headless, h.Realtime, h.Frames, h.StandInPlay, h.ReportPlay, h.Soak));
        Assert.Equal(0.05f, DesktopOptions.Parse(new[] { "--frame-step", "0.05" }, out _)!.FrameStep);
    }

    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("--size")]
    [InlineData("--size", "540")]
    [InlineData("--size", "50x960")]
    [InlineData("--size", "540x-960")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "--debug-build")]
    [InlineData("--scene")]
    [InlineData("--data-dir", " ")]
    [InlineData("--screenshot")]
    [InlineData("--realtime")]
    [InlineData("--soak", "0")]
    [InlineData("--frame-step", "0")]
    [InlineData("--frame-step", "0.5")]
    [InlineData("--frame-step", "NaN")]
    [InlineData("--bench", "--headless")]
    [InlineData("--screenshot", "a.png", "--headless")]
    public void Mistakes_are_reported_with_the_option_named(params string[] args)
    {
        // A refusal is a null result plus an error naming the first argument. That is why each row
        // starts with the option at fault, also where two options conflict or where --realtime
        // lacks --headless.
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Contains(args[0], error);
    }

    [Theory]
    [InlineData(540, 960, 540, 960, 270, 480, 270, 480)]      // 1:1, centre
    [InlineData(1080, 960, 540, 960, 540, 480, 270, 480)]     // bars at the sides
    [InlineData(700, 700, 540, 960, 226, 656, 100.1f, 60.3f)]     // bars at the sides, scaled down
    [InlineData(540, 960, 432, 768, 0, 960, 0, 0)]            // bottom-left corner of a smaller game image
    public void Window_positions_map_into_game_pixels_with_y_up(int ww, int wh, int gw, int gh, float px, float py, float gx, float gy)
    {
        // Window y runs down and game y runs up. In the 700x700 row the image is 394 wide with
        // bars of 153, so x is (226 - 153) * 540 / 394, about 100.1, and y is (700 - 656) * 960 /
        // 700, about 60.3.
        var g = DesktopHost.WindowToGame(new Vector2(px, py), ww, wh, gw, gh);
        Assert.Equal(gx, g.X, 1);
        Assert.Equal(gy, g.Y, 1);
    }

    /// <summary>
    /// The image fills the height and its width follows the shape: 1080 * 540 / 960 = 607.5 is
    /// expected as 608, yet 562.5 as 562, so halves go to the even number.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960, 540, 960)]
    [InlineData(1920, 1080, 540, 960, 608, 1080)]
    [InlineData(750, 1334, 750, 1334, 750, 1334)]
    [InlineData(1000, 1000, 540, 960, 562, 1000)]
    public void The_display_is_the_portrait_area_of_the_window(int ww, int wh, int sw, int sh, int w, int h) =>
        Assert.Equal((w, h), DesktopHost.PortraitArea(ww, wh, sw, sh));

    [Theory]
    [InlineData(100, 480, false)]    // the bar on the left of a 1080x960 window
    [InlineData(300, 480, true)]
    [InlineData(1000, 480, false)]   // the bar on the right
    [InlineData(270, 0, true)]       // the image's top-left corner
    [InlineData(809.5f, 959.5f, true)] // and its bottom-right pixel
    public void Presses_on_the_bars_miss_the_game_image(float px, float py, bool onImage)
    {
        // The image spans x from 270 to 810 here. Window x 100 maps to -170 and misses, while the
        // top-left corner maps to (0, 960), so a y equal to the height must still count as on the
        // image.
        var g = DesktopHost.WindowToGame(new Vector2(px, py), 1080, 960, 540, 960);
        Assert.Equal(onImage, DesktopHost.OnGameImage(g, 540, 960));
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(750, 1334, 750, 1334)]
    [InlineData(600, 600, 600, 600)]
    [InlineData(800, 600, 540, 960)]     // a landscape window still shows the portrait game, with bars at the sides
    public void The_display_keeps_a_portrait_shape(int ww, int wh, int w, int h)
    {
        // A window no wider than it is high keeps its own shape, square included. The 800x600 one
        // falls back to 540x960, which PortraitArea then fits in at about 338x600.
        Assert.Equal((w, h), DesktopHost.DisplayShape(ww, wh));
        var (dw, dh) = DesktopHost.PortraitArea(ww, wh, w, h);
        Assert.True(dh >= dw && dw <= ww && dh <= wh);
    }

    [Fact]
    public void The_game_goes_into_the_background_on_focus_loss_or_minimising_and_comes_back_with_the_focus()
    {
        // (focused, minimised) frame by frame: never focused yet, focused, focus lost, back, minimised, restored unfocused, focused
        var frames = new[] { (false, false), (true, false), (false, false), (true, false), (false, true), (false, false), (true, false) };
        // The first frame is not background because the window has never had focus. After that any
        // unfocused or minimised frame is, and restoring without focus (the sixth) doesn't end it.
        var expected = new[] { false, false, true, false, true, true, false };
        bool everFocused = false;
        // The flag is passed by ref and carries over from frame to frame, so the frames must be
        // evaluated in order, starting from false.
        Assert.Equal(expected, frames.Select(f => DesktopHost.InBackground(f.Item1, f.Item2, ref everFocused)));
    }
}

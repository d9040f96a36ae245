/*
 * Checks which addresses leave the game through DesktopUrlOpener and how the safe-area adjusters
 * move a panel's edges. The constructor installs an opener whose launch callback only stores the
 * process start info, so tests count and read launches in _started. Link tests send real mouse
 * input through Tap, and the offset tests use Adjusted, which configures a component and then runs
 * the one step in which it acts.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Ui;

/// <summary>Tapping links in a rich-text label, the privacy button, what reaches the desktop opener, and the safe-area
/// adjusters.</summary>
public sealed class LinkAndSafeAreaTests : IDisposable
{
    private readonly ServiceFixture _fx = new();
    private readonly List<ProcessStartInfo> _started = new();

    /// <summary>
    /// The callback reports success without starting a process, so no browser opens while the tests
    /// run.
    /// </summary>
    public LinkAndSafeAreaTests() =>
        ServiceSdks.UrlOpener = new DesktopUrlOpener(_fx.World, psi => { _started.Add(psi); return true; });

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Single throws when a launch carries no argument or several, so reading this list also checks
    /// that each address went out as exactly one argument.
    /// </summary>
    private List<string> Opened => _started.Select(p => p.ArgumentList.Single()).ToList();

    /// <summary>
    /// Press and release each get a step of their own, so the input code sees them in different
    /// frames.
    /// </summary>
    private void Tap(Vector2 at)
    {
        var input = _fx.World.GetInput();
        input.QueueMouseDown(at);
        _fx.Host.Step();
        input.QueueMouseUp(at);
        _fx.Host.Step();
    }

    [Fact]
    public void A_tap_on_a_link_opens_its_address_only_when_it_is_http_or_https_and_a_tap_beside_the_links_opens_nothing()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var line = UiBuild.Rect(canvas, "Developer", new(0.5f), new(0.5f), new(700, 300), default);
        var label = line.SceneObject.AddComponent<TextMeshLabel>();
        label.RichText = true;
        label.WordWrap = true;
        label.FontSize = 40;
        // Four links, of which only the first has a web scheme. The other three account for the
        // three refusals counted below.
        label.Text = "<link=\"https://www.orvane.example/privacy/en.php\">Privacy</link> and<br>"
            + "<link=\"javascript:alert(1)\">Script</link> <link=\"file:///etc/passwd\">File</link> <link=\"rilo://open?optout=1\">App</link>";
        line.SceneObject.AddComponent<BrelConsentLink>();
        _fx.Host.Step();

        // Finds the first laid-out character that belongs to the link and converts the centre of
        // its box from label space to world space, so the tap hits the link wherever wrapping puts
        // it. The step above comes first, before the layout is read.
        Vector2 OnLink(int index)
        {
            var c = label.Layout.Characters.First(ch => label.Layout.Styles[ch.StyleIndex].LinkIndex == index);
            var p = line.TransformPoint(new Vector3(c.Box.Center, 0));
            return new Vector2(p.X, p.Y);
        }

        // One tap for each of the four links: one launch plus three refusal lines accounts for all
        // of them.
        for (int i = 0; i < label.Links.Count; i++) Tap(OnLink(i));
        Assert.Equal(new[] { "https://www.orvane.example/privacy/en.php" }, Opened);
        Assert.Equal(3, _fx.Host.LogMessages.Count(m => m.StartsWith("UrlOpener ==== refused", StringComparison.Ordinal)));

        // The label is 700 by 300 around its centre, so local coordinates reach 350 and 150, and
        // (330, -140) lies just inside a corner.
        var beside = line.TransformPoint(new Vector3(330, -140, 0));   // inside the label, below and right of the text
        Tap(new Vector2(beside.X, beside.Y));
        Assert.Single(Opened);
    }

    /// <summary>
    /// The refused rows cover other schemes, an option-like word and a line break inside an https
    /// address. None of them may reach the launch callback.
    /// </summary>
    [Theory]
    [InlineData("https://www.orvane.example/privacy/en.php", true)]
    [InlineData("http://127.0.0.1:8787/privacy/en.php", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://files.example/a", false)]
    [InlineData("--help", false)]
    [InlineData("https://a.example/\n--x", false)]
    [InlineData("", false)]
    public void The_privacy_button_hands_only_a_checked_web_address_to_the_opener_as_one_argument(string url, bool opens)
    {
        var obj = new SceneObject("Privacy");
        var button = obj.AddComponent<Button>();
        obj.AddComponent<BtnPrivacyPolicy>().Url = url;
        button.Press();
        Assert.Equal(opens ? 1 : 0, _started.Count);
        if (!opens) return;
        // Without shell execution the program is started directly, and the address travels as one
        // entry of the argument list.
        Assert.False(_started[0].UseShellExecute);
        // The expected argument is the normalised form that Uri produces, not the raw text of the
        // button.
        Assert.Equal(new Uri(url).AbsoluteUri, _started[0].ArgumentList.Single());
    }

    // ---- safe area -------------------------------------------------------------------------------------------

    public enum Display { Full, CutOut }

    /// <summary>
    /// Adjusted starts the panel at -5 and 5. The top offset is taken from the upper edge and the
    /// bottom offset is added to the lower one: -5 - 44 = -49 and 5 + 34 = 39 in portrait. Unknown
    /// and AutoRotation count as portrait. The left and right values of 7 must not show up, so x
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(Display.Full, ScreenOrientation.Portrait, -25, 15)]          // normal: top 20, bottom 10
    [InlineData(Display.Full, ScreenOrientation.LandscapeLeft, -25, 15)]
    [InlineData(Display.CutOut, ScreenOrientation.Portrait, -49, 39)]        // portrait: top 44, bottom 34
    [InlineData(Display.CutOut, ScreenOrientation.PortraitUpsideDown, -49, 39)]
    [InlineData(Display.CutOut, ScreenOrientation.Unknown, -49, 39)]
    [InlineData(Display.CutOut, ScreenOrientation.AutoRotation, -49, 39)]
    [InlineData(Display.CutOut, ScreenOrientation.LandscapeLeft, -5, 26)]    // landscape: top 0, bottom 21
    [InlineData(Display.CutOut, ScreenOrientation.LandscapeRight, -5, 26)]
    public void The_offset_follows_the_display_and_only_top_and_bottom_move(Display display, ScreenOrientation orientation, float maxY, float minY)
    {
        var screen = _fx.World.Screen;
        screen.Orientation = orientation;
        // Only the difference between safe area and screen selects the cut-out case. The amounts
        // moved come from the configured offsets, not from 68 or 88.6.
        screen.SafeArea = display == Display.Full
            ? new PixelRect(0, 0, screen.Width, screen.Height)
            : new PixelRect(0, 68, screen.Width, screen.Height - 68 - 88.6f);
        var rt = Adjusted<LumoLib.AdjustResolutionRectTransform>(a =>
        {
            a.NormalOffset = new LumoLib.ViewAreaOffset(20, 10, 7, 7);
            a.iPhoneXPortraitOffset = new LumoLib.ViewAreaOffset(44, 34, 7, 7);
            a.iPhoneXLandscapeOffset = new LumoLib.ViewAreaOffset(0, 21, 7, 7);
        });
        Assert.Equal(new Vector2(0, maxY), rt.OffsetMax);
        Assert.Equal(new Vector2(0, minY), rt.OffsetMin);

        // The consent kit's copy always applies its normal offset.
        var kit = Adjusted<Brel.Consent.AdjustResolutionRectTransform>(a =>
        {
            a.NormalOffset = new Brel.Consent.ViewAreaOffset(20, 10, 7, 7);
            a.iPhoneXPortraitOffset = new Brel.Consent.ViewAreaOffset(44, 34, 7, 7);
            a.iPhoneXLandscapeOffset = new Brel.Consent.ViewAreaOffset(0, 21, 7, 7);
        });
        // The same for every row, since -5 - 20 = -25 whatever the display and orientation.
        Assert.Equal(new Vector2(0, -25), kit.OffsetMax);
        Assert.Equal(new Vector2(0, 15), kit.OffsetMin);

        // Once, at the start: a later rotation changes nothing.
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        // In the cut-out portrait rows a second adjustment would use the landscape offsets and
        // move the edge, so an unchanged -49 shows that it ran once.
        _fx.Host.RunFrames(2);
        Assert.Equal(new Vector2(0, maxY), rt.OffsetMax);
    }

    private RectTransform Adjusted<T>(Action<T> configure) where T : Behaviour, new()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var rt = UiBuild.Rect(canvas, "Panel", new(0, 0), new(1, 1), default, default);
        // Starting away from zero shows that the offsets are combined with the panel's existing
        // ones instead of replacing them.
        rt.OffsetMax = new Vector2(0, -5);
        rt.OffsetMin = new Vector2(0, 5);
        // Configured after being added but before the step, so the adjuster must read its offsets
        // when it starts, not when it is added.
        configure(rt.SceneObject.AddComponent<T>());
        _fx.Host.Step();
        return rt;
    }

    [Fact]
    public void Offsets_subtract_field_by_field()
    {
        // 24 - 20 = 4, 8 - 10 = -2, 3 - 2 = 1 and 5 - 5 = 0: a negative result is kept, not
        // clamped to zero.
        Assert.Equal(new LumoLib.ViewAreaOffset(4, -2, 1, 0), new LumoLib.ViewAreaOffset(24, 8, 3, 5) - new LumoLib.ViewAreaOffset(20, 10, 2, 5));
        Assert.Equal(new Brel.Consent.ViewAreaOffset(4, -2, 1, 0), new Brel.Consent.ViewAreaOffset(24, 8, 3, 5) - new Brel.Consent.ViewAreaOffset(20, 10, 2, 5));
    }
}

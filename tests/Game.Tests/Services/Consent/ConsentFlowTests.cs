/*
 * Drives the consent scene through whole launches, with a ConsentRig playing the game and a fake
 * service. Answering fixes the reply, Launch loads the scene and runs one frame, and the test then
 * moves time on with Host.Step, RunFrames or RunSeconds. Results are read from the progress
 * status, the log lines, the recorded SDK calls, the requested addresses and the preferences. A
 * test that needs a second launch disposes the first rig and builds another on the same
 * DataFolder, so only what reached the disk carries over.
 */
using Brel;
using Brel.Consent;
using Engine;
using LumoLib.Sdk;

namespace Game.Tests.Services.Consent;

/// <summary>The consent scene file from the first frame of a launch: asking the service, the dialog, the stored
/// answer, the start-up hook at the next launch, and what happens when the service cannot help.</summary>
public sealed class ConsentFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every theory row starts
    /// with an empty folder, while the rigs made inside one case share it.
    /// </summary>
    private readonly DataFolder _data = new();

    /// <summary>
    /// Runs after the test method has returned, when the rigs held by its using statements are
    /// already disposed, so the folder is deleted last.
    /// </summary>
    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Compared as a whole sequence with the logged lines, so a service that is missing, repeated
    /// or out of order fails the test.
    /// </summary>
    private static readonly string[] OptOutLines =
    {
        "### BrelOptOut : DoOptOut", "### BrelOptOut : MaxOptOut", "### BrelOptOut : AdMobOptOut", "### BrelOptOut : TenjinOptOut",
        "### BrelOptOut : GameAnalyticsOptOut", "### BrelOptOut : FacebookOptOut", "### BrelOptOut : EngineAnalyticsOptOut",
        "### BrelOptOut : AdjustOptOut", "### BrelOptOut : Done OptOut",
    };

    /// <summary>
    /// The text must match the log letter for letter, including the spelling GameAnalyticeOptIn.
    /// </summary>
    private static readonly string[] OptInLines =
    {
        "### BrelOptOut : DoOptIn", "### BrelOptOut : MaxOptIn", "### BrelOptOut : AdMobOptIn", "### BrelOptOut : TenjinOptIn",
        "### BrelOptOut : GameAnalyticeOptIn", "### BrelOptOut : FacebookOptIn", "### BrelOptOut : EngineAnalyticsOptIn",
        "### BrelOptOut : AdjustOptIn", "### BrelOptOut : Done OptIn",
    };

    /// <summary>
    /// Both answers end the same way except for one value: brelisconsent becomes 1 either way,
    /// since it records that the player answered, and brel_optout holds the choice, 0 for agree and
    /// 1 for disagree.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fresh_install_is_asked_and_the_answer_is_stored_applied_and_followed_by_the_launch_scene(bool agree)
    {
        // The block closes the rig before the stored values are read back below. The message holds
        // the name token twice, so replacing only the first would fail.
        using (var r = new ConsentRig(_data.Path).Answering(200, ConsentRig.Message("%D_NAME%とパートナー企業は… / %D_NAME% and its partners …")))
        {
            r.Launch();
            // The fake service's task is already complete, yet the status still says checking: the
            // answer is taken up in the frame after the one that sent the request.
            Assert.Equal(BrelConsent.kProgressStatus.CheckingNeedConsent, r.Consent.Status);
            Assert.Single(r.Requested);
            Assert.Matches(@"^http://127\.0\.0\.1:8787/apps/tracking/\?nocache=\d{1,3}$", r.Requested[0]);
            r.Host.Step();
            Assert.Equal(BrelConsent.kProgressStatus.DisplayedDialog, r.Consent.Status);
            Assert.Equal("Orvane LLC.とパートナー企業は… / Orvane LLC. and its partners …", r.Dialog.MessageText!.Text);
            var developer = r.Dialog.DeveloperText!;
            Assert.Contains("Orvane LLC.", developer.Text);
            // The order matters: privacy is link 0 and terms is link 1, and the tap test below
            // finds them by those indexes.
            Assert.Equal(new[] { "https://www.orvane.example/privacy/en.php", "https://www.orvane.example/rule/en.php" },
                developer.Links.Select(l => l.GetLinkID()));

            // Taps during the show animation count for nothing.
            var agreeButton = r.ButtonAt("Dialog/Area/Panel/Agree");
            var disagreeButton = r.ButtonAt("Dialog/Area/Panel/Disagree");
            agreeButton.Press();
            disagreeButton.Press();
            r.Host.Step();
            Assert.False(r.Dialog.UserInteractionEnabled);
            Assert.Equal(BrelConsent.kProgressStatus.DisplayedDialog, r.Consent.Status);
            // HasKey also catches a stored 0, which reading the value alone could not tell from
            // nothing stored.
            Assert.False(r.World.Prefs.HasKey("brelisconsent"));

            r.Host.RunSeconds(0.5);
            Assert.True(r.Dialog.UserInteractionEnabled);
            // Emptied so that the Adjust call checked below can only come from this press.
            r.Calls.Clear();
            (agree ? agreeButton : disagreeButton).Press();
            // No frame is run between the press and this check, so the answer is stored and
            // applied inside the press itself. Only the scene change waits for the next frame.
            Assert.Equal(BrelConsent.kProgressStatus.End, r.Consent.Status);
            Assert.Equal(agree ? OptInLines : OptOutLines, r.Lines("### BrelOptOut : "));
            Assert.Contains(agree ? "Adjust.SetEnabled:True" : "Adjust.GdprForgetMe", r.Calls);
            r.Host.Step();
            Assert.True(r.OnSplash);
        }
        var stored = _data.Stored();
        Assert.Equal(1, stored.GetInt("brelisconsent"));
        Assert.Equal(agree ? 0 : 1, stored.GetInt("brel_optout"));
    }

    /// <summary>
    /// Follows the show animation by time: at about 0.4 s the buttons are still off, and at about
    /// 0.5 s they are on and the panel is back at scale 1 after overshooting.
    /// </summary>
    [Fact]
    public void The_show_animation_pops_the_panel_and_its_end_enables_the_buttons_even_with_the_game_paused()
    {
        using var r = new ConsentRig(_data.Path).Answering(200, ConsentRig.Message("Agree?"));
        r.Launch();
        // At time scale 0 scaled time stands still, so the dialog can finish showing only if its
        // animation counts unscaled time.
        Time.TimeScale = 0;
        r.Host.Step();                                           // the answer arrives: the dialog starts to show
        // Picked by object name, so that an animator on some other dialog in the scene is not
        // taken by mistake.
        var panel = r.World.Scenes.FindObjectsOfType<BrelDialogAnimator>().First(a => a.SceneObject.Name == "Dialog");
        var panelRect = (RectTransform)panel.Transform.Find("Area/Panel")!;
        Assert.True(panel.IsAnimating);
        // The group already catches touches while the buttons ignore them, so a tap during the
        // animation cannot fall through to something behind the dialog.
        Assert.True(panel.Group!.BlocksRaycasts);
        r.Host.RunSeconds(0.3);
        Assert.InRange(panelRect.LocalScale.X, 1.05f, 1.2f);    // on its way up to 1.2
        Assert.InRange(panel.Group.Alpha, 0.99f, 1f);
        r.Host.RunSeconds(0.1);
        Assert.False(r.Dialog.UserInteractionEnabled);
        r.Host.RunSeconds(0.1);
        Assert.True(r.Dialog.UserInteractionEnabled);
        Assert.True(panel.IsShown);
        Assert.Equal(1f, panelRect.LocalScale.X, 3);
    }

    /// <summary>
    /// Sends mouse events through the input queue instead of calling Press, so layout, hit testing
    /// and link lookup are all exercised.
    /// </summary>
    [Fact]
    public void Taps_on_the_scene_reach_the_privacy_and_terms_links_and_the_disagree_button()
    {
        using var r = new ConsentRig(_data.Path).Answering(200, ConsentRig.Message("%D_NAME% … Do you agree?"));
        r.Launch();
        r.Host.RunSeconds(1);
        var developer = r.Dialog.DeveloperText!;
        var input = r.World.GetInput();
        // Down and up are queued in separate frames, so the scene sees a press and then a release,
        // as with a real tap.
        void Tap(System.Numerics.Vector2 at)
        {
            input.QueueMouseDown(at);
            r.Host.Step();
            input.QueueMouseUp(at);
            r.Host.Step();
        }
        // Takes the first character whose style carries the wanted link index and turns the centre
        // of its box from the text's local space into world space. The result goes to the mouse
        // unchanged, so this relies on the canvas and the mouse sharing coordinates.
        System.Numerics.Vector2 OnLink(int index)
        {
            var c = developer.Layout.Characters.First(ch => developer.Layout.Styles[ch.StyleIndex].LinkIndex == index);
            var p = developer.RectTransform.TransformPoint(new System.Numerics.Vector3(c.Box.Center, 0));
            return new(p.X, p.Y);
        }
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the button.
        System.Numerics.Vector2 Centre(string path)
        {
            var corners = ((RectTransform)r.ButtonAt(path).Transform).GetWorldCorners();
            return new((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        }

        Tap(OnLink(0));
        Tap(OnLink(1));
        Assert.Equal(new[] { "https://www.orvane.example/privacy/en.php", "https://www.orvane.example/rule/en.php" }, r.Urls.Opened);
        // Opening a link is not an answer: the dialog must still be there for the Disagree tap
        // that follows.
        Assert.False(r.OnSplash);
        Tap(Centre("Dialog/Area/Panel/Disagree"));
        r.Host.Step();
        Assert.True(r.OnSplash);
        // Read from disk while the rig is still open, which shows that the answer is saved when it
        // is given and not only at shutdown.
        Assert.Equal(1, _data.Stored().GetInt("brel_optout"));
    }

    /// <summary>
    /// The first press wins. If the later Disagree press counted too, answers would be 2 or more
    /// and brel_optout would end as 1.
    /// </summary>
    [Fact]
    public void Two_taps_on_agree_in_one_frame_give_one_answer()
    {
        using var r = new ConsentRig(_data.Path).Answering(200, ConsentRig.Message("Agree?"));
        r.Launch();
        r.Host.RunSeconds(1);
        int answers = 0;
        r.Dialog.OnConsent += (_, _) => answers++;
        var agree = r.ButtonAt("Dialog/Area/Panel/Agree");
        agree.Press();
        agree.Press();
        r.ButtonAt("Dialog/Area/Panel/Disagree").Press();
        Assert.Equal(1, answers);
        Assert.Equal(0, r.World.Prefs.GetInt("brel_optout"));
        // Three frames give a second, unwanted scene load time to show up in the counter.
        r.Host.RunFrames(3);
        Assert.Equal(1, r.SplashLoads);
    }

    /// <summary>
    /// The name token is still replaced, but the tags stay visible characters. With rich text on,
    /// the service's message could put a link of its own into the dialog.
    /// </summary>
    [Fact]
    public void The_services_message_is_shown_as_text_never_as_markup_with_links()
    {
        const string text = "<link=\"https://elsewhere.example/\"><b>Tap</b></link> %D_NAME%";
        using var r = new ConsentRig(_data.Path).Answering(200, ConsentRig.Message(text));
        r.Launch();
        r.Host.Step();
        var message = r.Dialog.MessageText!;
        Assert.Equal("<link=\"https://elsewhere.example/\"><b>Tap</b></link> Orvane LLC.", message.Text);
        Assert.Empty(message.Links);
        Assert.False(message.RichText);
    }

    /// <summary>
    /// Four ways to say that no consent is needed: only whitespace, an empty message, no message
    /// key, and null. The \n and \t in the first row are JSON escapes, decoded before the text is
    /// trimmed.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"   \n\t "}""")]
    [InlineData("""{"message":""}""")]
    [InlineData("""{"country_code":"JP","state_name":"Tokyo","city_name":"Chiyoda","postal_code":"100-0001"}""")]
    [InlineData("""{"message":null,"extra":[1,2]}""")]
    public void No_consent_needed_goes_on_stores_nothing_and_asks_again_next_launch(string answer)
    {
        using (var r = new ConsentRig(_data.Path).Answering(200, answer))
        {
            r.Launch();
            r.Host.RunFrames(3);
            Assert.True(r.OnSplash);
            Assert.Contains("### BrelConsent 同意不要", r.Host.LogMessages);
            Assert.Empty(r.Lines("### BrelOptOut"));
        }
        // Neither key may be written, because a stored answer would make the next launch skip the
        // question, even for a player who by then needs to be asked.
        Assert.False(_data.Stored().HasKey("brelisconsent"));
        Assert.False(_data.Stored().HasKey("brel_optout"));

        using var next = new ConsentRig(_data.Path).Answering(200, answer);
        next.Launch();
        next.Host.RunFrames(3);
        Assert.Single(next.Requested);
    }

    /// <summary>
    /// Covers failing status codes, no connection, and 200 replies that are not a JSON object, hold
    /// a message of the wrong type or break off. They all count as no answer, which differs from an
    /// answer saying no consent is needed.
    /// </summary>
    [Theory]
    [InlineData(503, """{"message":"x"}""")]
    [InlineData(404, null)]
    [InlineData(0, null)]                                                   // nobody answered
    [InlineData(200, "<html><body>Sign in to the Wi-Fi</body></html>")]     // a captive portal
    [InlineData(200, """["message"]""")]
    [InlineData(200, """{"message":42}""")]
    [InlineData(200, """{"message":"cut off""")]
    public void A_service_that_cannot_help_lets_the_game_go_on_without_storing_or_logging_a_verdict(int status, string? body)
    {
        using var r = new ConsentRig(_data.Path).Answering(status, body);
        r.Launch();
        r.Host.Step();
        Assert.Equal(BrelConsent.kProgressStatus.End, r.Consent.Status);
        Assert.False(r.ErrorDialog().TakesTouches);   // the error dialog is not offered: the game goes on
        r.Host.Step();
        Assert.True(r.OnSplash);
        // This line is the verdict that consent is not needed, which only a reply that decodes may
        // give.
        Assert.DoesNotContain("### BrelConsent 同意不要", r.Host.LogMessages);
        Assert.False(r.World.Prefs.HasKey("brelisconsent"));
    }

    /// <summary>
    /// Checks both sides of the limit: after 4.9 s the game still waits, and after about 5.1 s it
    /// has moved on without storing anything.
    /// </summary>
    [Fact]
    public void A_service_that_does_not_answer_is_given_up_after_five_seconds_and_the_transfer_cancelled()
    {
        using var r = new ConsentRig(_data.Path);
        CancellationToken seen = default;
        // This transfer ends only when its token is cancelled. ContinueWith then turns the
        // cancelled task into an ordinary result with status 0, so no exception comes out of it.
        r.Service = (_, cancel) =>
        {
            seen = cancel;
            return Task.Delay(Timeout.Infinite, cancel).ContinueWith(_ => new HttpFetchResult(0, null, "cancelled", null));
        };
        r.Launch();
        r.Host.RunSeconds(4.9);
        Assert.False(r.OnSplash);
        Assert.Equal(BrelConsent.kProgressStatus.CheckingNeedConsent, r.Consent.Status);
        r.Host.RunSeconds(0.2);
        Assert.True(r.OnSplash);
        Assert.True(seen.IsCancellationRequested);
        Assert.False(r.World.Prefs.HasKey("brelisconsent"));
    }

    /// <summary>
    /// The stored answer replaces the dialog: the start-up hook applies the opt-out during the
    /// first frame, the status is End at once and no request is sent.
    /// </summary>
    [Fact]
    public void The_next_launch_after_disagreeing_applies_the_opt_out_once_at_start_up_and_goes_straight_on()
    {
        using (var first = new ConsentRig(_data.Path).Answering(200, ConsentRig.Message("Agree?")))
        {
            first.Launch();
            first.Host.RunSeconds(1);
            first.ButtonAt("Dialog/Area/Panel/Disagree").Press();
            first.Host.Step();
            Assert.True(first.OnSplash);
        }

        using var next = new ConsentRig(_data.Path).Answering(200, ConsentRig.Message("Agree?"));
        next.Launch();
        Assert.Equal(new[] { "### BrelConsent DoOptInOrOut (start-up)", "### BrelConsent 起動時 DoOptInOrOut" }, next.Lines("### BrelConsent "));
        Assert.Equal(OptOutLines, next.Lines("### BrelOptOut : "));
        Assert.Contains("Adjust.GdprForgetMe", next.Calls);
        Assert.Equal(BrelConsent.kProgressStatus.End, next.Consent.Status);
        next.Host.RunFrames(3);
        Assert.True(next.OnSplash);
        Assert.Empty(next.Requested);
        // Later scene loads do not run the hook again.
        SceneManager.LoadScene("ConsentScene");
        // The list is compared whole again, so a second run of the hook would show as 18 lines
        // instead of 9.
        next.Host.RunFrames(3);
        Assert.Equal(OptOutLines, next.Lines("### BrelOptOut : "));
    }

    /// <summary>
    /// The empty message means that the first launch stores no answer. The settings toggle then
    /// sets the opt-out alone, and that flag without brelisconsent is enough for the next launch to
    /// run the opt-out.
    /// </summary>
    [Fact]
    public void The_start_up_hook_touches_no_service_before_an_answer_unless_the_player_opted_out_in_the_settings()
    {
        using (var r = new ConsentRig(_data.Path).Answering(200, """{"message":""}"""))
        {
            r.Launch();
            Assert.Contains("### BrelConsent 同意前なので処理なし", r.Host.LogMessages);
            Assert.Empty(r.Calls);
            Assert.Empty(r.Lines("### BrelOptOut"));
            BrelOptOut.SetNeedOptOut(true);   // the settings toggle, before the dialog was ever answered
        }
        using var next = new ConsentRig(_data.Path).Answering(200, """{"message":""}""");
        next.Launch();
        Assert.Contains("ただし、設定画面からオプトアウトしてる可能性もあるので、オプトアウト状態だったらオプトアウトだけさせる", next.Host.LogMessages);
        Assert.Equal(OptOutLines, next.Lines("### BrelOptOut : "));
    }

    /// <summary>
    /// Pins the hook's place in the first frame: StartupHookRan is false in the probe's Awake and
    /// true in its Start, so code in Start can count on the services having been set up by the
    /// stored choice.
    /// </summary>
    [Fact]
    public void The_start_up_hook_runs_after_the_first_scenes_creation_steps_and_before_its_start_steps()
    {
        using var r = new ConsentRig(_data.Path);
        var seen = new List<string>();
        // Seen is assigned after AddComponent returns, yet the awake entry is expected in this
        // list, so Awake has to run after the scene builder and not inside AddComponent.
        r.World.Scenes.Register("First", _ => new SceneObject("Probe").AddComponent<HookProbe>().Seen = seen);
        r.Launch("First");
        Assert.Equal(new[] { "awake: False", "start: True" }, seen);
    }

    /// <summary>
    /// Without the installed hook, the component in the scene does the same job at the same moment.
    /// Loading another scene that has it, or the first one again, must add no lines.
    /// </summary>
    [Fact]
    public void The_hook_placed_in_the_first_scene_runs_there_once_and_a_later_scene_with_it_runs_nothing()
    {
        // Stands for an earlier launch in which the player agreed: answered, with no opt-out
        // stored, which leads to the opt-in lines.
        var stored = _data.Stored();
        stored.SetInt("brelisconsent", 1);
        stored.Save();
        using var r = new ConsentRig(_data.Path, installHook: false);
        var seen = new List<string>();
        r.World.Scenes.Register("First", _ =>
        {
            new SceneObject("Probe").AddComponent<HookProbe>().Seen = seen;
            new SceneObject("PrivacyStartup").AddComponent<BrelConsentStartupHook>();
        });
        r.World.Scenes.Register("Later", _ => new SceneObject("PrivacyStartup").AddComponent<BrelConsentStartupHook>());
        r.Launch("First");
        Assert.Equal(new[] { "awake: False", "start: True" }, seen);
        Assert.Equal(OptInLines, r.Lines("### BrelOptOut : "));
        r.Launch("Later");
        r.Launch("First");
        Assert.Equal(OptInLines, r.Lines("### BrelOptOut : "));
    }

    /// <summary>
    /// Notes whether the hook had run at each of its own life-cycle steps.
    /// </summary>
    private sealed class HookProbe : Behaviour
    {
        public List<string> Seen = new();
        protected override void Awake() => Seen.Add("awake: " + BrelConsent.StartupHookRan(World));
        protected override void Start() => Seen.Add("start: " + BrelConsent.StartupHookRan(World));
    }

    [Fact]
    public void The_error_dialogs_retry_asks_the_service_again()
    {
        using var r = new ConsentRig(_data.Path);
        // Both requests, the one at launch and the one from Retry, wait on this single task, so
        // neither finishes until the test sets the result.
        var pending = new TaskCompletionSource<HttpFetchResult>();
        r.Service = (_, _) => pending.Task;
        r.Launch();
        var error = r.ErrorDialog();
        Assert.False(error.TakesTouches);
        // Opened by hand, because a failed request lets the game go on without offering this
        // dialog.
        error.Show();
        Assert.True(error.TakesTouches);
        r.Host.RunSeconds(0.5);
        r.ButtonAt("ErrorDialog/Panel/Retry").Press();
        Assert.False(error.TakesTouches);
        Assert.Equal(2, r.Requested.Count);
        pending.SetResult(new HttpFetchResult(200, ConsentRig.Message("Agree?"), null, null));
        r.Host.RunFrames(2);
        Assert.Equal(BrelConsent.kProgressStatus.DisplayedDialog, r.Consent.Status);
        // The launch request ends with the same reply as the retry, and neither may send the game
        // past the open dialog.
        Assert.Equal(0, r.SplashLoads);
    }
}

internal static class ConsentRigExtensions
{
    /// <summary>
    /// The dialog can be inactive, so inactive objects are searched too. Single throws unless
    /// exactly one exists.
    /// </summary>
    public static BrelConsentErrorDialog ErrorDialog(this ConsentRig r) =>
        r.World.Scenes.FindObjectsOfType<BrelConsentErrorDialog>(includeInactive: true).Single();
}

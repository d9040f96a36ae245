/*
 * Pins down how RiloGameController picks a game, moves through its states and answers reports from
 * the game. Most tests build a RiloFixture, call Prepare and PlayStart in that order, send a clear
 * or game-over report, and then run the host to get past the one-second wait before the final
 * state. The recorded statuses, haptics and journals show both what happened and in which order.
 * The last test leaves the controller out and checks the props and faces of the abstract game and
 * character classes.
 */
using App.Core;
using App.Rilo;
using Engine;
using LumoLib.Sdk;

namespace Game.Tests.Rilo;

public sealed class RiloGameControllerTests
{
    /// <summary>
    /// The rows follow (stageNo - 1) modulo the number of games. With three games, stage 4 gives 3
    /// % 3 = 0 and stage 8 gives 7 % 3 = 1; with a single game the index is 0 whatever the stage.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0)]
    [InlineData(3, 2, 1)]
    [InlineData(3, 3, 2)]
    [InlineData(3, 4, 0)]
    [InlineData(3, 8, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 7, 0)]
    public void Prepare_chooses_the_game_by_stage_number_and_leaves_the_others_alone(int games, int stageNo, int chosen)
    {
        using var f = new RiloFixture(games);
        f.Controller.Prepare(stageNo);

        Assert.Same(f.Games[chosen], f.Controller.CurrentGame);
        for (int i = 0; i < games; i++)
        {
            Assert.Equal(i == chosen, f.Games[i].SceneObject.ActiveSelf);
            Assert.Equal(i == chosen ? new[] { "Prepare" } : [], f.Games[i].Journal);
        }
        Assert.Equal(stageNo, f.Controller.StageNo);
    }

    [Fact]
    public void Play_start_shows_cant_touch_then_playing_hides_the_hint_and_starts_the_game()
    {
        using var f = new RiloFixture(2);
        f.Controller.Prepare(2);
        var overlay = (OprationTutorialController)SceneFields.Read(f.Controller, "_mOprationTutorialController")!;
        Assert.Equal(OprationTutorialController.kOperationType.TapToStart, overlay.Type);
        Assert.True(overlay.SceneObject.ActiveSelf);

        f.Controller.PlayStart();

        // The leading None comes from the fixture's subscription. The other two states both arrive
        // inside PlayStart, as the host does not run in between.
        Assert.Equal(new[] { kInGameStatus.None, kInGameStatus.CantTouchPlaying, kInGameStatus.Playing }, f.Statuses);
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "Prepare", "PlayStart" }, f.Games[1].Journal);
        Assert.False(f.Controller.CanReset);
        Assert.Equal(10, f.Controller.EarnCoin);
    }

    [Fact]
    public void A_game_clear_report_plays_the_effects_and_a_success_haptic_and_clears_one_second_later()
    {
        using var f = new RiloFixture(1);
        f.Controller.Prepare(1);
        f.Controller.PlayStart();
        // Runs while the effect is being started, so it sees the status at that moment. The
        // PlayCount check further down makes sure the handler was reached at all.
        f.Effect.Played += _ => Assert.Equal(kInGameStatus.WillClear, f.Status);   // the status comes first

        f.Games[0].RaiseClear();

        Assert.Equal(kInGameStatus.WillClear, f.Status);
        Assert.Equal(1, f.Effect.PlayCount);
        Assert.Equal(new[] { HapticKind.Success }, f.Haptics.History);
        Assert.False(f.Controller.IsTouching);
        // 0.95 s stops just short of the one-second wait and the next 0.1 s goes just past it,
        // which leaves room for the length of a frame on both sides.
        f.Fx.Host.RunSeconds(0.95);
        Assert.Equal(kInGameStatus.WillClear, f.Status);
        f.Fx.Host.RunSeconds(0.1);
        Assert.Equal(kInGameStatus.Clear, f.Status);
    }

    [Fact]
    public void A_game_over_gives_the_error_haptic_before_the_status_and_ends_one_second_later()
    {
        using var f = new RiloFixture(1);
        f.Controller.Prepare(1);
        f.Controller.PlayStart();
        var statusAtHaptic = new List<kInGameStatus>();
        // Captures the status at the moment of the haptic. Finding Playing there, and not
        // WillGameOver, proves that the haptic comes before the change, the reverse of the order
        // used for a clear.
        f.Haptics.Played += _ => statusAtHaptic.Add(f.Status);

        f.Games[0].RaiseFailed();

        Assert.Equal(new[] { kInGameStatus.Playing }, statusAtHaptic);
        Assert.Equal(new[] { HapticKind.Error }, f.Haptics.History);
        Assert.Equal(kInGameStatus.WillGameOver, f.Status);
        f.Fx.Host.RunSeconds(1.05);
        Assert.Equal(kInGameStatus.GameOver, f.Status);
        Assert.Equal(0, f.Effect.PlayCount);
    }

    [Fact]
    public void A_clear_beats_a_later_game_over_with_no_error_haptic()
    {
        using var f = new RiloFixture(1);
        f.Controller.Prepare(1);
        f.Controller.PlayStart();

        f.Controller.WillClear();
        f.Fx.Host.RunSeconds(0.5);
        // The game over arrives half way through the clear's wait. Both the normal report and the
        // forced debug one have to be ignored, leaving neither a haptic nor an entry in Statuses.
        f.Controller.WillGameOver();
        f.Controller.GameOverForce_Debug();
        f.Fx.Host.RunSeconds(1);

        Assert.Equal(kInGameStatus.Clear, f.Status);
        Assert.Equal(0, f.Haptics.CountOf(HapticKind.Error));
        Assert.Equal(new[] { kInGameStatus.None, kInGameStatus.CantTouchPlaying, kInGameStatus.Playing, kInGameStatus.WillClear, kInGameStatus.Clear }, f.Statuses);
    }

    [Fact]
    public void Reports_before_play_start_do_nothing()
    {
        using var f = new RiloFixture(1);
        f.Controller.Prepare(1);
        f.Controller.WillClear();
        f.Controller.WillGameOver();
        // PlayStart was never called, so the status is still None when the reports come. Running
        // 1.5 s outlasts the one-second wait, so a change that was merely delayed would show up
        // too.
        f.Fx.Host.RunSeconds(1.5);
        Assert.Equal(kInGameStatus.None, f.Status);
        Assert.Equal(0, f.Haptics.Count);
    }

    [Fact]
    public void A_skip_set_during_the_wait_after_a_game_over_stays()
    {
        using var f = new RiloFixture(1);
        f.Controller.Prepare(1);
        f.Controller.PlayStart();
        f.Controller.WillGameOver();
        f.Fx.Host.RunSeconds(0.5);
        // the status is the controller's own: set it the way a subclass would
        ((R3.ReactiveProperty<kInGameStatus>)SceneFields.Read(f.Controller, "_mStatus")!).Value = kInGameStatus.Skip;
        // The wait ends during this second. GameOver may be written only over a status that is
        // still waiting for it, so the Skip set in the meantime has to survive.
        f.Fx.Host.RunSeconds(1);
        Assert.Equal(kInGameStatus.Skip, f.Status);
    }

    [Fact]
    public void Change_lang_twice_returns_the_flag_shows_the_second_text_and_hides_two_seconds_after_the_first_call()
    {
        using var f = new RiloFixture(1);
        Assert.True(RiloGameController.isLangJP);

        f.Controller.changeLang();
        Assert.False(RiloGameController.isLangJP);
        Assert.True(f.LangInfo.ActiveSelf);
        Assert.Equal("英語モード", f.LangLabel.Text);

        f.Fx.Host.RunSeconds(1);
        f.Controller.changeLang();
        Assert.True(RiloGameController.isLangJP);
        Assert.Equal("日本語モード", f.LangLabel.Text);

        // This is 2.05 s after the first call but only 1.05 s after the second. A hide counted
        // from the second call would leave the label visible here.
        f.Fx.Host.RunSeconds(1.05);
        Assert.False(f.LangInfo.ActiveSelf);   // the first call's hide; nothing cancels it
    }

    [Fact]
    public void The_language_flag_belongs_to_each_running_game()
    {
        using var first = new RiloFixture(1);
        first.Controller.changeLang();
        Assert.False(RiloGameController.isLangJP);
        // The first game has just been switched to English, yet the flag reads Japanese while the
        // second fixture is running, so the switch does not leak from one game into the next.
        using (var second = new RiloFixture(1)) Assert.True(RiloGameController.isLangJP);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_debug_action_runs_only_in_a_debug_build(bool debug, int calls)
    {
        using var f = new RiloFixture(1, debug);
        f.Controller.Prepare(1);
        f.Controller.OnClickAnythingAction_Debug();
        Assert.Equal(calls, f.Games[0].Journal.Count(j => j == "Debug"));
        Assert.Equal(calls, f.Haptics.CountOf(HapticKind.Warning));
        // The total equals the count of Warning haptics, so the click plays no haptic of another
        // kind, and none at all outside a debug build.
        Assert.Equal(calls, f.Haptics.Count);
    }

    [Fact]
    public void Props_start_hidden_and_show_on_request_and_faces_show_exactly_one()
    {
        using var fx = new Game.Tests.Services.ServiceFixture();
        var root = new SceneObject("Game");
        // The root stays inactive until the props are wired. Start-up hides the props, and it can
        // only do so if _mAdditionalObjects is already filled when the root is activated.
        root.SetActive(false);
        var props = new[] { new SceneObject("Prop0").AddComponent<RiloAdditionalObject>(), new SceneObject("Prop1").AddComponent<RiloAdditionalObject>() };
        foreach (var p in props) p.Transform.SetParent(root.Transform);
        var game = root.AddComponent<JournalGame>().With("_mAdditionalObjects", props);
        root.SetActive(true);
        Assert.All(props, p => Assert.False(p.SceneObject.ActiveSelf));
        game.OnAdditionalObject(1);
        Assert.Equal(new[] { false, true }, props.Select(p => p.SceneObject.ActiveSelf));

        var chara = new SceneObject("Chara");
        chara.SetActive(false);
        var faces = new[] { new SceneObject("Default"), new SceneObject("Success"), new SceneObject("Failed") };
        foreach (var face in faces) face.Transform.SetParent(chara.Transform);
        var c = chara.AddComponent<FaceChara>().With("_mDefaultFaceObj", faces[0]).With("_mSuccessFaceObj", faces[1]).With("_mFailedFaceObj", faces[2]);
        // Shows the wrong face on purpose, so that start-up has something to correct: after
        // activation only the default face may be visible.
        faces[2].SetActive(true);
        chara.SetActive(true);
        Assert.Equal(new[] { true, false, false }, faces.Select(x => x.ActiveSelf));
        c.Success();
        Assert.Equal(new[] { false, true, false }, faces.Select(x => x.ActiveSelf));
        c.Failed();
        Assert.Equal(new[] { false, false, true }, faces.Select(x => x.ActiveSelf));
        c.Default();
        Assert.Equal(new[] { true, false, false }, faces.Select(x => x.ActiveSelf));
    }

    /// <summary>
    /// Passes calls on to the inherited face methods, so that the test can switch faces from
    /// outside the class.
    /// </summary>
    public sealed class FaceChara : RiloAbstractChara
    {
        public void Success() => FaceSuccess();
        public void Failed() => FaceFailed();
        public void Default() => FaceDefault();
    }
}

/*
 * Exercises the sell-or-not game (CRGame) and the clerk game (CGGame) in a headless world and
 * checks what each leaves on screen at chosen moments of simulated time. The CRGame tests call its
 * methods directly on hand-made buttons; the longer CGGame tests take a wired scene from
 * ClerkRig.Build, call PlayStart, answer through SelectMan01 or SelectWoman01 and move the clock
 * with RunSeconds. Each test creates its ServiceFixture before any scene object. The language is a
 * static flag on RiloGameController, so a test that depends on it sets it before calling the game.
 */
using System.Numerics;
using App.Core;
using App.Rilo;
using App.Rilo.CashRegister;
using Engine;
using Game.Tests.Services;
using LumoLib;

namespace Game.Tests.Rilo;

public sealed class CashRegisterGameTests
{
    /// <summary>
    /// The label has to be the first child, because LabelOf reads index 0. The button starts
    /// inactive, so a later active state can only come from the game.
    /// </summary>
    private static SceneObject AnswerButton(string name)
    {
        var button = new SceneObject(name);
        var label = new SceneObject(name + " Label");
        label.AddComponent<TextMeshLabel>();
        label.Transform.SetParent(button.Transform);
        // Attached after the label, so the label keeps index 0.
        new SceneObject(name + " Sub").AddComponent<Text>().Transform.SetParent(button.Transform);
        button.SetActive(false);
        return button;
    }

    private static TextMeshLabel LabelOf(SceneObject button) => button.Transform.Children[0].SceneObject.GetComponent<TextMeshLabel>()!;

    /// <summary>
    /// The language decides the two words, the font and the second label's spacing: 0 in Japanese,
    /// -5.6 in English.
    /// </summary>
    [Theory]
    [InlineData(true, "売る", "売らない", 0f)]
    [InlineData(false, "Sell", "Not sell", -5.6f)]
    public void Sell_buttons_show_all_and_label_the_first_two_in_the_current_language(bool japanese, string sell, string notSell, float spacing)
    {
        using var fx = new ServiceFixture();
        var jp = new FontAsset();
        var en = new FontAsset();
        var buttons = new[] { AnswerButton("Sell"), AnswerButton("NotSell"), AnswerButton("Extra") };
        // Marks the third label, so the test can tell that all three buttons are shown but only
        // the first two are written.
        LabelOf(buttons[2]).Text = "untouched";
        var game = new SceneObject("CR").AddComponent<CRGame>();
        game.btnCRs = buttons;
        game.font_japanese = jp;
        game.font_english = en;
        RiloGameController.isLangJP = japanese;

        game.ShowBtnCashRegister();

        // No frame has run since the call, so showing and labelling must both happen inside
        // ShowBtnCashRegister itself.
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
        Assert.Equal(sell, LabelOf(buttons[0]).Text);
        Assert.Equal(notSell, LabelOf(buttons[1]).Text);
        Assert.Equal(spacing, LabelOf(buttons[1]).CharacterSpacing);
        Assert.Same(japanese ? jp : en, LabelOf(buttons[1]).Font);
        Assert.Equal("untouched", LabelOf(buttons[2]).Text);

        game.HideBtnCashRegister();
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void Sell_game_start_raises_prepared_and_logs_and_next_stage_swaps_objects()
    {
        using var fx = new ServiceFixture(debug: true);
        var game = new SceneObject("CR").AddComponent<CRGame>();
        int prepared = 0;
        // Subscribed before PlayStart, because the event is raised during that call; a later
        // handler would count 0.
        game.DelegateOnPrepared += () => prepared++;
        game.PlayStart();
        Assert.Equal(1, prepared);
        Assert.Contains("レジ販売ゲーム開始", fx.Host.LogMessages);

        var follow = new SceneObject("Follow");
        // Starts inactive so that NextStage has something to change: it turns the follower on and
        // the game's own object off.
        follow.SetActive(false);
        game.NextStage(follow);
        Assert.True(follow.ActiveSelf);
        Assert.False(game.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_pop_calls_back_once_after_a_quarter_second()
    {
        using var fx = new ServiceFixture();
        var t = new SceneObject("Card").Transform;
        t.LocalScale = Vector3.Zero;
        int calls = 0;
        CGGame.Execute(t, () => calls++);
        fx.Host.RunSeconds(0.1);
        // A tenth of a second in, the card is part-way; the upper bound of 1.2 lets the pop
        // overshoot its final size of 1.
        Assert.True(t.LocalScale.X > 0.5f && t.LocalScale.X < 1.2f);
        fx.Host.RunSeconds(0.12);
        // 0.1 + 0.12 = 0.22 s, just short of the quarter second; the next 0.05 s makes 0.27 s and
        // crosses it.
        Assert.Equal(0, calls);
        fx.Host.RunSeconds(0.05);
        Assert.Equal(1, calls);
        Assert.Equal(Vector3.One, t.LocalScale);
        // A further second shows that the callback is not repeated once the pop has ended.
        fx.Host.RunSeconds(1);
        Assert.Equal(1, calls);
    }

    /// <summary>The clerk game with its characters (face children by the names it looks up), buttons, card and panels.</summary>
    private sealed class ClerkRig
    {
        public CGGame Game = null!;
        public SceneObject Man = null!, Woman = null!, Clerk = null!, Card = null!, Jp = null!, En = null!;
        public SceneObject[] Buttons = null!;
        public RectTransform OverTitle = null!, ClearTitle = null!;
        public Camera Camera = null!;

        /// <summary>
        /// Wires everything CGGame needs before PlayStart is called. The face names given to Chara
        /// must match those the game looks up, and one Card object serves as both the popping
        /// eyecatch and its message, so its scale and its active flag are read from the same place.
        /// </summary>
        public static ClerkRig Build()
        {
            var r = new ClerkRig();
            // The game is never handed this camera, yet the tests expect it to be moved; the main
            // camera tag is what identifies it.
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            r.Camera = cam.AddComponent<Camera>();
            r.Man = Chara("Man", "faceB_02", "faceAll_02");
            r.Woman = Chara("Woman", "faceC_02", "faceAll_02");
            r.Clerk = Chara("Clerk", "faceB_01", "faceB_02", "faceAll_01");
            r.Card = new SceneObject("Card");
            r.Card.SetActive(false);
            r.Jp = new SceneObject("JP");
            r.En = new SceneObject("EN");
            r.Jp.Transform.SetParent(r.Card.Transform);
            r.En.Transform.SetParent(r.Card.Transform);
            r.Buttons = [new SceneObject("Man Button"), new SceneObject("Woman Button")];
            var over = Panel<UIGameOverController>("GameOver", "_mBtnRetryRect", out r.OverTitle);
            var clear = Panel<UIClearController>("Clear", "_mBtnNextRect", out r.ClearTitle);
            // Both panels are hidden up front, so a shown panel later on is the work of the game's
            // result step.
            over.Hide();
            clear.Hide();
            var root = new SceneObject("CG");
            r.Game = root.AddComponent<CGGame>();
            r.Game.btnCGs = r.Buttons;
            r.Game.eyecatch = r.Card.Transform;
            r.Game.man01 = r.Man;
            r.Game.woman01 = r.Woman;
            r.Game.clerk01 = r.Clerk;
            r.Game.goController = over;
            r.Game.gcController = clear;
            r.Game.tmpEyecatchMessage = r.Card;
            r.Game.eyecatch_jp = r.Jp;
            r.Game.eyecatch_en = r.En;
            return r;
        }

        /// <summary>
        /// Puts the faces under a Head child, two levels below the character, so a lookup among
        /// direct children would miss them.
        /// </summary>
        private static SceneObject Chara(string name, params string[] faces)
        {
            var o = new SceneObject(name);
            var head = new SceneObject("Head");
            head.Transform.SetParent(o.Transform);
            foreach (var f in faces)
            {
                var face = new SceneObject(f);
                face.Transform.SetParent(head.Transform);
                // Sets the resting expression: Man and Woman start on faceAll_02, the clerk on
                // faceB_01, and their other faces are off. The tests read face changes against
                // this state.
                face.SetActive(f.StartsWith("faceAll_02") || f == "faceB_01");
            }
            return o;
        }

        /// <summary>
        /// The two panel types differ only in the name of their button field, which is why it is a
        /// parameter. The names passed to With must follow the fields of the panel classes if those
        /// are renamed.
        /// </summary>
        private static T Panel<T>(string name, string buttonField, out RectTransform title) where T : ResultPanel, new()
        {
            var root = new SceneObject(name);
            var bg = new SceneObject("Bg").AddComponent<Image>();
            bg.Transform.SetParent(root.Transform);
            title = new SceneObject("Title").AddComponent<RectTransform>();
            title.Transform.SetParent(root.Transform);
            var button = new SceneObject("Button").AddComponent<RectTransform>();
            button.Transform.SetParent(root.Transform);
            return root.AddComponent<T>().With("_mBgImage", bg).With("_mTitleRect", title).With(buttonField, button);
        }

        /// <summary>
        /// Reads the face's own flag, so the answer does not depend on whether the character above
        /// it is active.
        /// </summary>
        public bool Active(SceneObject owner, string face) => CGGame.FindChild(owner, face)!.ActiveSelf;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_clerk_opening_pops_the_card_in_the_current_language_then_the_buttons(bool japanese)
    {
        using var fx = new ServiceFixture();
        var r = ClerkRig.Build();
        RiloGameController.isLangJP = japanese;

        r.Game.PlayStart();

        Assert.True(r.Card.ActiveSelf);
        Assert.Equal(Vector3.Zero, r.Card.Transform.LocalScale);
        Assert.Equal(japanese, r.Jp.ActiveSelf);
        Assert.Equal(!japanese, r.En.ActiveSelf);
        Assert.False(r.Man.ActiveSelf);
        Assert.False(r.Woman.ActiveSelf);
        Assert.Equal(new Vector3(-1.47f, 8.99f, -15.72f), r.Camera.Transform.Position);
        Assert.All(r.Buttons, b => Assert.Equal(Vector3.Zero, b.Transform.LocalScale));
        fx.Host.RunSeconds(0.98);
        // Still zero at 0.98 s and full size at 1.28 s, so the card's pop falls between the two
        // checks, with the buttons still at zero when it ends.
        Assert.Equal(Vector3.Zero, r.Card.Transform.LocalScale);
        fx.Host.RunSeconds(0.3);
        Assert.Equal(Vector3.One, r.Card.Transform.LocalScale);
        Assert.All(r.Buttons, b => Assert.Equal(Vector3.Zero, b.Transform.LocalScale));
        fx.Host.RunSeconds(0.5);
        // At 1.78 s the buttons are full size too, which places their pop after the card's.
        Assert.All(r.Buttons, b => Assert.Equal(Vector3.One, b.Transform.LocalScale));
    }

    [Fact]
    public void Serving_the_wrong_woman_opens_the_game_over_screen_seven_and_a_half_seconds_later()
    {
        using var fx = new ServiceFixture();
        var r = ClerkRig.Build();
        r.Game.PlayStart();
        // Two seconds outlast the opening, whose last pop is over by 1.78 s, so no opening tween
        // is running when the answer comes.
        fx.Host.RunSeconds(2);
        int failed = 0;
        r.Game.DelegateOnFailed += () => failed++;

        r.Game.SelectWoman01(false);

        // Everything down to the first RunSeconds is checked without a frame in between: the first
        // step of the sequence runs inside SelectWoman01.
        Assert.True(r.Woman.ActiveSelf);
        Assert.True(r.Active(r.Woman, "faceC_02"));
        Assert.False(r.Active(r.Woman, "faceAll_02"));
        Assert.False(r.Card.ActiveSelf);
        Assert.All(r.Buttons, b => Assert.False(b.ActiveSelf));
        Assert.Equal(new Vector3(-4.18f, 2.01f, -5.21f), r.Camera.Transform.Position);
        Assert.True(r.Active(r.Clerk, "faceB_02"));
        Assert.False(r.Active(r.Clerk, "faceB_01"));

        fx.Host.RunSeconds(4.02);   // the second step: everyone's faces set, the clerk prays
        Assert.True(r.Active(r.Clerk, "faceAll_01"));
        Assert.False(r.Active(r.Clerk, "faceB_02"));
        fx.Host.RunSeconds(2.0);    // 2 s on, the clerk's face settles
        Assert.True(r.Active(r.Clerk, "faceB_02"));
        Assert.False(r.Active(r.Clerk, "faceAll_01"));
        fx.Host.RunSeconds(1.4);    // 7.42 s: the controller has heard, no screen yet
        // The failure event comes before the screen: at 4.02 + 2.0 + 1.4 = 7.42 s the handler has
        // run once while the panel is still hidden.
        Assert.Equal(1, failed);
        Assert.False(r.Game.goController!.IsShown);
        fx.Host.RunSeconds(0.1);    // 7.52 s
        Assert.True(r.Game.goController.IsShown);
        Assert.False(r.Game.gcController!.IsShown);
        Assert.True(r.Active(r.Woman, "faceAll_02"));
        Assert.False(r.Active(r.Woman, "faceC_02"));
    }

    [Fact]
    public void Next_stage_during_the_clerks_steps_drops_the_result()
    {
        using var fx = new ServiceFixture();
        var r = ClerkRig.Build();
        r.Game.PlayStart();
        fx.Host.RunSeconds(2);
        int reports = 0;
        r.Game.DelegateOnClear += () => reports++;
        r.Game.SelectMan01(true);
        // Five seconds is inside the sequence: the wrong-answer test sees the second step by 4.02
        // s and the screen only after 7.42 s.
        fx.Host.RunSeconds(5);
        var follow = new SceneObject("Follow");
        follow.SetActive(false);

        r.Game.NextStage(follow);
        // Brings the total to 10 s, beyond the 7.5 s at which a result screen would open, so a
        // result still pending would show up here.
        fx.Host.RunSeconds(5);

        Assert.True(follow.ActiveSelf);
        Assert.Equal(0, reports);
        Assert.False(r.Game.gcController!.IsShown);
    }
}

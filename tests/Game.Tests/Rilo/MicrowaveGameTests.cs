/*
 * Checks the MWGame buttons and the walk of MWChara on small object trees built by hand, with no
 * stage scene loaded. BuildGame and BuildWalker create the objects and fill the fields the
 * components read; a test then calls the component and looks at labels, active flags, faces and
 * recorded animator values. The walk advances only while a test runs the fixture's host, so
 * distances and speeds decide what is true at each check. The tests share the language flag on
 * RiloGameController, which Dispose puts back to Japanese.
 */
using System.Numerics;
using App.Core;
using App.Rilo;
using App.Rilo.Microwave;
using Engine;
using Game.Tests.Services;

namespace Game.Tests.Rilo;

/// <summary>The microwave game's buttons and follow-up, and the walking character's way to its goal.</summary>
public class MicrowaveGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// fixture, in place before the test body creates its first SceneObject.
    /// </summary>
    private readonly ServiceFixture _fx = new();

    public void Dispose()
    {
        // Two tests can leave the flag on English. It is written before the fixture is disposed
        // because the flag goes with the running game.
        RiloGameController.isLangJP = true;
        _fx.Dispose();
    }

    /// <summary>
    /// Gives each button a child label and hands the arrays back in button order, so labels[i]
    /// belongs to buttons[i]. A count of 0 gives empty arrays, which is enough for the PlayStart
    /// test.
    /// </summary>
    private static (MWGame game, SceneObject[] buttons, TextMeshLabel[] labels) BuildGame(int buttonCount)
    {
        var root = new SceneObject("MWGame");
        var game = root.AddComponent<MWGame>();
        var buttons = new SceneObject[buttonCount];
        var labels = new TextMeshLabel[buttonCount];
        for (int i = 0; i < buttonCount; i++)
        {
            buttons[i] = new SceneObject("Button" + i);
            buttons[i].Transform.SetParent(root.Transform);
            var label = new SceneObject("Label");
            label.Transform.SetParent(buttons[i].Transform);
            labels[i] = label.AddComponent<TextMeshLabel>();
            // The text "old" and the spacing 3 match nothing ShowBtnMicrowave writes, so an
            // untouched label can be told from a relabelled one.
            labels[i].Text = "old";
            labels[i].CharacterSpacing = 3;
            buttons[i].SetActive(false);
        }
        game.btnMWs = buttons;
        game.font_english = new FontAsset { FontFile = "en" };
        game.font_japanese = new FontAsset { FontFile = "jp" };
        return (game, buttons, labels);
    }

    [Theory]
    [InlineData(true, "温める", "温めない", 0f, "jp")]
    [InlineData(false, "Warm", "Not Warm", -5.6f, "en")]
    public void Showing_the_buttons_labels_the_first_two_in_the_current_language_and_shows_all(bool japanese, string warm, string notWarm, float spacing, string font)
    {
        RiloGameController.isLangJP = japanese;
        var (game, buttons, labels) = BuildGame(3);

        game.ShowBtnMicrowave();

        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
        Assert.Equal(warm, labels[0].Text);
        Assert.Equal(notWarm, labels[1].Text);
        Assert.Equal(spacing, labels[0].CharacterSpacing);
        Assert.Equal(font, labels[1].Font!.FontFile);
        Assert.Equal("old", labels[2].Text);          // only the first two are relabelled
        Assert.Equal(3, labels[2].CharacterSpacing);

        game.HideBtnMicrowave();
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void A_language_change_while_the_buttons_are_up_shows_on_the_next_showing()
    {
        var (game, _, labels) = BuildGame(2);
        game.ShowBtnMicrowave();
        RiloGameController.isLangJP = false;
        // Flipping the flag does not touch labels already on screen: the text is picked while
        // ShowBtnMicrowave runs, so only the second call brings "Warm".
        Assert.Equal("温める", labels[0].Text);
        game.ShowBtnMicrowave();
        Assert.Equal("Warm", labels[0].Text);
    }

    [Fact]
    public void NextStage_opens_the_follow_up_and_closes_the_game_subtree()
    {
        var (game, buttons, _) = BuildGame(2);
        var follow = new SceneObject("Warm");
        follow.SetActive(false);
        // Switched on by itself, so that its ActiveInHierarchy can turn false only through the
        // inactive game object above it.
        buttons[0].SetActive(true);

        game.NextStage(follow);

        Assert.True(follow.ActiveSelf);
        Assert.False(game.SceneObject.ActiveSelf);
        Assert.False(buttons[0].ActiveInHierarchy);
    }

    [Fact]
    public void PlayStart_raises_the_prepared_list_only_when_someone_listens()
    {
        var (game, _, _) = BuildGame(0);
        game.PlayStart();                                   // nobody subscribed: nothing happens
        int raised = 0;
        game.DelegateOnPrepared += () => raised++;
        game.PlayStart();
        Assert.Equal(1, raised);
        Assert.Equal(42f, game.CameraFieldOfView);
    }

    /// <summary>
    /// Builds a walker root at the start with a body and three faces below it, and a separate goal
    /// object. The private fields are set by name through strings, so renaming one in MWChara means
    /// changing the string here too.
    /// </summary>
    private static (MWChara chara, MoveAlongPositionsController mover, SceneObject success, SceneObject failed, RecordingMotion motion)
        BuildWalker(Vector3 start, Vector3 goal)
    {
        var root = new SceneObject("Walker");
        root.Transform.Position = start;
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform);
        // The body starts turned away by 120 degrees; the identity rotation after StartWalk
        // therefore shows that the walk turned it.
        body.Transform.LocalEulerAngles = new Vector3(0, 120, 0);
        var faces = new[] { new SceneObject("Default"), new SceneObject("Success"), new SceneObject("Failed") };
        foreach (var f in faces) f.Transform.SetParent(body.Transform);
        var goalObject = new SceneObject("Goal");
        goalObject.Transform.Position = goal;
        var mover = root.AddComponent<MoveAlongPositionsController>();
        mover.Speed = 2;
        var motion = root.AddComponent<RecordingMotion>();
        var chara = root.AddComponent<MWChara>();
        chara.WireFaces(faces[0], faces[1], faces[2]);
        chara.With("_mAnimator", motion).With("_mBodyTransform", body.Transform).With("_mMoveController", mover)
            .With("_ReachPositionTransform", goalObject.Transform);
        return (chara, mover, faces[1], faces[2], motion);
    }

    [Fact]
    public void A_walk_reaches_the_goal_with_the_success_face_and_one_goal_event()
    {
        var (chara, mover, success, failed, motion) = BuildWalker(Vector3.Zero, new Vector3(0, 0, 4));
        int goals = 0;
        chara.DelegateOnGoal += () => goals++;

        chara.StartWalk();
        Assert.Equal(Quaternion.Identity, chara.Transform.Find("Body")!.Rotation);   // faces the world's +z
        Assert.True(motion.Bools["isWalk"]);
        // Four units at speed 2 take about 2 seconds. At 1.0 s the walker is half way and no goal
        // event may have come; the next 1.2 s carry it past the end.
        _fx.Host.RunSeconds(1.0);
        Assert.Equal(0, goals);
        _fx.Host.RunSeconds(1.2);

        Assert.Equal(1, goals);
        Assert.Equal(new Vector3(0, 0, 4), chara.Transform.Position);
        Assert.True(motion.Bools["isSuccess"]);
        Assert.True(success.ActiveSelf);
        Assert.False(failed.ActiveSelf);
        Assert.False(mover.IsPlaying);
    }

    [Fact]
    public void A_character_already_on_its_goal_succeeds_inside_StartWalk()
    {
        // Start and goal are the same point, and the host does not run between StartWalk and the
        // checks, so the goal event has to be raised within the call itself.
        var (chara, mover, success, _, motion) = BuildWalker(new Vector3(1, 0, 1), new Vector3(1, 0, 1));
        int goals = 0;
        chara.DelegateOnGoal += () => goals++;

        chara.StartWalk();

        Assert.Equal(1, goals);
        Assert.True(success.ActiveSelf);
        Assert.True(motion.Bools["isSuccess"]);
        Assert.False(mover.IsPlaying);
    }
}

/// <summary>A motion driver that remembers the parameters it was given.</summary>
public sealed class RecordingMotion : Behaviour, ICharaMotion
{
    /// <summary>
    /// Holds the last value per name. Reading a name that was never set throws, which fails the
    /// test that expected it.
    /// </summary>
    public readonly Dictionary<string, bool> Bools = new();
    public readonly List<string> Triggers = new();

    public void SetBool(string name, bool value) => Bools[name] = value;

    public void SetTrigger(string name) => Triggers.Add(name);
}

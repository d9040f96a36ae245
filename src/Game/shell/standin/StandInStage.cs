/*
 * Plays a stage that is decided by one button press, and builds the scene objects it needs. The
 * set's builder creates the camera, room, canvas and controller, binds the two answer buttons to
 * the controller and wires in the hints and the answers' object. Preparing hides the answers;
 * starting play shows them and sets the status to Playing. Either button then sets an interim
 * status, and a delayed call sets the final one.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using LumoLib;
using static App.Core.ScreenKit;

namespace App.Core;

/// <summary>
/// The stand-in stage: a controller whose stage is two buttons, "clear" and "fail", so the whole play loop (title,
/// play, result panels, next, retry, skip, interstitials) can be played and tested without a mini-game. The scene
/// "StandInStage" places the prefab "StandInStageSet" (camera, a small room, the question card and the buttons) and
/// this controller.
/// </summary>
public class StandInGameController : AbstractGameController
{
    /// <summary>Seconds between an answer and the final status.</summary>
    public const float ResultDelay = 1f;

    // The answer buttons' object; shown while playing. Set in the scene.
    private SceneObject? _mAnswers = null;

    protected override OprationTutorialController.kOperationType OperationType => OprationTutorialController.kOperationType.TapToStart;

    public override void Prepare(int stageNo)
    {
        base.Prepare(stageNo);
        if (_mAnswers.IsAlive()) _mAnswers!.SetActive(false);
    }

    public override void PlayStart()
    {
        // The hint is hidden under this status, before Playing lets an answer through in Finish.
        _mStatus.Value = kInGameStatus.CantTouchPlaying;
        if (_mOprationTutorialController.IsAlive()) _mOprationTutorialController!.Hide();
        _mStatus.Value = kInGameStatus.Playing;
        // Progress here has only fixed steps: 0.5 at the start and 1 on an answer, whether cleared
        // or failed.
        _mProgress.Value = 0.5f;
        if (_mAnswers.IsAlive()) _mAnswers!.SetActive(true);
    }

    /// <summary>The clear button.</summary>
    public void WillClear() => Finish(kInGameStatus.WillClear, kInGameStatus.Clear);

    /// <summary>The fail button.</summary>
    public void WillGameOver() => Finish(kInGameStatus.WillGameOver, kInGameStatus.GameOver);

    private void Finish(kInGameStatus will, kInGameStatus final)
    {
        // Accepts one answer per play: the next line leaves Playing, so a second press during the
        // delay returns here, as does an answer before PlayStart.
        if (_mStatus.Value != kInGameStatus.Playing) return;
        _mStatus.Value = will;
        _mProgress.Value = 1f;
        if (_mAnswers.IsAlive()) _mAnswers!.SetActive(false);
        if (will == kInGameStatus.WillClear) ShowClearParticles();
        // Waits ResultDelay seconds between the two statuses, so a clear goes WillClear, then
        // Clear one second later.
        this.CallAfter(ResultDelay, () => _mStatus.Value = final);
    }

    public override void Reset() { }

    /// <summary>
    /// Goes through Finish like the fail button, so it acts only while the status is Playing and
    /// GameOver follows after the delay.
    /// </summary>
    public override void GameOverForce_Debug() => WillGameOver();

    internal void Wire(OprationTutorialController hints, SceneObject answers)
    {
        _mOprationTutorialController = hints;
        _mAnswers = answers;
    }
}

/// <summary>The stand-in stage's set, built in code (prefab "StandInStageSet").</summary>
public static class StandInStageSet
{
    public const string PrefabName = "StandInStageSet";

    [ContentPrefab(PrefabName)]
    public static SceneObject Build()
    {
        var root = new SceneObject(PrefabName);
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.SetParent(root.Transform, false);
        camObj.Transform.Position = new Vector3(0, 3.2f, -8f);
        camObj.Transform.EulerAngles = new Vector3(16, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 48;
        cam.SkyTopColor = UtilColor.HexColor("#BFE7FF");
        cam.SkyHorizonColor = UtilColor.HexColor("#FFF6E0");
        var sun = new SceneObject("Sun");
        sun.Transform.SetParent(root.Transform, false);
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
        Prop(root, PrimitiveType.Plane, "#9BD27A", Vector3.Zero, new Vector3(2, 1, 2));
        Prop(root, PrimitiveType.Cube, "#FFF3D6", new Vector3(0, 1.5f, 4), new Vector3(8, 3, 0.4f));
        Prop(root, PrimitiveType.Cube, "#F2B35B", new Vector3(0, 0.5f, 1.5f), new Vector3(3, 1, 1));
        // For a cube one unit wide, the block above spans heights 0 to 1 and this one 1.45 ± 0.45,
        // so it rests on top; change their heights together.
        Prop(root, PrimitiveType.Cube, "#3C8DFF", new Vector3(0, 1.45f, 1.5f), new Vector3(0.9f, 0.9f, 0.9f));

        var controller = new SceneObject("GameController");
        controller.Transform.SetParent(root.Transform, false);
        // Created before the buttons because they take it as the target of their clicks.
        var game = controller.AddComponent<StandInGameController>();

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.Transform.SetParent(root.Transform, false);
        // Sits directly on the canvas rather than under "Answers", so it stays when the answers
        // are hidden.
        var question = Card(canvas, "Question", new Vector2(0.5f, 1), new Vector2(640, 170), new Vector2(0, -300), Panel, 36);
        Label(question, "テストステージ", 52, Ink, new Vector2(0, 28), new Vector2(600, 70));
        Label(question, "A stand-in stage: pick a result", 30, Secondary, new Vector2(0, -36), new Vector2(600, 44));

        // One parent for both buttons, so the controller shows or hides them with a single
        // SetActive.
        var answers = Fill(canvas, "Answers");
        // The centres are 330 apart and each button is 300 wide, which leaves a gap of 30 between
        // them.
        PillButton(answers, "Clear Answer", new Vector2(0.5f, 0), new Vector2(300, 120), new Vector2(-165, 380),
            Primary, PrimaryDark, "クリア", 46, game, nameof(StandInGameController.WillClear), "Clear");
        PillButton(answers, "Fail Answer", new Vector2(0.5f, 0), new Vector2(300, 120), new Vector2(165, 380),
            Secondary, SecondaryDark, "ミス", 46, game, nameof(StandInGameController.WillGameOver), "Fail");

        var hintObject = new SceneObject("OperationHint");
        hintObject.Transform.SetParent(root.Transform, false);
        var hints = hintObject.AddComponent<OprationTutorialController>();
        // The length is the numeric value of __END__, so the number of empty hint objects follows
        // the enum.
        var hintObjects = new SceneObject[(int)OprationTutorialController.kOperationType.__END__];
        for (int i = 0; i < hintObjects.Length; i++)
        {
            hintObjects[i] = new SceneObject("Hint" + i);
            hintObjects[i].Transform.SetParent(hintObject.Transform, false);
        }
        hints.Wire(hintObjects);
        game.Wire(hints, answers.SceneObject);
        return root;
    }

    private static void Prop(SceneObject root, PrimitiveType type, string color, Vector3 pos, Vector3 scale)
    {
        var o = MeshPrimitives.CreatePrimitive(type, new Material("Lit") { Color = UtilColor.HexColor(color) });
        o.Transform.SetParent(root.Transform, false);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
    }
}

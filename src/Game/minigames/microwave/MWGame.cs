using Engine;

namespace App.Rilo.Microwave;

/// <summary>
/// The microwave mini-game: the customer's question is answered with one of two buttons, "温める" / "Warm" or
/// "温めない" / "Not Warm", and the scene plays out the consequence. Which follow-up object each button opens, and
/// when the characters walk and the cars drive, is bound in the stage scene; this class shows and hides the buttons
/// and hands over to the follow-up object.
/// </summary>
public class MWGame : RiloAbstractGame
{
    private const string WarmJP = "温める";
    private const string NotWarmJP = "温めない";
    private const string WarmEN = "Warm";
    private const string NotWarmEN = "Not Warm";
    private const float SpacingJP = 0f;
    private const float SpacingEN = -5.6f;

    // The answer buttons: 0 warms, 1 does not; each one's first child carries its label. Set in the scene.
    public SceneObject?[] btnMWs = [];
    // Fonts of the button labels. Set in the scene.
    public FontAsset? font_english;
    public FontAsset? font_japanese;

    public override float CameraFieldOfView => 42f;

    public override void Prepare()
    {
    }

    public override void PlayStart() => DelegateOnPrepared?.Invoke();

    public override void DoAnythingAction_Debug()
    {
    }

    /// <summary>Shows every answer button; the first two get their texts in the current language.</summary>
    public void ShowBtnMicrowave()
    {
        var buttons = btnMWs ?? [];
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (!button.IsAlive()) continue;
            button!.SetActive(true);
            if (i > 1) continue;
            var label = Label(button);
            if (label is null) continue;
            if (RiloGameController.isLangJP)
            {
                label.Font = font_japanese;
                label.CharacterSpacing = SpacingJP;
                label.Text = i == 0 ? WarmJP : NotWarmJP;
            }
            else
            {
                label.Font = font_english;
                label.CharacterSpacing = SpacingEN;
                label.Text = i == 0 ? WarmEN : NotWarmEN;
            }
        }
    }

    /// <summary>Hides every answer button.</summary>
    public void HideBtnMicrowave()
    {
        foreach (var button in btnMWs ?? [])
            if (button.IsAlive()) button!.SetActive(false);
    }

    /// <summary>Opens the follow-up object <paramref name="stage"/> and closes this game's own subtree.</summary>
    public void NextStage(SceneObject stage)
    {
        if (stage.IsAlive()) stage.SetActive(true);
        SceneObject.SetActive(false);
    }

    private static TextMeshLabel? Label(SceneObject button) =>
        button.Transform.ChildCount > 0 ? button.Transform.GetChild(0).SceneObject.GetComponent<TextMeshLabel>() : null;
}

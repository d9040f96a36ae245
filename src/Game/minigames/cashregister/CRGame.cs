using Engine;
using LumoLib;

namespace App.Rilo.CashRegister;

/// <summary>
/// The sell-or-not game: the player answers "売る" / "Sell" or "売らない" / "Not sell", and the stage's content plays
/// out the consequence. Its course is authored in the scene: the buttons' bindings and the follow-up stage objects
/// call the operations below and, at the end, the stage's clear or game over.
/// </summary>
#pragma warning disable CS0649 // set in the scene
public class CRGame : RiloAbstractGame
{
    public const string SellJP = "売る";
    public const string NotSellJP = "売らない";
    public const string SellEN = "Sell";
    public const string NotSellEN = "Not sell";
    public const float EnglishSpacing = -5.6f;

    // The answer buttons: entry 0 sells, entry 1 does not; each button's first child carries its label. Set in the scene.
    public SceneObject?[] btnCRs = [];
    public FontAsset? font_english;
    public FontAsset? font_japanese;

    public override float CameraFieldOfView => 42;

    public override void Prepare() { }

    public override void PlayStart()
    {
        DelegateOnPrepared?.Invoke();
        Log.Info("レジ販売ゲーム開始");
    }

    /// <summary>Shows every answer button; the first two get their texts in the current language.</summary>
    public void ShowBtnCashRegister()
    {
        var buttons = btnCRs ?? [];
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (!button.IsAlive()) continue;
            button!.SetActive(true);
            if (i > 1) continue;
            AnswerLabels.Set(button, RiloGameController.isLangJP, font_japanese, font_english, EnglishSpacing,
                i == 0 ? SellJP : NotSellJP, i == 0 ? SellEN : NotSellEN);
        }
    }

    /// <summary>Hides every answer button.</summary>
    public void HideBtnCashRegister()
    {
        foreach (var button in btnCRs ?? [])
            if (button.IsAlive()) button!.SetActive(false);
    }

    /// <summary>Opens the follow-up stage object and closes this game's own subtree.</summary>
    public void NextStage(SceneObject stage)
    {
        if (stage.IsAlive()) stage.SetActive(true);
        SceneObject.SetActive(false);
    }

    public override void OnAdditionalObject(int index) => base.OnAdditionalObject(index);

    public override void DoAnythingAction_Debug() { }
}
#pragma warning restore CS0649

/// <summary>Labels of the answer buttons, as the mini-games set them: font and spacing first, then the text.</summary>
public static class AnswerLabels
{
    /// <summary>Sets the text label on the first child of <paramref name="button"/>.</summary>
    public static void Set(SceneObject button, bool japanese, FontAsset? fontJapanese, FontAsset? fontEnglish, float englishSpacing,
        string textJapanese, string textEnglish)
    {
        var children = button.Transform.Children;
        if (children.Count == 0)
        {
            Log.Warning($"Answer button {button.Name} has no label child");
            return;
        }
        var first = children[0].SceneObject;
        var label = first.GetComponent<TextGraphic>();
        if (label is null)
        {
            Log.Warning($"Answer button {button.Name}: its first child {first.Name} carries no text label");
            return;
        }
        label.Font = japanese ? fontJapanese : fontEnglish;
        SetSpacing(label, japanese ? 0f : englishSpacing);
        label.Text = japanese ? textJapanese : textEnglish;
    }

    private static void SetSpacing(TextGraphic label, float spacing)
    {
        switch (label)
        {
            case TextMeshLabel tm: tm.CharacterSpacing = spacing; break;
            case Text t: t.CharacterSpacing = spacing; break;
        }
    }
}

using System.Numerics;
using App.Core;
using Engine;
using LumoLib;

namespace App.Rilo.CashRegister;

/// <summary>
/// The shop-clerk game: a title card pops up, then two choice buttons; the player picks the man or the woman, the clerk
/// reacts in two timed steps, and 7.5 seconds after the choice the result screen opens. Which choice clears is the bool
/// the scene binds to each button. The course is fixed: the card pops at 1 s, the buttons at 1.5 s; after the choice
/// the clerk's second step comes 4 s later, her face settles 2 s after that and the result screen opens 3.5 s after it.
/// </summary>
#pragma warning disable CS0649 // set in the scene
public class CGGame : RiloAbstractGame
{
    public const float EyecatchDelay = 1f;
    public const float ButtonsDelay = 1.5f;
    public const float SecondActionDelay = 4f;
    public const float FaceSettleDelay = 2f;
    public const float ResultDelay = 3.5f;
    /// <summary>How long before the result screen the stage controller hears the outcome, so its one-second clear or
    /// game-over sequence ends as the screen opens.</summary>
    public const float ReportLead = 1f;

    // Set in the scene.
    public SceneObject?[] btnCGs = [];
    public Transform? eyecatch;
    public SceneObject? man01;
    public SceneObject? woman01;
    public SceneObject? clerk01;
    public UIGameOverController? goController;
    public UIClearController? gcController;
    public FontAsset? font_english;
    public FontAsset? font_japanese;
    /// <summary>The title card's message: the Japanese or the English message object is shown in it.</summary>
    public SceneObject? tmpEyecatchMessage;
    public SceneObject? eyecatch_jp;
    public SceneObject? eyecatch_en;
    public Vector3 camPos1 = new(-1.47f, 8.99f, -15.72f);
    public Vector3 camPos2 = new(-4.18f, 2.01f, -5.21f);

    public override float CameraFieldOfView => 42;

    public override void Prepare() { }

    public override void DoAnythingAction_Debug() { }

    public override void OnAdditionalObject(int index) => base.OnAdditionalObject(index);

    /// <summary>The opening: the card and buttons start at zero scale and pop in at 1 s and 1.5 s; the customers wait
    /// off stage until one is chosen.</summary>
    public override void PlayStart()
    {
        if (eyecatch.IsAlive()) eyecatch!.SceneObject.SetActive(true);
        PlaceCamera(camPos1, new Vector3(45, 0, 0));
        if (eyecatch.IsAlive()) eyecatch!.LocalScale = Vector3.Zero;
        DelegateOnPrepared?.Invoke();
        ShowMessage(RiloGameController.isLangJP);
        foreach (var button in btnCGs ?? [])
            if (button.IsAlive()) button!.Transform.LocalScale = Vector3.Zero;
        this.CallAfter(EyecatchDelay, () =>
        {
            if (eyecatch.IsAlive()) Execute(eyecatch!);
        });
        this.CallAfter(ButtonsDelay, ShowSelectBtn);
        if (man01.IsAlive()) man01!.SetActive(false);
        if (woman01.IsAlive()) woman01!.SetActive(false);
    }

    private void ShowMessage(bool japanese)
    {
        if (eyecatch_jp.IsAlive()) eyecatch_jp!.SetActive(japanese);
        if (eyecatch_en.IsAlive()) eyecatch_en!.SetActive(!japanese);
    }

    /// <summary>Shows each choice button with a pop.</summary>
    public void ShowSelectBtn()
    {
        foreach (var button in btnCGs ?? [])
        {
            if (!button.IsAlive()) continue;
            button!.SetActive(true);
            Execute(button.Transform);
        }
    }

    /// <summary>Hides each choice button.</summary>
    public void HideSelectBtn()
    {
        foreach (var button in btnCGs ?? [])
        {
            if (!button.IsAlive()) continue;
            button!.Transform.LocalScale = Vector3.Zero;
            button.SetActive(false);
        }
    }

    /// <summary>The pop: uniform scale to 1.2 in 0.2 s, then to 1 in 0.05 s, then <paramref name="callback"/>.</summary>
    public static void Execute(Transform t, Action? callback = null) => Pop.Run(t, callback);

    /// <summary>The player serves the man; <paramref name="isClear"/> says whether that clears.</summary>
    public void SelectMan01(bool isClear) => Select(man01, "faceB_02", isClear);

    /// <summary>The player serves the woman; <paramref name="isClear"/> says whether that clears.</summary>
    public void SelectWoman01(bool isClear) => Select(woman01, "faceC_02", isClear);

    private void Select(SceneObject? customer, string chosenFace, bool isClear)
    {
        if (customer.IsAlive())
        {
            customer!.SetActive(true);
            CharaMotion.SetTrigger(customer, "idle");
        }
        ClerkFirstAction(isClear);
        SetChild(customer, chosenFace, true);
        SetChild(customer, "faceAll_02", false);
    }

    private void ClerkFirstAction(bool isClear)
    {
        if (eyecatch.IsAlive()) eyecatch!.SceneObject.SetActive(false);
        HideSelectBtn();
        PlaceCamera(camPos2, new Vector3(10, -50, 0));
        CharaMotion.SetTrigger(clerk01, "surprise");
        SetChild(clerk01, "faceB_01", false);
        SetChild(clerk01, "faceB_02", true);
        this.CallAfter(SecondActionDelay, () => ClerkSecondAction(isClear));
    }

    private void ClerkSecondAction(bool isClear)
    {
        var clerkAll = FindChild(clerk01, "faceAll_01");
        var clerkB = FindChild(clerk01, "faceB_02");
        var manB = FindChild(man01, "faceB_02");
        var manAll = FindChild(man01, "faceAll_02");
        var womanC = FindChild(woman01, "faceC_02");
        var womanAll = FindChild(woman01, "faceAll_02");
        clerkB?.SetActive(false);
        clerkAll?.SetActive(true);
        manB?.SetActive(false);
        manAll?.SetActive(true);
        womanC?.SetActive(false);
        womanAll?.SetActive(true);
        CharaMotion.SetTrigger(clerk01, "pray");
        this.CallAfter(FaceSettleDelay, () =>
        {
            if (clerkB.IsAlive()) clerkB!.SetActive(true);
            if (clerkAll.IsAlive()) clerkAll!.SetActive(false);
        });
        // The stage controller hears the outcome too, so the clear mark is stored and the in-play screen closes.
        this.CallAfter(ResultDelay - ReportLead, () =>
        {
            if (isClear) RaiseClear();
            else RaiseFailed();
        });
        this.CallAfter(ResultDelay, () =>
        {
            if (isClear) (gcController.IsAlive() ? gcController : SceneManager.FindObjectOfType<UIClearController>())?.Show();
            else (goController.IsAlive() ? goController : SceneManager.FindObjectOfType<UIGameOverController>())?.Show();
        });
    }

    /// <summary>Opens the follow-up stage object and closes this game's own subtree (with its pending steps).</summary>
    public void NextStage(SceneObject stage)
    {
        if (stage.IsAlive()) stage.SetActive(true);
        SceneObject.SetActive(false);
    }

    private static void PlaceCamera(Vector3 position, Vector3 euler)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
    }

    private static void SetChild(SceneObject? owner, string name, bool active) => FindChild(owner, name)?.SetActive(active);

    /// <summary>The first object named <paramref name="name"/> below <paramref name="owner"/>, inactive ones included.</summary>
    public static SceneObject? FindChild(SceneObject? owner, string name)
    {
        if (!owner.IsAlive()) return null;
        foreach (var child in owner!.Transform.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            if (FindChild(child.SceneObject, name) is { } found) return found;
        }
        return null;
    }
}
#pragma warning restore CS0649

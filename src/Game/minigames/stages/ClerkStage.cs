using System.Numerics;
using App.Core;
using App.Rilo.CashRegister;
using Engine;
using Engine.Content;
using static App.Core.ScreenKit;
using static App.Rilo.StageKit;

namespace App.Rilo;

/// <summary>
/// The prefab of the shop-clerk stages ("ClerkStage"): the store seen from above while the player chooses, the clerk
/// behind the counter (left), the title card "どっちを先に接客する？" / "Who do you serve first?", the two choice
/// buttons, and for each choice a consequence ("Outcome Man", "Outcome Woman") of two speech bubbles and an "Act"
/// the stage scene writes. A stage scene adds the customers twice — waiting in the queue ("Queue Man", "Queue Woman")
/// and at the counter once chosen ("Man", "Woman", with <see cref="CGCastRole"/>) — and binds each button's choice
/// with whether it clears.
/// </summary>
public static class ClerkStage
{
    public const string PrefabName = "ClerkStage";
    public static readonly Vector3 CamPos1 = new(0.65f, 6.4f, -6.4f);
    public static readonly Vector3 CamPos2 = new(4.37f, 2.0f, -3.57f);

    [ContentPrefab(PrefabName)]
    public static SceneObject Build()
    {
        var p = Begin(PrefabName, CamPos1, new Vector3(45, 0, 0));
        var root = p.Root.Transform;
        StoreSet.Build(root, mirrored: true);
        var clerk = RiloCharacter.Build(RiloCharacter.Person.ShopClerk);
        clerk.Name = "Clerk";
        clerk.Transform.SetParent(root, false);
        clerk.Transform.LocalPosition = new Vector3(-0.75f, 0, 0.3f);
        clerk.Transform.LocalEulerAngles = new Vector3(0, 110, 0);
        clerk.AddComponent<CGCastRole>().Role = CGCastRole.kRole.Clerk;
        SellStage.Spot(root, "Counter Spot", new Vector3(1.0f, 0, 0.35f));
        SellStage.Spot(root, "Exit", new Vector3(3.2f, 0, -2.2f));

        var gameObj = new SceneObject("Game");
        gameObj.Transform.SetParent(root, false);
        var game = gameObj.AddComponent<CGGame>();
        game.camPos1 = CamPos1;
        game.camPos2 = CamPos2;
        game.clerk01 = clerk;
        gameObj.SetActive(false);

        // the title card and its message in each language
        var card = Rect(p.UiRoot, "Eyecatch", new Vector2(0.5f, 1), new Vector2(640, 190), new Vector2(0, -310));
        Box(UiBuild.Rect(card, "Shadow", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -10)), Shadow, 40);
        Box(UiBuild.Rect(card, "Face", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), Panel, 40);
        var band = Rect(card, "Band", new Vector2(0.5f, 1), new Vector2(560, 16), new Vector2(0, -12));
        Box(band, Gold, 8);
        var message = Fill(card, "Message");
        var jp = Label(message, "どっちを先に\n接客する？", 48, Ink, new Vector2(0, -6), new Vector2(600, 150), name: "Message JP");
        var en = Label(message, "Who do you\nserve first?", 48, Ink, new Vector2(0, -6), new Vector2(600, 150), name: "Message EN");
        jp.LineSpacing = en.LineSpacing = 1.1f;
        card.SceneObject.SetActive(false);
        game.eyecatch = card;
        game.tmpEyecatchMessage = message.SceneObject;
        game.eyecatch_jp = jp.SceneObject;
        game.eyecatch_en = en.SceneObject;

        var man = AnswerButton(p.UiRoot, "Serve Man", new Vector2(-170, 330), Secondary, SecondaryDark);
        var woman = AnswerButton(p.UiRoot, "Serve Woman", new Vector2(170, 330), Primary, PrimaryDark);
        SetLabel(man, "男の人", "The man");
        SetLabel(woman, "女の人", "The woman");
        man.GetComponent<RiloAnswer>()!.Label = "man";
        woman.GetComponent<RiloAnswer>()!.Label = "woman";
        game.btnCGs = [man.SceneObject, woman.SceneObject];

        foreach (var (button, key) in new[] { (man, "Man"), (woman, "Woman") })
        {
            var outcome = new SceneObject("Outcome " + key);
            outcome.Transform.SetParent(root, false);
            var seq = outcome.AddComponent<RiloSequence>();
            var first = Bubble(p.UiRoot, key + " Customer Bubble", Secondary, new Vector2(320, 150), new Vector2(120, 200));
            first.GetComponent<StageTag>()!.Offset = new Vector3(0, 2.0f, 0);
            first.GetComponent<StageTag>()!.PixelOffset = new Vector2(40, 0);
            var second = Bubble(p.UiRoot, key + " Second Bubble", Primary, new Vector2(470, 140), new Vector2(0, -260));
            // the other customer is not in the close-up: this bubble keeps its place on screen (no target), tail-less
            second.Transform.Find("Tail")!.SceneObject.SetActive(false);
            var third = Bubble(p.UiRoot, key + " Clerk Bubble", Gold, new Vector2(320, 150), new Vector2(-150, 150));
            third.GetComponent<StageTag>()!.Target = clerk.Transform;
            third.GetComponent<StageTag>()!.PixelOffset = new Vector2(-40, 0);
            seq.Steps.Add(SellStage.Step(0.9f, Call(first.SceneObject, "SetActive", true)));
            seq.Steps.Add(SellStage.Step(3.0f, Call(second.SceneObject, "SetActive", true)));
            seq.Steps.Add(SellStage.Step(4.6f, Call(third.SceneObject, "SetActive", true)));
            var act = new SceneObject("Act");
            act.Transform.SetParent(outcome.Transform, false);
            act.AddComponent<RiloSequence>();
            outcome.SetActive(false);
            button.OnClick.AddPersistentCall(Call(game, key == "Man" ? nameof(CGGame.SelectMan01) : nameof(CGGame.SelectWoman01), false));
            button.OnClick.AddPersistentCall(Call(outcome, "SetActive", true));
        }
        Finish(p, game);
        return p.Root;
    }

    private static void SetLabel(Button button, string jp, string en)
    {
        var label = button.Transform.Children[0].SceneObject.AddComponent<LangText>();
        label.JP = jp;
        label.EN = en;
    }
}

/// <summary>
/// Names a character's faces the way the shop-clerk game looks them up: the clerk's "faceB_01" (default),
/// "faceB_02" (surprised) and "faceAll_01" (praying); a customer's "faceAll_02" (waiting) and, once chosen, "faceB_02"
/// (the man) or "faceC_02" (the woman).
/// </summary>
public class CGCastRole : Behaviour
{
    public enum kRole { Clerk, Man, Woman }

    public kRole Role;

    protected override void Awake()
    {
        var root = SceneObject;
        void Name(string face, string name)
        {
            if (RiloCharacter.FindDeep(root, face) is { } o) o.Name = name;
        }
        switch (Role)
        {
            case kRole.Clerk:
                Name(RiloCharacter.FaceDefault, "faceB_01");
                Name(RiloCharacter.FaceSurprise, "faceB_02");
                Name(RiloCharacter.FaceWorried, "faceAll_01");
                break;
            case kRole.Man:
                Name(RiloCharacter.FaceDefault, "faceAll_02");
                Name(RiloCharacter.FaceSuccess, "faceB_02");
                break;
            case kRole.Woman:
                Name(RiloCharacter.FaceDefault, "faceAll_02");
                Name(RiloCharacter.FaceSuccess, "faceC_02");
                break;
        }
    }
}

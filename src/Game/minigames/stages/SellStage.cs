using System.Numerics;
using App.Core;
using App.Rilo.CashRegister;
using Engine;
using Engine.Content;
using static App.Core.ScreenKit;
using static App.Rilo.StageKit;

namespace App.Rilo;

/// <summary>
/// The prefab of the sell-or-not stages ("SellStage"): the store with the clerk behind the counter, the stage
/// controller, the question card, the "売る" / "売らない" buttons and, for each answer, a consequence ("Outcome Sell",
/// "Outcome NotSell") with a speech bubble for the customer and one for the clerk and an "Act" of steps the stage
/// scene writes. A stage scene adds the customer ("Customer", at "Customer Spot") and the goods, sets the question,
/// the bubbles' texts, which answer clears and each consequence's ending.
/// Layout: the counter runs front to back at x = 0, the clerk stands at +x, the customer at −x.
/// </summary>
public static class SellStage
{
    public const string PrefabName = "SellStage";
    public static readonly Vector3 CustomerSpot = new(-0.8f, 0, -0.1f);
    public static readonly Vector3 ClerkSpot = new(0.75f, 0, 0.3f);

    [ContentPrefab(PrefabName)]
    public static SceneObject Build()
    {
        var p = Begin(PrefabName, new Vector3(0, 2.45f, -6.3f), new Vector3(17, 0, 0));
        var root = p.Root.Transform;
        StoreSet.Build(root);
        var clerk = RiloCharacter.Build(RiloCharacter.Person.ShopClerk);
        clerk.Name = "Clerk";
        clerk.Transform.SetParent(root, false);
        clerk.Transform.LocalPosition = ClerkSpot;
        clerk.Transform.LocalEulerAngles = new Vector3(0, -135, 0);
        Spot(root, "Customer Spot", CustomerSpot);
        Spot(root, "Goods Spot", new Vector3(-0.12f, 0.95f, -0.3f));
        Spot(root, "Exit", new Vector3(-3.2f, 0, -1.8f));
        Spot(root, "Door", new Vector3(-2.6f, 0, 0.6f));

        var gameObj = new SceneObject("Game");
        gameObj.Transform.SetParent(root, false);
        var game = gameObj.AddComponent<CRGame>();
        var intro = new SceneObject("Intro");
        intro.Transform.SetParent(gameObj.Transform, false);
        var introSeq = intro.AddComponent<RiloSequence>();
        Set(introSeq, "_mStartWithGame", game);
        introSeq.Steps.Add(Step(0.25f, Call(game, nameof(CRGame.ShowBtnCashRegister))));
        gameObj.SetActive(false);

        var question = QuestionCard(p.UiRoot, "このお客さんに売る？", "Sell to this customer?");
        var sell = AnswerButton(p.UiRoot, "Sell", new Vector2(-170, 330), Primary, PrimaryDark);
        var notSell = AnswerButton(p.UiRoot, "NotSell", new Vector2(170, 330), Secondary, SecondaryDark);
        sell.GetComponent<RiloAnswer>()!.Label = "sell";
        notSell.GetComponent<RiloAnswer>()!.Label = "not sell";
        game.btnCRs = [sell.SceneObject, notSell.SceneObject];

        foreach (var (button, key) in new[] { (sell, "Sell"), (notSell, "NotSell") })
        {
            var outcome = new SceneObject("Outcome " + key);
            outcome.Transform.SetParent(root, false);
            var seq = outcome.AddComponent<RiloSequence>();
            Set(seq, "_mGame", game);
            seq.EndTime = 3.6f;
            var customerBubble = Bubble(p.UiRoot, key + " Customer Bubble", Primary, new Vector2(320, 150), new Vector2(-190, 180));
            var clerkBubble = Bubble(p.UiRoot, key + " Clerk Bubble", Secondary, new Vector2(320, 150), new Vector2(190, 180));
            clerkBubble.GetComponent<StageTag>()!.Target = clerk.Transform;
            clerkBubble.GetComponent<StageTag>()!.PixelOffset = new Vector2(40, 0);
            customerBubble.GetComponent<StageTag>()!.PixelOffset = new Vector2(-40, 0);
            seq.Steps.Add(Step(0.3f, Call(customerBubble.SceneObject, "SetActive", true)));
            seq.Steps.Add(Step(1.4f, Call(clerkBubble.SceneObject, "SetActive", true)));
            var act = new SceneObject("Act");
            act.Transform.SetParent(outcome.Transform, false);
            act.AddComponent<RiloSequence>();
            outcome.SetActive(false);
            button.OnClick.AddPersistentCall(Call(game, nameof(CRGame.HideBtnCashRegister)));
            button.OnClick.AddPersistentCall(Call(question.SceneObject, "SetActive", false));
            button.OnClick.AddPersistentCall(CallObject(game, nameof(CRGame.NextStage), outcome));
        }
        Finish(p, game);
        return p.Root;
    }

    public static SceneObject Spot(Transform parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        return o;
    }

    public static RiloSequenceStep Step(float time, PersistentCall call)
    {
        var step = new RiloSequenceStep { Time = time };
        step.Call.AddPersistentCall(call);
        return step;
    }
}

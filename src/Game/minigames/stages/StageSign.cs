using System.Numerics;
using Engine;
using Engine.Content;
using static App.Core.ScreenKit;

namespace App.Rilo;

/// <summary>A small sign over a world object ("StageSign"): a coloured tag with a label in both languages that follows
/// its target on screen. Stage scenes put it under a canvas of their own and set its target, colour and texts.</summary>
public static class StageSign
{
    [ContentPrefab("StageSign")]
    public static SceneObject Build()
    {
        var root = new SceneObject("StageSign");
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(230, 64);
        var box = Box(rt, Red, 18);
        _ = box;
        var label = UiBuild.Label<Text>(rt, "", 33, Engine.Color.White, Vector2.Zero, new Vector2(230, 64), "Label");
        label.SceneObject.AddComponent<LangText>();
        var tag = root.AddComponent<StageTag>();
        tag.Offset = new Vector3(0, 0.45f, 0);
        return root;
    }
}

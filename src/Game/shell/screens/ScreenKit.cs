using System.Numerics;
using Engine;
using LumoLib;

namespace App.Core;

/// <summary>The game's screen palette and the few shapes every screen is made of: rounded panels, pill buttons and
/// labels with a soft shadow so they read over the 3D scene.</summary>
public static class ScreenKit
{
    public static readonly Color Panel = UtilColor.HexColor("#FFFDF5");
    public static readonly Color Primary = UtilColor.HexColor("#FF8A2B");
    public static readonly Color PrimaryDark = UtilColor.HexColor("#E0661A");
    public static readonly Color Secondary = UtilColor.HexColor("#3C8DFF");
    public static readonly Color SecondaryDark = UtilColor.HexColor("#2A6FD6");
    public static readonly Color Ink = UtilColor.HexColor("#2B2B33");
    public static readonly Color Gold = UtilColor.HexColor("#FFC83D");
    public static readonly Color Red = UtilColor.HexColor("#FF5A5A");
    public static readonly Color Shadow = new(0, 0, 0, 0.2f);
    public static readonly Color TextShadow = new(0.1f, 0.08f, 0.15f, 0.45f);

    public static RectTransform Rect(Component parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Vector2? pivot = null) =>
        UiBuild.Rect(parent, name, anchor, anchor, size, pos, pivot);

    /// <summary>A rectangle covering its parent.</summary>
    public static RectTransform Fill(Component parent, string name) =>
        UiBuild.Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static RoundedBox Box(RectTransform rect, Color color, float radius, Color? bottom = null, bool touchable = false)
    {
        var box = rect.SceneObject.AddComponent<RoundedBox>();
        box.Color = color;
        box.BottomColor = bottom;
        box.Radius = radius;
        box.RaycastTarget = touchable;
        return box;
    }

    /// <summary>A label with a soft drop shadow under it (both centred in <paramref name="box"/>).</summary>
    public static Text Label(Component parent, string text, float size, Color color, Vector2 pos, Vector2 box, bool shadow = false, string? name = null)
    {
        if (shadow)
        {
            var s = UiBuild.Label<Text>(parent, text, size, TextShadow, pos + new Vector2(0, -size * 0.06f - 1), box, (name ?? text) + " shadow");
            s.RaycastTarget = false;
        }
        var t = UiBuild.Label<Text>(parent, text, size, color, pos, box, name);
        return t;
    }

    /// <summary>A rounded panel with a soft shadow: the returned rectangle holds a "Shadow" and a "Face" child, so
    /// whatever is added to it afterwards draws over both.</summary>
    public static RectTransform Card(Component parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Color color, float radius,
        Color? bottom = null)
    {
        var rect = Rect(parent, name, anchor, size, pos);
        Box(UiBuild.Rect(rect, "Shadow", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -8)), Shadow, radius);
        Box(Fill(rect, "Face"), color, radius, bottom);
        return rect;
    }

    /// <summary>A pill button with a darker lip under it, clicking audibly (<see cref="ButtonSound"/>); its click calls <paramref name="method"/> on
    /// <paramref name="target"/>, bound the way scene content binds it (none when null: the caller listens).</summary>
    public static Button PillButton(Component parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Color face, Color lip,
        string text, float textSize, Component? target, string? method, string? subText = null, Color? textColor = null)
    {
        var rect = Rect(parent, name, anchor, size, pos);
        Box(UiBuild.Rect(rect, "Lip", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -7)), lip, size.Y / 2);
        var faceBox = Box(Fill(rect, "Face"), face, size.Y / 2, Color.Lerp(face, lip, 0.3f), touchable: true);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = faceBox;
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        if (target is not null && method is not null) button.OnClick.AddPersistentCall(new PersistentCall(target, method));
        rect.SceneObject.AddComponent<ButtonSound>();
        var ink = textColor ?? Color.White;
        if (subText is null) Label(rect, text, textSize, ink, Vector2.Zero, size, name: name + " label");
        else
        {
            Label(rect, text, textSize, ink, new Vector2(0, size.Y * 0.14f), size, name: name + " label");
            Label(rect, subText, textSize * 0.62f, ink.WithAlpha(ink.a * 0.92f), new Vector2(0, -size.Y * 0.24f), size, name: name + " sub");
        }
        return button;
    }
}

/// <summary>Breathes its object's scale gently, so a prompt draws the eye without jumping.</summary>
public class PulseScale : Behaviour
{
    public float Amount = 0.06f;
    public float Period = 1.4f;

    protected override void Update()
    {
        float phase = (float)(Time.UnscaledElapsed % Period) / Period;
        float s = 1f + Amount * 0.5f * (1f - MathF.Cos(phase * MathF.Tau));
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}

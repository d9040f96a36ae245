using System.Numerics;
using Engine;
using Engine.Content;
using LumoLib;
using static App.Core.ScreenKit;

namespace App.Core;

/// <summary>
/// A full-screen notice over the play scene for when there is nothing to play (no stage of the lineup can be had):
/// a message in both languages and a retry button that starts again from the splash scene, which asks for the
/// lineup once more. Built as the prefab "PlayNotice".
/// </summary>
public class UINoticeController : Behaviour
{
    public const string PrefabName = "PlayNotice";

    /// <summary>Where retry goes: the splash scene asks for the lineup again and reopens the play scene.</summary>
    public string RetrySceneName = "SplashScene";

    private Text? _mMessage = null;

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(string japanese, string english)
    {
        if (_mMessage.IsAlive()) _mMessage!.Text = japanese + "\n" + english;
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void OnClickRetry()
    {
        Hide();
        SceneManager.LoadScene(RetrySceneName);
    }

    [ContentPrefab(PrefabName)]
    public static SceneObject Build()
    {
        var root = new SceneObject(PrefabName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 200;
        // the sky, as no stage's camera draws behind it, under a light dim
        var screen = Fill(canvas, "Notice");
        Box(screen, UtilColor.HexColor("#BFE7FF"), 0, UtilColor.HexColor("#FFF6E0"), touchable: true);
        var dim = Fill(screen, "Dim").SceneObject.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.05f, 0.1f, 0.25f);
        var notice = root.AddComponent<UINoticeController>();
        var card = Card(screen, "Card", new Vector2(0.5f), new Vector2(600, 440), new Vector2(0, 40), Panel, 40);
        var band = Rect(card, "Band", new Vector2(0.5f, 1), new Vector2(220, 14), new Vector2(0, -28));
        Box(band, Gold, 7);
        notice._mMessage = Label(card, "", 32, Ink, new Vector2(0, 60), new Vector2(540, 200));
        notice._mMessage.WordWrap = true;
        PillButton(card, "Retry Button", new Vector2(0.5f, 0), new Vector2(360, 110), new Vector2(0, 90),
            Primary, PrimaryDark, "もういちど", 44, notice, nameof(OnClickRetry), "Retry");
        return root;
    }
}

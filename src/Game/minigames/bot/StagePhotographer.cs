using System.Collections;
using Engine;

namespace App.Rilo;

/// <summary>
/// Photographs stage scenes for review: each scene is opened on its own (so it starts itself), photographed with its
/// question up, then opened again once per answer, that answer pressed and the consequence photographed while it
/// plays. Answers alternate between Japanese and English. Files: "DIR/&lt;scene&gt;-question.png" and
/// "DIR/&lt;scene&gt;-&lt;answer&gt;.png". Headless nothing is written.
/// </summary>
public class StagePhotographer : Behaviour
{
    public string Directory = "docs/stages";
    public List<string> Scenes = new();
    /// <summary>Seconds after the press when the consequence is photographed, per scene name prefix: for the sell
    /// stages, when both lines are up and a leaving customer is still in the picture.</summary>
    public float ConsequenceSeconds = 2.1f;
    public float ClerkConsequenceSeconds = 5.6f;

    public bool Finished { get; private set; }

    public static StagePhotographer Start(string directory, IEnumerable<string> scenes)
    {
        var o = new SceneObject("StagePhotographer");
        SceneManager.DontDestroyOnLoad(o);
        o.SetActive(false);
        var p = o.AddComponent<StagePhotographer>();
        p.Directory = directory;
        p.Scenes = scenes.ToList();
        o.SetActive(true);
        return p;
    }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        foreach (var scene in Scenes)
        {
            SetLanguage(true);
            yield return Open(scene);
            yield return new WaitForSeconds(2.4f);
            Shoot($"{scene}-question");
            yield return null;
            int answers = Answers().Count;
            for (int i = 0; i < answers; i++)
            {
                SetLanguage(i % 2 == 0);
                yield return Open(scene);
                yield return new WaitForSeconds(2.4f);
                var list = Answers();
                if (i >= list.Count) break;
                var answer = list[i];
                string label = (answer.Label.Length > 0 ? answer.Label : answer.Name).Replace(' ', '-');
                answer.GetComponent<Button>()?.Press();
                yield return new WaitForSeconds(scene.Contains("Clerk") ? ClerkConsequenceSeconds : ConsequenceSeconds);
                Shoot($"{scene}-{label}-{(i % 2 == 0 ? "jp" : "en")}");
                yield return null;
            }
        }
        SetLanguage(true);
        Finished = true;
        Application.Quit();
    }

    // the stage controllers take the language from the player's setting
    private static void SetLanguage(bool japanese)
    {
        App.Core.GameSettings.Current.SetJapanese(japanese);
        RiloGameController.isLangJP = japanese;
    }

    private static IEnumerator Open(string scene)
    {
        var op = SceneManager.LoadScene(scene);
        yield return op;
    }

    private void Shoot(string name)
    {
        var path = Path.GetFullPath(Path.Combine(Directory, name + ".png"));
        ScreenCapture.CaptureScreenshot(path);
        Log.Info("StagePhotographer: " + path);
    }

    private static List<RiloAnswer> Answers() =>
        World.Current.Components.Of<RiloAnswer>().Where(a => a.SceneObject.ActiveInHierarchy).OrderBy(a => a.Transform.Position.X).ToList();
}

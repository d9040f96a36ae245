using App.Rilo;
using Engine;
using Engine.Content;

namespace Desktop.StageShots;

/// <summary>
/// Photographs a stage scene played with a chosen answer: scene "StageShot:NAME:N" loads stage scene NAME beside it,
/// prepares and starts it as the play scene would, presses the N-th answer button (0 = the first) once the buttons
/// are up (1.3 s after the start), and writes screenshots at the times (seconds after the press) listed in RILO_SHOT_TIMES (default
/// "0,1.5,3,5") into RILO_SHOT_DIR (default "StageShots" in the data folder) as NAME_N_K.png. RILO_SHOT_LANG=en plays
/// it in English; RILO_SHOT_QUESTION=1 also takes NAME_q.png of the question, 1 s after the start.
/// </summary>
public static class StageShotScene
{
    public const string Prefix = "StageShot:";

    public static void Register(World world)
    {
        if (ContentLibrary.Of(world) is not { } library) return;
        foreach (var name in library.SceneNames.Where(n => n.StartsWith("Stage_", StringComparison.Ordinal)))
            for (int answer = 0; answer < 2; answer++)
            {
                var stage = name;
                int index = answer;
                world.Scenes.Register($"{Prefix}{name}:{answer}", _ =>
                {
                    var o = new SceneObject("Stage Shot");
                    var shot = o.AddComponent<StageShot>();
                    shot.Stage = stage;
                    shot.Answer = index;
                });
            }
    }
}

public class StageShot : Behaviour
{
    public string Stage = "";
    public int Answer;

    private float[] _times = [0, 1.5f, 3, 5];
    private string _dir = "";
    private double _pressedAt = -1;
    private int _next;
    private double _startedAt = -1;
    private RiloGameController? _controller;
    private bool _questionShot;

    protected override void Start()
    {
        _dir = Environment.GetEnvironmentVariable("RILO_SHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(Application.PersistentDataPath, "StageShots");
        Directory.CreateDirectory(_dir);
        if (Environment.GetEnvironmentVariable("RILO_SHOT_TIMES") is { Length: > 0 } t)
            _times = t.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // the stage controller takes the language from the stored setting when it is created
        App.Core.GameSettings.Current.SetJapanese(Environment.GetEnvironmentVariable("RILO_SHOT_LANG") != "en");
        RiloGameController.isLangJP = App.Core.GameSettings.Current.IsJapanese.CurrentValue;
        SceneManager.LoadScene(Stage, LoadSceneMode.Additive);
    }

    protected override void Update()
    {
        if (_controller is null)
        {
            _controller = SceneManager.FindObjectOfType<RiloGameController>();
            if (_controller is null) return;
            _controller.Prepare(1);
            _controller.PlayStart();
            _startedAt = Time.ElapsedDouble;
            return;
        }
        if (_pressedAt < 0)
        {
            // the question is photographed a few frames before the press, which closes it
            if (!_questionShot && Time.ElapsedDouble - _startedAt >= 1.0)
            {
                _questionShot = true;
                if (Environment.GetEnvironmentVariable("RILO_SHOT_QUESTION") == "1")
                    ScreenCapture.CaptureScreenshot(Path.Combine(_dir, $"{Stage}_q{(RiloGameController.isLangJP ? "" : "_en")}.png"));
            }
            if (Time.ElapsedDouble - _startedAt < 1.3) return;
            var answers = SceneManager.FindObjectsOfType<RiloAnswer>();
            if (answers.Length <= Answer) return;
            answers[Answer].GetComponent<Button>()?.OnClick.Invoke();
            _pressedAt = Time.ElapsedDouble;
            return;
        }
        while (_next < _times.Length && Time.ElapsedDouble - _pressedAt >= _times[_next] + 0.05)
        {
            ScreenCapture.CaptureScreenshot(Path.Combine(_dir, $"{Stage}_{Answer}_{_next}.png"));
            _next++;
        }
    }
}

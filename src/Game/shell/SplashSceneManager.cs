using Engine;
using LumoLib;

namespace App.Core;

/// <summary>The driver of the splash scene: requests the stage lineup, works out where the player resumes, and
/// loads the play scene.</summary>
public class SplashSceneManager : Behaviour
{
    public const string PlaySceneName = "RootPlayScene";

    protected override void Start()
    {
        if (RequestDataManager.I is { } downloader) downloader.Request(_ => DidLoad(), DidLoad);
        else
        {
            World.Log.Diagnostic("SplashSceneManager: no lineup downloader loaded; playing the lineup at hand", LogLevel.Error);
            DidLoad();
        }
    }

    private void DidLoad()
    {
        int n = 1;
        while (UserDataHelper.IsClear(n) && n < int.MaxValue) n++;
        PlayingDataManager.I.SetStage(n);
        SceneManager.LoadScene(PlaySceneName);
    }
}

/*
 * Plays each stage scene found in the content folder in a headless world and compares the result
 * with the answer's own Clears flag. StageSceneNames supplies one test case per scene; the test
 * opens the scene once to count and check its answers, then again for each answer, presses it and
 * waits for Clear or GameOver. Open and Answers work on the current world, so only one host is
 * alive at a time.
 */
using App.Core;
using App.Rilo;
using Engine;
using Engine.Content;
using LumoLib;

namespace Game.Tests.Rilo;

/// <summary>Every stage scene the game ships, played on its own: it carries its solution (exactly one answer that
/// clears), and pressing each answer ends the stage the way the solution says, within the bot's time limit.</summary>
public sealed class StageContentTests
{
    public static TheoryData<string> StageSceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in StageScenes.All(ContentPaths.Root)) data.Add(name);
        return data;
    }

    /// <summary>
    /// Registers the game's assembly, mounts the content and only then loads the scene. The caller
    /// owns the returned host and must dispose it before opening another.
    /// </summary>
    private static HeadlessHost Open(string scene, string dataDir)
    {
        var host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = false, DataDirectory = dataDir }));
        ContentTypes.AddAssembly(typeof(RiloGameController).Assembly);
        ContentLibrary.Mount(host.World, ContentPaths.Root);
        SceneManager.LoadScene(scene);
        host.RunSeconds(2.5);   // alone, the stage prepares and starts itself; its answers pop in
        return host;
    }

    /// <summary>
    /// Sorted from left to right, so that an index found in one run points to the same answer in
    /// the next. Hidden answers are left out.
    /// </summary>
    private static List<RiloAnswer> Answers() =>
        World.Current.Components.Of<RiloAnswer>().Where(a => a.SceneObject.ActiveInHierarchy).OrderBy(a => a.Transform.Position.X).ToList();

    [Theory]
    [MemberData(nameof(StageSceneNames))]
    public void Each_answer_of_a_stage_ends_it_as_its_solution_says(string scene)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rilo-stage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            int count;
            using (var host = Open(scene, dir))
            {
                var answers = Answers();
                count = answers.Count;
                Assert.True(count >= 2, $"{scene}: {count} answers shown");
                Assert.Single(answers, a => a.Clears);
            }
            // A press ends the stage, so each answer gets a freshly opened scene; the first host
            // served only for counting.
            for (int i = 0; i < count; i++)
            {
                using var host = Open(scene, dir);
                var answer = Answers()[i];
                var controller = (RiloGameController)GameServiceLocator.GetGameController()!;
                Assert.Equal(kInGameStatus.Playing, controller.ObservableStatus.CurrentValue);
                answer.GetComponent<Button>()!.Press();
                var expected = answer.Clears ? kInGameStatus.Clear : kInGameStatus.GameOver;
                Assert.True(host.RunUntil(() => controller.ObservableStatus.CurrentValue is kInGameStatus.Clear or kInGameStatus.GameOver, maxSeconds: 15),
                    $"{scene}, answer {answer.Label}: no result within 15 s");
                Assert.Equal(expected, controller.ObservableStatus.CurrentValue);
                Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Warning);
            }
        }
        finally
        {
            // A file still in use must not hide the result of the test, so an IOException during
            // clean-up is swallowed.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

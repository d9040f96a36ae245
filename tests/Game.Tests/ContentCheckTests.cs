/*
 * Runs the engine's content check over the game's real content folder and fails with the full
 * problem list; the folder is found by walking up from the test output directory.
 */
using Engine.Content;

namespace Game.Tests;

public class ContentCheckTests
{
    private static string ContentRoot()
    {
        // Parent is null at the drive root, which ends the walk and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rilo.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository root (with Rilo.slnx) is not above the test folder");
    }

    [Fact]
    public void Every_scene_prefab_and_asset_of_the_game_loads()
    {
        // The game's component types must be known even before any test has touched them.
        ContentTypes.AddAssembly(typeof(LumoLib.BehaviourExtensions).Assembly);
        var problems = ContentCheck.Run(ContentRoot());
        Assert.True(problems.Count == 0, "Content problems:\n" + string.Join("\n", problems));
    }
}

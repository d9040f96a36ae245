/*
 * Loads the rope test scene headless with the repository's content mounted, then checks that it
 * builds two ropes without logged errors and that the open rope's mesh changes as its end moves.
 */
using Desktop.RopeTest;
using Engine;
using Engine.Content;
using ProceduralModeling;

namespace Desktop.Tests;

public class RopeTestSceneTests
{
    [Fact]
    public void The_rope_scene_builds_with_the_shipped_materials_and_its_ropes_follow_their_moving_points()
    {
        using var host = new HeadlessHost();
        var root = AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(root); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rilo.slnx"))) { root = Path.Combine(dir.FullName, "content"); break; }
        ContentLibrary.Mount(host.World, root);
        RopeTestScene.Register(host.World);
        SceneManager.LoadScene(RopeTestScene.Name);
        host.Step();
        var ropes = host.World.Scenes.ActiveScene!.GetRootObjects().Select(o => o.GetComponent<KorrRopeRenderer>()).OfType<KorrRopeRenderer>().ToList();
        Assert.Equal(2, ropes.Count);
        // Single also asserts that exactly one of the two ropes is open.
        var jump = ropes.Single(r => !r.closed);
        Assert.Equal("Materials/UV", jump.Renderer.SharedMaterial?.Path);
        // The mesh's last vertex stands for the rope's far end; it is read again from SharedMesh
        // after half a second of game time.
        var before = jump.Filter.SharedMesh!.Vertices[^1];
        host.RunSeconds(0.5);
        Assert.NotEqual(before, jump.Filter.SharedMesh!.Vertices[^1]);   // the sliding post carried the rope's end
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }
}

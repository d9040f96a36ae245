/*
 * Tests animation content from its YAML files to its effect in a scene. One test writes a clip, a
 * controller, a timeline and a scene into a temporary content folder, validates them with
 * ContentCheck, then mounts and plays them. The other feeds ContentCheck one broken file at a time
 * and expects a single problem with the right file, line and message.
 */
using Engine.Content;
using Engine.Tests.Content;

namespace Engine.Tests.Animation;

public class AnimationContentTests
{
    /// <summary>
    /// Reads a file from the examples' assets, so the clip and controller played here are the
    /// example files themselves.
    /// </summary>
    private static string Example(string path) => File.ReadAllText(Path.Combine(ContentPaths.Examples, "assets", path));

    [Fact]
    public void A_scene_plays_a_controller_file_with_its_clip_and_a_timeline_file_on_bound_objects()
    {
        using var content = new TempContent();
        content.Write("assets/Anim/Wave.clip.yaml", Example("Anim/Wave.clip.yaml"));
        content.Write("assets/Anim/Greeter.controller.yaml", Example("Anim/Greeter.controller.yaml"));
        // The track names Sign and Greeter are the keys that the scene's Bindings map to objects.
        // The signal at 0.5 s calls Leave with the string "stage".
        content.Write("assets/Timelines/Show.timeline.yaml",
            "Tracks:\n"
            + "  - { $type: ActivationTrack, Name: Sign, Clips: [{ Start: 0, Duration: 1 }] }\n"
            + "  - $type: SignalTrack\n    Name: Greeter\n    Signals: [{ Time: 0.5, Method: Leave, String: stage }]\n");
        content.Write("scenes/T.scene.yaml", """
            objects:
              - name: Greeter
                components:
                  - { type: Animator, fields: { Controller: Anim/Greeter } }
                  - { type: StepCounter }
                children:
                  - name: Arm
                    children: [{ name: Hand }]
              - name: Sign
              - name: Director
                components:
                  - type: TimelinePlayer
                    fields:
                      Timeline: Timelines/Show
                      WrapMode: None
                      Bindings: { Sign: { path: Sign }, Greeter: { path: Greeter } }
            """);
        // The files must pass the check before they are played, so a mistake in the YAML shows up
        // here and not as a puzzling playback failure.
        Assert.Empty(ContentCheck.Run(content.Root));
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, content.Root);
        host.World.Scenes.LoadScene("T");
        host.Step();
        var scene = host.World.Scenes.GetSceneAt(0);
        var greeter = scene.GetRootObjects()[0];
        var animator = greeter.GetComponent<Animator>()!;
        var director = scene.GetRootObjects()[2].GetComponent<TimelinePlayer>()!;
        // The only clip runs from 0 to 1 s, which makes the timeline 1 s long.
        Assert.Equal(1.0, director.Duration);
        Assert.True(scene.GetRootObjects()[1].ActiveSelf);

        animator.SetTrigger("greet");
        // 1.5 s carries the timeline past its signal at 0.5 s and its end at 1 s, where WrapMode
        // None lets it stop.
        host.RunSeconds(1.5);
        Assert.Equal("Wave", animator.GetCurrentAnimatorStateInfo(0).Name);
        var calls = greeter.GetComponent<StepCounter>()!.Calls;
        Assert.Contains("leave stage", calls);
        Assert.Contains(calls, c => c.StartsWith("wave@"));
        Assert.Equal(TimelineState.Stopped, director.State);
        // A turned Arm shows that the clip reached a child object by its path, beyond the state
        // merely being entered.
        Assert.NotEqual(0f, greeter.Transform.Find("Arm")!.LocalEulerAngles.Z);
    }

    // Each file marks the line the problem must be reported at with "# <-" (a problem of a list is reported where
    // the list starts; the message names the layer, state or path).
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "Anim/A.controller.yaml", "Parameters: [{ Name: go, Type: Trigger }]\nLayers:\n  - States:  # <-\n      - { Name: Idle, Transitions: [{ To: Run, When: [go] }] }\n", "a transition goes to 'Run', which is not a state of the layer" },
        { "Anim/B.controller.yaml", "Layers:\n  - States:  # <-\n      - { Name: Idle, Transitions: [{ To: Idle, When: [isWalk] }] }\n", "there is no parameter 'isWalk'" },
        { "Anim/C.controller.yaml", "Parameters: [{ Name: Speed, Type: Float }]\nLayers:\n  - States:  # <-\n      - { Name: Idle, Transitions: [{ To: Idle, When: [Speed] }] }\n", "'Speed' is a number; compare it" },
        { "Anim/D.clip.yaml", "Length: 1\nCurves:\n  - { Path: Arm, Position: { 0: [0, 0, 0], 2: [1, 0, 0] } }  # <-\n", "'Arm' has a key at 2 s, after the clip's end at 1 s" },
        { "Anim/E.clip.yaml", "Length: 1\nEvents:\n  - { Time: 0.5, Method: Step, Int: 1, Bool: true }  # <-\n", "'Step' is given 2 arguments" },
        { "Timelines/F.timeline.yaml", "Tracks:\n  - $type: ActivationTrack\n    Clips: [{ Start: 1, Duration: 0 }]  # <-\n", "the clip lasts 0 s" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_wrong_clip_controller_or_timeline_is_reported_with_file_and_line(string file, string yaml, string reason)
    {
        using var content = new TempContent();
        // Removing the marker leaves the line breaks alone, so line numbers in the written file
        // match those of the marked text.
        content.Write("assets/" + file, yaml.Replace("  # <-", ""));
        int line = Array.FindIndex(yaml.Split('\n'), l => l.Contains("# <-")) + 1;
        // Single also fails when one mistake is reported twice or brings further problems with it.
        var problem = Assert.Single(ContentCheck.Run(content.Root));
        Assert.Equal((line, true), (problem.Line, problem.File.EndsWith(Path.GetFileName(file))));
        Assert.Contains(reason, problem.Message);
    }
}

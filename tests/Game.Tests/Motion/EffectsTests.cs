/*
 * Checks the scale pop, the position shakes and the emission flash frame by frame on a headless
 * host. A frame is 1/60 s, so a duration in seconds becomes an exact number of steps, and tests
 * stop one frame before an expected change and then take that frame. ScaleWatch records the
 * largest scale seen during a pop, and Flashing builds an object whose controller has already had
 * its start step. Changing the frame length or adding a step to a helper would shift these counts.
 */
using System.Numerics;
using App.Core;
using Engine;

namespace Game.Tests.Motion;

public class EffectsTests
{
    /// <summary>
    /// The fixed seed makes random offsets, such as those of a shake, the same on each run.
    /// </summary>
    private static HeadlessHost Host() => new(new WorldOptions { IsDebugBuild = true, RandomSeed = 11 });

    [Fact]
    public void The_pop_overshoots_to_1_2_settles_at_1_and_calls_back_once_after_a_quarter_second()
    {
        using var host = Host();
        var t = new SceneObject("title").Transform;
        t.LocalScale = Vector3.Zero;
        int called = 0;
        float most = 0;
        // The peak lies between the start and the end, so it has to be sampled every frame; the
        // final scale would not show it.
        var watch = t.SceneObject.AddComponent<ScaleWatch>();
        ScaleAppear.Execute(t, () => called++);
        host.RunFrames(14);
        Assert.Equal(0, called);
        // Read one frame before the end, which shows that the overshoot happens on the way and not
        // in the last step.
        most = watch.Most;
        host.Step();                       // 15 frames = 0.25 s
        Assert.Equal(1, called);
        Assert.Equal(Vector3.One, t.LocalScale);
        // Two decimals are enough, because frames may fall slightly beside the exact top of the
        // curve.
        Assert.Equal(1.2f, most, 2);
        // One more second of frames would reveal a callback that repeats.
        host.RunFrames(60);
        Assert.Equal(1, called);
    }

    [Fact]
    public void The_pop_of_a_user_interface_element_ends_the_same_and_without_a_callback_runs_quietly()
    {
        using var host = Host();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var rect = UiBuild.Rect(canvas, "Button", new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 40), Vector2.Zero);
        rect.LocalScale = Vector3.Zero;
        // No callback is passed, and the error log is checked below because a failure at the end
        // of the pop could be logged there and not thrown.
        ScaleAppear.Execute(rect);
        host.RunFrames(15);
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    private sealed class ScaleWatch : Behaviour
    {
        /// <summary>
        /// Starts at 0 and only grows, so it holds the maximum so far. X alone is enough for a pop
        /// that scales the axes alike.
        /// </summary>
        public float Most;
        protected override void LateUpdate() => Most = MathF.Max(Most, Transform.LocalScale.X);
    }

    [Fact]
    public void A_shake_moves_the_object_and_puts_it_back_and_the_fixed_height_shake_never_changes_its_height()
    {
        using var host = Host();
        var flat = new SceneObject("flat").Transform;
        var fixY = new SceneObject("fixY").Transform;
        flat.Position = new Vector3(0, 1, 0);
        fixY.Position = new Vector3(0, 1, 0);
        // A set keeps each different height once, so a single entry of exactly 1 proves the height
        // never changed, not even slightly.
        var heights = new HashSet<float>();
        float zMoved = 0, xMoved = 0;
        int called = 0;
        Shaker.Execute(flat, 0.3f, () => called++);
        Shaker.ExecuteFixY(fixY);
        // 40 frames are about 0.67 s, more than twice the 0.3 s shake, so its end, its callback
        // and the return to the start all fall inside the loop.
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            heights.Add(fixY.Position.Y);
            zMoved = MathF.Max(zMoved, MathF.Abs(flat.Position.Z));
            xMoved = MathF.Max(xMoved, MathF.Abs(fixY.Position.X));
        }
        Assert.Equal(new[] { 1f }, heights);
        Assert.Equal(0f, zMoved);                // the x–y shake keeps depth
        // The lower bound proves that the fixed-height shake moved at all; without it, a shake
        // that did nothing would pass the height check.
        Assert.InRange(xMoved, 0.01f, 0.3f);
        Assert.Equal(1, called);
        Assert.Equal(new Vector3(0, 1, 0), flat.Position);
    }

    /// <summary>
    /// Hands back the materials read from the renderer after the start step, and the tests inspect
    /// those. Without that step the controller has no renderer yet and Flash does nothing.
    /// </summary>
    private static (EmissionAnimationController flash, Material[] materials) Flashing(HeadlessHost host, int materials = 1)
    {
        var obj = new SceneObject("box");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = Enumerable.Range(0, materials).Select(_ => new Material()).ToArray();
        var flash = obj.AddComponent<EmissionAnimationController>();
        host.Step();   // start step: the renderer is taken
        return (flash, renderer.Materials);
    }

    [Fact]
    public void A_flash_peaks_at_white_times_0_7_after_its_duration_and_is_off_after_twice_that()
    {
        using var host = Host();
        var (flash, mats) = Flashing(host, materials: 2);
        flash.Flash(0.25f, 0);
        // This frame counts towards the flash: 1 + 14 = 15 frames, or 0.25 s, at the peak.
        host.Step();
        Assert.All(mats, m => Assert.True(m.IsKeywordEnabled("_EMISSION")));
        host.RunFrames(14);                          // 0.25 s since the flash began
        foreach (var m in mats)
        {
            var c = m.GetColor("_EmissionColor");
            Assert.Equal(0.7f, c.r, 3);
            Assert.Equal(0.7f, c.g, 3);
            Assert.Equal(0.7f, c.b, 3);
        }
        // Now 29 frames in, one short of the end, so the keyword must still be on. The next step
        // makes 30 frames, or 0.5 s.
        host.RunFrames(14);
        Assert.All(mats, m => Assert.True(m.IsKeywordEnabled("_EMISSION")));
        host.Step();                                 // 0.5 s
        Assert.All(mats, m =>
        {
            Assert.False(m.IsKeywordEnabled("_EMISSION"));
            Assert.Equal(0f, m.GetColor("_EmissionColor").r);
        });
    }

    [Fact]
    public void A_flash_during_a_flash_restarts_from_black_after_its_own_delay()
    {
        using var host = Host();
        var (flash, mats) = Flashing(host);
        flash.Flash(0.25f, 0);
        // 12 of the 15 rising frames: an even rise would give 0.7 × 12 / 15 = 0.56, inside the
        // range checked below.
        host.RunFrames(12);
        float before = mats[0].GetColor("_EmissionColor").r;
        Assert.InRange(before, 0.5f, 0.7f);
        // The 0.5 s delay is 30 frames. For 29 of them the colour must stay at the old value,
        // neither rising further nor dropping to black early.
        flash.Flash(0.25f, 0.5f);
        host.RunFrames(29);                          // the old flash stopped where it was
        Assert.Equal(before, mats[0].GetColor("_EmissionColor").r, 4);
        host.Step();                                 // the new delay is over: black
        Assert.Equal(0f, mats[0].GetColor("_EmissionColor").r, 2);
        host.RunFrames(15);
        Assert.Equal(0.7f, mats[0].GetColor("_EmissionColor").r, 2);
    }

    [Fact]
    public void Cancel_stops_the_flash_and_resets_only_the_first_material_even_after_the_flash_ended()
    {
        using var host = Host();
        var (flash, mats) = Flashing(host, materials: 2);
        flash.Flash(0.25f, 0);
        // Stops while the glow is rising, at about 0.7 × 10 / 15 = 0.47 on an even rise, which is
        // why the second material is expected to stay above 0.3.
        host.RunFrames(10);
        flash.Cancel();
        host.RunFrames(30);
        Assert.False(mats[0].IsKeywordEnabled("_EMISSION"));
        Assert.Equal(0f, mats[0].GetColor("_EmissionColor").r);
        Assert.True(mats[1].IsKeywordEnabled("_EMISSION"));           // the second keeps its glow
        Assert.True(mats[1].GetColor("_EmissionColor").r > 0.3f);

        // A 0.1 s flash lasts 0.2 s, or 12 frames, so it is well over after 30. Switching the
        // keyword on by hand then shows that Cancel resets the first material even with no flash
        // running.
        flash.Flash(0.1f, 0);
        host.RunFrames(30);                                          // ended on its own
        mats[0].EnableKeyword("_EMISSION");
        flash.Cancel();
        Assert.False(mats[0].IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void A_flash_before_the_first_frame_does_nothing()
    {
        using var host = Host();
        var obj = new SceneObject("box");
        var mat = new Material();
        obj.AddComponent<MeshRenderer>().Material = mat;
        var flash = obj.AddComponent<EmissionAnimationController>();
        // Both calls come before the start step. The 30 frames that follow show that the early
        // flash is dropped and not postponed, and the missing colour property shows that the
        // material was never written to.
        flash.Flash(0.1f, 0);
        flash.Cancel();
        host.RunFrames(30);
        Assert.False(mat.IsKeywordEnabled("_EMISSION"));
        Assert.False(mat.HasProperty("_EmissionColor"));
    }
}

/*
 * Checks the easing curves by value and by smoothness. Midpoints lists the curves with their
 * expected value at half progress and feeds both tests, so a curve added to Ease is covered once
 * it has a row there. One test looks at the ends, the middle and out-of-range input, and the other
 * walks along the curve looking for jumps.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseCurveTests
{
    /// <summary>
    /// The values follow from the formulas: InQuad is 0.5 squared, and InExpo is 2 to the power -5
    /// = 0.03125. An Out curve is 1 minus its In partner, and the InOut curves cross at 0.5. Back
    /// and Elastic leave the 0 to 1 range on purpose.
    /// </summary>
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InSine, 1f - MathF.Sqrt(0.5f) }, { Ease.OutSine, MathF.Sqrt(0.5f) }, { Ease.InOutSine, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Every_curve_starts_at_0_ends_at_1_and_passes_its_midpoint(Ease ease, float atHalf)
    {
        // The ends are compared exactly, so that a tween can land precisely on its end value. A
        // bare power such as 2 to the -10 would leave 0.00098 at the start.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        Assert.Equal(atHalf, EaseCurves.Evaluate(ease, 0.5f), 4);
        // out of range progress is held at the ends, never extrapolated
        Assert.Equal(0f, EaseCurves.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Curves_are_continuous(Ease ease, float _)
    {
        // no jumps between neighbouring samples (the in-out halves meet, the bounce arcs join)
        float prev = EaseCurves.Evaluate(ease, 0f);
        for (int i = 1; i <= 1000; i++)
        {
            float v = EaseCurves.Evaluate(ease, i / 1000f);
            // A change of 0.05 in a step of 0.001 is far steeper than these curves get, so it
            // points to a break.
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps at {i / 1000f}: {prev} -> {v}");
            prev = v;
        }
    }
}

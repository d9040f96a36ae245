/*
 * Checks the Catmull-Rom curve through scene transforms: points, arc-length mapping, moving frames
 * and the handling of its control-point list. Curve builds one from plain positions by giving each
 * its own scene object, and the tests compare results with values worked out by hand or with
 * properties such as even spacing and right angles. GetPoint takes the raw parameter t, while
 * GetPointAt and GetTangentAt take u, a fraction of the length, which GetUtoTmapping turns into t.
 */
using System.Numerics;
using Engine;
using ProceduralModeling;

namespace Game.Tests.ProceduralModeling;

public class CurveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own host,
    /// disposed after it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static CatmullRomCurve Curve(bool closed, params Vector3[] points)
    {
        var curve = new CatmullRomCurve { closed = closed };
        foreach (var p in points)
        {
            var o = new SceneObject("point");
            o.Transform.Position = p;
            curve.AddPointTrm(o.Transform);
        }
        return curve;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static readonly Vector3[] Four = { new(0, 0, 0), new(2, 1, 0), new(3, 3, 1), new(0, 4, 2) };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_curve_passes_through_its_control_points_at_the_knots(bool closed)
    {
        // The parameter is shared equally among the spans: the open curve has 3, with knots at 0,
        // 1/3, 2/3 and 1; the closed one has a fourth span back to the start, with knots at
        // quarters.
        var curve = Curve(closed, Four);
        int spans = closed ? 4 : 3;
        for (int k = 0; k < 4; k++) Near(Four[k], curve.GetPoint((float)k / spans));
        Near(closed ? Four[0] : Four[3], curve.GetPoint(1f));
        Assert.Equal(Four, curve.Points);
    }

    [Fact]
    public void Open_curve_through_three_points_has_the_middle_point_half_way()
    {
        var curve = Curve(false, new(0, 0, 0), new(1, 2, 0), new(5, 0, 1));
        Near(new(0, 0, 0), curve.GetPoint(0));
        // Two spans, so the middle knot is at t = 1/2 although the second span is much longer than
        // the first.
        Near(new(1, 2, 0), curve.GetPoint(0.5f));
        Near(new(5, 0, 1), curve.GetPoint(1));
    }

    [Fact]
    public void Arc_length_fractions_are_evenly_spaced_along_a_curve_with_uneven_knots()
    {
        var curve = Curve(false, new(0, 0, 0), new(0.3f, 0.2f, 0), new(1.5f, 1.2f, 0), new(5, 0, 0));
        Assert.Equal(0f, curve.GetUtoTmapping(0));
        Assert.Equal(1f, curve.GetUtoTmapping(1));
        // 200 divisions give 201 running lengths, starting at t = 0; the last entry is the length
        // of the whole curve.
        var lengths = curve.GetLengths();
        Assert.Equal(201, lengths.Length);
        float total = lengths[^1];

        const int steps = 20;
        var byU = Enumerable.Range(0, steps + 1).Select(k => curve.GetPointAt((float)k / steps)).ToArray();
        var byT = Enumerable.Range(0, steps + 1).Select(k => curve.GetPoint((float)k / steps)).ToArray();
        var chordsU = byU.Zip(byU.Skip(1), Vector3.Distance).ToArray();
        var chordsT = byT.Zip(byT.Skip(1), Vector3.Distance).ToArray();
        // A chord is never longer than its arc, so it may fall up to 2% short where the curve
        // bends; the small allowance above covers the error of reading t from a table.
        foreach (var c in chordsU) Assert.InRange(c, total / steps * 0.98f, total / steps * 1.005f);
        // the parameter alone is far from even on this curve, so the test would notice a mapping that does nothing
        Assert.True(chordsT.Max() / chordsT.Min() > 3, $"t steps {chordsT.Min()}..{chordsT.Max()}");
    }

    [Fact]
    public void The_arc_length_table_is_cached_until_a_control_point_moves()
    {
        var curve = Curve(false, new(0, 0, 0), new(1, 0, 0), new(2, 0, 0));
        var first = curve.GetLengths();
        Assert.Same(first, curve.GetLengths());
        Assert.Equal(2f, first[^1], 3);
        // A call with its own division count gets a table of that size, 10 + 1 entries, and not
        // the cached one of 201.
        Assert.Equal(11, curve.GetLengths(10).Length);

        // No call on the curve announces the move, so the cached table must be found stale from
        // the transform's new position.
        curve.pointTrms[2].Position = new Vector3(4, 0, 0);
        Assert.Equal(4f, curve.GetLengths()[^1], 3);
        curve.RemovePointTrm(curve.pointTrms[2]);
        // Removing a point must also drop the table: the points at 0 and 1 are left, one unit
        // apart.
        Assert.Equal(1f, curve.GetLengths()[^1], 3);
    }

    /// <summary>
    /// Unit lengths and right angles only; handedness is not covered, so a caller that needs it
    /// compares the binormal with T × N itself.
    /// </summary>
    private static void AssertOrthonormal(FrenetFrame f, float tolerance = 1e-3f)
    {
        Assert.InRange(f.Tangent.Length(), 1 - tolerance, 1 + tolerance);
        Assert.InRange(f.Normal.Length(), 1 - tolerance, 1 + tolerance);
        Assert.InRange(f.Binormal.Length(), 1 - tolerance, 1 + tolerance);
        Assert.InRange(Vector3.Dot(f.Tangent, f.Normal), -tolerance, tolerance);
        Assert.InRange(Vector3.Dot(f.Tangent, f.Binormal), -tolerance, tolerance);
        Assert.InRange(Vector3.Dot(f.Normal, f.Binormal), -tolerance, tolerance);
    }

    [Fact]
    public void Frames_along_a_helix_are_orthonormal_right_handed_and_turn_without_flips()
    {
        // 25 points 30° apart make two full turns of radius 2 that climb 0.4 per radian.
        var points = Enumerable.Range(0, 25).Select(k => k * MathF.PI / 6)
            .Select(a => new Vector3(2 * MathF.Cos(a), 0.4f * a, 2 * MathF.Sin(a))).ToArray();
        var curve = Curve(false, points);
        var frames = curve.ComputeFrenetFrames(96);
        Assert.Equal(97, frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            AssertOrthonormal(f);
            Near(Vector3.Cross(f.Tangent, f.Normal), f.Binormal, 1e-3f);
            // Frame i belongs to the length fraction i / 96 and not to t = i / 96, so it is
            // compared with GetTangentAt.
            Near(curve.GetTangentAt(i / 96f), f.Tangent, 1e-3f);
            if (i > 0)
            {
                // Two turns over 96 steps are 7.5° a step, whose cosine is 0.991; 0.95 allows
                // about 18°, while a flip would give a negative value.
                Assert.True(Vector3.Dot(frames[i - 1].Normal, f.Normal) > 0.95f, $"normal flips between frames {i - 1} and {i}");
                // rotation-minimising: the normal does not spin about the tangent from one frame to the next
                Assert.InRange(Vector3.Dot(f.Normal, frames[i - 1].Binormal), -0.06f, 0.06f);
            }
        }
    }

    [Fact]
    public void A_straight_curve_keeps_the_start_normal_and_a_tangent_along_z_starts_from_the_y_axis()
    {
        var curve = Curve(false, new(0, 0, 0), new(0, 0, 1), new(0, 0, 3));
        var frames = curve.ComputeFrenetFrames(10);
        // the tangent (0, 0, 1) ties x and y at 0; y wins: v = (0,0,1) × (0,1,0) = (−1,0,0), N = T × v, B = T × N
        foreach (var f in frames)
        {
            Near(Vector3.UnitZ, f.Tangent);
            Near(new Vector3(0, -1, 0), f.Normal);
            Near(Vector3.UnitX, f.Binormal);
        }
        // The given normal and binormal replace the chosen start. The tangent never turns on a
        // straight line, so the normal stays at X in each frame.
        var given = curve.ComputeFrenetFrames(4, new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        Assert.All(given, f => Near(Vector3.UnitX, f.Normal));
    }

    [Fact]
    public void The_closing_correction_turns_the_last_normal_of_a_loop_back_onto_the_first()
    {
        // a trefoil knot: normals transported once round come back turned
        var points = Enumerable.Range(0, 24).Select(k => k * MathF.PI / 12)
            .Select(a => new Vector3(MathF.Sin(a) + 2 * MathF.Sin(2 * a), MathF.Cos(a) - 2 * MathF.Cos(2 * a), -MathF.Sin(3 * a))).ToArray();
        var curve = Curve(true, points);
        // Both calls use the same closed curve, so the argument alone decides whether the turn
        // left over after one round is corrected.
        var open = curve.ComputeFrenetFrames(60, closed: false);
        var closed = curve.ComputeFrenetFrames(60, closed: true);
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
        // returns NaN; the clamp prevents that.
        float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1)) * MathEx.Rad2Deg;
        Assert.True(Angle(open[0].Normal, open[^1].Normal) > 10, $"transport alone came back within {Angle(open[0].Normal, open[^1].Normal)}°");
        Assert.True(Angle(closed[0].Normal, closed[^1].Normal) < 1.5f, $"closed frames meet within {Angle(closed[0].Normal, closed[^1].Normal)}°");
        foreach (var f in closed) AssertOrthonormal(f, 2e-3f);
        // The correction must be shared out along the loop: 0.9 allows about 26° between
        // neighbours, so it cannot all land on one frame as a large jump.
        for (int i = 1; i < closed.Count; i++) Assert.True(Vector3.Dot(closed[i - 1].Normal, closed[i].Normal) > 0.9f);
    }

    [Fact]
    public void Coincident_control_points_give_no_nan()
    {
        // The curve has no length, so its tangent is zero; normalising that vector, or dividing by
        // the total length, would give NaN.
        var same = Curve(false, new(1, 1, 1), new(1, 1, 1));
        Assert.Equal(new Vector3(1, 1, 1), same.GetPoint(0.3f));
        Assert.Equal(Vector3.Zero, same.GetTangent(0.5f));
        var frames = same.ComputeFrenetFrames(8, closed: true);
        foreach (var f in frames)
            foreach (var v in new[] { f.Tangent, f.Normal, f.Binormal })
                Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z), $"NaN in {f}");

        var repeated = Curve(false, new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(2, 1, 0));
        // NaN carries through a sum, so one check covers the five components added. Here only the
        // middle span has no length.
        foreach (var f in repeated.ComputeFrenetFrames(20))
            Assert.False(float.IsNaN(f.Normal.X + f.Normal.Y + f.Normal.Z + f.Binormal.X + f.Tangent.X));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Too_few_control_points_fail_with_an_out_of_range_error(bool closed, int count)
    {
        // An open curve needs two points to have a span, so one is still too few; a closed curve
        // is tried with none.
        var curve = Curve(closed, Enumerable.Repeat(Vector3.One, count).ToArray());
        Assert.Throws<IndexOutOfRangeException>(() => curve.GetPoint(0.5f));
    }

    [Fact]
    public void Control_point_lists_are_replaced_appended_and_removed_from()
    {
        var curve = Curve(false, new(0, 0, 0), new(1, 0, 0));
        var old = curve.pointTrms;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var replacement = new List<Transform> { a, b, a };
        curve.SetPointTrms(replacement);
        // The curve adopts the new list itself, without copying, and empties the one it held, so
        // code that still holds the old list loses its contents.
        Assert.Empty(old);
        Assert.Same(replacement, curve.pointTrms);
        curve.SetPointTrms(replacement);   // handing back the list it holds keeps it
        Assert.Equal(3, curve.pointTrms.Count);
        curve.RemovePointTrm(a);
        // Only the first a is removed: a, b, a becomes b, a.
        Assert.Equal(new[] { b, a }, curve.pointTrms);
    }

    [Fact]
    public void The_segment_polynomial_runs_between_its_middle_points_with_the_tension_tangents()
    {
        // The segment runs from the second point to the third; the outer two only shape the
        // slopes. At the start that is half of (2, 2, 0) − (0, 0, 0), or (1, 1, 0).
        var poly = new CubicPoly3D(new(0, 0, 0), new(1, 0, 0), new(2, 2, 0), new(4, 2, 0));
        Near(new(1, 0, 0), poly.Calculate(0));
        Near(new(2, 2, 0), poly.Calculate(1));
        Near(new(1, 1, 0), poly.c1);                            // 0.5 · (v2 − v0)
        // The slope at the end, estimated over the last thousandth of the segment, hence the wider
        // tolerance below.
        var end = (poly.Calculate(1) - poly.Calculate(0.999f)) / 0.001f;
        Near(new(1.5f, 1, 0), end, 5e-3f);                      // 0.5 · (v3 − v1)
    }
}

/*
 * Pins down the maths that scene objects rest on: Euler angles and axes, parent and child
 * transforms, look rotations, interpolation, approximate equality and HTML colour parsing. Tests
 * that need a Transform create a HeadlessHost first, while the pure maths tests call the static
 * helpers directly. Vectors are compared through Near, and rotations mostly by the angle between
 * them, because different numbers can describe the same rotation. Forward is +Z, right is +X and
 * up is +Y, and angles are in degrees.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by the distance between the two points, so tol limits the combined error of the
    /// three components. A NaN result fails too, since no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The angles read back are not compared with the inputs, because more than one triple can give
    /// the same rotation. They must lie below 360 and rebuild a rotation within 0.01 degrees of the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(45, 0, 0)]
    [InlineData(10, 310, 0)]
    [InlineData(30, 60, 90)]
    [InlineData(350, 1, 359)]
    [InlineData(300, 200, 100)]
    public void Euler_angles_read_back_in_0_to_360_and_rebuild_the_same_rotation(float x, float y, float z)
    {
        var q = QuaternionUtil.Euler(x, y, z);
        var e = QuaternionUtil.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        Assert.True(QuaternionUtil.Angle(q, QuaternionUtil.Euler(e)) < 0.01f);
    }

    [Fact]
    public void Axes_follow_the_rotation_conventions()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("a").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // A positive yaw of 90 turns +Z to +X and +X to -Z. A positive pitch tips forward
        // downwards, with 0.7071 being the sine and cosine of 45 degrees.
        Near(Vector3.UnitX, t.Forward);            // yaw right
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(45, 0, 0);     // pitch down
        Near(new Vector3(0, -0.7071f, 0.7071f), t.Forward);
        Near(new Vector3(0, 0.7071f, 0.7071f), t.Up);
    }

    [Fact]
    public void World_and_local_values_compose_through_parents()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        // The child keeps its local values and takes on the parent's frame. Its local (0, 0, 1) is
        // scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and moved by 10, giving X = 12.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(Vector3.UnitX, child.Forward);

        // Setting the world position solves for the local one: the offset from the parent is (0,
        // 4, 0), the yaw leaves Y alone, and the scale of 2 halves it.
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        // Detaching writes the inherited scale and yaw into the child, so it looks the same
        // without its parent. The angles get a wider tolerance since they are degrees read back
        // from a rotation.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 4, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
        Near(new Vector3(0, 90, 0), child.EulerAngles, 1e-3f);
    }

    [Fact]
    public void Look_at_and_look_rotation_point_the_forward_axis()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("a").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // A zero direction has nothing to look along and gives the identity. The next line takes a
        // direction parallel to up, where up cannot settle the roll; forward must still end on the
        // direction.
        Assert.Equal(Quaternion.Identity, QuaternionUtil.LookRotation(Vector3.Zero, Vector3.UnitY));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, QuaternionUtil.LookRotation(Vector3.UnitY, Vector3.UnitY)));
    }

    /// <summary>
    /// 10 and 350 degrees are 20 apart through 0, so half way is the identity. The long way round
    /// would give 180. The unit length shows that the blended quaternion was normalised.
    /// </summary>
    [Fact]
    public void Lerp_is_normalised_and_takes_the_short_way()
    {
        var a = QuaternionUtil.Euler(0, 10, 0);
        var b = QuaternionUtil.Euler(0, 350, 0);
        var mid = QuaternionUtil.Lerp(a, b, 0.5f);
        Assert.Equal(1f, mid.Length(), 4);
        Assert.True(QuaternionUtil.Angle(mid, Quaternion.Identity) < 0.01f);
        var s = QuaternionUtil.Slerp(Quaternion.Identity, QuaternionUtil.Euler(0, 90, 0), 0.5f);
        Assert.True(MathF.Abs(QuaternionUtil.Angle(s, Quaternion.Identity) - 45f) < 0.01f);
    }

    /// <summary>
    /// The tolerance grows with the values: a gap of about 0.0001 passes at 1000, while 0.00001
    /// fails at 1. Near zero a purely relative tolerance would vanish, so a tiny absolute floor
    /// lets 1e-45 through but not 1e-40.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(1000f, 1000.0001f, true)]
    public void Approximately_uses_a_relative_tolerance(float a, float b, bool expected) =>
        Assert.Equal(expected, MathEx.Approximately(a, b));

    /// <summary>
    /// In the short forms a digit is doubled, so the alpha 8 in #FFF8 becomes hex 88, or 136 / 255
    /// = 0.53333. Hex 80 is 128 / 255 = 0.50196. Without alpha digits the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#F00", 1, 0, 0, 1)]
    [InlineData("#00ff0080", 0, 1, 0, 0.50196f)]
    [InlineData("#0000FF", 0, 0, 1, 1)]
    [InlineData("#FFF8", 1, 1, 1, 0.53333f)]
    [InlineData("red", 1, 0, 0, 1)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(r, c.r, 4); Assert.Equal(g, c.g, 4); Assert.Equal(b, c.b, 4); Assert.Equal(a, c.a, 4);
    }

    /// <summary>
    /// Covers a wrong number of digits, bad digits, empty text and an unknown name. In #FFFFFG just
    /// the final digit is wrong, so parsing must look at them to the end.
    /// </summary>
    [Theory]
    [InlineData("#12")]
    [InlineData("#GGGGGG")]
    [InlineData("")]
    [InlineData("notacolour")]
    [InlineData("#FFFFFG")]
    public void Bad_html_colours_are_refused_as_opaque_white(string text)
    {
        // One rule for every text that does not parse, a "#" text and a colour name alike.
        Assert.False(Color.TryParseHtml(text, out var c));
        Assert.Equal(Color.White, c);
    }
}

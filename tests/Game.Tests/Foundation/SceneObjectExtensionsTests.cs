/*
 * Exercises the shorthand extension methods on SceneObject: world and local position, scale, Euler
 * angles, sprite sizes, child removal, layers and component searches. Each test that builds
 * objects opens a HeadlessHost first, then makes the change through an extension and reads it back
 * through another extension or the engine's own property. Parents are moved, turned or switched
 * off on purpose, so that mixing up world and local values, or active and inactive objects, gives
 * a different result.
 */
using System.Numerics;
using Engine;
using LumoLib;

namespace Game.Tests.Foundation;

/// <summary>
/// Lets the searches below be made by interface, which Marked implements and Unmarked does not.
/// </summary>
public interface IMarked { }

public sealed class Marked : Behaviour, IMarked { }

public sealed class Unmarked : Behaviour { }

public class SceneObjectExtensionsTests
{
    /// <summary>
    /// Allows for float rounding, since world values pass through the parent's transform on the way
    /// in and out.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_position_setters_keep_z_under_a_moved_parent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var o = new SceneObject("o");
        // The parent is attached before the position is set, so the world x of 1 is stored as a
        // local x of 1 - 10 = -9.
        o.Transform.SetParent(parent.Transform);
        o.Transform.Position = new Vector3(1, 2, 5);

        // The two-argument form sets x and y and must leave z at 5.
        o.SetPosition(3, 4);
        Near(new Vector3(3, 4, 5), o.GetPosition());
        o.AddPosition(1, 1);
        Near(new Vector3(4, 5, 5), o.GetPosition());
        o.SetPositionX(0);
        Near(new Vector3(0, 5, 5), o.GetPosition());
        // World x 0 under a parent at x 10 is local x -10; y and z match because the parent is at
        // 0 on both.
        Near(new Vector3(-10, 5, 5), o.GetLocalPosition());
        o.AddPositionZ(-5);
        Assert.Equal(0, o.GetPositionZ(), 4);
    }

    /// <summary>
    /// Expected values assume the start of (1, 2, 3) that the test sets, so each Set replaces one
    /// coordinate and each Add is relative to it: z 3 + 2 = 5.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, Vector3> LocalPositionCases => new()
    {
        { "SetLocalPositionY", o => o.SetLocalPositionY(9), new Vector3(1, 9, 3) },
        { "AddLocalPositionZ", o => o.AddLocalPositionZ(2), new Vector3(1, 2, 5) },
        { "SetLocalPositionX", o => o.SetLocalPositionX(-1), new Vector3(-1, 2, 3) },
        { "SetLocalPosition", o => o.SetLocalPosition(7, 8, 9), new Vector3(7, 8, 9) },
    };

    [Theory]
    [MemberData(nameof(LocalPositionCases))]
    public void Local_position_members_change_one_coordinate(string member, Action<SceneObject> change, Vector3 expected)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject(member);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        change(o);
        Near(expected, o.GetLocalPosition());
    }

    [Fact]
    public void Scale_setters()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.Transform.LocalScale = new Vector3(1, 1, 3);
        // Two arguments scale x and y and keep z at 3; the three-argument form further down
        // replaces z too.
        o.SetLocalScale(2, 2);
        Near(new Vector3(2, 2, 3), o.GetLocalScale());
        o.SetLocalScaleY(5);
        Near(new Vector3(2, 5, 3), o.GetLocalScale());
        o.SetLocalScale(1, 1, 1);
        Assert.Equal(1, o.GetLocalScaleZ());
    }

    [Fact]
    public void Euler_angle_setters_read_back_in_degrees()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var o = new SceneObject("o");
        // With worldPositionStays false the child keeps its local rotation of zero and so takes on
        // the parent's 30 degrees.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);

        o.SetLocalEulerAngleY(-90);
        // Angles read back in the range from 0 up to 360, so -90 comes out as 270.
        Assert.Equal(270, o.GetLocalEulerAngleY(), 3);
        o.SetEulerAngleY(90);
        Assert.Equal(90, o.GetEulerAngleY(), 3);
        // World 90 minus the parent's 30 leaves 60 as the local angle.
        Assert.Equal(60, o.GetLocalEulerAngleY(), 3);
        o.SetLocalEulerAngleX(20);
        Near(new Vector3(20, 60, 0), o.GetLocalEulerAngles());
    }

    [Fact]
    public void Bounds_and_sprite_sizes()
    {
        using var host = new HeadlessHost();
        var bare = new SceneObject("bare");
        // An object without a renderer reports zero sizes, and the two size setters below must do
        // nothing on it rather than throw.
        Assert.Equal(Vector3.Zero, bare.GetBoundsSize());
        Assert.Equal(Vector3.Zero, bare.GetBoundsCenter());
        Assert.Equal(Vector2.Zero, bare.GetSpriteBoundsSize());
        Assert.Equal(Vector2.Zero, bare.GetSpriteOriginSize());
        bare.SetSpriteSizeX(3);
        bare.SetSpriteSizeY(3);

        var o = new SceneObject("sprite");
        o.Transform.Position = new Vector3(1, 2, 0);
        o.Transform.LocalScale = new Vector3(3, 2, 1);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(2, 1);

        // The bounds include scale: 2 × 3 = 6 wide and 1 × 2 = 2 high. The origin size further
        // down is the sprite's own 2 by 1.
        Near(new Vector3(6, 2, 0), o.GetBoundsSize());
        Near(new Vector3(1, 2, 0), o.GetBoundsCenter());
        Assert.Equal((6f, 2f), (o.GetSpriteBoundsWidth(), o.GetSpriteBoundsHeight()));
        Assert.Equal((2f, 1f), (o.GetOriginWidth(), o.GetOriginHeight()));

        // The kept dimension comes from the world-space box, scale included.
        o.SetSpriteSizeX(4);
        Assert.Equal(new Vector2(4, 2), sprite.Size);
        // After the call above, the box is 4 × 3 = 12 wide in the world, and that 12 is written
        // into Size. Under a scale other than 1, setting one side therefore changes the other as
        // well.
        o.SetSpriteSizeY(1);
        Assert.Equal(new Vector2(12, 1), sprite.Size);
    }

    [Fact]
    public void RemoveAllChildren_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject($"k{i}")).ToArray();
        foreach (var k in kids) k.Transform.SetParent(o.Transform);
        o.RemoveAllChildren();
        // The children are still attached right after the call, so code running in the same frame
        // still sees all three; they go during the step.
        Assert.Equal(3, o.Transform.ChildCount);
        host.Step();
        Assert.Equal(0, o.Transform.ChildCount);
        Assert.All(kids, k => Assert.True(k.IsDestroyed));
        // The parent itself must outlive its children.
        Assert.True(o.IsAlive);
    }

    [Fact]
    public void SetLayerRecursively_reaches_grandchildren()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        // The middle object is switched off to show that the walk passes through inactive objects
        // on its way down.
        child.SetActive(false);
        root.SetLayerRecursively(5);
        Assert.Equal(new[] { 5, 5, 5 }, new[] { root.Layer, child.Layer, grandchild.Layer });
    }

    [Fact]
    public void Components_in_children_without_self_skip_own_and_inactive_ones()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        root.AddComponent<Marked>();
        // The root's own Marked does not count, so the result is empty rather than a list of one.
        Assert.Empty(root.GetComponentsInChildrenWithoutSelf<Marked>());

        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var hidden = new SceneObject("hidden");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        hidden.Transform.SetParent(root.Transform);
        var ma = a.AddComponent<Marked>();
        var mb = b.AddComponent<Marked>();
        // This component would be found if its object were active; SetActive(false) on the next
        // line is what excludes it.
        hidden.AddComponent<Marked>();
        hidden.SetActive(false);

        // Results come parent before child, and the search by interface returns the same component
        // instances.
        Assert.Equal(new IMarked[] { ma, mb }, root.GetComponentsInChildrenWithoutSelf<IMarked>());
    }

    [Fact]
    public void FindObjectsOfInterface_lists_active_components_of_every_loaded_scene()
    {
        using var host = new HeadlessHost();
        // Filled in by the scene callbacks, so they can be read only once both scenes have loaded.
        Marked? first = null, second = null;
        host.World.Scenes.Register("One", _ =>
        {
            first = new SceneObject("m1").AddComponent<Marked>();
            new SceneObject("u").AddComponent<Unmarked>();
        });
        host.World.Scenes.Register("Two", _ =>
        {
            second = new SceneObject("m2").AddComponent<Marked>();
            var off = new SceneObject("off");
            off.AddComponent<Marked>();
            off.SetActive(false);
        });
        SceneManager.LoadScene("One");
        // Additive keeps scene One loaded; a single load would replace it and first would be
        // missing from the result.
        SceneManager.LoadScene("Two", LoadSceneMode.Additive);
        host.Step();

        // The order matters here: the component of the scene loaded first comes first.
        Assert.Equal(new IMarked[] { first!, second! }, SceneObjectExtensions.FindObjectsOfInterface<IMarked>());
    }

    [Fact]
    public void A_null_object_is_a_null_reference_error()
    {
        // An extension method can be called on null without failing at the call, so the exception
        // has to come from inside the method. The test fixes its type as NullReferenceException,
        // for a setter and for a getter.
        SceneObject o = null!;
        Assert.Throws<NullReferenceException>(() => o.SetPositionX(1));
        Assert.Throws<NullReferenceException>(() => o.GetBoundsSize());
    }
}

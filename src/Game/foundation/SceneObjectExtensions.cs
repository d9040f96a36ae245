using System.Numerics;
using Engine;

namespace LumoLib;

/// <summary>
/// Shortcuts on a scene object: read or change one coordinate of its transform keeping the others, read the size
/// and centre of what it draws, resize a sprite, clear its children, set its layer through the hierarchy, and find
/// components by an interface type.
/// </summary>
public static class SceneObjectExtensions
{
    // ---- local position -----------------------------------------------------------------------------------

    public static Vector3 GetLocalPosition(this SceneObject self) => self.Transform.LocalPosition;

    public static float GetLocalPositionX(this SceneObject self) => self.Transform.LocalPosition.X;
    public static float GetLocalPositionY(this SceneObject self) => self.Transform.LocalPosition.Y;
    public static float GetLocalPositionZ(this SceneObject self) => self.Transform.LocalPosition.Z;
    public static void SetLocalPositionX(this SceneObject self, float x) { var t = self.Transform; var v = t.LocalPosition; v.X = x; t.LocalPosition = v; }
    public static void SetLocalPositionY(this SceneObject self, float y) { var t = self.Transform; var v = t.LocalPosition; v.Y = y; t.LocalPosition = v; }
    public static void SetLocalPositionZ(this SceneObject self, float z) { var t = self.Transform; var v = t.LocalPosition; v.Z = z; t.LocalPosition = v; }
    public static void AddLocalPositionX(this SceneObject self, float x) { var t = self.Transform; var v = t.LocalPosition; v.X += x; t.LocalPosition = v; }
    public static void AddLocalPositionY(this SceneObject self, float y) { var t = self.Transform; var v = t.LocalPosition; v.Y += y; t.LocalPosition = v; }
    public static void AddLocalPositionZ(this SceneObject self, float z) { var t = self.Transform; var v = t.LocalPosition; v.Z += z; t.LocalPosition = v; }

    public static void SetLocalPosition(this SceneObject self, float x, float y, float z) => self.Transform.LocalPosition = new Vector3(x, y, z);

    // ---- world position -----------------------------------------------------------------------------------

    public static Vector3 GetPosition(this SceneObject self) => self.Transform.Position;

    public static float GetPositionX(this SceneObject self) => self.Transform.Position.X;
    public static float GetPositionY(this SceneObject self) => self.Transform.Position.Y;
    public static float GetPositionZ(this SceneObject self) => self.Transform.Position.Z;
    public static void SetPositionX(this SceneObject self, float x) { var t = self.Transform; var v = t.Position; v.X = x; t.Position = v; }
    public static void SetPositionY(this SceneObject self, float y) { var t = self.Transform; var v = t.Position; v.Y = y; t.Position = v; }
    public static void SetPositionZ(this SceneObject self, float z) { var t = self.Transform; var v = t.Position; v.Z = z; t.Position = v; }
    public static void AddPositionX(this SceneObject self, float x) { var t = self.Transform; var v = t.Position; v.X += x; t.Position = v; }
    public static void AddPositionY(this SceneObject self, float y) { var t = self.Transform; var v = t.Position; v.Y += y; t.Position = v; }
    public static void AddPositionZ(this SceneObject self, float z) { var t = self.Transform; var v = t.Position; v.Z += z; t.Position = v; }

    /// <summary>Sets the world x and y; z stays.</summary>
    public static void SetPosition(this SceneObject self, float x, float y) { var t = self.Transform; t.Position = new Vector3(x, y, t.Position.Z); }

    /// <summary>Adds to the world x and y; z stays.</summary>
    public static void AddPosition(this SceneObject self, float x, float y) { var t = self.Transform; var p = t.Position; t.Position = new Vector3(p.X + x, p.Y + y, p.Z); }

    // ---- local scale --------------------------------------------------------------------------------------

    public static Vector3 GetLocalScale(this SceneObject self) => self.Transform.LocalScale;

    public static float GetLocalScaleX(this SceneObject self) => self.Transform.LocalScale.X;
    public static float GetLocalScaleY(this SceneObject self) => self.Transform.LocalScale.Y;
    public static float GetLocalScaleZ(this SceneObject self) => self.Transform.LocalScale.Z;
    public static void SetLocalScaleX(this SceneObject self, float x) { var t = self.Transform; var v = t.LocalScale; v.X = x; t.LocalScale = v; }
    public static void SetLocalScaleY(this SceneObject self, float y) { var t = self.Transform; var v = t.LocalScale; v.Y = y; t.LocalScale = v; }
    public static void SetLocalScaleZ(this SceneObject self, float z) { var t = self.Transform; var v = t.LocalScale; v.Z = z; t.LocalScale = v; }

    /// <summary>Sets the local x and y scale; z stays.</summary>
    public static void SetLocalScale(this SceneObject self, float x, float y) { var t = self.Transform; t.LocalScale = new Vector3(x, y, t.LocalScale.Z); }

    public static void SetLocalScale(this SceneObject self, float x, float y, float z) => self.Transform.LocalScale = new Vector3(x, y, z);

    // ---- Euler angles (degrees, read back in [0, 360); written as a whole triple) ----------------------------

    public static float GetEulerAngleX(this SceneObject self) => self.Transform.EulerAngles.X;
    public static float GetEulerAngleY(this SceneObject self) => self.Transform.EulerAngles.Y;
    public static float GetEulerAngleZ(this SceneObject self) => self.Transform.EulerAngles.Z;
    public static void SetEulerAngleX(this SceneObject self, float x) { var t = self.Transform; var v = t.EulerAngles; v.X = x; t.EulerAngles = v; }
    public static void SetEulerAngleY(this SceneObject self, float y) { var t = self.Transform; var v = t.EulerAngles; v.Y = y; t.EulerAngles = v; }
    public static void SetEulerAngleZ(this SceneObject self, float z) { var t = self.Transform; var v = t.EulerAngles; v.Z = z; t.EulerAngles = v; }

    public static Vector3 GetLocalEulerAngles(this SceneObject self) => self.Transform.LocalEulerAngles;

    public static float GetLocalEulerAngleX(this SceneObject self) => self.Transform.LocalEulerAngles.X;
    public static float GetLocalEulerAngleY(this SceneObject self) => self.Transform.LocalEulerAngles.Y;
    public static float GetLocalEulerAngleZ(this SceneObject self) => self.Transform.LocalEulerAngles.Z;
    public static void SetLocalEulerAngleX(this SceneObject self, float x) { var t = self.Transform; var v = t.LocalEulerAngles; v.X = x; t.LocalEulerAngles = v; }
    public static void SetLocalEulerAngleY(this SceneObject self, float y) { var t = self.Transform; var v = t.LocalEulerAngles; v.Y = y; t.LocalEulerAngles = v; }
    public static void SetLocalEulerAngleZ(this SceneObject self, float z) { var t = self.Transform; var v = t.LocalEulerAngles; v.Z = z; t.LocalEulerAngles = v; }

    // ---- bounds and sprites --------------------------------------------------------------------------------

    /// <summary>Size of the world-space box of the object's first renderer; zero without one.</summary>
    public static Vector3 GetBoundsSize(this SceneObject self)
    {
        var r = self.GetComponent<Renderer>();
        return r is null ? Vector3.Zero : r.Bounds.size;
    }

    /// <summary>Centre of the world-space box of the object's first renderer; zero without one.</summary>
    public static Vector3 GetBoundsCenter(this SceneObject self)
    {
        var r = self.GetComponent<Renderer>();
        return r is null ? Vector3.Zero : r.Bounds.center;
    }

    /// <summary>Width and height of the sprite renderer's world-space box; zero without one.</summary>
    public static Vector2 GetSpriteBoundsSize(this SceneObject self)
    {
        var s = self.GetComponent<SpriteRenderer>();
        if (s is null) return Vector2.Zero;
        var size = s.Bounds.size;
        return new Vector2(size.X, size.Y);
    }

    public static float GetSpriteBoundsWidth(this SceneObject self) => self.GetSpriteBoundsSize().X;

    public static float GetSpriteBoundsHeight(this SceneObject self) => self.GetSpriteBoundsSize().Y;

    /// <summary>The sprite renderer's draw size; zero without one.</summary>
    public static Vector2 GetSpriteOriginSize(this SceneObject self) => self.GetComponent<SpriteRenderer>()?.Size ?? Vector2.Zero;

    public static float GetOriginWidth(this SceneObject self) => self.GetSpriteOriginSize().X;

    public static float GetOriginHeight(this SceneObject self) => self.GetSpriteOriginSize().Y;

    /// <summary>Draw size = (<paramref name="x"/>, the current box height in world units); nothing without a sprite renderer.</summary>
    public static void SetSpriteSizeX(this SceneObject self, float x)
    {
        var s = self.GetComponent<SpriteRenderer>();
        if (s is null) return;
        s.Size = new Vector2(x, s.Bounds.size.Y);
    }

    /// <summary>Draw size = (the current box width in world units, <paramref name="height"/>); nothing without a sprite renderer.</summary>
    public static void SetSpriteSizeY(this SceneObject self, float height)
    {
        var s = self.GetComponent<SpriteRenderer>();
        if (s is null) return;
        s.Size = new Vector2(s.Bounds.size.X, height);
    }

    // ---- hierarchy and search ----------------------------------------------------------------------------

    /// <summary>Requests destruction of every direct child; they go at the end of the frame.</summary>
    public static void RemoveAllChildren(this SceneObject self)
    {
        var children = self.Transform.Children;
        for (int i = 0; i < children.Count; i++) EngineObject.Destroy(children[i].SceneObject);
    }

    /// <summary>Sets the layer of the object and of every descendant, parent before children.</summary>
    public static void SetLayerRecursively(this SceneObject self, int layer)
    {
        self.Layer = layer;
        var children = self.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetLayerRecursively(layer);
    }

    /// <summary>Every <typeparamref name="T"/> on the object's active descendants, depth first, without the object's own.</summary>
    public static T[] GetComponentsInChildrenWithoutSelf<T>(this SceneObject self) where T : class
    {
        var all = self.GetComponentsInChildren<T>();
        var result = new List<T>(all.Length);
        foreach (var c in all)
            if (c is not Component comp || !ReferenceEquals(comp.SceneObject, self)) result.Add(c);
        return result.ToArray();
    }

    /// <summary>Every component of active objects in the loaded scenes that is a <typeparamref name="T"/> (an interface allowed).</summary>
    public static T[] FindObjectsOfInterface<T>() where T : class => SceneManager.FindObjectsOfType<T>();
}

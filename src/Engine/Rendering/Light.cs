using System.Numerics;

namespace Engine;

public enum LightType { Directional }

/// <summary>A directional light shining along its object's forward axis. The first enabled one lights the scene;
/// without one the renderer uses <see cref="RenderSettings.DefaultLightDirection"/>.</summary>
public class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = new(0.92f, 0.9f, 0.84f, 1f);

    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light that lights the scene: the first enabled one, or null.</summary>
    public static Light? Main
    {
        get
        {
            var list = Lights(World.Current);
            for (int i = 0; i < list.Count; i++) if (list[i].IsActiveAndEnabled) return list[i];
            return null;
        }
    }

    private static ComponentSet<Light> Lights(World w) => w.Components.Of<Light>();
}

/// <summary>Scene-wide lighting of the current world.</summary>
public static class RenderSettings
{
    private sealed class State
    {
        public Color Ambient = new(0.38f, 0.4f, 0.47f, 1f);
        public Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
        public Color DefaultLightColor = new(0.8f, 0.78f, 0.72f, 1f);
    }

    private static State Current => World.Current.GetOrCreate(() => new State());

    /// <summary>Light that reaches every surface whatever its facing.</summary>
    public static Color AmbientLight { get => Current.Ambient; set => Current.Ambient = value; }

    /// <summary>Direction the light travels when the scene has no <see cref="Light"/>.</summary>
    public static Vector3 DefaultLightDirection
    {
        get => Current.DefaultLightDirection;
        set => Current.DefaultLightDirection = MathEx.SafeNormalize(value);
    }

    /// <summary>Colour (intensity included) of the light when the scene has no <see cref="Light"/>.</summary>
    public static Color DefaultLightColor { get => Current.DefaultLightColor; set => Current.DefaultLightColor = value; }

    /// <summary>The light direction (travel) and colour times intensity the renderer uses this frame.</summary>
    public static (Vector3 direction, Color color) EffectiveLight()
    {
        var l = Light.Main;
        if (l is null) return (DefaultLightDirection, DefaultLightColor);
        return (MathEx.SafeNormalize(l.Direction), l.Color * l.Intensity);
    }
}

using System.Numerics;

namespace Engine;

/// <summary>Facts about the running application.</summary>
public sealed class AppInfo
{
    /// <summary>The product name shown to the player; the host sets the game's own.</summary>
    public string ProductName { get; set; } = "Game";

    /// <summary>The application version string, "1.0.0" style.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>The application identifier, "com.example.game" style.</summary>
    public string Identifier { get; set; } = "com.example.game";

    /// <summary>The persistent data folder (created on demand).</summary>
    public string PersistentDataPath { get; set; } = "";

    /// <summary>Debug or release behaviour, fixed when the world is made.</summary>
    public bool IsDebugBuild { get; internal set; }

    /// <summary>Frame rate the game asks for; -1 for the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the application has been asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

public readonly record struct Resolution(int Width, int Height);

/// <summary>A rectangle in pixels, origin at the bottom-left.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>Screen facts. The backend fills them; headless they describe a portrait phone-sized screen.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width of the game image in pixels.</summary>
    public int Width { get; private set; } = 750;

    /// <summary>Height of the game image in pixels.</summary>
    public int Height { get; private set; } = 1334;

    /// <summary>The display's own resolution.</summary>
    public Resolution CurrentResolution { get; set; } = new(750, 1334);

    public bool FullScreen { get; private set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>The area free of cut-outs; the whole screen unless the backend says otherwise.</summary>
    public PixelRect SafeArea { get; set; } = new(0, 0, 750, 1334);

    public float Dpi { get; set; } = 96f;

    /// <summary>Raised when the game image size changes.</summary>
    public event Action<int, int>? Resized;

    /// <summary>Sets the render resolution the game draws at.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        bool changed = width != Width || height != Height;
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        SafeArea = new PixelRect(0, 0, width, height);
        if (changed) Resized?.Invoke(width, height);
    }
}

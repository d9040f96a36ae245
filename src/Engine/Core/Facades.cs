namespace Engine;

// Static doors to the current world, so game code reads like the frame-loop code it is.

/// <summary>Frame time of the current world.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;
    public static float Elapsed => World.Current.Time.Elapsed;
    public static double ElapsedDouble => World.Current.Time.ElapsedDouble;
    public static double UnscaledElapsed => World.Current.Time.UnscaledElapsed;
    public static int FrameCount => World.Current.Time.FrameCount;
    public static float FixedDeltaTime { get => World.Current.Time.FixedDeltaTime; set => World.Current.Time.FixedDeltaTime = value; }
    public static float TimeScale { get => World.Current.Time.TimeScale; set => World.Current.Time.TimeScale = value; }
}

/// <summary>The wall clock of the current world (local date and time).</summary>
public static class WallClock
{
    public static DateTime Now => World.Current.Clock.Now;
    public static DateTime UtcNow => World.Current.Clock.UtcNow;
    public static long MonotonicMilliseconds => World.Current.Clock.MonotonicMilliseconds;
}

/// <summary>The log of the current world. Lines are written only while <see cref="Enabled"/> is on.</summary>
public static class Log
{
    public static bool Enabled { get => World.Current.Log.Enabled; set => World.Current.Log.Enabled = value; }
    public static void Info(string message) => World.CurrentOrNull?.Log.Info(message);
    public static void Warning(string message) => World.CurrentOrNull?.Log.Warning(message);
    public static void Error(string message) => World.CurrentOrNull?.Log.Error(message);
}

/// <summary>Stored preferences of the current world.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => World.Current.Prefs.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => World.Current.Prefs.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => World.Current.Prefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => World.Current.Prefs.SetInt(key, value);
    public static void SetFloat(string key, float value) => World.Current.Prefs.SetFloat(key, value);
    public static void SetString(string key, string value) => World.Current.Prefs.SetString(key, value);
    public static bool HasKey(string key) => World.Current.Prefs.HasKey(key);
    public static void DeleteKey(string key) => World.Current.Prefs.DeleteKey(key);
    public static void DeleteAll() => World.Current.Prefs.DeleteAll();
    public static bool Save() => World.Current.Prefs.Save();
}

/// <summary>The engine's shared random generator.</summary>
public static class EngineRandom
{
    /// <summary>A whole number in [min, max).</summary>
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);

    public static float Value => World.Current.Random.Value;
}

/// <summary>Facts about the running application.</summary>
public static class Application
{
    public static string Version => World.Current.App.Version;
    public static string Identifier => World.Current.App.Identifier;
    public static string ProductName => World.Current.App.ProductName;
    public static string PersistentDataPath => World.Current.App.PersistentDataPath;
    public static bool IsDebugBuild => World.Current.App.IsDebugBuild;
    public static int TargetFrameRate { get => World.Current.App.TargetFrameRate; set => World.Current.App.TargetFrameRate = value; }
    public static void Quit() => World.Current.App.Quit();
}

/// <summary>Screen facts of the current world.</summary>
public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
    public static Resolution CurrentResolution => World.Current.Screen.CurrentResolution;
    public static PixelRect SafeArea => World.Current.Screen.SafeArea;
    public static ScreenOrientation Orientation => World.Current.Screen.Orientation;
    public static float Dpi => World.Current.Screen.Dpi;
    public static void SetResolution(int width, int height, bool fullScreen) => World.Current.Screen.SetResolution(width, height, fullScreen);
}

/// <summary>Scenes of the current world: loading by name singly or additively, unloading, notifications, searches.</summary>
public static class SceneManager
{
    public static int SceneCount => World.Current.Scenes.LoadedCount;
    public static Scene GetSceneAt(int index) => World.Current.Scenes.GetSceneAt(index);
    public static Scene? GetActiveScene() => World.Current.Scenes.ActiveScene;
    public static Scene? GetSceneByName(string name) => World.Current.Scenes.GetSceneByName(name);
    public static SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => World.Current.Scenes.LoadScene(name, mode);
    public static SceneOperation UnloadScene(Scene scene) => World.Current.Scenes.UnloadScene(scene);
    public static void Register(string name, Action<Scene> build) => World.Current.Scenes.Register(name, build);

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => World.Current.Scenes.SceneLoaded += value;
        remove => World.Current.Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => World.Current.Scenes.SceneUnloaded += value;
        remove => World.Current.Scenes.SceneUnloaded -= value;
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => World.Current.Scenes.DontDestroyOnLoad(obj);

    /// <summary>The first live component of type <typeparamref name="T"/> on an active object of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.Scenes.FindObjectsOfType<T>(includeInactive);
}

using Engine;
using LumoLib.Sdk;

namespace LumoLib;

/// <summary>The game's haptic feedback: seven kinds, each one call to the haptics layer, none while vibration is
/// switched off (<see cref="Enabled"/>, the player's setting).</summary>
public static class VibeHelper
{
    private sealed class Switch
    {
        public bool On = true;
    }

    /// <summary>Whether feedback reaches the haptics layer (on unless the player turned vibration off).</summary>
    public static bool Enabled
    {
        get => World.Current.GetOrCreate(static () => new Switch()).On;
        set => World.Current.GetOrCreate(static () => new Switch()).On = value;
    }

    public static void Heavy() { if (Enabled) ServiceSdks.Haptics.Impact(ImpactFeedback.Heavy); }

    public static void Midium() { if (Enabled) ServiceSdks.Haptics.Impact(ImpactFeedback.Medium); }

    public static void Light() { if (Enabled) ServiceSdks.Haptics.Impact(ImpactFeedback.Light); }

    public static void Success() { if (Enabled) ServiceSdks.Haptics.Notification(NotificationFeedback.Success); }

    public static void Error() { if (Enabled) ServiceSdks.Haptics.Notification(NotificationFeedback.Error); }

    public static void Warning() { if (Enabled) ServiceSdks.Haptics.Notification(NotificationFeedback.Warning); }

    public static void Selection() { if (Enabled) ServiceSdks.Haptics.Selection(); }
}

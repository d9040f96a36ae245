using LumoLib.Sdk;

namespace LumoLib;

/// <summary>The game's haptic feedback: seven kinds, each one call to the haptics layer.</summary>
public static class VibeHelper
{
    public static void Heavy() => ServiceSdks.Haptics.Impact(ImpactFeedback.Heavy);

    public static void Midium() => ServiceSdks.Haptics.Impact(ImpactFeedback.Medium);

    public static void Light() => ServiceSdks.Haptics.Impact(ImpactFeedback.Light);

    public static void Success() => ServiceSdks.Haptics.Notification(NotificationFeedback.Success);

    public static void Error() => ServiceSdks.Haptics.Notification(NotificationFeedback.Error);

    public static void Warning() => ServiceSdks.Haptics.Notification(NotificationFeedback.Warning);

    public static void Selection() => ServiceSdks.Haptics.Selection();
}

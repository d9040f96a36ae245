using System.Runtime.CompilerServices;
using R3;

namespace Engine;

/// <summary>
/// An exception thrown inside a subscriber of an observable value or event stream does not reach the publisher: the
/// reactive library hands it to one process-wide handler, which by default only prints to the console. This routes it
/// into the log of the world running on the throwing thread, like an exception in any other frame step.
/// </summary>
internal static class SubscriberErrors
{
#pragma warning disable CA2255 // registered once, as soon as the engine is loaded, before any stream exists
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => ObservableSystem.RegisterUnhandledExceptionHandler(Report);

    internal static void Report(Exception ex)
    {
        var world = World.CurrentOrNull;
        if (world is null || world.IsDisposed) Console.Error.WriteLine($"Exception in a subscriber: {ex}");
        else world.Log.Exception(ex, "a subscriber");
    }
}

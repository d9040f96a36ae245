using Engine;
using LumoLib;

namespace Brel;

/// <summary>
/// The privacy kit's own single-instance component: the first instance is kept across scene loads, a later copy
/// destroys itself with an error line, and asking for the instance when none exists logs an error too.
/// </summary>
public abstract class BrelSingleton<T> : Behaviour where T : BrelSingleton<T>
{
    [ThreadStatic] private static T? _instance;

    /// <summary>The kept instance or the first active one in the loaded scenes; null, with an error line, when there is none.</summary>
    public static T? I
    {
        get
        {
            var found = Find();
            if (found is null) Log.Error(typeof(T).Name + " is not in any loaded scene");
            return found;
        }
    }

    /// <summary>The instance without the error line when absent (for callers that wait for it to appear).</summary>
    public static T? Find() => SingleInstance.Find(ref _instance);

    protected override void Awake() => SingleInstance.KeepOrDestroy((T)this, Find());
}

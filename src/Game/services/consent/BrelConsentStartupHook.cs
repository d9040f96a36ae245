using Engine;

namespace Brel.Consent;

/// <summary>
/// Placed in the first scene, runs the consent kit's start-up hook (<see cref="BrelConsent.DoOptInOrOut"/>) when that
/// scene has loaded — after its creation steps, before its start steps — for hosts that did not install the hook
/// themselves (<see cref="BrelConsent.InstallStartupHook"/>). Once per world, whichever comes first.
/// </summary>
public class BrelConsentStartupHook : Behaviour
{
    protected override void Awake() => BrelConsent.Install(World, SceneObject.Scene);
}

using App.Core;
using Engine;
using LumoLib;

namespace App.Rilo;

/// <summary>A banana peel on the road: the first trap (a car) that runs over it is told, once; the banana's own
/// trigger is then off. A character that steps on it (the banana tagged "Trap") slips.</summary>
public class CWBanana : Behaviour, RiloITrap
{
    public void OnHit(SceneObject hitObject)
    {
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.IsAlive() || !other.SceneObject.CompareTag(InspectorData.Tag.Trap)) return;
        if (GetComponent<Collider>() is { } own) own.Enabled = false;
        other.SceneObject.GetComponent<RiloITrap>()?.OnHit(SceneObject);
    }
}

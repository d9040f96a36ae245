using Engine;

namespace Brel.Consent;

/// <summary>
/// The settings screen's opt-out toggle: shows the "on" (data sharing allowed) or "off" object for the stored choice and
/// flips the choice when tapped. It is offered only once the consent dialog has been answered.
/// </summary>
public class BrelOptOutButton : Behaviour
{
    // Set in the scene.
    private SceneObject? _mBtnOnObject = null;
    private SceneObject? _mBtnOffObject = null;

    // for screens built in code; a scene file sets the fields itself
    internal void Wire(SceneObject on, SceneObject off)
    {
        _mBtnOnObject = on;
        _mBtnOffObject = off;
    }

    protected override void Start()
    {
        if (BrelConsent.AlreadyShowConsent()) DrawToggle();
        else SceneObject.SetActive(false);
    }

    public void DrawToggle()
    {
        bool optedOut = Brel.BrelOptOut.NeedOptOut();
        if (_mBtnOnObject.IsAlive()) _mBtnOnObject!.SetActive(!optedOut);
        if (_mBtnOffObject.IsAlive()) _mBtnOffObject!.SetActive(optedOut);
    }

    public void OnClick()
    {
        Brel.BrelOptOut.SetNeedOptOut(!Brel.BrelOptOut.NeedOptOut());
        DrawToggle();
    }
}

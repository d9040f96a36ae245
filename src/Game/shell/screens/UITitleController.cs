using Engine;
using LumoLib;

namespace App.Core;

/// <summary>The title overlay shown before each stage's play starts, with a settings container.</summary>
public class UITitleController : Behaviour
{
    public delegate void Delegate();

    // Set in the scene: the object holding the settings controls.
    private SceneObject? _mSettingsContainerObject = null;
    private bool _mIsShowSettings;

    /// <summary>Raised by the start button (nothing in the game listens: play starts from a touch elsewhere).</summary>
    public Delegate? DelegateOnStart;

    public bool IsShowSettings => _mIsShowSettings;

    // for screens built in code; a scene file sets the field itself
    internal void Wire(SceneObject settingsContainer)
    {
        _mSettingsContainerObject = settingsContainer;
        SetSettingsShown(_mIsShowSettings);
    }

    protected override void Awake() => SetSettingsShown(false);

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void OnClickStart()
    {
        if (_mIsShowSettings) return;
        DelegateOnStart?.Invoke();
    }

    public void OnClickSettings()
    {
        _mIsShowSettings = true;
        SetSettingsShown(true);
    }

    public void OnClickSettingsClose()
    {
        _mIsShowSettings = false;
        SetSettingsShown(false);
    }

    private void SetSettingsShown(bool shown)
    {
        if (_mSettingsContainerObject.IsAlive()) _mSettingsContainerObject!.SetActive(shown);
    }
}

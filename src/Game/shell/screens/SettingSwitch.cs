using Engine;
using R3;

namespace App.Core;

/// <summary>One of the player's settings in the settings container: shows its "on" or "off" button for the stored
/// value and flips the value when either is tapped.</summary>
public class SettingSwitch : Behaviour
{
    public enum Kind { Sound, Vibration, Japanese }

    // Set in the scene.
    public Kind Setting;
    private SceneObject? _mOnObject = null;
    private SceneObject? _mOffObject = null;

    // for screens built in code; a scene file sets the fields itself
    internal void Wire(Kind setting, SceneObject on, SceneObject off)
    {
        Setting = setting;
        _mOnObject = on;
        _mOffObject = off;
    }

    private ReadOnlyReactiveProperty<bool> Value => Setting switch
    {
        Kind.Sound => GameSettings.Current.SoundOn,
        Kind.Vibration => GameSettings.Current.VibrationOn,
        _ => GameSettings.Current.IsJapanese,
    };

    /// <summary>The setting's value now.</summary>
    public bool IsOn => Value.CurrentValue;

    protected override void Start() => Value.Subscribe(Draw).AddTo(this);

    private void Draw(bool on)
    {
        if (_mOnObject.IsAlive()) _mOnObject!.SetActive(on);
        if (_mOffObject.IsAlive()) _mOffObject!.SetActive(!on);
    }

    public void OnClick()
    {
        var settings = GameSettings.Current;
        bool on = !IsOn;
        switch (Setting)
        {
            case Kind.Sound: settings.SetSoundOn(on); break;
            case Kind.Vibration: settings.SetVibrationOn(on); break;
            default: settings.SetJapanese(on); break;
        }
    }
}

using Engine;
using LumoLib;
using R3;

namespace App.Core;

/// <summary>
/// The player's settings — Japanese or English, sound, vibration — as observable values, each kept in the stored
/// preferences (1 = yes, 0 = no, yes until first switched; every change saved at once) and applied as it changes:
/// sound mutes the world's audio, vibration switches the haptic feedback, the language is what the games show.
/// One per running game world; <see cref="Apply"/> (at boot) reads them in.
/// </summary>
public sealed class GameSettings
{
    private readonly World _world;
    private readonly ReactiveProperty<bool> _isJapanese;
    private readonly ReactiveProperty<bool> _soundOn;
    private readonly ReactiveProperty<bool> _vibrationOn;

    private GameSettings(World world)
    {
        _world = world;
        _isJapanese = new ReactiveProperty<bool>(Read(world, PlayerPrefKeys.LangJapanese));
        _soundOn = new ReactiveProperty<bool>(Read(world, PlayerPrefKeys.SoundOn));
        _vibrationOn = new ReactiveProperty<bool>(Read(world, PlayerPrefKeys.VibrationOn));
        IsJapanese = new ReadOnlyView<bool>(_isJapanese);
        SoundOn = new ReadOnlyView<bool>(_soundOn);
        VibrationOn = new ReadOnlyView<bool>(_vibrationOn);
        _soundOn.Subscribe(on => _world.GetAudio().Muted = !on);
        _vibrationOn.Subscribe(on => VibeHelper.Enabled = on);
    }

    /// <summary>The current world's settings, read from its preferences on first use.</summary>
    public static GameSettings Current
    {
        get
        {
            var world = World.Current;
            return world.GetOrCreate(() => new GameSettings(world));
        }
    }

    /// <summary>Reads the stored settings into the running game (sound, vibration, language); once is enough.</summary>
    public static GameSettings Apply() => Current;

    /// <summary>Japanese (true) or English (false).</summary>
    public ReadOnlyReactiveProperty<bool> IsJapanese { get; }

    /// <summary>Sound effects on.</summary>
    public ReadOnlyReactiveProperty<bool> SoundOn { get; }

    /// <summary>Haptic feedback on.</summary>
    public ReadOnlyReactiveProperty<bool> VibrationOn { get; }

    public void SetJapanese(bool japanese) => Set(_isJapanese, PlayerPrefKeys.LangJapanese, japanese);

    public void SetSoundOn(bool on) => Set(_soundOn, PlayerPrefKeys.SoundOn, on);

    public void SetVibrationOn(bool on) => Set(_vibrationOn, PlayerPrefKeys.VibrationOn, on);

    private void Set(ReactiveProperty<bool> property, string key, bool value)
    {
        _world.Prefs.SetInt(key, value ? 1 : 0);
        _world.Prefs.Save();
        property.Value = value;
    }

    private static bool Read(World world, string key) => world.Prefs.GetInt(key, 1) == 1;

    /// <summary>A read-only face of a property that outsiders can neither write through nor dispose.</summary>
    private sealed class ReadOnlyView<T>(ReactiveProperty<T> source) : ReadOnlyReactiveProperty<T>
    {
        public override T CurrentValue => source.CurrentValue;

        protected override IDisposable SubscribeCore(Observer<T> observer) => source.Subscribe(observer.Wrap());

        public override void Dispose() { }
    }
}

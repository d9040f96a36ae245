using System.Numerics;
using App.Core;
using Engine;
using Engine.Tweening;
using LumoLib;

namespace App.Rilo.Microwave;

/// <summary>Hands a walking character's goal and fall on to bound calls, so a stage scene decides what each one
/// means (usually the controller's <c>WillClear</c> and <c>WillGameOver</c>). Sits on the character's object.</summary>
public class MWCharaEvents : Behaviour
{
    public PersistentEvent OnGoal = new();
    public PersistentEvent OnDead = new();

    private MWChara? _chara;

    protected override void Awake()
    {
        _chara = GetComponent<MWChara>();
        if (_chara is null)
        {
            Log.Warning($"MWCharaEvents on {Name}: no MWChara on the object");
            return;
        }
        _chara.DelegateOnGoal += RaiseGoal;
        _chara.DelegateOnDead += RaiseDead;
    }

    protected override void OnDestroy()
    {
        if (_chara is null) return;
        _chara.DelegateOnGoal -= RaiseGoal;
        _chara.DelegateOnDead -= RaiseDead;
    }

    private void RaiseGoal() => OnGoal.Invoke();

    private void RaiseDead() => OnDead.Invoke();
}

/// <summary>The microwave on the counter while it warms: the light inside comes on and the whole oven hums (a small
/// shake); when the time is over it goes dark and raises <see cref="OnDone"/>.</summary>
public class MWMicrowave : Behaviour
{
#pragma warning disable CS0649 // set in the prefab
    private Transform? _mDoor;
    private SceneObject? _mInnerLight;
    private ParticleSystem? _mBurst;
    private ParticleSystem? _mSmoke;
#pragma warning restore CS0649
    private bool _exploded;
    private float _left = -1;
    private Vector3 _rest;

    /// <summary>Raised when the warming time is over.</summary>
    public PersistentEvent OnDone = new();

    internal void Wire(Transform door, SceneObject innerLight, ParticleSystem burst, ParticleSystem smoke)
    {
        _mDoor = door;
        _mInnerLight = innerLight;
        _mBurst = burst;
        _mSmoke = smoke;
    }

    /// <summary>What is inside bursts: a flash and a spray out of the door, which swings open, smoke, and the oven
    /// jumps on the counter.</summary>
    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        _left = -1;
        if (_mInnerLight.IsAlive()) _mInnerLight!.SetActive(false);
        if (_mBurst.IsAlive()) _mBurst!.Play();
        if (_mSmoke.IsAlive()) _mSmoke!.Play();
        if (_mDoor.IsAlive())
        {
            _mDoor!.LocalPosition += new Vector3(0.05f, 0, -0.25f);
            _mDoor.LocalEulerAngles = new Vector3(0, -70, 0);
        }
        Transform.TweenShakePosition(0.5f, new Vector3(0.08f, 0.06f, 0.08f), vibrato: 20, randomness: 90, fadeOut: true);
    }

    /// <summary>True while the oven runs.</summary>
    public bool IsWarming => _left > 0;

    /// <summary>Starts warming for <paramref name="seconds"/>.</summary>
    public void StartWarming(float seconds)
    {
        if (!IsWarming) _rest = Transform.LocalPosition;
        _left = MathF.Max(seconds, 0.01f);
        if (_mInnerLight.IsAlive()) _mInnerLight!.SetActive(true);
    }

    protected override void Update()
    {
        if (!IsWarming) return;
        _left -= Time.DeltaTime;
        float hum = MathF.Sin((float)Time.Elapsed * 70f) * 0.004f;
        Transform.LocalPosition = _rest + new Vector3(hum, 0, 0);
        if (_left > 0) return;
        Transform.LocalPosition = _rest;
        if (_mInnerLight.IsAlive()) _mInnerLight!.SetActive(false);
        OnDone.Invoke();
    }
}

/// <summary>A label whose text follows the game's language when it is shown: Japanese or English.</summary>
public class RiloLangLabel : Behaviour
{
    public string TextJP = "";
    public string TextEN = "";
    /// <summary>Text size in Japanese and in English (0 keeps the label's own).</summary>
    public float SizeJP;
    public float SizeEN;

    protected override void OnEnable() => Refresh();

    /// <summary>Sets the label's text for the current language.</summary>
    public void Refresh()
    {
        var label = GetComponent<TextGraphic>();
        if (label is null) return;
        bool jp = RiloGameController.isLangJP;
        label.Text = jp ? TextJP : TextEN;
        float size = jp ? SizeJP : SizeEN;
        if (size > 0) label.FontSize = size;
    }
}

/// <summary>A traffic light at the crossing: the cars' lamp (red, yellow, green) and the walkers' figure (red or
/// green, blinking before it changes). Bound by stage content.</summary>
public class MWTrafficLight : Behaviour
{
    private const float BlinkPeriod = 0.5f;

#pragma warning disable CS0649 // set in the prefab
    // Off and on lamps of the cars' signal: green, yellow, red (each off, then on).
    private SceneObject?[] _mLamps = [];
    private SceneObject? _mWalkStop;
    private SceneObject? _mWalkGo;
#pragma warning restore CS0649
    private bool _blinking;
    private bool _walkGo = true;

    internal void Wire(SceneObject[] lamps, SceneObject walkStop, SceneObject walkGo)
    {
        _mLamps = lamps;
        _mWalkStop = walkStop;
        _mWalkGo = walkGo;
    }

    protected override void Awake() => CarsRed();

    /// <summary>Red for the cars, green for the walkers.</summary>
    public void CarsRed() => Show(carLamp: 2, walkGo: true);

    /// <summary>Yellow for the cars; the walkers' green blinks.</summary>
    public void CarsYellow()
    {
        Show(carLamp: 1, walkGo: true);
        _blinking = true;
    }

    /// <summary>Green for the cars, red for the walkers.</summary>
    public void CarsGreen() => Show(carLamp: 0, walkGo: false);

    /// <summary>The walkers' green blinks: it is about to change.</summary>
    public void BlinkWalk() => _blinking = _walkGo;

    private void Show(int carLamp, bool walkGo)
    {
        var lamps = _mLamps ?? [];
        for (int i = 0; i < lamps.Length; i++)
        {
            if (!lamps[i].IsAlive()) continue;
            bool isOn = i % 2 == 1;
            bool lit = i / 2 == carLamp;
            lamps[i]!.SetActive(isOn == lit);
        }
        _walkGo = walkGo;
        _blinking = false;
        if (_mWalkGo.IsAlive()) _mWalkGo!.SetActive(walkGo);
        if (_mWalkStop.IsAlive()) _mWalkStop!.SetActive(!walkGo);
    }

    protected override void Update()
    {
        if (!_blinking || !_mWalkGo.IsAlive()) return;
        _mWalkGo!.SetActive((Time.Elapsed % BlinkPeriod) < BlinkPeriod * 0.55f);
    }
}

/// <summary>Food that reacts to being warmed: its object is hidden while it is in the microwave and comes back warm
/// (a wisp of steam) — or, for an egg, bursts inside the oven.</summary>
public class MWFood : Behaviour
{
#pragma warning disable CS0649 // set in the scene
    private ParticleSystem? _mSteam;
#pragma warning restore CS0649

    private readonly List<Renderer> _renderers = new();

    internal void Wire(ParticleSystem steam) => _mSteam = steam;

    protected override void Awake()
    {
        // the list gets its room now rather than on the first show or hide
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        _renderers.Clear();
    }

    /// <summary>Into the microwave: hidden from the counter.</summary>
    public void PutIn() => ShowRenderers(false);

    /// <summary>Taken away by the customer: gone from the counter.</summary>
    public void TakeAway()
    {
        ShowRenderers(false);
        if (_mSteam.IsAlive()) _mSteam!.Stop();
    }

    /// <summary>Back on the counter, steaming.</summary>
    public void TakeOut()
    {
        ShowRenderers(true);
        if (_mSteam.IsAlive()) _mSteam!.Play();
    }

    private void ShowRenderers(bool shown)
    {
        SceneObject.GetComponentsInChildren(_renderers);
        foreach (var r in _renderers) r.Enabled = shown;
        _renderers.Clear();
    }
}

/// <summary>Shows that a banana peel has been used: once its trigger is off (a car ran over it) the peel is flung
/// away — it shrinks to nothing within a quarter of a second.</summary>
public class MWSpentBanana : Behaviour
{
    private const float Shrink = 0.25f;
    private Collider? _trigger;
    private Vector3 _scale;
    private float _t = -1;

    protected override void Start()
    {
        _trigger = GetComponent<Collider>();
        _scale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (_trigger is null) return;
        if (_t < 0)
        {
            if (_trigger.Enabled) return;
            _t = 0;
        }
        if (_t >= Shrink) return;
        _t = MathF.Min(_t + Time.DeltaTime, Shrink);
        Transform.LocalScale = _scale * (1 - _t / Shrink);
    }
}

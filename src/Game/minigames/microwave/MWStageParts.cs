using System.Numerics;
using App.Core;
using Engine;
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

/// <summary>The microwave on the counter while it warms: the light inside comes on, the display counts the seconds
/// down and the whole oven hums (a small shake); then it rings ("チン！" / "Ding!") and goes dark.</summary>
public class MWMicrowave : Behaviour
{
#pragma warning disable CS0649 // set in the prefab
    private Transform? _mDoor;
    private SceneObject? _mInnerLight;
#pragma warning restore CS0649
    private float _left = -1;
    private Vector3 _rest;

    /// <summary>Raised when the warming time is over.</summary>
    public PersistentEvent OnDone = new();

    internal void Wire(Transform door, SceneObject innerLight)
    {
        _mDoor = door;
        _mInnerLight = innerLight;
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

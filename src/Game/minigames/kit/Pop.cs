using System.Numerics;
using Engine;

namespace App.Rilo;

/// <summary>
/// The pop every appearing thing makes: uniform scale to 1.2 in 0.2 s, then to 1 in 0.05 s (out-quad), then an
/// optional callback. It runs on its target's object and stops with it.
/// </summary>
public sealed class Pop : Behaviour
{
    public const float UpDuration = 0.2f;
    public const float DownDuration = 0.05f;
    public const float Peak = 1.2f;

    private float _elapsed;
    private float _from;
    private bool _running;
    private Action? _callback;

    /// <summary>Pops <paramref name="target"/> from its current scale; a pop already running there is replaced.</summary>
    public static void Run(Transform target, Action? callback = null)
    {
        var pop = target.SceneObject.GetComponent<Pop>() ?? target.SceneObject.AddComponent<Pop>();
        pop._from = target.LocalScale.X;
        pop._elapsed = 0;
        pop._callback = callback;
        pop._running = true;
        pop.Enabled = true;
    }

    public bool IsRunning => _running;

    protected override void Update()
    {
        if (!_running) return;
        _elapsed += Time.DeltaTime;
        float s;
        if (_elapsed < UpDuration) s = Lerp(_from, Peak, _elapsed / UpDuration);
        else if (_elapsed < UpDuration + DownDuration) s = Lerp(Peak, 1f, (_elapsed - UpDuration) / DownDuration);
        else s = 1f;
        Transform.LocalScale = new Vector3(s);
        if (_elapsed < UpDuration + DownDuration) return;
        _running = false;
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    private static float Lerp(float a, float b, float t)
    {
        t = 1 - (1 - t) * (1 - t);   // out-quad
        return a + (b - a) * t;
    }
}

/// <summary>Pops its object in each time it is shown (speech bubbles, signs, result marks).</summary>
public sealed class PopOnShow : Behaviour
{
    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.Zero;
        Pop.Run(Transform);
    }
}

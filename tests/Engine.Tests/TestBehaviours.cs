/*
 * Supplies a behaviour that notes its lifecycle calls in order, so tests can compare the sequence
 * or just use it as a plain component to own routines and subscriptions.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Replaceable, so several probes can be given one list and told apart by Id.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "p";
    public int Updates, LateUpdates, FixedUpdates;

    protected override void Awake() => Journal.Add($"{Id}.Awake");
    protected override void OnEnable() => Journal.Add($"{Id}.OnEnable");
    protected override void Start() => Journal.Add($"{Id}.Start");
    protected override void Update() { Updates++; Journal.Add($"{Id}.Update"); }
    protected override void LateUpdate() { LateUpdates++; Journal.Add($"{Id}.LateUpdate"); }
    /// <summary>
    /// Counted without a journal entry, unlike the other callbacks that run repeatedly.
    /// </summary>
    protected override void FixedUpdate() => FixedUpdates++;
    protected override void OnDisable() => Journal.Add($"{Id}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");
}

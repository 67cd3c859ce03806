/*
 * Turns lifecycle hooks into text: each overridden hook appends its label and hook name to Log,
 * for example "r.Awake". Recorders handed the same list leave one interleaved call order to assert
 * on.
 */
using Duskvane.Engine.Core;

namespace Duskvane.Engine.Tests.Core;

/// <summary>A behaviour that writes every hook it gets into a shared log.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Log { get; set; } = [];

    public string Label { get; set; } = "r";

    public Action<Recorder>? OnUpdate { get; set; }

    protected internal override void Awake() => Log.Add($"{Label}.Awake");

    protected internal override void OnEnable() => Log.Add($"{Label}.OnEnable");

    protected internal override void Start() => Log.Add($"{Label}.Start");

    protected internal override void Update()
    {
        Log.Add($"{Label}.Update");
        // Runs after the Update line is logged, so whatever the callback triggers is recorded
        // after it.
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Log.Add($"{Label}.LateUpdate");

    protected internal override void OnDisable() => Log.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => Log.Add($"{Label}.OnDestroy");
}

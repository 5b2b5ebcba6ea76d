/*
 * Appends an entry to Calls from each overridden callback, so the order of the entries is the
 * order in which the engine ran them.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

/// <summary>Records its lifecycle callbacks into a shared list as "name:Callback".</summary>
internal class CallbackRecorder : Component
{
    /// <summary>
    /// Give several recorders one list, before their callbacks run, to see how they interleave;
    /// otherwise each keeps its own.
    /// </summary>
    public List<string> Calls { get; set; } = new();

    private void Record(string what) => Calls.Add(Name + ":" + what);

    protected internal override void Awake() => Record("Awake");
    protected internal override void OnEnable() => Record("OnEnable");
    protected internal override void Start() => Record("Start");
    protected internal override void Update() => Record("Update");
    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void OnDestroy() => Record("OnDestroy");
}

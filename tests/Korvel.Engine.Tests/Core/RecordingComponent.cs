/*
 * Turns component callbacks into text entries, so that a test can compare their order as a list.
 * Each override passes a short name to Note, which adds "Label.name" to Journal. Components given
 * the same list write one common sequence.
 */
using Korvel.Engine;

namespace Korvel.Engine.Tests.Core;

/// <summary>Writes every hook it hears into a shared journal, tagged with its label.</summary>
internal sealed class RecordingComponent : Component
{
    /// <summary>
    /// Starts as a list of its own; replacing it does not carry over entries already written.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "c";

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStart() => Note("start");
    protected override void OnFrame() => Note("frame");
    protected override void OnAfterFrame() => Note("after");
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "paused" : "resumed");
}

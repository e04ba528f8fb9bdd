/*
 * Turns each lifecycle callback into a "Label.what" line, so a test can compare the order of calls
 * with an expected list; probes given the same list are told apart by Label.
 */
using Tarn.Host;

namespace Tarn.Tests.Host;

/// <summary>A component that writes every moment it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "p";
    public Action? OnFrameAction { get; set; }

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame()
    {
        Note("frame");
        // Runs after the note, so whatever the action logs to the same list follows this frame's
        // "frame" line.
        OnFrameAction?.Invoke();
    }
    protected override void OnAfterFrame() => Note("after");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnFocusChanged(bool hasFocus) => Note(hasFocus ? "focus" : "blur");
    protected override void OnDestroyed() => Note("destroyed");
}

namespace Velmor.Replay;

/// <summary>What the host asks of the match session (an engine service set before the game starts).</summary>
public sealed class ReplaySettings
{
    /// <summary>Save the first match here when its run ends (--record).</summary>
    public string? RecordPath { get; init; }
    /// <summary>Write the first match's event journal here as text (--journal).</summary>
    public string? JournalPath { get; init; }
    /// <summary>Replay this recording instead of taking the player's input (--replay).</summary>
    public MatchRecording? Replay { get; init; }
    public string? ReplayPath { get; init; }
    /// <summary>End the run once the replay is checked (headless); a window stays on its last frame.</summary>
    public bool QuitWhenChecked { get; init; } = true;
    /// <summary>Seconds per frame when the host's step is fixed; null when it measures its frames (a window).</summary>
    public float? FixedStep { get; init; }
    /// <summary>The content's hash, written into recordings.</summary>
    public string ContentHash { get; init; } = "";
    /// <summary>Measure the recording's own time and bytes per frame (the benchmark reads <see cref="MatchSession.Cost"/>).</summary>
    public bool MeasureCost { get; init; }
    /// <summary>For tests of the crash path: an exception escapes the frame with this match frame number (−1: none).</summary>
    public long FaultAtFrame { get; init; } = -1;
}

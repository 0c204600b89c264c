namespace Velmor.Autoplay;

/// <summary>
/// Asks for unattended play: registered as an engine service by the host before the game starts,
/// it makes the game start the autoplay bot, which plays <see cref="Matches"/> tournament matches
/// through the player's commands and then quits.
/// </summary>
public sealed class AutoplayOptions
{
    /// <summary>Matches to play before the program quits (at least 1).</summary>
    public int Matches { get; init; } = 1;

    /// <summary>Seed of the first match; the next ones take the seeds after it. Null keeps the tournament's own seeds.</summary>
    public ulong? FirstSeed { get; init; }

    /// <summary>Measure the bot's own time and bytes per frame (the benchmark reads them from <see cref="AutoplayBot.Cost"/>).</summary>
    public bool MeasureCost { get; init; }

    /// <summary>Quit the program once the matches are played (a benchmark playing seed after seed keeps the host).</summary>
    public bool QuitWhenDone { get; init; } = true;

    /// <summary>True while the game on <paramref name="engine"/> plays itself (pause on focus loss and similar player conveniences stay off).</summary>
    public static bool IsOn(Velmor.Engine.Engine engine) => engine.GetService<AutoplayOptions>() != null;
}

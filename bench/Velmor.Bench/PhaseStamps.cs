using System.Diagnostics;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>
/// Reads the clock at the start of a phase (before every other system of the phase); its end
/// twin adds the time since to <see cref="Total"/>, and the bytes allocated to <see cref="Bytes"/>.
/// A phase may run several times a frame (fixed steps) or not at all. The engine keeps one system
/// per type, hence a type per place.
/// </summary>
internal abstract class PhaseStamp : EngineSystem
{
    private readonly EnginePhase _phase;
    private readonly PhaseStamp? _begin;
    private long _start, _startBytes;
    public long Total, Bytes;
    protected PhaseStamp(EnginePhase phase, PhaseStamp? begin) { _phase = phase; _begin = begin; }
    public override EnginePhase Phase => _phase;
    public override int Order => _begin == null ? int.MinValue : int.MaxValue;
    protected override void Run()
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_begin == null) { _start = now; _startBytes = bytes; }
        else { _begin.Total += now - _begin._start; _begin.Bytes += bytes - _begin._startBytes; }
    }

    /// <summary>Puts begin and end stamps around the fixed steps, agent movement and the animation pass.</summary>
    public static (PhaseStamp Fixed, PhaseStamp Navigation, PhaseStamp Animation) Install(Engine.Engine engine)
    {
        PhaseStamp nav = new NavigationBegin(), anim = new AnimationBegin(), fixedStep = new FixedBegin();
        engine.AddSystem(nav); engine.AddSystem(new NavigationEnd(nav));
        engine.AddSystem(anim); engine.AddSystem(new AnimationEnd(anim));
        engine.AddSystem(fixedStep); engine.AddSystem(new FixedEnd(fixedStep));
        return (fixedStep, nav, anim);
    }

    private sealed class NavigationBegin() : PhaseStamp(EnginePhase.Navigation, null);
    private sealed class NavigationEnd(PhaseStamp begin) : PhaseStamp(EnginePhase.Navigation, begin);
    private sealed class AnimationBegin() : PhaseStamp(EnginePhase.Animation, null);
    private sealed class AnimationEnd(PhaseStamp begin) : PhaseStamp(EnginePhase.Animation, begin);
    private sealed class FixedBegin() : PhaseStamp(EnginePhase.FixedStep, null);
    private sealed class FixedEnd(PhaseStamp begin) : PhaseStamp(EnginePhase.FixedStep, begin);
}

/*
 * Filters a voice one sample at a time; SetCutoff must run before Process, because the initial
 * zero coefficients leave the low-pass and band-pass outputs at zero.
 */
namespace Velmor.Engine.Audio.Synthesis;

/// <summary>
/// Trapezoidal state-variable filter: stable at every cutoff below Nyquist, so cutoff sweeps
/// never blow up.
/// </summary>
internal struct StateVariableFilter
{
    private readonly FilterType _type;
    private readonly double _k;
    private double _a1, _a2, _a3;
    private double _ic1, _ic2;

    public StateVariableFilter(FilterType type, double q)
    {
        _type = type;
        _k = 1.0 / q;
        _a1 = _a2 = _a3 = 0;
        _ic1 = _ic2 = 0;
    }

    public void SetCutoff(double cutoff, int sampleRate)
    {
        // The tangent below grows without bound at half the sample rate, so 44100 Hz caps the
        // cutoff at 19845 Hz.
        double fc = Math.Clamp(cutoff, 10.0, 0.45 * sampleRate);
        double g = Math.Tan(Math.PI * fc / sampleRate);
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double v0)
    {
        double v3 = v0 - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        // This state carries over between samples, and SetCutoff leaves it alone, so a sweep
        // continues without a reset.
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return _type switch
        {
            FilterType.Lowpass => v2,
            FilterType.Highpass => v0 - _k * v1 - v2,
            _ => v1,
        };
    }
}

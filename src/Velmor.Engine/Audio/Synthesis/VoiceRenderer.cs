namespace Velmor.Engine.Audio.Synthesis;

/// <summary>
/// Renders one voice (one layer, or one note of an instrument) and adds it into the mix buffer.
/// In a looping recipe the part of the voice that runs past the end wraps to the start, so
/// that the loop closes without a gap or a click.
/// </summary>
internal static class VoiceRenderer
{
    private const double EnvelopeRate = 5.0; // time-constant factor: an exponential stage falls to 0.7 % over its time

    /// <param name="mix">The mix buffer.</param>
    /// <param name="voice">What to play.</param>
    /// <param name="startTime">Start in seconds.</param>
    /// <param name="gate">How long the voice is held before its release, in seconds.</param>
    /// <param name="pitchScale">Multiplier of the voice's frequencies (1 for layers and hits).</param>
    /// <param name="gain">Extra gain (velocity times track gain).</param>
    /// <param name="sampleRate">Sample rate of the mix.</param>
    /// <param name="loop">Whether the mix wraps around.</param>
    /// <param name="seed">Noise seed of this voice.</param>
    public static void Render(float[] mix, VoiceSpec voice, double startTime, double gate, double pitchScale, double gain,
        int sampleRate, bool loop, int seed)
    {
        int total = mix.Length;
        // The attack always completes, even when the gate is shorter.
        gate = Math.Max(gate, voice.Attack);
        double length = gate + voice.Release;
        int count = (int)Math.Ceiling(length * sampleRate);
        if (!loop)
            count = Math.Min(count, total - (int)Math.Round(startTime * sampleRate));
        else
            count = Math.Min(count, total); // a voice longer than the loop would overlap itself
        if (count <= 0)
            return;
        int offset = (int)Math.Round(startTime * sampleRate);

        double dt = 1.0 / sampleRate;
        double f0 = voice.Freq * pitchScale;
        double f1 = (voice.FreqEnd ?? voice.Freq) * pitchScale;
        double sweep = voice.Sweep ?? Math.Max(length, dt);
        double fmIndex0 = voice.FmIndex;
        double fmIndex1 = voice.FmIndexEnd ?? voice.FmIndex;
        int unison = voice.Unison;
        double unisonNorm = 1.0 / Math.Sqrt(unison);

        Span<double> phases = stackalloc double[unison];
        Span<double> detunes = stackalloc double[unison];
        for (int u = 0; u < unison; u++)
        {
            double spreadCents = unison == 1 ? 0 : voice.Spread * (u / (double)(unison - 1) - 0.5);
            detunes[u] = Math.Pow(2, (voice.Detune + spreadCents) / 1200.0);
            phases[u] = unison == 1 ? 0 : u / (double)unison; // fixed offsets keep the render deterministic
        }
        double fmPhase = 0;
        double vibPhase = 0;

        var noise = new NoiseSource(voice.Seed ?? seed);
        StateVariableFilter filter = default;
        FilterSpec? fs = voice.Filter;
        if (fs is not null)
        {
            filter = new StateVariableFilter(fs.Type, fs.Q);
            filter.SetCutoff(fs.Cutoff, sampleRate);
        }
        bool sweepFilter = fs is not null && fs.CutoffEnd is not null && fs.CutoffEnd != fs.Cutoff;
        double driveNorm = voice.Drive > 0 ? 1.0 / Math.Tanh(voice.Drive) : 1;

        double attack = voice.Attack;
        double decay = voice.Decay;
        double sustain = voice.Sustain;
        double release = voice.Release;

        // Per-sample factors, so the loop multiplies instead of calling exp and pow every sample.
        double decayFactor = Math.Exp(-EnvelopeRate * dt / decay);
        double releaseFactor = Math.Exp(-EnvelopeRate * dt / release);
        double sweepSamples = sweep * sampleRate;
        double sweepFactor = f0 == f1 ? 1 : Math.Pow(f1 / f0, 1.0 / sweepSamples);
        double freqNow = f0;
        double decayTerm = 1; // exp(-rate * (t - attack) / decay), once the attack is over
        double releaseTerm = 1;
        double releaseFrom = -1;
        double vibratoScale = voice.VibratoDepth * Math.Log(2) / 12.0;
        double vibInc = voice.VibratoRate * dt;
        double fmIndexStep = (fmIndex1 - fmIndex0) / Math.Max(length * sampleRate, 1);
        double fmIndexNow = fmIndex0;
        bool fm = fmIndex0 > 0 || fmIndex1 > 0;

        for (int n = 0; n < count; n++)
        {
            double t = n * dt;

            // Envelope: linear attack, exponential decay to the sustain level, exponential
            // release from wherever the gate ends, forced to reach exactly zero at its end.
            double env;
            if (t < gate)
            {
                if (t < attack)
                {
                    env = t / attack;
                }
                else
                {
                    env = sustain + (1 - sustain) * decayTerm;
                    decayTerm *= decayFactor;
                }
            }
            else
            {
                if (releaseFrom < 0)
                    releaseFrom = HeldLevel(gate, attack, decay, sustain);
                double r = (t - gate) / release;
                env = r >= 1 ? 0 : releaseFrom * releaseTerm * (1 - r);
                releaseTerm *= releaseFactor;
            }

            double freq = freqNow;
            if (n < sweepSamples)
                freqNow *= sweepFactor;
            if (vibratoScale > 0)
            {
                vibPhase += vibInc;
                if (vibPhase >= 1)
                    vibPhase -= 1;
                freq *= Math.Exp(vibratoScale * Math.Sin(2 * Math.PI * vibPhase));
            }

            double fmOffset = 0;
            if (fm)
            {
                fmPhase += freq * voice.FmRatio * dt;
                fmPhase -= Math.Floor(fmPhase);
                fmOffset = fmIndexNow * Math.Sin(2 * Math.PI * fmPhase) / (2 * Math.PI);
                fmIndexNow += fmIndexStep;
            }

            double sample = 0;
            if (voice.Wave == Waveform.Noise)
            {
                sample = noise.Next();
            }
            else
            {
                for (int u = 0; u < unison; u++)
                {
                    double inc = freq * detunes[u] * dt;
                    double p = phases[u] + fmOffset;
                    p -= Math.Floor(p);
                    sample += Oscillator(voice.Wave, p, Math.Min(inc, 0.5), voice.Duty);
                    phases[u] += inc;
                    phases[u] -= Math.Floor(phases[u]);
                }
                sample *= unisonNorm;
            }

            if (fs is not null)
            {
                if (sweepFilter && (n & 7) == 0)
                {
                    double fProgress = Math.Min(t / Math.Max(length, dt), 1.0);
                    filter.SetCutoff(fs.Cutoff * Math.Pow(fs.CutoffEnd!.Value / fs.Cutoff, fProgress), sampleRate);
                }
                sample = filter.Process(sample);
            }

            if (voice.Drive > 0)
                sample = Math.Tanh(sample * voice.Drive) * driveNorm;

            int index2 = offset + n;
            if (index2 >= total)
            {
                if (!loop)
                    break;
                index2 %= total;
            }
            mix[index2] += (float)(sample * env * voice.Gain * gain);
        }
    }

    private static double HeldLevel(double t, double attack, double decay, double sustain)
    {
        if (t < attack)
            return t / attack;
        return sustain + (1 - sustain) * Math.Exp(-EnvelopeRate * (t - attack) / decay);
    }

    private static double Oscillator(Waveform wave, double phase, double inc, double duty)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return Math.Sin(2 * Math.PI * phase);
            case Waveform.Triangle:
                return 1 - 4 * Math.Abs(phase - 0.5);
            case Waveform.Saw:
                return 2 * phase - 1 - PolyBlep(phase, inc);
            case Waveform.Square:
            case Waveform.Pulse:
            {
                double d = wave == Waveform.Square ? 0.5 : duty;
                double v = phase < d ? 1 : -1;
                v += PolyBlep(phase, inc);
                double shifted = phase - d;
                if (shifted < 0)
                    shifted += 1;
                v -= PolyBlep(shifted, inc);
                return v;
            }
            default:
                return 0;
        }
    }

    // Band-limited step correction: removes most of the aliasing of the hard edges.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
            return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

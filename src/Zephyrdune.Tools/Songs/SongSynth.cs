namespace Zephyrdune.Tools.Songs;

/// <summary>Renders a song's score to 16-bit mono samples with additive oscillators and noise drums, from basic arithmetic only.</summary>
public static class SongSynth
{
    /// <summary>Low enough to keep the bundles small, high enough for drums that still sound like drums.</summary>
    public const int SampleRate = 22050;

    /// <summary>A pitched instrument: envelope times in seconds, one cycle of its wave, detune of a second oscillator (0 for none), loudness.</summary>
    private sealed record Voice(double Attack, double Decay, double Sustain, double Release, double[] Wave, double Detune, double Gain, bool Vibrato);

    private static readonly double[] SineWave = Waveform.Table([1.0]);
    // The bass and kick carry the low end at a modest level with upper harmonics that read on small speakers; pads,
    // lead and cymbals carry most of the energy, so the mix sounds bright rather than boomy.
    private static readonly Voice BassVoice = new(0.004, 0.15, 0.8, 0.03, Waveform.Table([1.0, 0.7, 0.45, 0.3, 0.18, 0.1]), 0, 0.26, false);
    private static readonly Voice PadVoice = new(0.09, 0.5, 0.85, 0.35, Waveform.Table([1.0, 0.3, 0.2, 0.1]), 1.004, 0.07, false);
    private static readonly Voice LeadVoice = new(0.008, 0.12, 0.7, 0.06, Waveform.Table([1.0, 0.55, 0.4, 0.28, 0.18, 0.12, 0.08]), 0, 0.26, true);

    /// <summary>The song's samples; the same plan always gives the same samples.</summary>
    public static short[] Render(SongPlan plan, int sampleRate = SampleRate)
    {
        int length = (int)Math.Round(plan.LengthSeconds * sampleRate);
        var mix = new double[length];
        var lead = new double[length];
        double samplesPerBeat = sampleRate * plan.BeatSeconds;
        var noise = SongRandom.For(plan.Seed, "noise");

        foreach (var hit in plan.Drums)
            RenderDrum(mix, hit, samplesPerBeat, sampleRate, new SongRandom(noise.NextUInt64()));
        foreach (var note in plan.Bass)
            RenderNote(mix, note, BassVoice, samplesPerBeat, sampleRate);
        foreach (var note in plan.Pads)
            RenderNote(mix, note, PadVoice, samplesPerBeat, sampleRate);
        foreach (var note in plan.Lead)
            RenderNote(lead, note, LeadVoice, samplesPerBeat, sampleRate);

        // A dotted-eighth echo gives the lead some room.
        int delay = (int)Math.Round(samplesPerBeat * 0.75);
        for (int i = delay; i < length; i++)
            lead[i] += lead[i - delay] * 0.28;

        var samples = new short[length];
        for (int i = 0; i < length; i++)
            samples[i] = (short)Math.Round(SoftClip(mix[i] + lead[i]) * 0.95 * short.MaxValue);
        return samples;
    }

    /// <summary>A rational stand-in for tanh: gentle saturation that never exceeds 1.</summary>
    private static double SoftClip(double x)
    {
        x = Math.Clamp(x, -3.0, 3.0);
        return x * (27 + x * x) / (27 + 9 * x * x);
    }

    private static void RenderNote(double[] output, SongNote note, Voice voice, double samplesPerBeat, int sampleRate)
    {
        int start = (int)Math.Round(note.Beat * samplesPerBeat);
        double held = note.Beats * samplesPerBeat * 0.94;
        double attack = voice.Attack * sampleRate, decay = voice.Decay * sampleRate, release = voice.Release * sampleRate;
        int end = Math.Min(output.Length, start + (int)(held + release));
        double step = Waveform.Frequency(note.Midi) / sampleRate;
        double vibratoStep = 5.5 / sampleRate, vibratoDelay = 0.15 * sampleRate;
        double phase = 0, detunedPhase = 0, vibrato = 0;
        double gain = voice.Gain * note.Velocity;

        for (int i = Math.Max(start, 0); i < end; i++)
        {
            double t = i - start;
            double envelope = t < attack ? t / attack : 1 - (1 - voice.Sustain) * Math.Min(1, (t - attack) / decay);
            if (t > held)
                envelope *= Math.Max(0, 1 - (t - held) / release);

            double sample = Waveform.Read(voice.Wave, phase);
            if (voice.Detune != 0)
                sample += Waveform.Read(voice.Wave, detunedPhase);
            output[i] += sample * envelope * gain;

            double rate = step;
            if (voice.Vibrato && t > vibratoDelay)
            {
                rate *= 1 + 0.004 * Waveform.Read(SineWave, vibrato);
                vibrato += vibratoStep;
                if (vibrato >= 1)
                    vibrato -= 1;
            }
            phase += rate;
            detunedPhase += step * voice.Detune;
            if (phase >= 1)
                phase -= 1;
            if (detunedPhase >= 1)
                detunedPhase -= 1;
        }
    }

    private static void RenderDrum(double[] output, DrumHit hit, double samplesPerBeat, int sampleRate, SongRandom noise)
    {
        int start = (int)Math.Round(hit.Beat * samplesPerBeat);
        (double seconds, double decay, double gain) = hit.Drum switch
        {
            Drum.Kick => (0.3, 0.09, 0.6),
            Drum.Snare => (0.22, 0.06, 0.55),
            Drum.ClosedHat => (0.05, 0.012, 0.42),
            Drum.OpenHat => (0.22, 0.07, 0.3),
            _ => (2.0, 0.6, 0.34),
        };
        int end = Math.Min(output.Length, start + (int)(seconds * sampleRate));
        // Per-sample factors of exponential decays, from their time constants (first-order, which is plenty here).
        double fall = 1 - 1.0 / (decay * sampleRate);
        double pitchFall = 1 - 1.0 / (0.035 * sampleRate);
        double toneFall = 1 - 1.0 / (0.025 * sampleRate);
        double amplitude = gain * hit.Velocity, pitch = 1, tone = 1, phase = 0, tonePhase = 0, last = 0, smooth = 0;

        for (int i = Math.Max(start, 0); i < end; i++)
        {
            double white = noise.NextDouble() * 2 - 1;
            double sample;
            switch (hit.Drum)
            {
                case Drum.Kick:
                    // A few milliseconds of beater click mark the attack above the thump.
                    sample = Waveform.Read(SineWave, phase) + (i - start < 0.004 * sampleRate ? 0.6 * white : 0);
                    phase += (45 + 110 * pitch) / sampleRate;
                    if (phase >= 1)
                        phase -= 1;
                    pitch *= pitchFall;
                    break;
                case Drum.Snare:
                    smooth += 0.8 * (white - smooth);
                    sample = smooth + 0.6 * tone * Waveform.Read(SineWave, tonePhase);
                    tonePhase += 190.0 / sampleRate;
                    if (tonePhase >= 1)
                        tonePhase -= 1;
                    tone *= toneFall;
                    break;
                default:
                    // Cymbals: the difference of successive noise samples leaves the highs.
                    sample = (white - last) * 0.5;
                    last = white;
                    break;
            }
            output[i] += sample * amplitude;
            amplitude *= fall;
        }
    }
}

namespace Columna.Interface;

// The recipes. Loops are rendered circularly (tails wrap to the start, filters run two laps,
// sustained frequencies fit a whole number of cycles), so the end joins the start exactly.
public static partial class SoundSynth
{
    private const float Rate = SampleRate;
    private const float TargetPeak = 0.9f;

    private static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    private static float Semis(float root, float offset) => root * MathF.Pow(2f, offset / 12f);

    /// <summary>Small deterministic generator, so every start-up makes the same clips.</summary>
    private struct Rng
    {
        private uint s;
        public Rng(int seed) { s = (uint)seed * 2654435761u ^ 0x9E3779B9u; if (s == 0) s = 1; }
        /// <summary>Uniform in -1..1.</summary>
        public float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s >> 8) * (1f / 8388608f) - 1f; }
        /// <summary>Uniform in 0..1.</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }

    // Fades the ends of one-shots (no click) and brings every clip to the same safe peak.
    private static void Finish(float[] buf, bool loop)
    {
        if (!loop)
        {
            int fadeIn = Math.Min(buf.Length / 8, Samples(0.001f));
            for (int i = 0; i < fadeIn; i++) buf[i] *= (float)i / fadeIn;
            int fadeOut = Math.Min(buf.Length / 4, Samples(0.015f));
            for (int i = 0; i < fadeOut; i++)
            {
                float x = (float)i / fadeOut;
                buf[buf.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * x);
            }
        }
        float peak = 0f;
        foreach (float s in buf) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0f)
        {
            float g = TargetPeak / peak;
            for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        }
    }

    // A decaying sine: the complex rotation carries the decay, so each sample costs four multiplies.
    private static void Partial(float[] buf, int start, float freq, float amp, float decay, float attack, bool wrap)
    {
        int n = buf.Length;
        if (freq <= 0f || freq >= Rate * 0.45f || amp == 0f) return;
        if (wrap) start %= n; else if (start >= n) return;
        int len = Math.Min(wrap ? n : n - start, (int)(decay * Rate * 6.9f) + 1);
        double w = 2 * Math.PI * freq / Rate;
        float k = MathF.Exp(-1f / (decay * Rate));
        float cr = (float)Math.Cos(w) * k, ci = (float)Math.Sin(w) * k;
        float zr = 1f, zi = 0f;
        int att = Math.Max(1, Samples(attack));
        float invAtt = 1f / att;
        int j = start;
        for (int i = 0; i < len; i++)
        {
            float a = i < att ? i * invAtt : 1f;
            buf[j] += amp * a * zi;
            float nr = zr * cr - zi * ci;
            zi = zr * ci + zi * cr;
            zr = nr;
            if (++j == n) { if (!wrap) break; j = 0; }
        }
    }

    // Several decaying sines in one pass: their recurrences are independent, so the CPU overlaps them.
    private static void Partials(float[] buf, int start, ReadOnlySpan<float> freq, ReadOnlySpan<float> amp, ReadOnlySpan<float> decay, float attack, bool wrap)
    {
        int n = buf.Length, m = freq.Length;
        if (wrap) start %= n; else if (start >= n) return;
        Span<float> zr = stackalloc float[m], zi = stackalloc float[m], cr = stackalloc float[m], ci = stackalloc float[m], am = stackalloc float[m];
        Span<int> until = stackalloc int[m];
        int live = 0;
        for (int p = 0; p < m; p++)
        {
            if (freq[p] <= 0f || freq[p] >= Rate * 0.45f || amp[p] == 0f) continue;
            // Kept longest first, so the loop can drop each partial once it has died away.
            int life = (int)(decay[p] * Rate * 6.9f) + 1, q = live++;
            for (; q > 0 && until[q - 1] < life; q--)
            {
                zr[q] = zr[q - 1]; cr[q] = cr[q - 1]; ci[q] = ci[q - 1]; am[q] = am[q - 1]; until[q] = until[q - 1];
            }
            double w = 2 * Math.PI * freq[p] / Rate;
            float k = MathF.Exp(-1f / (decay[p] * Rate));
            cr[q] = (float)Math.Cos(w) * k;
            ci[q] = (float)Math.Sin(w) * k;
            zr[q] = 1f;
            am[q] = amp[p];
            until[q] = life;
        }
        if (live == 0) return;
        int len = Math.Min(until[0], wrap ? n : n - start);
        float invAtt = 1f / Math.Max(1, Samples(attack));
        int j = start;
        for (int i = 0; i < len; i++)
        {
            while (live > 1 && i >= until[live - 1]) live--;
            float sum = 0f;
            for (int p = 0; p < live; p++)
            {
                sum += am[p] * zi[p];
                float nr = zr[p] * cr[p] - zi[p] * ci[p];
                zi[p] = zr[p] * ci[p] + zi[p] * cr[p];
                zr[p] = nr;
            }
            buf[j] += MathF.Min(1f, i * invAtt) * sum;
            if (++j == n) { if (!wrap) break; j = 0; }
        }
    }

    // A held tone with linear attack and release; a few harmonics with falling weights.
    private static void Held(float[] buf, int start, float freq, float amp, float attack, float hold, float release, ReadOnlySpan<float> harmonics, bool wrap)
    {
        int n = buf.Length;
        int att = Samples(attack), hol = Samples(hold), rel = Samples(release);
        int len = Math.Min(n, att + hol + rel);
        for (int h = 0; h < harmonics.Length; h++)
        {
            float f = freq * (h + 1);
            if (f >= Rate * 0.45f) break;
            double w = 2 * Math.PI * f / Rate;
            float cr = (float)Math.Cos(w), ci = (float)Math.Sin(w);
            float zr = 1f, zi = 0f, a0 = amp * harmonics[h];
            int j = wrap ? start % n : start;
            for (int i = 0; i < len && j < n; i++)
            {
                float e = i < att ? (float)i / att : i < att + hol ? 1f : 1f - (float)(i - att - hol) / rel;
                buf[j] += a0 * e * zi;
                float nr = zr * cr - zi * ci;
                zi = zr * ci + zi * cr;
                zr = nr;
                if (++j == n && wrap) j = 0;
            }
        }
    }

    // A sine whose frequency glides from f0 towards f1 (a thud's drop, a drip's rise).
    private static void Chirp(float[] buf, int start, float f0, float f1, float glide, float amp, float decay, bool wrap)
    {
        int n = buf.Length;
        if (wrap) start %= n; else if (start >= n) return;
        int len = Math.Min(wrap ? n : n - start, (int)(decay * Rate * 6.9f) + 1);
        float k = MathF.Exp(-1f / (decay * Rate)), g = MathF.Exp(-1f / (glide * Rate));
        float env = 1f, df = f0 - f1, phase = 0f;
        int att = Samples(0.0005f);
        int j = start;
        for (int i = 0; i < len; i++)
        {
            float a = i < att ? (float)i / att : 1f;
            buf[j] += amp * a * env * MathF.Sin(2f * MathF.PI * phase);
            phase += (f1 + df) / Rate;
            if (phase >= 1f) phase -= 1f;
            df *= g;
            env *= k;
            if (++j == n) { if (!wrap) break; j = 0; }
        }
    }

    // A decaying noise burst through a one-pole low-pass and an optional one-pole high-pass.
    private static void Burst(float[] buf, int start, float amp, float decay, float lowHz, float highHz, ref Rng rng, bool wrap)
    {
        int n = buf.Length;
        if (wrap) start %= n; else if (start >= n) return;
        int len = Math.Min(wrap ? n : n - start, (int)(decay * Rate * 6.9f) + 1);
        float k = MathF.Exp(-1f / (decay * Rate));
        float lp = OnePole(lowHz), hp = highHz > 0f ? OnePole(highHz) : 0f;
        float y = 0f, slow = 0f, env = 1f;
        int j = start;
        for (int i = 0; i < len; i++)
        {
            y += lp * (rng.Next() - y);
            slow += hp * (y - slow);
            float s = highHz > 0f ? y - slow : y;
            buf[j] += amp * env * s;
            env *= k;
            if (++j == n) { if (!wrap) break; j = 0; }
        }
    }

    private static float OnePole(float hz) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(hz, Rate * 0.45f) / Rate);

    // Feedback echo around the loop: two laps so the echoes of the end land on the start.
    private static void CircularEcho(float[] buf, float delay, float feedback, float mix)
    {
        int n = buf.Length, d = Math.Clamp(Samples(delay), 1, n - 1);
        var wet = new float[n];
        for (int i = 0; i < 2 * n; i++)
        {
            int j = i % n, k = (i - d) % n;
            if (k < 0) k += n;
            wet[j] = buf[k] + feedback * wet[k];
        }
        for (int i = 0; i < n; i++) buf[i] += mix * wet[i];
    }

    private static float LoopSine(int i, int n, int cycles, float phase = 0f) =>
        MathF.Sin((float)(2 * Math.PI * ((double)i * cycles / n)) + phase);

    /// <summary>A sine of a whole number of cycles per loop; the double rotation stays exact over long loops.</summary>
    private struct LoopOsc
    {
        private double zr, zi;
        private readonly double cr, ci;
        public LoopOsc(int cycles, int n, float phase = 0f)
        {
            double w = 2 * Math.PI * cycles / n;
            cr = Math.Cos(w); ci = Math.Sin(w);
            zr = Math.Cos(phase); zi = Math.Sin(phase);
        }
        public float Next()
        {
            double v = zi, nr = zr * cr - zi * ci;
            zi = zr * ci + zi * cr;
            zr = nr;
            return (float)v;
        }
    }

    // Short UI tick: a falling blip with a touch of noise.
    private static float[] RenderTick(SoundDefinition d)
    {
        var buf = new float[Samples(d.length)];
        var rng = new Rng(1);
        Chirp(buf, 0, d.pitch * 1.25f, d.pitch, 0.004f, 1f, d.length / 6f, false);
        Partial(buf, 0, d.pitch * 2.01f, 0.25f * d.tone, d.length / 10f, 0.0003f, false);
        Burst(buf, 0, 0.6f * d.tone, 0.0015f, 9000f, 2500f, ref rng, false);
        return buf;
    }

    // Pickaxe on stone: inharmonic bar modes, a bright scrape and the thump of the rock.
    private static float[] RenderMetal(SoundDefinition d)
    {
        var buf = new float[Samples(d.length)];
        var rng = new Rng(d.seed);
        ReadOnlySpan<float> ratio = [1f, 2.76f, 5.40f, 8.93f, 13.34f];
        ReadOnlySpan<float> amp = [1f, 0.6f, 0.42f, 0.28f, 0.16f];
        ReadOnlySpan<float> dec = [0.45f, 0.3f, 0.2f, 0.13f, 0.08f];
        for (int p = 0; p < ratio.Length; p++)
        {
            float r = p == 0 ? 1f : ratio[p] * (1f + 0.04f * rng.Next());
            Partial(buf, 0, d.pitch * r, amp[p] * (1f + 0.25f * rng.Next()), d.length * dec[p], 0.0002f, false);
        }
        Burst(buf, 0, 1.2f, 0.004f, 12000f, 2000f, ref rng, false);
        Chirp(buf, 0, 220f, 90f, 0.01f, 0.5f + 1.2f * d.tone, 0.03f + 0.05f * d.tone, false);
        Burst(buf, 0, 0.8f * d.tone, 0.02f, 900f, 0f, ref rng, false);
        return buf;
    }

    // Hollow wooden knock: two damped body modes, a quick pitch drop and a band of noise.
    private static float[] RenderWood(SoundDefinition d)
    {
        var buf = new float[Samples(d.length)];
        var rng = new Rng(d.seed);
        float f = d.pitch * (1f + 0.03f * rng.Next());
        Chirp(buf, 0, f * 1.15f, f, 0.006f, 1f, d.length * 0.3f, false);
        Partial(buf, 0, f * (2.4f + 0.1f * rng.Next()), 0.45f, d.length * 0.15f, 0.0003f, false);
        Partial(buf, 0, f * (4.1f + 0.2f * rng.Next()), 0.2f * d.tone, d.length * 0.07f, 0.0003f, false);
        Burst(buf, 0, 0.7f, 0.006f, f * 6f, f * 1.5f, ref rng, false);
        return buf;
    }

    // Bell-like partials: octave, twelfth and a few stretched ones for the glassy top.
    private static void Bell(float[] buf, int start, float f, float amp, float decay, float bright)
    {
        ReadOnlySpan<float> ratio = [1f, 2f, 3.01f, 4.17f, 5.43f];
        ReadOnlySpan<float> weight = [1f, 0.5f, 0.35f, 0.25f, 0.15f];
        ReadOnlySpan<float> dec = [1f, 0.6f, 0.4f, 0.28f, 0.2f];
        Span<float> fs = stackalloc float[5], amps = stackalloc float[5], decs = stackalloc float[5];
        for (int p = 0; p < ratio.Length; p++)
        {
            fs[p] = f * ratio[p];
            amps[p] = amp * (p == 0 ? 1f : weight[p] * (0.2f + 0.8f * bright));
            decs[p] = decay * dec[p];
        }
        Partials(buf, start, fs, amps, decs, 0.0008f, false);
    }

    private static float[] RenderChime(SoundDefinition d)
    {
        var notes = ParseNotes(d.notes);
        float end = 0f;
        foreach (var n in notes) end = MathF.Max(end, n.start * d.step);
        var buf = new float[Samples(end + d.decay * 4f)];
        foreach (var n in notes)
            if (n.offset is float o)
                Bell(buf, Samples(n.start * d.step), Semis(d.pitch, o), 1f, d.decay, d.tone);
        return buf;
    }

    // Heavy drop: a falling low sine, dull rumble and grit; optionally a chime after it.
    private static float[] RenderThud(SoundDefinition d)
    {
        var buf = new float[Samples(d.length)];
        var rng = new Rng(d.seed);
        Chirp(buf, 0, d.pitch * 2f, d.pitch, 0.03f, 1f, d.length * 0.2f, false);
        Partial(buf, 0, d.pitch * 2.7f, 0.25f, d.length * 0.08f, 0.001f, false);
        Burst(buf, 0, 1.6f, d.length * 0.12f, 350f, 0f, ref rng, false);
        Burst(buf, 0, 0.6f * d.tone, 0.025f, 4000f, 800f, ref rng, false);
        var notes = ParseNotes(d.notes);
        foreach (var n in notes)
            if (n.offset is float o)
                Bell(buf, Samples(n.start * d.step), Semis(d.to, o), 0.35f, d.decay, d.tone);
        return buf;
    }

    // Digging: a run of low-passed gravel grains fading out over a low thump.
    private static float[] RenderCrunch(SoundDefinition d)
    {
        var buf = new float[Samples(d.length)];
        var rng = new Rng(d.seed);
        Chirp(buf, 0, 140f, 60f, 0.02f, 0.9f, 0.06f, false);
        float t = 0f, span = d.length * 0.8f;
        while (t < span)
        {
            float fade = MathF.Pow(1f - t / span, 1.5f);
            float cutoff = d.pitch * (0.6f + 0.8f * rng.Unit());
            Burst(buf, Samples(t), fade * (0.5f + 0.5f * rng.Unit()), 0.004f + 0.008f * rng.Unit(), cutoff, 80f + 200f * d.tone, ref rng, false);
            t += d.step * (0.5f + rng.Unit());
        }
        return buf;
    }

    // Air rushing past: noise through a resonant band-pass that glides from pitch to "to",
    // with a rising tone blended in for the brighter sweeps.
    private static float[] RenderSweep(SoundDefinition d)
    {
        int n = Samples(d.length);
        var buf = new float[n];
        var rng = new Rng(d.seed);
        float low = 0f, band = 0f, q = 0.6f, phase = 0f;
        float ratio = d.to / d.pitch;
        for (int i = 0; i < n; i++)
        {
            float x = (float)i / n;
            float fc = d.pitch * MathF.Pow(ratio, x);
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(fc, 6000f) / Rate);
            float high = rng.Next() - low - q * band;
            band += f * high;
            low += f * band;
            float swell = MathF.Sin(MathF.PI * MathF.Pow(x, 0.7f));
            swell *= swell;
            phase += fc * 0.5f / Rate;
            if (phase >= 1f) phase -= 1f;
            float voice = MathF.Sin(2f * MathF.PI * phase) + 0.3f * MathF.Sin(4f * MathF.PI * phase);
            buf[i] = swell * ((1f - d.tone) * band + d.tone * 0.5f * voice);
        }
        return buf;
    }

    // A plucked lyre over a soft held bass, with an echo that wraps around the loop.
    private static float[] RenderMelody(SoundDefinition d)
    {
        var melody = ParseNotes(d.notes);
        var bass = ParseNotes(d.bass);
        int n = Samples(TotalBeats(melody) * d.step);
        var buf = new float[n];
        Span<float> fs = stackalloc float[7], amps = stackalloc float[7], decs = stackalloc float[7];
        foreach (var note in melody)
        {
            if (note.offset is not float o) continue;
            int at = Samples(note.start * d.step);
            float f = Semis(d.pitch, o);
            for (int k = 1; k <= 6; k++)
            {
                fs[k - 1] = f * k;
                amps[k - 1] = 0.5f * MathF.Pow(k, -(1.6f - 0.8f * d.tone));
                decs[k - 1] = d.decay / (1f + 0.6f * (k - 1));
            }
            // A faint detuned twin makes the pluck shimmer.
            fs[6] = f * 1.003f; amps[6] = 0.15f; decs[6] = d.decay * 0.8f;
            Partials(buf, at, fs, amps, decs, 0.004f, true);
        }
        ReadOnlySpan<float> pad = [1f, 0.35f, 0.12f];
        foreach (var note in bass)
        {
            if (note.offset is not float o) continue;
            float dur = note.beats * d.step;
            Held(buf, Samples(note.start * d.step), Semis(d.pitch, o), 0.3f, 0.12f, MathF.Max(0f, dur - 0.2f), 0.5f, pad, true);
        }
        CircularEcho(buf, d.step * 0.75f, 0.35f, 0.3f);
        return buf;
    }

    // Wooden ratchet: evenly spaced ticks, two alternating teeth, over a faint creaky bed.
    private static float[] RenderRatchet(SoundDefinition d)
    {
        int count = Math.Max(1, (int)MathF.Round(d.length / d.step));
        int stepN = Samples(d.step), n = count * stepN;
        var buf = new float[n];
        var rng = new Rng(d.seed);
        for (int i = 0; i < count; i++)
        {
            float f = d.pitch * (i % 2 == 0 ? 1f : 1.12f) * (1f + 0.02f * rng.Next());
            float a = (i % 4 == 0 ? 1f : 0.7f) * (0.85f + 0.15f * rng.Next());
            // Ticks sit mid-step so the loop seam falls in the quiet between two of them.
            int at = i * stepN + stepN / 2;
            Partial(buf, at, f, a, 0.012f, 0.0003f, true);
            Partial(buf, at, f * 2.3f, 0.5f * a, 0.007f, 0.0003f, true);
            Partial(buf, at, f * 4.1f, 0.25f * a * d.tone, 0.004f, 0.0003f, true);
            Burst(buf, at, 0.4f * a, 0.003f, 6000f, 1000f, ref rng, true);
        }
        var bed = LoopNoise(n, ref rng, 250f, 2);
        for (int i = 0; i < n; i++) buf[i] += 0.15f * bed[i] * (0.6f + 0.4f * LoopSine(i, n, count / 2));
        return buf;
    }

    // Periodic noise run twice through a cascade of one-pole low-passes, so the start continues the end.
    private static float[] LoopNoise(int n, ref Rng rng, float cutoff, int poles)
    {
        var white = new float[n];
        for (int i = 0; i < n; i++) white[i] = rng.Next();
        var outp = new float[n];
        float a = OnePole(cutoff);
        Span<float> y = stackalloc float[poles];
        for (int i = 0; i < 2 * n; i++)
        {
            float x = white[i % n];
            for (int p = 0; p < poles; p++) { y[p] += a * (x - y[p]); x = y[p]; }
            outp[i % n] = x;
        }
        return outp;
    }

    // Wind: a low rush and a whistling band, both swelling slowly; every modulation fits the loop.
    private static float[] RenderWind(SoundDefinition d)
    {
        int n = Samples(d.length);
        var buf = new float[n];
        var rng = new Rng(d.seed);
        var white = new float[n];
        for (int i = 0; i < n; i++) white[i] = rng.Next();
        float y1 = 0f, y2 = 0f, low = 0f, band = 0f, swell = 0f, gust = 0f, a = 0f, f = 0f;
        for (int i = 0; i < 2 * n; i++)
        {
            int j = i % n;
            // The swells move over seconds: updating them every 32 samples is inaudible and far cheaper.
            if ((j & 31) == 0)
            {
                swell = 0.6f + 0.25f * LoopSine(j, n, 1) + 0.15f * LoopSine(j, n, 3, 1f);
                gust = 0.5f + 0.5f * LoopSine(j, n, 2, 2f);
                a = OnePole(d.pitch * (0.6f + 0.8f * swell));
                f = 2f * MathF.Sin(MathF.PI * d.to * (0.8f + 0.4f * gust) / Rate);
            }
            y1 += a * (white[j] - y1);
            y2 += a * (y1 - y2);
            float high = white[j] - low - 0.12f * band;
            band += f * high;
            low += f * band;
            if (i >= n) buf[j] = swell * (y2 * 3f + 0.04f * d.tone * band * gust);
        }
        return buf;
    }

    // Cave: a low drone of whole-cycle partials, a dull rumble and echoing drips.
    private static float[] RenderDrone(SoundDefinition d)
    {
        int n = Samples(d.length);
        float seconds = n / Rate;
        var buf = new float[n];
        var rng = new Rng(d.seed);
        ReadOnlySpan<float> ratio = [1f, 1.5f, 2f, 3f];
        ReadOnlySpan<float> weight = [1f, 0.45f, 0.3f, 0.12f];
        for (int p = 0; p < ratio.Length; p++)
        {
            int cycles = Math.Max(1, (int)MathF.Round(d.pitch * ratio[p] * seconds));
            var carrier = new LoopOsc(cycles, n);
            var sway = new LoopOsc(p + 1, n, p);
            for (int i = 0; i < n; i++)
                buf[i] += weight[p] * (0.7f + 0.3f * sway.Next()) * carrier.Next();
        }
        var rumble = LoopNoise(n, ref rng, 120f, 2);
        for (int i = 0; i < n; i++) buf[i] = 0.35f * buf[i] + 2f * rumble[i];

        var drips = new float[n];
        int count = Math.Max(1, (int)MathF.Round(d.length / d.step));
        int stepN = n / count;
        for (int i = 0; i < count; i++)
        {
            int at = (int)((i + 0.5f + 0.35f * rng.Next()) * stepN);
            float f = d.to * (0.8f + 0.4f * rng.Unit());
            Chirp(drips, at, f * 0.6f, f * 1.6f, 0.012f, (0.5f + 0.5f * rng.Unit()) * d.tone * 1.2f, 0.05f, true);
        }
        CircularEcho(drips, 0.29f, 0.45f, 0.6f);
        for (int i = 0; i < n; i++) buf[i] += drips[i];
        return buf;
    }
}

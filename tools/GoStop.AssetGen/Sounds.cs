/*
 * Builds audio as mono float arrays at one fixed sample rate, with samples nominally between -1
 * and 1, and converts them to and from WAV files. ReadWav delivers that form, which Voice expects,
 * and WriteWav stores such a buffer as 16-bit PCM. The generators add layers into a buffer without
 * watching the level, then call Normalise to set the peak. The class keeps no mutable state, and
 * its noise comes from seeded Random objects, so equal arguments repeat the same sound.
 */
namespace GoStop.AssetGen;

/// <summary>Synthesised music and card sounds, and the clean-up of the spoken voice lines.</summary>
static class Sounds
{
    /// <summary>
    /// Lengths written as fractions of Rate follow a change here, but the plain sample counts for
    /// trimming and fading, and the filter factors, do not.
    /// </summary>
    public const int Rate = 22050;

    public static void WriteWav(string path, float[] samples)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        // The 36 counts the header bytes after the size field: 4 for WAVE, 24 for the format chunk
        // and 8 for the data chunk's header.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping makes samples beyond full scale flatten at the limit instead of wrapping to the
        // opposite sign in the cast.
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
    }

    /// <summary>Reads a 16-bit PCM WAV (mono or stereo, any rate) and returns mono samples at <see cref="Rate"/>.</summary>
    public static float[] ReadWav(string path)
    {
        var d = File.ReadAllBytes(path);
        // Position 12 is the first chunk after the RIFF header. The other values apply if the data
        // chunk comes before any format chunk.
        int channels = 1, rate = Rate, bits = 16, pos = 12;
        while (pos + 8 <= d.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
            int size = BitConverter.ToInt32(d, pos + 4);
            if (size < 0 || pos + 8 + size > d.Length) size = d.Length - pos - 8; // streamed files leave sizes unset
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(d, pos + 10);
                rate = BitConverter.ToInt32(d, pos + 12);
                bits = BitConverter.ToInt16(d, pos + 22);
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"{path}: {bits}-bit audio");
                // Integer division drops an incomplete last frame.
                int frames = size / 2 / channels;
                var mono = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    for (int ch = 0; ch < channels; ch++) sum += BitConverter.ToInt16(d, pos + 8 + (i * channels + ch) * 2) / 32768f;
                    mono[i] = sum / channels;
                }
                return rate == Rate ? mono : Resample(mono, rate, Rate);
            }
            // Chunks are padded to even length, so a 5-byte body advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no audio data");
    }

    /// <summary>
    /// Linear interpolation with no low-pass filter. Going from 44100 to 22050, 1000 samples become
    /// 500, and output 3 reads source position 6.
    /// </summary>
    static float[] Resample(float[] src, int from, int to)
    {
        // The product needs long: 100,000 samples times 22050 already exceeds the int range.
        var dst = new float[(long)src.Length * to / from];
        for (int i = 0; i < dst.Length; i++)
        {
            double x = (double)i * from / to;
            int j = (int)x;
            float f = (float)(x - j);
            // At the end there is no right-hand neighbour, so the last sample is held.
            dst[i] = j + 1 < src.Length ? src[j] * (1 - f) + src[j + 1] * f : src[^1];
        }
        return dst;
    }

    /// <summary>Trims silence, normalises and gives the line a little body (a short room echo).</summary>
    public static float[] Voice(float[] raw, float pitch = 1f)
    {
        float peak = raw.Length == 0 ? 0 : raw.Max(MathF.Abs);
        // Empty or fully silent input comes back as the same array; past this point peak is
        // positive, so both searches below must find a sample.
        if (peak <= 0) return raw;
        int a = Array.FindIndex(raw, s => MathF.Abs(s) > peak * 0.02f);
        int b = Array.FindLastIndex(raw, s => MathF.Abs(s) > peak * 0.02f);
        // Keeps about 9 ms before and 18 ms after the loud part, so soft onsets and endings
        // survive the 2% threshold.
        var v = raw[Math.Max(0, a - 200)..Math.Min(raw.Length, b + 400)];
        // Pretending the source rate is Rate * pitch changes speed along with pitch: 1.2 sounds
        // higher and lasts 1/1.2 as long.
        if (pitch != 1f) v = Resample(v, (int)(Rate * pitch), Rate);
        // The extra 2756 samples must cover the later echo, which lies 2 * 992 = 1984 samples
        // behind; a longer echo needs a longer tail.
        var outp = new float[v.Length + Rate / 8];
        int echo = Rate * 45 / 1000;
        for (int i = 0; i < v.Length; i++)
        {
            outp[i] += v[i];
            outp[i + echo] += v[i] * 0.22f;
            outp[i + echo * 2] += v[i] * 0.08f;
        }
        Normalise(outp, 0.9f);
        Fade(outp, 80, 400);
        return outp;
    }

    static void Normalise(float[] s, float target)
    {
        float peak = s.Length == 0 ? 0 : s.Max(MathF.Abs);
        // The peak is measured before scaling starts, and a silent buffer is left alone to avoid
        // dividing by zero.
        if (peak > 0) for (int i = 0; i < s.Length; i++) s[i] *= target / peak;
    }

    /// <summary>
    /// Both ramps reach exactly zero at the outer samples, which prevents clicks. On buffers
    /// shorter than a ramp, only part of it is applied.
    /// </summary>
    static void Fade(float[] s, int inLen, int outLen)
    {
        for (int i = 0; i < Math.Min(inLen, s.Length); i++) s[i] *= i / (float)inLen;
        for (int i = 0; i < Math.Min(outLen, s.Length); i++) s[^(i + 1)] *= i / (float)outLen;
    }

    /// <summary>A bright tone sweep standing in for a voice line when no speech synthesiser is present.</summary>
    public static float[] ToneLine(int syllables)
    {
        // Each syllable takes 0.18 s, 0.16 of it tone, plus a 0.1 s tail: three syllables give
        // 0.64 s.
        var s = new float[Rate * (syllables * 18 + 10) / 100];
        for (int k = 0; k < syllables; k++)
        {
            int start = Rate * k * 18 / 100, len = Rate * 16 / 100;
            float f0 = 330 + 60 * (k % 3);
            for (int i = 0; i < len && start + i < s.Length; i++)
            {
                // The half-sine envelope starts at zero and falls back towards it, so syllables
                // join without clicks.
                float t = i / (float)Rate, env = MathF.Sin(MathF.PI * i / len);
                s[start + i] += env * 0.5f * (MathF.Sin(2 * MathF.PI * f0 * t) + 0.4f * MathF.Sin(4 * MathF.PI * f0 * t));
            }
        }
        Normalise(s, 0.8f);
        return s;
    }

    /// <summary>A card slapped down on the table: a short noise crack over a low thump.</summary>
    public static float[] CardDown()
    {
        var rnd = new Random(11);
        var s = new float[Rate * 15 / 100];
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rnd.NextDouble() * 2 - 1);
            // One-pole low-pass that dulls the noise; a smaller factor dulls it more.
            lp += (noise - lp) * 0.35f;
            // The crack decays twice as fast as the 150 Hz thump, leaving the thump to ring on.
            s[i] = lp * MathF.Exp(-t * 90) * 1.2f + MathF.Sin(2 * MathF.PI * 150 * t) * MathF.Exp(-t * 45) * 0.6f;
        }
        Normalise(s, 0.85f);
        Fade(s, 10, 200);
        return s;
    }

    /// <summary>Dealing: a run of quick card flicks.</summary>
    public static float[] Dealing()
    {
        var rnd = new Random(5);
        var s = new float[Rate * 9 / 10];
        for (int k = 0; k < 8; k++)
        {
            int start = Rate * k * 10 / 100;
            int len = Rate * 6 / 100;
            float lp = 0, hp = 0, prev = 0;
            for (int i = 0; i < len && start + i < s.Length; i++)
            {
                float noise = (float)(rnd.NextDouble() * 2 - 1);
                lp += (noise - lp) * 0.5f;
                // High-pass after the low-pass: it passes changes in lp and lets steady levels die
                // away, leaving a thin, papery band.
                hp = 0.8f * (hp + lp - prev);
                prev = lp;
                float env = MathF.Sin(MathF.PI * i / len) * MathF.Exp(-i / (float)len * 2);
                s[start + i] += hp * env * (0.7f + 0.05f * k);
            }
        }
        Normalise(s, 0.7f);
        return s;
    }

    // Plucked string (Karplus-Strong), the colour of a zither.
    static void Pluck(float[] buf, int start, float freq, float amp, float seconds, Random rnd)
    {
        // The period is a whole number of samples, so pitch is approximate: 220 Hz gives 100. The
        // minimum of 2 keeps a distinct neighbour to average with.
        int period = Math.Max(2, (int)(Rate / freq));
        var ring = new float[period];
        for (int i = 0; i < period; i++) ring[i] = (float)(rnd.NextDouble() * 2 - 1);
        int n = (int)(seconds * Rate);
        float last = 0;
        for (int i = 0; i < n; i++)
        {
            int j = i % period;
            float cur = ring[j];
            // Averaging neighbours wears down high partials first, as on a real string, while
            // 0.996 makes the whole note fade.
            ring[j] = 0.996f * 0.5f * (cur + ring[(j + 1) % period]);
            float smooth = 0.6f * cur + 0.4f * last;
            last = cur;
            int at = (start + i) % buf.Length; // wraps so the loop's tail sounds at its start
            buf[at] += smooth * amp;
        }
    }

    static void Drum(float[] buf, int start, bool low, float amp, Random rnd)
    {
        int n = Rate * (low ? 30 : 8) / 100;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Because the falling term is multiplied by t again, the heard pitch is 90 - 60t,
            // sliding from 90 to 72 Hz over 0.3 s.
            float v = low
                ? MathF.Sin(2 * MathF.PI * (90 - 30 * t) * t) * MathF.Exp(-t * 9)
                : (float)(rnd.NextDouble() * 2 - 1) * MathF.Exp(-t * 60) * 0.6f + MathF.Sin(2 * MathF.PI * 420 * t) * MathF.Exp(-t * 50) * 0.4f;
            buf[(start + i) % buf.Length] += v * amp;
        }
    }

    /// <summary>A seamless music loop on a pentatonic scale: zither melody, drone and a drum pattern.</summary>
    public static float[] Music(int seed, float bpm, int bars, int beatsPerBar, float rootHz)
    {
        // One generator feeds melody, plucks and drums in call order, so adding, removing or
        // moving a draw alters everything after it.
        var rnd = new Random(seed);
        float beat = 60f / bpm;
        // Whole-sample beats make the buffer an exact number of beats, which keeps the loop in
        // time.
        int beatLen = (int)(beat * Rate);
        var buf = new float[beatLen * bars * beatsPerBar];
        // Semitones above the root across two octaves; entry 4, for example, is 9 semitones, about
        // 1.68 times rootHz.
        int[] scale = [0, 2, 4, 7, 9, 12, 14, 16, 19, 21];
        int note = 4;
        // Four bars with two half-beat notes per beat, filled by a random walk of at most two
        // scale steps.
        int[] phrase = new int[beatsPerBar * 4 * 2];
        for (int i = 0; i < phrase.Length; i++)
        {
            note = Math.Clamp(note + rnd.Next(-2, 3), 0, scale.Length - 1);
            phrase[i] = note;
        }
        for (int bar = 0; bar < bars; bar++)
        {
            for (int b = 0; b < beatsPerBar; b++)
            {
                int at = (bar * beatsPerBar + b) * beatLen;
                // The phrase repeats every four bars: in 4/4, bar 5 beat 1 reads (1 * 4 + 1) * 2 =
                // 10.
                int idx = (bar % 4 * beatsPerBar + b) * 2;
                int shift = bar / 4 % 2 == 1 ? 1 : 0; // second half of the tune moves up a step
                float f1 = rootHz * MathF.Pow(2, scale[Math.Min(phrase[idx] + shift, scale.Length - 1)] / 12f);
                Pluck(buf, at, f1, 0.32f, beat * 2.5f, rnd);
                // The off-beat note sounds about two times in three.
                if (rnd.Next(3) > 0)
                {
                    float f2 = rootHz * MathF.Pow(2, scale[Math.Min(phrase[idx + 1] + shift, scale.Length - 1)] / 12f);
                    Pluck(buf, at + beatLen / 2, f2, 0.22f, beat * 2f, rnd);
                }
                if (b == 0) Drum(buf, at, true, 0.45f, rnd);
                else Drum(buf, at, false, 0.25f, rnd);
                if (b == beatsPerBar - 1) Drum(buf, at + beatLen / 2, false, 0.18f, rnd);
            }
            // a low drone on the root and fifth, one per bar
            float root = rootHz / 2;
            Pluck(buf, bar * beatsPerBar * beatLen, root, 0.2f, beat * beatsPerBar * 1.2f, rnd);
            Pluck(buf, bar * beatsPerBar * beatLen + beatLen, root * 1.5f, 0.12f, beat * beatsPerBar, rnd);
        }
        // No Fade here, since it would leave a dip where the loop joins.
        Normalise(buf, 0.6f);
        return buf;
    }
}

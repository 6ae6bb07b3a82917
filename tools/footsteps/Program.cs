// Writes the footstep clips: a few variants per floor surface, synthesised from noise bursts and
// decaying resonances, as 16-bit mono WAV files. Deterministic: the same seed gives the same bytes.
//
//   dotnet run --project tools/footsteps [-- OUTPUT_DIR [VARIANTS]]
//
// Default output is content/sounds/footsteps (found from the repository root), three variants each.

using System.Text;

namespace Gloam.Tools.Footsteps;

/// <summary>
/// Renders each surface and variant in turn: Main seeds a Random, Synth.Step turns it into samples
/// and Wav.Write stores them. A clip depends only on its surface, its seed and the synthesis code,
/// not on the clips rendered before it.
/// </summary>
public static class Program
{
    /// <summary>
    /// Synth computes its pitches and times from this rate and Main passes it to Wav.Write, so the
    /// header agrees with the samples. Half of it, 11025 Hz, is the highest pitch a clip can hold;
    /// the band edges in Step stay below that.
    /// </summary>
    public const int SampleRate = 22050;

    // The surface names match the game's footstep surface types.
    public static readonly string[] Surfaces = { "Asphalt", "Grass", "Ground", "Water", "Apartment", "Metal", "Wood", "Stone", "Vents" };

    public static int Main(string[] args)
    {
        var outDir = args.Length > 0 ? args[0] : DefaultOutput();
        // A count that is missing, not a number, zero or negative falls back to 3 without a
        // message.
        var variants = args.Length > 1 && int.TryParse(args[1], out var v) && v > 0 ? v : 3;
        Directory.CreateDirectory(outDir);
        for (int s = 0; s < Surfaces.Length; s++)
        {
            for (int i = 0; i < variants; i++)
            {
                // The seed comes from the surface's index, so reordering Surfaces or inserting
                // into it changes the clips of the surfaces that move. Metal (index 5), third
                // variant (i = 2): 5000 + 2 + 17 = 5019. Seeds stay distinct up to 1000 variants
                // per surface.
                var rng = new Random(1000 * s + i + 17);
                var samples = Synth.Step(Surfaces[s], rng);
                var path = Path.Combine(outDir, $"{Surfaces[s].ToLowerInvariant()}_{i + 1}.wav");
                Wav.Write(path, samples, SampleRate);
                Console.WriteLine($"{path}  {samples.Length / (float)SampleRate:0.000} s");
            }
        }
        return 0;
    }

    /// <summary>
    /// Climbs from the current directory to the nearest folder holding Gloam.sln; with none above,
    /// the path stays relative to the current directory.
    /// </summary>
    private static string DefaultOutput()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gloam.sln")))
                return Path.Combine(dir.FullName, "content", "sounds", "footsteps");
        }
        return Path.Combine("content", "sounds", "footsteps");
    }
}

/// <summary>Small synthesis kit: filtered noise, decaying modes, envelopes.</summary>
public static class Synth
{
    /// <summary>
    /// A float on purpose: i / Sr must give fractional seconds, where integer division would give 0
    /// for the whole first second.
    /// </summary>
    private const float Sr = Program.SampleRate;

    /// <summary>
    /// Draws from rng in a fixed order: first vary, then the layers from left to right as the
    /// arguments are evaluated. Swapping two random layers, or adding a draw, changes the bytes of
    /// the clip even if the recipe sounds the same.
    /// </summary>
    public static float[] Step(string surface, Random rng)
    {
        // A little variation per clip: length, pitch and loudness.
        float vary = 0.9f + 0.2f * (float)rng.NextDouble();
        float[] buf = surface switch
        {
            "Asphalt" => Mix(0.26f, Noise(rng, 0.26f, bandLow: 900 * vary, bandHigh: 4500, attack: 0.002f, decay: 0.035f, gain: 0.8f),
                                    Noise(rng, 0.26f, bandLow: 80, bandHigh: 500, attack: 0.001f, decay: 0.03f, gain: 0.5f, delay: 0.004f)),
            "Grass" => Mix(0.34f, Crackle(rng, 0.34f, density: 900 * vary, attack: 0.03f, decay: 0.09f, gain: 0.5f),
                                  Noise(rng, 0.34f, bandLow: 2500, bandHigh: 8000, attack: 0.03f, decay: 0.08f, gain: 0.35f)),
            "Ground" => Mix(0.3f, Noise(rng, 0.3f, bandLow: 60, bandHigh: 700 * vary, attack: 0.003f, decay: 0.06f, gain: 0.9f),
                                  Crackle(rng, 0.3f, density: 250, attack: 0.01f, decay: 0.05f, gain: 0.25f)),
            "Water" => Mix(0.42f, Splash(rng, 0.42f, vary), Bubbles(rng, 0.42f, count: 5, gain: 0.25f)),
            "Apartment" => Mix(0.24f, Modes(0.24f, new[] { 110f * vary, 240f * vary }, decay: 0.05f, gain: 0.7f),
                                      Noise(rng, 0.24f, bandLow: 1500, bandHigh: 6000, attack: 0.001f, decay: 0.012f, gain: 0.35f)),
            "Metal" => Mix(0.5f, Modes(0.5f, new[] { 420f * vary, 1130f * vary, 2210f * vary, 3350f * vary }, decay: 0.16f, gain: 0.35f),
                                 Noise(rng, 0.5f, bandLow: 2000, bandHigh: 9000, attack: 0.0005f, decay: 0.008f, gain: 0.5f)),
            "Wood" => Mix(0.3f, Modes(0.3f, new[] { 185f * vary, 430f * vary, 910f * vary }, decay: 0.06f, gain: 0.6f),
                                Noise(rng, 0.3f, bandLow: 300, bandHigh: 2500, attack: 0.001f, decay: 0.02f, gain: 0.45f)),
            "Stone" => Mix(0.22f, Noise(rng, 0.22f, bandLow: 2200 * vary, bandHigh: 7000, attack: 0.0005f, decay: 0.015f, gain: 0.8f),
                                  Noise(rng, 0.22f, bandLow: 70, bandHigh: 350, attack: 0.001f, decay: 0.025f, gain: 0.5f)),
            "Vents" => Mix(0.6f, Modes(0.6f, new[] { 92f * vary, 231f * vary, 517f * vary, 1240f * vary }, decay: 0.22f, gain: 0.4f),
                                 Crackle(rng, 0.6f, density: 400, attack: 0.002f, decay: 0.12f, gain: 0.2f)),
            _ => throw new ArgumentException("Unknown surface " + surface),
        };
        // The layers may add up to more than 1, so the level is set after mixing. The fade comes
        // last and only lowers samples, so the peak stays within 0.7.
        Normalise(buf, 0.7f);
        FadeOut(buf, 0.01f);
        return buf;
    }

    /// <summary>
    /// Adds the parts sample by sample into a buffer of the given length: a longer part is cut, a
    /// shorter one leaves silence after it. Nothing is clipped here.
    /// </summary>
    private static float[] Mix(float seconds, params float[][] parts)
    {
        var n = (int)(seconds * Sr);
        var outBuf = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < n && i < p.Length; i++) outBuf[i] += p[i];
        return outBuf;
    }

    /// <summary>
    /// Rises in a straight line to 1 at attack, then falls to about 37% for each further decay
    /// seconds. With attack 0.002 and decay 0.035, t = 0.037 gives exp(-1) = 0.37. A negative t
    /// would give a negative level, so callers must keep t at 0 or above.
    /// </summary>
    private static float Envelope(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>White noise through a one-pole high-pass and low-pass pair, under an attack/decay envelope.</summary>
    private static float[] Noise(Random rng, float seconds, float bandLow, float bandHigh, float attack, float decay, float gain, float delay = 0f)
    {
        var n = (int)(seconds * Sr);
        var buf = new float[n];
        // Filter memory per sample, nearer 1 for lower cutoffs: 80 Hz gives about 0.977 and 4500
        // Hz about 0.277.
        float hpA = MathF.Exp(-2f * MathF.PI * bandLow / Sr);
        float lpA = MathF.Exp(-2f * MathF.PI * bandHigh / Sr);
        float hpPrevIn = 0, hpPrevOut = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            // The delay only mutes the output. The filters and rng keep running, so the sound
            // starts from a settled filter, and changing the delay leaves the random sequence
            // alone.
            float t = i / Sr - delay;
            float x = (float)(rng.NextDouble() * 2 - 1);
            // Passes on changes of the input and lets a steady level die away; the low-pass below
            // then smooths the result.
            float hp = hpA * (hpPrevOut + x - hpPrevIn);
            hpPrevIn = x; hpPrevOut = hp;
            lp = (1 - lpA) * hp + lpA * lp;
            buf[i] = t < 0 ? 0 : lp * Envelope(t, attack, decay) * gain;
        }
        return buf;
    }

    /// <summary>Sparse random clicks: dry leaves, grit, rattling sheet metal.</summary>
    private static float[] Crackle(Random rng, float seconds, float density, float attack, float decay, float gain)
    {
        var n = (int)(seconds * Sr);
        var buf = new float[n];
        // Chance of a click at each sample: density is clicks per second, so 250 over 0.3 s gives
        // about 75 clicks.
        float p = density / Sr;
        for (int i = 0; i < n; i++)
        {
            if (rng.NextDouble() >= p) continue;
            float amp = (float)(rng.NextDouble() * 2 - 1) * Envelope(i / Sr, attack, decay) * gain;
            int len = 8 + rng.Next(24);
            // A click lasts 8 to 31 samples and flips sign at each one, which keeps it bright.
            // Overlapping clicks add up, and one near the end is cut at the buffer's edge.
            for (int k = 0; k < len && i + k < n; k++) buf[i + k] += amp * MathF.Exp(-k / 5f) * (k % 2 == 0 ? 1 : -1);
        }
        return buf;
    }

    /// <summary>Decaying sine resonances: a struck plank, plate or duct.</summary>
    private static float[] Modes(float seconds, float[] freqs, float decay, float gain)
    {
        var n = (int)(seconds * Sr);
        var buf = new float[n];
        for (int m = 0; m < freqs.Length; m++)
        {
            float w = 2f * MathF.PI * freqs[m] / Sr;
            // Higher modes die sooner and sound quieter, as listed order is taken as low to high.
            // For Metal's fourth mode (m = 3) the decay is 0.16 / 2.5 = 0.064 s and the gain 0.35
            // / 2.8 = 0.125.
            float d = decay / (1f + 0.5f * m);
            float a = gain / (1f + m * 0.6f);
            for (int i = 0; i < n; i++) buf[i] += MathF.Sin(w * i) * a * Envelope(i / Sr, 0.001f, d);
        }
        return buf;
    }

    /// <summary>Noise through a band that sweeps down: the slap and wash of a foot in a puddle.</summary>
    private static float[] Splash(Random rng, float seconds, float vary)
    {
        var n = (int)(seconds * Sr);
        var buf = new float[n];
        float y1 = 0, y2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // With vary at 1 the centre starts at 2800 Hz, is near 1283 Hz after 0.12 s and
            // settles towards 400 Hz.
            float f = (2400f * vary) * MathF.Exp(-t / 0.12f) + 400f;
            // Must stay below 1, or the feedback through y1 and y2 would grow instead of ringing
            // out. Closer to 1 means a narrower band.
            float r = 0.97f;
            float c = 2f * r * MathF.Cos(2f * MathF.PI * f / Sr);
            float x = (float)(rng.NextDouble() * 2 - 1);
            float y = x * (1 - r) + c * y1 - r * r * y2;
            y2 = y1; y1 = y;
            buf[i] = y * Envelope(t, 0.01f, 0.09f) * 4f;
        }
        return buf;
    }

    private static float[] Bubbles(Random rng, float seconds, int count, float gain)
    {
        var n = (int)(seconds * Sr);
        var buf = new float[n];
        for (int b = 0; b < count; b++)
        {
            // Bubbles start 0.03 to 0.28 s into the clip and last at most 0.06 s each.
            int start = (int)((0.03 + rng.NextDouble() * 0.25) * Sr);
            float f0 = 500 + (float)rng.NextDouble() * 900;
            double phase = 0;
            for (int k = 0; start + k < n && k < Sr * 0.06f; k++)
            {
                float t = k / Sr;
                float f = f0 * (1 + 3 * t);
                // The pitch climbs by up to 18% over a bubble, so the phase is summed step by
                // step; multiplying the current pitch by the time would bend it too far.
                phase += 2 * Math.PI * f / Sr;
                buf[start + k] += (float)Math.Sin(phase) * gain * MathF.Exp(-t / 0.015f);
            }
        }
        return buf;
    }

    private static void Normalise(float[] buf, float peak)
    {
        float max = 0;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        // A silent buffer stays as it is, since dividing by its zero peak would fill it with NaN.
        if (max <= 0) return;
        var k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    private static void FadeOut(float[] buf, float seconds)
    {
        int n = Math.Min(buf.Length, (int)(seconds * Sr));
        // Counts back from the end: the last sample is multiplied by 0 and the one 219 places
        // before it by 219/220, so a clip ends without a click.
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
    }
}

/// <summary>Canonical 44-byte-header PCM WAV writer.</summary>
public static class Wav
{
    public static void Write(string path, float[] samples, int sampleRate)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs, Encoding.ASCII);
        int dataBytes = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes, hence 36 plus the data: 11025 samples
        // make 22050 data bytes and a size of 22086. The u8 literals write bare bytes, where a
        // string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Clamped before the cast, because a value beyond the range of short would wrap round to
        // the opposite sign.
        foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), short.MinValue, short.MaxValue));
    }
}

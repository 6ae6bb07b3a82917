// Writes the hunters' cue clips as 16-bit mono WAV files, synthesised from tones and filtered noise.
//
//   dotnet run --project tools/hunter-sounds [-- OUTPUT_DIR]
//
// Default output is content/sounds/hunters (found from the repository root).

namespace Gloam.Tools.HunterSounds;

/// <summary>
/// Builds three clips, each by its own method with its own seeded Random, so a change to one leaves
/// the others' bytes alone and a rerun repeats them. The methods return raw levels that may pass 1;
/// Write brings them into range.
/// </summary>
public static class Program
{
    public const int Rate = 22050;

    public static int Main(string[] args)
    {
        var outDir = args.Length > 0 ? args[0] : DefaultOutput();
        Directory.CreateDirectory(outDir);
        Write(outDir, "sting.wav", Sting(new Random(5)));
        Write(outDir, "curse.wav", Curse(new Random(9)));
        Write(outDir, "blast.wav", Blast(new Random(13)));
        return 0;
    }

    /// <summary>
    /// Scales the caller's array in place before writing, and replaces a file of the same name.
    /// </summary>
    private static void Write(string dir, string name, float[] samples)
    {
        Normalize(samples, 0.85f);
        var path = Path.Combine(dir, name);
        using var f = new BinaryWriter(File.Create(path));
        var bytes = samples.Length * 2;
        // BinaryWriter stores numbers low byte first, as WAV needs. The sizes count bytes, two per
        // sample.
        f.Write("RIFF"u8); f.Write(36 + bytes); f.Write("WAVE"u8);
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)1); f.Write(Rate); f.Write(Rate * 2); f.Write((short)2); f.Write((short)16);
        f.Write("data"u8); f.Write(bytes);
        foreach (var s in samples) f.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
        Console.WriteLine($"{path}  {samples.Length / (float)Rate:0.00} s");
    }

    // A hit and a swell of close, beating tones that rises a little and dies away.
    private static float[] Sting(Random rng)
    {
        var n = (int)(Rate * 2.2f);
        var o = new float[n];
        double[] freqs = { 138.6, 146.8, 207.7, 277.2, 293.7 };
        var phases = new double[freqs.Length];
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // Swells to full over 0.08 s while already decaying, so the loudest point is about
            // 0.9.
            var env = MathF.Min(1f, t / 0.08f) * MathF.Exp(-t * 1.3f);
            var bend = 1.0 + 0.03 * t;
            float tone = 0f;
            for (int k = 0; k < freqs.Length; k++)
            {
                // Each tone keeps its own running phase because bend raises the pitch by 3% a
                // second. The overtones below use multiples of that phase and so stay in tune.
                phases[k] += 2 * Math.PI * freqs[k] * bend / Rate;
                tone += (float)(Math.Sin(phases[k]) + 0.3 * Math.Sin(2 * phases[k]) + 0.15 * Math.Sin(3 * phases[k]));
            }
            var noise = (float)(rng.NextDouble() * 2 - 1);
            // Moves 5% of the way to the new noise value per sample, which leaves only a low
            // rumble.
            lp += (noise - lp) * 0.05f;
            // Added outside env, so the strike is at its strongest while the tones are still
            // fading in.
            var hit = MathF.Exp(-t * 18f) * (MathF.Sin(2 * MathF.PI * 55f * t) * 1.5f + lp * 2f);
            o[i] = tone * env * 0.25f + hit;
        }
        return o;
    }

    // A falling groan: a buzzy low voice through a moving formant, with breath.
    private static float[] Curse(Random rng)
    {
        var n = (int)(Rate * 1.8f);
        var o = new float[n];
        double phase = 0;
        float bp1 = 0, bp2 = 0, breath = 0;
        for (int i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // Falls from 150 to 90 Hz over the clip with a 6 Hz wobble, a little under five times
            // a second.
            var f0 = 150f - 60f * t / 1.8f + 6f * MathF.Sin(t * 30f);
            phase += 2 * Math.PI * f0 / Rate;
            // The distance in cycles to the nearest whole one, doubled to span -1 to 1: 0.25
            // cycles gives 0.5 and 0.75 gives -0.5.
            var saw = (float)(2 * (phase / (2 * Math.PI) - Math.Floor(phase / (2 * Math.PI) + 0.5)));
            // A two-pole resonator whose centre glides from "ah" towards "oo".
            var fc = 700f - 350f * t / 1.8f;
            var w = 2f * MathF.Sin(MathF.PI * fc / Rate);
            bp1 += w * (saw - bp1 - 0.4f * bp2);
            // Uses the bp1 just updated above; swapping the two lines changes the filter.
            bp2 += w * bp1;
            breath += ((float)(rng.NextDouble() * 2 - 1) - breath) * 0.2f;
            // Fades in over 0.15 s and out over the last 0.4 s, from 1.4 s on.
            var env = MathF.Min(1f, t / 0.15f) * MathF.Min(1f, (1.8f - t) / 0.4f);
            o[i] = (bp1 * 0.8f + breath * 0.35f) * env;
        }
        return o;
    }

    // A deep thump, a crack of noise and clods falling back.
    private static float[] Blast(Random rng)
    {
        var n = (int)(Rate * 2.4f);
        var o = new float[n];
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.08f;
            lp2 += (lp - lp2) * 0.08f;
            var thump = MathF.Sin(2 * MathF.PI * (60f - 25f * MathF.Min(t, 0.5f)) * t) * MathF.Exp(-t * 4f) * 1.6f;
            // The sharp noise is down to 8% after 0.1 s, while the twice-smoothed rumble still
            // holds 80%.
            var crack = noise * MathF.Exp(-t * 25f) * 0.9f + lp2 * MathF.Exp(-t * 2.2f) * 2.5f;
            o[i] = thump + crack;
        }
        for (int c = 0; c < 26; c++)
        {
            // Clods land between 0.5 and 2.1 s and last 40 ms each, so they end before the clip
            // does.
            var start = (int)(Rate * (0.5 + rng.NextDouble() * 1.6));
            var amp = 0.15f + (float)rng.NextDouble() * 0.3f;
            float q = 0f;
            for (int k = 0; k < Rate / 25 && start + k < n; k++)
            {
                q += ((float)(rng.NextDouble() * 2 - 1) - q) * 0.3f;
                o[start + k] += q * amp * MathF.Exp(-k / (Rate * 0.008f));
            }
        }
        return o;
    }

    private static void Normalize(float[] s, float peak)
    {
        // Starts just above zero so that a silent clip is not divided by zero; it simply stays
        // silent.
        var max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
    }

    /// <summary>
    /// Looks upwards for Gloam.sln so the tool works from any subfolder; elsewhere it uses a path
    /// relative to the current directory.
    /// </summary>
    private static string DefaultOutput()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gloam.sln"))) return Path.Combine(dir.FullName, "content", "sounds", "hunters");
        }
        return Path.Combine("content", "sounds", "hunters");
    }
}

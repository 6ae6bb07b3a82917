/*
 * Turns dialogue files into voice clips by driving espeak-ng and sox as child processes. Main
 * checks the content folder and the tools, loads the speakers and the text table, then passes each
 * usable dialogue line to MakeLine and ends with MakeMusicBox. Intermediate WAV files share one
 * temporary folder under fixed names, so lines have to be made one after another. Lines with
 * missing data are reported and skipped, while a failing tool throws from Run and stops the whole
 * run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gloam.Tools.Voices;

/// <summary>
/// Makes every voice take the shipped dialogues name: for each line of resources/Dialogues/*.json it
/// speaks the Russian and the English text of the localization table with espeak-ng in the speaker's
/// voice (speakers.json), treats both with sox, and stretches the English take to the Russian take's
/// exact length (a line lasts as long as its Russian take). Also renders the music box melody.
/// Output: mono Ogg Vorbis at 22050 Hz. Same inputs give the same files.
/// </summary>
public static class Program
{
    /// <summary>
    /// One rate for the sox conversion, the synthesised notes, the WAV header and the conversion of
    /// sample counts to seconds; these must agree or pitch and length drift.
    /// </summary>
    private const int Rate = 22050;
    private static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Exit codes: 0 when every line was made, 1 when some were skipped, 2 without a content
    /// folder, 3 without the tools.
    /// </summary>
    public static int Main(string[] args)
    {
        // Made absolute because Target compares full paths by prefix.
        var content = args.Length > 0 ? Path.GetFullPath(args[0]) : FindContent();
        if (content is null || !File.Exists(Path.Combine(content, "build.json")))
        {
            Console.Error.WriteLine("usage: dotnet run --project tools/voices [-- CONTENT_DIR]  (no content/ folder found)");
            return 2;
        }
        if (!HasTool("espeak-ng", "--version") || !HasTool("sox", "--version"))
        {
            Console.Error.WriteLine("voices needs espeak-ng and sox with Ogg Vorbis support.");
            Console.Error.WriteLine("  Debian/Ubuntu: sudo apt-get install espeak-ng sox libsox-fmt-all");
            Console.Error.WriteLine("  macOS (Homebrew): brew install espeak-ng sox");
            return 3;
        }
        // The speakers file is looked up from the parent of the content folder, so content has to
        // sit next to tools.
        var speakersFile = Path.Combine(Path.GetDirectoryName(content)!, "tools", "voices", "speakers.json");
        var speakers = ReadSpeakers(speakersFile);
        var texts = ReadTable(Path.Combine(content, "resources", "LocalizationData.txt"));
        var work = Directory.CreateTempSubdirectory("gloam-voices-");
        var failures = 0;
        try
        {
            var dialogues = Directory.GetFiles(Path.Combine(content, "resources", "Dialogues"), "*.json", SearchOption.AllDirectories);
            // GetFiles promises no order; sorting keeps the processing and the log the same on
            // each machine.
            Array.Sort(dialogues, StringComparer.Ordinal);
            foreach (var file in dialogues)
            {
                var lines = ReadLines(file);
                for (var i = 0; i < lines.Count; i++)
                {
                    var line = lines[i];
                    var where = $"{Path.GetFileName(file)} line {i}";
                    if (!speakers.TryGetValue(line.Actor, out var speaker)) { Console.Error.WriteLine($"{where}: no voice for speaker '{line.Actor}' in speakers.json"); failures++; continue; }
                    if (!texts.TryGetValue(line.Text, out var text)) { Console.Error.WriteLine($"{where}: key '{line.Text}' is not in the localization table"); failures++; continue; }
                    if (line.RuFile is null || line.EnFile is null) { Console.Error.WriteLine($"{where}: VoiceClip and VoiceClipEN name their files"); failures++; continue; }
                    Console.WriteLine($"{where}: {line.Text} ({line.Actor})");
                    MakeLine(content, work.FullName, speaker, text.Ru, text.En, line.RuFile, line.EnFile);
                }
            }
            MakeMusicBox(work.FullName, Target(content, "sounds/music_box.ogg"));
        }
        finally
        {
            // Runs even when a tool throws, so the raw takes do not pile up in the temp folder.
            work.Delete(recursive: true);
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Speed and Pitch go to espeak-ng as they are. Effects are spliced into the sox command one
    /// argument per element, so an effect and its values must be separate entries.
    /// </summary>
    private sealed record Speaker(string Ru, string En, int Speed, int Pitch, string[] Effects);
    /// <summary>
    /// Text is a key into the localization table, not the spoken words. A null file means the clip
    /// is absent, which Main counts as a failure.
    /// </summary>
    private sealed record Line(string Actor, string Text, string? RuFile, string? EnFile);

    /// <summary>
    /// Both takes are fully treated before either is measured, because the effects and padding
    /// change the length that the English take is fitted to.
    /// </summary>
    private static void MakeLine(string content, string work, Speaker s, string ru, string en, string ruFile, string enFile)
    {
        var ruRaw = Path.Combine(work, "ru.wav");
        var enRaw = Path.Combine(work, "en.wav");
        var ruFx = Path.Combine(work, "ru_fx.wav");
        var enFx = Path.Combine(work, "en_fx.wav");
        Speak(s.Ru, s, ru, ruRaw);
        Speak(s.En, s, en, enRaw);
        // Lead-in and tail silence are trimmed so takes start at once; the effects then add their own tail.
        Sox([ruRaw, "-b", "16", ruFx, "silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse", .. s.Effects, "pad", "0", "0.35", "channels", "1", "rate", Rate.ToString(CultureInfo.InvariantCulture), "gain", "-n", "-3"]);
        // The silence effect trims only the start, so the take is reversed, trimmed again and
        // turned back to lose its tail. The steps match the Russian chain, which keeps the two
        // sample counts comparable. Gain comes last to set the peak at -3 dB after the effects
        // have altered the level.
        Sox([enRaw, "-b", "16", enFx, "silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse", .. s.Effects, "pad", "0", "0.35", "channels", "1", "rate", Rate.ToString(CultureInfo.InvariantCulture), "gain", "-n", "-3"]);
        var ruSamples = Samples(ruFx);
        var enSamples = Samples(enFx);
        var ruOut = Target(content, ruFile);
        var enOut = Target(content, enFile);
        Sox([ruFx, "-C", "2", ruOut]);
        // Tempo keeps the pitch; the trim and pad make the English take end on the Russian take's last sample.
        var factor = (double)enSamples / ruSamples;
        Console.WriteLine($"  {ruSamples / (double)Rate:0.00} s; English take {enSamples / (double)Rate:0.00} s fitted by tempo {factor:0.00}");
        // A factor above 1 speeds the take up: 66150 English samples against 44100 Russian ones
        // give 1.5, turning 3 s into 2 s. The factor is rounded to four decimals, so the result
        // may fall a little short; the half second of padding covers that before trim cuts at the
        // exact count. The "s" suffix makes sox read samples, not seconds.
        Sox([enFx, "-C", "2", enOut, "tempo", "-s", factor.ToString("0.0000", CultureInfo.InvariantCulture), "pad", "0", "0.5",
            "trim", "0", ruSamples.ToString(CultureInfo.InvariantCulture) + "s"]);
    }

    private static void Speak(string voice, Speaker s, string text, string output) =>
        Run("espeak-ng", ["-v", voice, "-s", s.Speed.ToString(CultureInfo.InvariantCulture), "-p", s.Pitch.ToString(CultureInfo.InvariantCulture), "-w", output, text]);

    /// <summary>A wind-up music box: plucked bell tones of a slow minor waltz, slightly out of tune, decaying, with a cold room around them.</summary>
    private static void MakeMusicBox(string work, string output)
    {
        // MIDI note numbers, where 69 is the A at 440 Hz. Each entry pairs with the one at the
        // same index in beats, so both arrays must keep the same length.
        double[] notes = [76, 79, 83, 81, 79, 76, 74, 76, 79, 78, 74, 71, 72, 76, 79, 83, 84, 83, 81, 79, 76, 75, 76];
        double[] beats = [1, 1, 1, 1, 0.5, 0.5, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0.5, 0.5, 1, 1, 1, 1, 2];
        const double beat = 0.42;
        // The beats add up to 22, or 9.24 s, and the extra 2.5 s leaves room for the last note to
        // ring out.
        var total = beats.Sum() * beat + 2.5;
        var samples = new float[(int)(total * Rate)];
        var t0 = 0.0;
        for (var n = 0; n < notes.Length; n++)
        {
            // The comb's teeth are worn: each note a little flat, by a fixed amount per note.
            var detune = -0.06 - 0.03 * ((n * 7) % 5) / 4.0;
            // Twelve semitones double the frequency. The detune lies between -0.06 and -0.09
            // semitones; for n = 1 it is -0.06 - 0.03 * 2 / 4 = -0.075.
            var f = 440.0 * Math.Pow(2, (notes[n] + detune - 69) / 12.0);
            var start = (int)(t0 * Rate);
            // A note rings for 2.2 s, far longer than a 0.42 s beat, so notes overlap and are
            // added into the buffer below. The minimum keeps a late note from running past its
            // end.
            var length = Math.Min(samples.Length - start, (int)(2.2 * Rate));
            for (var i = 0; i < length; i++)
            {
                var t = (double)i / Rate;
                // The second factor ramps up over 1/400 s to avoid a click at the start. The decay
                // leaves under a thousandth of the level after 2.2 s, so the cut there is not
                // heard.
                var env = Math.Exp(-t * 3.2) * Math.Min(1.0, t * 400);
                // The overtones sit just off 2 and 4 times the base tone and fade faster than it,
                // which gives a metallic pluck that mellows.
                var v = Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(2 * Math.PI * f * 2.01 * t) * Math.Exp(-t * 6) + 0.15 * Math.Sin(2 * Math.PI * f * 3.98 * t) * Math.Exp(-t * 11);
                samples[start + i] += (float)(0.28 * env * v);
            }
            t0 += beats[n] * beat;
        }
        var raw = Path.Combine(work, "box.wav");
        WriteWav(raw, samples);
        Sox([raw, "-C", "2", output, "highpass", "300", "reverb", "55", "50", "80", "gain", "-n", "-4"]);
        Console.WriteLine("music box: " + output);
    }

    /// <summary>
    /// Writes a 44-byte header followed by mono 16-bit PCM. BinaryWriter is little-endian, as the
    /// format requires.
    /// </summary>
    private static void WriteWav(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus two bytes per
        // sample: 100 samples give 236.
        w.Write(36 + samples.Length * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        // Format 1 is plain PCM, then come one channel, the sample rate, bytes per second, bytes
        // per frame and bits per sample. The order is fixed by the format.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples.Length * 2);
        // Overlapping notes can sum past 1, so values are clamped before scaling; otherwise the
        // cast to short could wrap a peak to the opposite sign.
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }

    /// <summary>
    /// Resolves ".." first, then requires the result to lie under content. The separator in the
    /// prefix matters: without it, a sibling such as content2 would pass. The folder is created
    /// here so that sox can open its output.
    /// </summary>
    private static string Target(string content, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(content, relative));
        if (!full.StartsWith(content + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException($"'{relative}' leaves the content folder");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    /// <summary>
    /// Counts samples rather than seconds, so the English take can be cut without rounding.
    /// </summary>
    private static long Samples(string wav)
    {
        var text = Run("soxi", ["-s", wav]).Trim();
        return long.Parse(text, CultureInfo.InvariantCulture);
    }

    // -R: repeatable (fixed seeds, no time stamps), -D: no dither, -V1: errors only.
    private static void Sox(string[] args) => Run("sox", ["-R", "-D", "-V1", .. args]);

    /// <summary>
    /// Returns standard output only on success; a non-zero exit code becomes an
    /// InvalidOperationException carrying the tool's error text. HasTool relies on this.
    /// </summary>
    private static string Run(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList quotes each argument itself, so dialogue text with spaces or quotes reaches
        // the tool as one argument.
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException(exe + " did not start");
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        return output;
    }

    private static bool HasTool(string exe, string arg)
    {
        // A missing program raises Win32Exception, and one that starts but fails raises
        // InvalidOperationException; both count as not available.
        try { Run(exe, [arg]); return true; }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException) { return false; }
    }

    /// <summary>
    /// All five properties are required, and a missing one throws. If a name appears twice, the
    /// later entry wins.
    /// </summary>
    private static Dictionary<string, Speaker> ReadSpeakers(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), Json);
        var result = new Dictionary<string, Speaker>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var v = p.Value;
            result[p.Name] = new Speaker(v.GetProperty("ru").GetString()!, v.GetProperty("en").GetString()!,
                v.GetProperty("speed").GetInt32(), v.GetProperty("pitch").GetInt32(),
                v.GetProperty("effects").EnumerateArray().Select(e => e.GetString()!).ToArray());
        }
        return result;
    }

    /// <summary>
    /// The table is parsed as JSON despite its .txt name. Strings are copied out because elements
    /// cannot be read once the document is disposed.
    /// </summary>
    private static Dictionary<string, (string Ru, string En)> ReadTable(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), Json);
        var result = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        foreach (var item in doc.RootElement.GetProperty("LocalizationItems").EnumerateArray())
            result[item.GetProperty("Name").GetString()!] = (item.GetProperty("RuText").GetString()!, item.GetProperty("EnText").GetString()!);
        return result;
    }

    private static List<Line> ReadLines(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), Json);
        var lines = new List<Line>();
        // A file without this structure yields no lines and is passed over without counting as a
        // failure.
        if (!doc.RootElement.TryGetProperty("asset", out var asset) || !asset.TryGetProperty("_lines", out var list)) return lines;
        foreach (var l in list.EnumerateArray())
        {
            // Gives null when the field is absent, is not an object or has no _file, leaving Main
            // to report it with the line's position.
            static string? FileOf(JsonElement line, string field) =>
                line.TryGetProperty(field, out var clip) && clip.ValueKind == JsonValueKind.Object && clip.TryGetProperty("_file", out var f) ? f.GetString() : null;
            lines.Add(new Line(l.GetProperty("ActorName").GetString() ?? "", l.GetProperty("LineText").GetString() ?? "", FileOf(l, "VoiceClip"), FileOf(l, "VoiceClipEN")));
        }
        return lines;
    }

    private static string? FindContent() =>
        FindUp(Directory.GetCurrentDirectory(), Path.Combine("content", "build.json")) is { } f ? Path.GetDirectoryName(f) : null;

    /// <summary>
    /// Tries the start folder first, then each parent up to the root, so the nearest match wins;
    /// null means none was found.
    /// </summary>
    private static string? FindUp(string start, string relative)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/*
 * Turns the program's argument list into one checked set of options, so that later code can read
 * typed values instead of strings. Parse walks the arguments once, lets small local functions
 * fetch and range-check each value, then refuses combinations that contradict each other; bad
 * input ends in an ArgumentException whose message names the option at fault. Setters are private,
 * so outside code gets a changed set only through WithRecording, which copies the options and puts
 * a recording's settings over them. For a replay, Parse comes first and WithRecording second, once
 * the recording's header has been read.
 */
using System.Globalization;

namespace Gloam.Desktop;

/// <summary>The game's command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The limits and defaults in this text are typed by hand and are not built from the constants
    /// and property initialisers below, so a change to either has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Gloam.Desktop [options]
          --windowed | --fullscreen   window mode (default: windowed)
          --width N --height N        window size in pixels (default 1280x720)
          --data-dir DIR              folder for saves and settings
          --scene NAME                start this scene instead of the start scene
          --panel NAME[/BLOCK]        open this panel (and block) once the scene has started
          --headless                  run without a window
          --frames N                  run N frames, then exit
          --dt SECONDS                every frame advances the clock by exactly this (at most 1)
          --screenshot FILE           write the last frame to a PNG file
          --max-fps N                 cap the frame rate (default: none beyond vsync)
          --no-vsync                  do not wait for the display's refresh
          --touch                     show the on-screen touch controls
          --lang CODE                 play as if the device language were CODE (10 English, 30 Russian, 1 Arabic, ...)
          --content DIR               use the content folder DIR (default: the content/ found upwards from the program or the working folder)
          --check-content             validate every content file and exit
          --dev                       development run
          --quality low|medium|high   graphics quality for this run (default: the one chosen in Settings)
          --bench-render              measure drawing speed against a bare raylib loop and exit
                                      (with --scene NAME: that scene as the game draws it)
          --startup-report            print when each step of the start-up finished, then exit once the
                                      first scene's first frame is shown
          --record FILE               write every frame's input and step to FILE (for bug reports)
          --replay FILE               play FILE's input back with its steps; the recording sets the scene,
                                      language, window size and start saves (in a new data folder)
          --help                      this text
        """;

    /// <summary>The longest frame step --dt accepts, in seconds.</summary>
    public const float MaxFrameStep = 1f;

    /// <summary>The shortest frame step --dt accepts, in seconds.</summary>
    public const float MinFrameStep = 0.0001f;

    /// <summary>The highest code of the system-language numbering (Hindi).</summary>
    public const int MaxLanguageCode = 43;

    /// <summary>The widest and tallest window --width and --height accept, as a recording's header does.</summary>
    public const int MaxWindowSize = 16384;

    /// <summary>
    /// Parse sets this and Fullscreen as a pair, so the two stay opposite; with neither option
    /// given, the initialisers leave the window mode on.
    /// </summary>
    public bool Windowed { get; private set; } = true;
    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    public string? Panel { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means the option was not given, which Parse relies on when it checks --screenshot; a
    /// given value is at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Null means no fixed step was asked for. A step from Parse lies between MinFrameStep and
    /// MaxFrameStep, both ends included.
    /// </summary>
    public float? Dt { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Touch { get; private set; }
    public int? Language { get; private set; }
    public bool CheckContent { get; private set; }
    public bool Dev { get; private set; }
    public bool ShowHelp { get; private set; }
    public string? ContentDir { get; private set; }
    /// <summary>
    /// Stays 0 when no cap was given; Parse refuses 0 as a value, so the two cases cannot be
    /// confused.
    /// </summary>
    public int MaxFps { get; private set; }
    public bool VSync { get; private set; } = true;
    public bool BenchRender { get; private set; }
    public bool StartupReport { get; private set; }
    public Drawing.GraphicsQuality? Quality { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }

    /// <summary>The options a replay runs with: the recording's scene, language, touch mode, window size and step.</summary>
    public CommandLine WithRecording(Gloam.Engine.Input.RecordingHeader header, string dataDir)
    {
        // The shallow copy keeps every option the recording does not set, such as Quality or
        // VSync, and leaves the instance it was called on unchanged.
        var o = (CommandLine)MemberwiseClone();
        // An empty scene name in the header becomes null, the same value as when --scene is left
        // out.
        o.Scene = header.Scene.Length > 0 ? header.Scene : null;
        o.Language = header.Language;
        o.Touch = header.Touch;
        o.Width = header.ScreenWidth;
        o.Height = header.ScreenHeight;
        // Replaces whatever --data-dir gave, so the replay uses the folder the caller chose.
        o.DataDir = dataDir;
        // A header step of 0 or less becomes null, meaning no fixed step. The range checks in
        // Parse do not run on header values; they are taken as they stand.
        o.Dt = header.ExactStep > 0f ? header.ExactStep : null;
        return o;
    }

    /// <summary>
    /// Options may come in any order, and a repeated one overwrites the earlier value: "--width 800
    /// --width 1024" gives 1024. Parsing stops at the first error. Asking for help only sets a
    /// flag, so the remaining arguments are still checked.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        // Options with a value move i on through Next, so the loop's own increment then lands on
        // the next option and not on the value.
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--windowed": o.Windowed = true; o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; o.Windowed = false; break;
                case "--width": o.Width = WindowSize(a, Next(ref i)); break;
                case "--height": o.Height = WindowSize(a, Next(ref i)); break;
                // The path is made absolute here, against the working folder at parse time, so a
                // later change of that folder cannot redirect it. The other path options do the
                // same.
                case "--data-dir": o.DataDir = Path.GetFullPath(NextNonEmpty(ref i)); break;
                case "--content": o.ContentDir = Path.GetFullPath(NextNonEmpty(ref i)); break;
                case "--scene": o.Scene = NextNonEmpty(ref i); break;
                case "--panel": o.Panel = Next(ref i); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveInt(a, Next(ref i)); break;
                case "--dt": o.Dt = FrameStep(a, Next(ref i)); break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(NextNonEmpty(ref i)); break;
                case "--touch": o.Touch = true; break;
                case "--max-fps": o.MaxFps = PositiveInt(a, Next(ref i)); break;
                case "--no-vsync": o.VSync = false; break;
                case "--bench-render": o.BenchRender = true; break;
                case "--startup-report": o.StartupReport = true; break;
                case "--quality": o.Quality = Drawing.QualityLevel.Parse(Next(ref i)) ?? throw new ArgumentException("--quality takes low, medium or high."); break;
                case "--record": o.Record = Path.GetFullPath(NextNonEmpty(ref i)); break;
                case "--replay": o.Replay = Path.GetFullPath(NextNonEmpty(ref i)); break;
                case "--lang": o.Language = LanguageCode(a, Next(ref i)); break;
                case "--check-content": o.CheckContent = true; break;
                case "--dev": o.Dev = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        // These checks wait until the loop is done because each needs two options, which may come
        // in either order.
        if (o.Screenshot is not null && o.Headless)
            throw new ArgumentException("--screenshot needs the window: it cannot be taken with --headless.");
        if (o.StartupReport && o.Headless)
            throw new ArgumentException("--startup-report times the window's start: it cannot be used with --headless.");
        if (o.Screenshot is not null && Directory.Exists(o.Screenshot))
            throw new ArgumentException($"--screenshot needs a file name, and {o.Screenshot} is a folder.");
        if (o.Screenshot is not null && o.Frames is null)
            throw new ArgumentException("--screenshot needs --frames N: the picture is the last of those frames.");
        if (o.Replay is not null)
        {
            if (o.Record is not null) throw new ArgumentException("--record and --replay cannot be used together.");
            // Pairs each option with whether it was given; the loop reports the first hit in this
            // order. Width, height and data folder are not listed: they are accepted beside
            // --replay, and WithRecording overwrites them.
            var set = new[] { ("--scene", o.Scene is not null), ("--dt", o.Dt is not null), ("--lang", o.Language is not null), ("--touch", o.Touch), ("--check-content", o.CheckContent) };
            foreach (var (flag, given) in set)
            {
                if (given) throw new ArgumentException($"--replay takes {flag} from the recording; leave it out.");
            }
        }
        return o;

        // A value that is itself an option means the value was left out ("--scene --headless").
        string Next(ref int i)
        {
            if (i + 1 >= args.Count) throw new ArgumentException($"{args[i]} needs a value.");
            // Only a double dash counts as an option, so "--width -5" passes here and is then
            // refused by the number check.
            if (args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{args[i]} needs a value, and '{args[i + 1]}' is an option.");
            return args[++i];
        }

        string NextNonEmpty(ref int i)
        {
            // The option's name is saved first because Next moves i onto the value, after which
            // args[i] would put the wrong text in the message.
            var name = args[i];
            var v = Next(ref i);
            return string.IsNullOrWhiteSpace(v) ? throw new ArgumentException($"{name} needs a value, not an empty one.") : v;
        }

        // The device-language numbering runs from 0 to 43; anything else is no device's language.
        static int LanguageCode(string name, string v) =>
            int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n <= MaxLanguageCode ? n
                : throw new ArgumentException($"{name} takes a language code from 0 to {MaxLanguageCode} (10 English, 30 Russian, 1 Arabic, ...), not '{v}'.");

        // Overflow fails like any other bad text: 3000000000 does not fit an int, so TryParse
        // returns false. The invariant culture makes the result independent of the machine's
        // regional settings.
        static int PositiveInt(string name, string v) =>
            int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"{name} takes a positive whole number, not '{v}'.");

        // The window system kills the process outright on a window past what it can make.
        static int WindowSize(string name, string v) =>
            int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 && n <= MaxWindowSize ? n
                : throw new ArgumentException($"{name} takes a whole number of pixels from 1 to {MaxWindowSize}, not '{v}'.");

        // A step past a second (or infinite) would ask for thousands of fixed steps a frame.
        static float FrameStep(string name, string v)
        {
            // Written as !(f > 0) rather than f <= 0 so that NaN, for which every such comparison
            // is false, is refused too. With the invariant culture "0.02" and "2e-2" are both
            // read, while "0,02" is not.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !(f > 0)) throw new ArgumentException($"{name} takes a positive number of seconds, not '{v}'.");
            if (!float.IsFinite(f) || f > MaxFrameStep) throw new ArgumentException($"{name} takes at most {MaxFrameStep.ToString(CultureInfo.InvariantCulture)} seconds a frame, not '{v}'.");
            // Steps far below a frame would leave the clock stuck: its float sum stops growing.
            if (f < MinFrameStep) throw new ArgumentException($"{name} takes at least {MinFrameStep.ToString(CultureInfo.InvariantCulture)} seconds a frame, not '{v}'.");
            return f;
        }
    }
}

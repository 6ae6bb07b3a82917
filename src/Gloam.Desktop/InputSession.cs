using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Storage;

namespace Gloam.Desktop;

/// <summary>
/// --record and --replay: a recorder wraps the real input device and notes each frame's step; a replay
/// replaces the device and hands out the recorded steps until the recording runs out.
/// </summary>
internal sealed class InputSession : IDisposable
{
    private InputRecorder? _recorder;
    private readonly Stream? _recordStream;
    private readonly RecordingHeader? _recordHeader;
    private string? _temporaryDataDir;

    private InputSession(InputReplay? replay, Stream? recordStream, RecordingHeader? header)
    {
        Replay = replay;
        _recordStream = recordStream;
        _recordHeader = header;
    }

    /// <summary>The recording being played back (--replay), or null.</summary>
    public InputReplay? Replay { get; }

    /// <summary>Lines for the log once the runtime exists.</summary>
    public List<string> Notes { get; } = new();
    /// <summary>Why --record stopped writing, or null when it did not (or nothing is recorded).</summary>
    public string? RecordingFailure => _recorder?.Failure;

    /// <summary>
    /// Reads the recording (for --replay) or opens the file to record into (for --record) before the run
    /// starts; returns the options and seed the run must use. Throws <see cref="RecordingException"/>
    /// with the message a player sees.
    /// </summary>
    public static InputSession Open(CommandLine options, string gameVersion, out CommandLine runOptions, out int? seed)
    {
        runOptions = options;
        seed = null;
        if (options.Replay is { } replayPath)
        {
            var replay = InputReplay.Load(replayPath, gameVersion);
            // Without --data-dir the replay plays in a folder of its own, removed when the run ends.
            var temporary = options.DataDir is null;
            var dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "gloam-replay-" + Guid.NewGuid().ToString("N")[..12]);
            InputRecordingFormat.RestoreSaveFiles(replay.Header, dataDir);
            runOptions = options.WithRecording(replay.Header, dataDir);
            seed = replay.Header.Seed;
            var session = new InputSession(replay, null, null) { _temporaryDataDir = temporary ? dataDir : null };
            if (replay.WasTruncated) session.Notes.Add($"The recording ends inside a frame; its {replay.FrameCount} whole frames play.");
            session.Notes.Add(temporary
                ? $"Replaying {replay.FrameCount} frames; data folder {dataDir} (removed at the end; pass --data-dir to keep it)."
                : $"Replaying {replay.FrameCount} frames; data folder {dataDir}.");
            return session;
        }
        if (options.Record is { } recordPath)
        {
            seed = Random.Shared.Next();
            var dataPath = options.DataDir ?? DataFolder.Default(Gloam.Game.App.GameBoot.AppFolderName);
            var header = new RecordingHeader
            {
                GameVersion = gameVersion, Seed = seed.Value, ScreenWidth = options.Width, ScreenHeight = options.Height,
                Scene = options.Scene ?? "", Language = options.Language, Touch = options.Touch, ExactStep = options.Dt ?? 0f,
                SaveFiles = InputRecordingFormat.ReadSaveFiles(dataPath),
            };
            Stream stream;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(recordPath)!);
                stream = new FileStream(recordPath, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new RecordingException($"The recording {recordPath} could not be written: {ex.Message}");
            }
            return new InputSession(null, stream, header);
        }
        return new InputSession(null, null, null);
    }

    /// <summary>Puts the replay or the recorder between the game and <paramref name="device"/>.</summary>
    public void Attach(InputSystem input, IInputDevice device)
    {
        if (Replay is not null) input.Device = Replay;
        else if (_recordStream is not null) input.Device = _recorder = new InputRecorder(device, _recordStream, _recordHeader!);
        else input.Device = device;
    }

    /// <summary>The step of the next frame: the recorded one when replaying (false when it ran out), else <paramref name="dt"/>.</summary>
    public bool NextStep(ref float dt)
    {
        if (Replay is not null) return Replay.TryNextStep(out dt);
        _recorder?.BeginFrame(dt);
        return true;
    }

    /// <summary>Ends the recording; a replay's own data folder goes (the run that used it has ended by now).</summary>
    public void Dispose()
    {
        if (_recorder is not null) _recorder.Dispose();
        else _recordStream?.Dispose();
        if (_temporaryDataDir is { } dir)
        {
            _temporaryDataDir = null;
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left in the temporary folder, which the system clears.
            }
        }
    }
}

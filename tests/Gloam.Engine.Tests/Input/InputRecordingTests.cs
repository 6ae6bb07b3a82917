/*
 * Checks input recordings from writing to replay. An InputRecorder sits between a device and the
 * game: for each frame it takes the step length, fills the frame from the device and writes both
 * to a stream. InputReplay reads such a stream back, checks it, and then hands out one step and
 * one frame at a time in the same order. Other tests cover damaged or foreign data, a stream that
 * runs out of room, paths that hold no regular file, and the save files carried in the header.
 */
using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

public sealed class InputRecordingTests
{
    private static readonly RecordingHeader Header = new()
    {
        GameVersion = "1.2.3", Seed = 42, ScreenWidth = 1280, ScreenHeight = 720, Scene = "Yard", Language = 30,
        Touch = true, ExactStep = 0.02f,
        SaveFiles = new Dictionary<string, string> { ["prefs.json"] = "{\"LastSaveScene\": 1}", ["stateInfo_Yard_0.txt"] = "{ }" },
    };

    // Three frames: keys and pointer, an idle frame, text and sticks after a release.
    private static byte[] RecordThreeFrames()
    {
        var device = new ScriptedInputDevice();
        var stream = new MemoryStream();
        using (var recorder = new InputRecorder(device, stream, Header))
        {
            var frame = new InputFrame();
            device.Press(KeyCode.W);
            device.Press(KeyCode.LeftShift);
            device.MouseDelta = new Vector2(3f, -2f);
            device.PointerPosition = new Vector2(640f, 360f);
            Poll(recorder, frame, 0.016f);
            device.MouseDelta = Vector2.Zero;
            // W, LeftShift and the pointer are not set again, so this frame also shows that held
            // state lasts until it is changed.
            Poll(recorder, frame, 0.017f);
            device.Release(KeyCode.W);
            device.LeftStick = new Vector2(0.5f, 1f);
            device.RightStick = new Vector2(-1f, 0f);
            Poll(recorder, frame, 0.018f);
        }
        // The bytes are taken after the recorder is disposed, so anything it writes on closing is
        // included; ToArray works even on a closed MemoryStream.
        return stream.ToArray();

        // Records one frame: the reused frame is cleared first, and BeginFrame gives the step
        // length before Poll reads the device.
        static void Poll(InputRecorder r, InputFrame f, float dt)
        {
            f.Clear();
            r.BeginFrame(dt);
            r.Poll(f);
        }
    }

    [Fact]
    public void A_replay_gives_back_every_frame_with_its_step_and_the_header()
    {
        var replay = InputReplay.Read(new MemoryStream(RecordThreeFrames()), "1.2.3");

        Assert.Equal(3, replay.FrameCount);
        Assert.False(replay.WasTruncated);
        Assert.Equal(42, replay.Header.Seed);
        Assert.Equal("Yard", replay.Header.Scene);
        Assert.Equal(30, replay.Header.Language);
        Assert.True(replay.Header.Touch);
        Assert.Equal(0.02f, replay.Header.ExactStep);
        Assert.Equal((1280, 720), (replay.Header.ScreenWidth, replay.Header.ScreenHeight));
        Assert.Equal(Header.SaveFiles, replay.Header.SaveFiles);

        var frame = new InputFrame();
        var seen = new List<(float Dt, bool W, bool Shift, Vector2 Mouse, Vector2 Pointer, Vector2 Left, Vector2 Right)>();
        // TryNextStep has to come before Poll, as it moves to the next frame and gives its step.
        // It returns false when none is left, which ends the loop after three turns.
        while (replay.TryNextStep(out var dt))
        {
            frame.Clear();
            replay.Poll(frame);
            seen.Add((dt, frame.Held[(int)KeyCode.W], frame.Held[(int)KeyCode.LeftShift], frame.MouseDelta, frame.PointerPosition, frame.LeftStick, frame.RightStick));
        }
        Assert.Equal(new[]
        {
            (0.016f, true, true, new Vector2(3f, -2f), new Vector2(640f, 360f), Vector2.Zero, Vector2.Zero),
            (0.017f, true, true, Vector2.Zero, new Vector2(640f, 360f), Vector2.Zero, Vector2.Zero),
            (0.018f, false, true, Vector2.Zero, new Vector2(640f, 360f), new Vector2(0.5f, 1f), new Vector2(-1f, 0f)),
        }, seen);
        Assert.True(replay.Finished);
    }

    [Fact]
    public void A_recording_cut_off_inside_a_frame_plays_its_whole_frames()
    {
        var bytes = RecordThreeFrames();
        // Dropping three bytes leaves the third frame incomplete, so it is left out and the two
        // before it are kept.
        var cut = InputReplay.Read(new MemoryStream(bytes[..^3]), "1.2.3");

        Assert.True(cut.WasTruncated);
        Assert.Equal(2, cut.FrameCount);
    }

    [Fact]
    public void Recordings_from_another_version_or_damaged_ones_are_refused_with_a_message()
    {
        var good = RecordThreeFrames();
        var cases = new List<(byte[] Bytes, string Version, string Expected)>
        {
            (good, "1.2.4", "was recorded by Gloam 1.2.3; this is Gloam 1.2.4"),
            ("not a recording at all"u8.ToArray(), "1.2.3", "is not a Gloam input recording"),
            (good[..20], "1.2.3", "ends inside its header"),
        };
        var otherFormat = (byte[])good.Clone();
        // The magic takes bytes 0 to 7, so byte 8 is the low byte of the format number, which is 1
        // in a good recording.
        otherFormat[8] = 9;
        cases.Add((otherFormat, "1.2.3", "has recording format 9; this game reads format 1"));
        cases.Add((Corrupt(good), "1.2.3", "is damaged at frame"));

        foreach (var (bytes, version, expected) in cases)
        {
            var ex = Assert.Throws<RecordingException>(() => InputReplay.Read(new MemoryStream(bytes), version, "bug.rec"));
            Assert.Contains(expected, ex.Message);
            Assert.StartsWith("bug.rec", ex.Message);
        }
    }

    [Fact]
    public void A_header_that_claims_a_huge_text_is_refused_before_anything_is_allocated()
    {
        // The splice below keeps the first 10 bytes and drops the next six, which are one length
        // byte and the five characters of 1.2.3. The five bytes put in their place read as a
        // length at seven bits each, low bits first: 28 ones and then three more make
        // 2,147,483,647.
        var good = RecordThreeFrames();
        // The game version string starts right after the magic and the format version: claim 2 GB.
        var bytes = good[..10].Concat(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }).Concat(good[16..]).ToArray();

        var ex = Assert.Throws<RecordingException>(() => InputReplay.Read(new MemoryStream(bytes), "1.2.3"));
        Assert.Contains("too long", ex.Message);
    }

    // A disk that fills up after some bytes: in the header, or some frames in.
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(400)]
    public void A_recording_that_cannot_be_written_stops_but_the_input_still_reaches_the_game(int room)
    {
        using var world = new TestWorld();
        var device = new ScriptedInputDevice();
        // Running out of room must not throw from the constructor, the polls or Dispose, so none
        // of them is guarded here; the reason ends up in Failure.
        var recorder = new InputRecorder(device, new FullDisk(room), Header);
        var frame = new InputFrame();
        for (var i = 0; i < 50; i++)
        {
            frame.Clear();
            device.Press(KeyCode.W);
            recorder.BeginFrame(0.016f);
            recorder.Poll(frame);
            Assert.True(frame.Held[(int)KeyCode.W]);
        }
        recorder.Dispose();

        Assert.NotNull(recorder.Failure);
        Assert.Contains("no room", recorder.Failure);
        Assert.True(recorder.FramesWritten < 50);
        // Fifty frames are polled, yet the failure may be logged just once.
        Assert.Single(world.Log.Errors, e => e.Contains("input recording could not be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// Refuses a write that would take the stream past the given room, before storing any of it:
    /// with room for 40 bytes and 38 used, a write of 3 throws and the length stays 38. The array,
    /// span and single-byte calls are all overridden, so whichever a writer uses meets the same
    /// limit.
    /// </summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > room) throw new IOException("no room left");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > room) throw new IOException("no room left");
            base.Write(buffer);
        }

        public override void WriteByte(byte value) => Write([value]);
    }

    // What sits at the path in place of a recording: each is refused with a message, none blocks or fills memory.
    [Theory]
    [InlineData("pipe", "could not be opened: it is not a regular file")]
    [InlineData("folder", "could not be opened: it is a folder")]
    [InlineData("device", "could not be opened: it is not a regular file")]
    [InlineData("huge", "could not be opened: it is larger than")]
    [InlineData("missing", "does not exist")]
    public async Task Loading_something_that_is_no_recording_file_fails_at_once(string kind, string expected)
    {
        // Windows has neither mkfifo nor /dev/zero. The pattern means that kind is one of the two
        // names, so the other cases still run there.
        if (OperatingSystem.IsWindows() && kind is "pipe" or "device") return;
        var dir = Path.Combine(Path.GetTempPath(), "gloam-replay-test", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "bug.rec");
            // The missing kind has no case, so nothing is at the path. The device case replaces
            // the path itself, which keeps it outside the folder deleted at the end.
            switch (kind)
            {
                case "pipe": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
                case "folder": Directory.CreateDirectory(path); break;
                case "device": path = "/dev/zero"; break;
                case "huge":
                    // A good recording padded with idle frames past the limit.
                    using (var fs = File.Create(path))
                    {
                        fs.Write(RecordThreeFrames());
                        fs.SetLength(33 * 1024 * 1024);
                    }
                    break;
            }

            // Opening a pipe that has no writer can block for ever, so the load runs on another
            // thread and races a 20 s delay. If the delay wins, the assertion fails instead of
            // hanging the run.
            var load = Task.Run(() => InputReplay.Load(path, "1.2.3"));
            Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));
            var ex = await Assert.ThrowsAsync<RecordingException>(() => load);
            Assert.Contains(expected, ex.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Save_files_go_only_into_an_empty_folder_and_only_by_plain_names()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gloam-replay-test", Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so the restore has to create it. That leaves files in
            // it, and the second call must refuse.
            InputRecordingFormat.RestoreSaveFiles(Header, dir);
            Assert.Equal("{ }", File.ReadAllText(Path.Combine(dir, "stateInfo_Yard_0.txt")));

            var again = Assert.Throws<RecordingException>(() => InputRecordingFormat.RestoreSaveFiles(Header, dir));
            Assert.Contains("is not empty", again.Message);

            var escaping = new RecordingHeader { SaveFiles = new Dictionary<string, string> { ["../outside.txt"] = "x" } };
            var other = dir + "-2";
            Assert.Throws<RecordingException>(() => InputRecordingFormat.RestoreSaveFiles(escaping, other));
            // Seen from the folder ending in -2, ../outside.txt would land beside both folders,
            // which is the place this path names too.
            Assert.False(File.Exists(Path.Combine(dir, "..", "outside.txt")));
            // Delete throws if the folder is missing, so the test relies on the refused restore
            // having created it before turning the name down.
            Directory.Delete(other, true);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // Replaces the tag of the last frame with a byte that is no tag.
    private static byte[] Corrupt(byte[] good)
    {
        var bytes = (byte[])good.Clone();
        var last = Array.LastIndexOf(bytes, (byte)0xF7);
        bytes[last] = 0x11;
        return bytes;
    }

    [Fact]
    public void Only_regular_save_files_are_carried_and_a_pipe_among_them_does_not_hold_the_recording_up()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gloam-record-saves", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{}");
            File.WriteAllText(Path.Combine(dir, "stateInfo_Yard_0.txt"), "{ \"a\": 1 }");
            // Reading this pipe would wait for a writer that never comes, and the link below leads
            // to data without end, so both must be passed over.
            System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "pipe.txt"))!.WaitForExit();
            File.CreateSymbolicLink(Path.Combine(dir, "zero.txt"), "/dev/zero");

            var files = InputRecordingFormat.ReadSaveFiles(dir);

            // The keys are sorted first, so the test does not depend on the order in which the
            // files were found.
            Assert.Equal(new[] { "prefs.json", "stateInfo_Yard_0.txt" }, files.Keys.Order(StringComparer.Ordinal));
            Assert.Equal("{ \"a\": 1 }", files["stateInfo_Yard_0.txt"]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

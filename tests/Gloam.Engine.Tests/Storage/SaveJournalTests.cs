using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Gloam.Engine;
using Gloam.Engine.Storage;
using Gloam.Tests.Shared;

namespace Gloam.Engine.Tests.Storage;

/// <summary>
/// Files saved together through the journal: a crash at any write, with the power lost so that every
/// file replaced without a sync comes back empty, restarts into all old or all new files; a journal left
/// in a bad shape is refused without blocking and loses nothing; an emptied journal never undoes later saves.
/// </summary>
public sealed class SaveJournalTests : IDisposable
{
    // The data folder sits in a folder of its own, so a name that escapes it shows up there.
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gloam-journal", Guid.NewGuid().ToString("N"));
    private readonly string _dir;
    private readonly List<Runtime> _runs = new();

    public SaveJournalTests()
    {
        _dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        foreach (var rt in _runs) rt.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(_dir, name);
    private string JournalPath => PathOf(SaveJournal.FileName);

    private (Runtime Run, CaptureLogSink Log) Start(SaveFiles? writer = null)
    {
        var rt = new Runtime(new RuntimeOptions { DataPath = _dir });
        _runs.Add(rt);
        var log = rt.CaptureLog();
        if (writer is not null) rt.SaveFiles = writer;
        return (rt, log);
    }

    private static KeyValuePair<string, byte[]> F(string path, string text) => new(path, Encoding.UTF8.GetBytes(text));

    private string[] Read(params string[] names) =>
        names.Select(n => File.Exists(PathOf(n)) ? File.ReadAllText(PathOf(n)) : "(missing)").ToArray();

    // Write 0 is the journal; 1 to 3 the files; 4 means every write went through before the power went.
    [Theory]
    [InlineData(0, "old")]
    [InlineData(1, "new")]
    [InlineData(2, "new")]
    [InlineData(3, "new")]
    [InlineData(4, "new")]
    public void A_crash_at_any_write_of_a_group_restarts_into_all_old_or_all_new_files(int failAt, string expected)
    {
        var writer = new DyingWriter();
        var (run, _) = Start(writer);
        run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "old a and more"), F(PathOf("b.txt"), "old b and more"), F(PathOf("prefs.json"), "old p and more")]);
        run.SaveFiles.Journal!.Settle(run.SaveFiles);
        writer.Writes.Clear();
        writer.Arm(failAt);

        try
        {
            run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "new a"), F(PathOf("b.txt"), "new b"), F(PathOf("prefs.json"), "new p")]);
        }
        catch (IOException)
        {
        }
        // Files overwritten in place are cut to their new length.
        if (failAt == 4) Assert.Equal(new[] { "new a", "new b", "new p" }, Read("a.txt", "b.txt", "prefs.json"));
        writer.PowerLoss();
        Assert.Equal(new[] { "saves.journal", "a.txt", "b.txt", "prefs.json" }[..System.Math.Min(failAt + 1, 4)], writer.Writes);

        var (_, log) = Start();
        var tail = expected == "old" ? " and more" : "";
        Assert.Equal(new[] { $"{expected} a{tail}", $"{expected} b{tail}", $"{expected} p{tail}" }, Read("a.txt", "b.txt", "prefs.json"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_saved_setting_costs_one_journal_write_and_survives_the_power_going_before_its_file_is_on_disk()
    {
        var writer = new DyingWriter();
        var (run, _) = Start(writer);
        run.Preferences.SetInt("volume", 7);
        run.Preferences.Flush();
        Assert.Equal(new[] { SaveJournal.FileName, PreferenceStore.FileName }, writer.Writes);

        writer.PowerLoss();
        var (after, log) = Start();
        Assert.Equal(7, after.Preferences.GetInt("volume"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_journal_made_ahead_on_a_worker_holds_the_first_save_and_one_left_half_made_is_finished_by_it()
    {
        var (run, _) = Start();
        run.SaveFiles.Journal!.PrepareAhead();
        // The save may come while the worker is still writing: it waits for it rather than racing it.
        run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "first")]);
        Assert.Equal(SaveJournal.FileLimit, new FileInfo(JournalPath).Length);
        run.SaveFiles.Journal.Close();

        // A start cut short while it made the journal leaves it short; the next save gives it its room again.
        File.WriteAllBytes(JournalPath, new byte[100]);
        var (again, log) = Start();
        again.SaveFiles.Journal!.PrepareAhead();
        again.SaveFiles.SaveTogether([F(PathOf("a.txt"), "second")]);
        Assert.Equal(SaveJournal.FileLimit, new FileInfo(JournalPath).Length);
        File.WriteAllText(PathOf("a.txt"), "");
        Start();
        Assert.Equal("second", File.ReadAllText(PathOf("a.txt")));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_torn_newest_slot_falls_back_to_the_one_before_even_when_its_files_were_lost()
    {
        var writer = new DyingWriter();
        var (run, _) = Start(writer);
        run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "first a"), F(PathOf("b.txt"), "first b")]);
        writer.Arm(0);
        Assert.Throws<IOException>(() => run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "second a"), F(PathOf("b.txt"), "second b")]));
        // The first group's files were never synced on their own: the power took them.
        Assert.Equal(new[] { "", "" }, Read("a.txt", "b.txt"));

        var (_, log) = Start();
        Assert.Equal(new[] { "first a", "first b" }, Read("a.txt", "b.txt"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_later_write_or_delete_of_a_file_the_journal_still_owes_goes_through_the_journal()
    {
        var writer = new DyingWriter();
        var (run, _) = Start(writer);
        run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "group a"), F(PathOf("b.txt"), "group b"), F(PathOf("c.txt"), "group c")]);
        run.SaveFiles.Save(PathOf("a.txt"), "later a"u8);
        run.SaveFiles.Delete(PathOf("c.txt"));
        Assert.Equal(new[] { "saves.journal", "a.txt", "b.txt", "c.txt", "saves.journal", "a.txt", "saves.journal" }, writer.Writes);
        writer.PowerLoss();
        // The unsynced delete did not reach the disk either.
        File.WriteAllBytes(PathOf("c.txt"), []);

        Start();
        Assert.Equal(new[] { "later a", "group b", "(missing)" }, Read("a.txt", "b.txt", "c.txt"));
    }

    [Fact]
    public void After_a_clean_shutdown_the_journal_never_undoes_later_saves()
    {
        var (run, _) = Start();
        run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "checkpoint"), F(PathOf("prefs.json"), "checkpoint prefs")]);
        run.Dispose();

        // The next run saves a setting the plain way and is then killed without shutting down.
        var (second, _) = Start();
        Assert.Equal(0, second.SaveFiles.Journal!.OwedCount);
        second.SaveFiles.Save(PathOf("prefs.json"), "setting changed"u8);
        second.SaveFiles.Journal.Close();

        var (_, log) = Start();
        Assert.Equal(new[] { "checkpoint", "setting changed" }, Read("a.txt", "prefs.json"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Files_the_journal_owes_are_synced_before_its_slot_would_overflow()
    {
        var (run, _) = Start();
        var big = new string('x', SaveJournal.SlotCapacity / 3);
        for (int i = 0; i < 4; i++) run.SaveFiles.SaveTogether([F(PathOf($"r{i}.txt"), big + i)]);
        Assert.InRange(run.SaveFiles.Journal!.OwedCount, 1, 2);
        // A group that cannot fit a slot at all is written file by file, synced.
        run.SaveFiles.SaveTogether([F(PathOf("huge.txt"), new string('y', SaveJournal.SlotCapacity))]);
        Assert.Equal(0, run.SaveFiles.Journal.OwedCount);
        run.SaveFiles.Journal.Close();

        Start();
        for (int i = 0; i < 4; i++) Assert.Equal(big + i, File.ReadAllText(PathOf($"r{i}.txt")));
        Assert.Equal(SaveJournal.SlotCapacity, new FileInfo(PathOf("huge.txt")).Length);
    }

    [Fact]
    public void A_link_in_place_of_a_saved_file_is_replaced_and_what_it_points_at_is_left_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var outside = Path.Combine(_root, "elsewhere.txt");
        File.WriteAllText(outside, "not a save");
        var (run, _) = Start();
        run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "first")]);
        File.Delete(PathOf("a.txt"));
        File.CreateSymbolicLink(PathOf("a.txt"), outside);

        run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "second")]);

        Assert.Equal("not a save", File.ReadAllText(outside));
        Assert.Null(new FileInfo(PathOf("a.txt")).LinkTarget);
        Assert.Equal("second", File.ReadAllText(PathOf("a.txt")));
    }

    public static TheoryData<string> BadJournals => new() { "missing", "garbage", "torn", "a pipe", "folder", "too large", "names a file elsewhere", "a link to a device" };

    // A journal holding a slot newer than the files, then spoilt as the case says.
    private void MakeBad(string kind)
    {
        switch (kind)
        {
            case "missing":
                return;
            case "garbage":
                File.WriteAllBytes(JournalPath, Encoding.ASCII.GetBytes(new string('#', 5000)));
                return;
            case "a pipe":
                Process.Start("mkfifo", JournalPath)!.WaitForExit();
                return;
            case "folder":
                Directory.CreateDirectory(JournalPath);
                return;
            case "too large":
                File.WriteAllBytes(JournalPath, new byte[SaveJournal.FileLimit + 1]);
                return;
            case "a link to a device":
                // Reads as an empty regular file, and every checkpoint would be written into it.
                File.CreateSymbolicLink(JournalPath, "/dev/zero");
                return;
        }
        var (run, _) = Start();
        run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "from the journal")]);
        run.SaveFiles.Journal!.Close();
        File.WriteAllText(PathOf("a.txt"), "as it is");
        var journal = File.ReadAllBytes(JournalPath);
        if (kind == "torn") journal[40] ^= 0xFF;
        else
        {
            // The one name ("a.txt") becomes a path out of the folder, checksum made right again.
            Encoding.ASCII.GetBytes("../ax").CopyTo(journal, 31);
            var length = BinaryPrimitives.ReadInt32LittleEndian(journal.AsSpan(16));
            BinaryPrimitives.WriteUInt32LittleEndian(journal.AsSpan(20), SlotChecksum.Of(journal.AsSpan(24, length)));
        }
        File.WriteAllBytes(JournalPath, journal);
    }

    [Theory]
    [MemberData(nameof(BadJournals))]
    public void A_journal_in_a_bad_shape_is_refused_without_blocking_and_the_saves_stay_as_they_are(string kind)
    {
        if (OperatingSystem.IsWindows() && kind is "a pipe" or "a link to a device") return;
        File.WriteAllText(PathOf("a.txt"), "as it is");
        MakeBad(kind);

        Runtime? run = null;
        CaptureLogSink? log = null;
        var starter = new Thread(() => (run, log) = Start()) { IsBackground = true };
        starter.Start();
        Assert.True(starter.Join(TimeSpan.FromSeconds(10)), $"{kind}: starting hangs on the journal.");
        var started = (Run: run!, Log: log!);
        started.Run.MakeCurrent();
        Assert.Equal("as it is", File.ReadAllText(PathOf("a.txt")));
        Assert.False(File.Exists(Path.Combine(_root, "ax")));
        var complaints = started.Log.Entries.Where(e => e.Level != LogLevel.Info).ToList();
        if (kind == "missing") Assert.Empty(complaints);
        else Assert.Contains(complaints, e => e.Message.Contains(SaveJournal.FileName, StringComparison.Ordinal));
        if (kind is "a pipe" or "folder" or "too large" or "a link to a device") Assert.True(Path.Exists(JournalPath + ".corrupt"), $"{kind}: the journal was not kept aside.");

        // Saving goes on, and the next start finishes a group the power took.
        var writer = new DyingWriter();
        started.Run.SaveFiles = writer;
        started.Run.SaveFiles.SaveTogether([F(PathOf("a.txt"), "saved after"), F(PathOf("b.txt"), "saved after")]);
        writer.PowerLoss();
        Start();
        Assert.Equal(new[] { "saved after", "saved after" }, Read("a.txt", "b.txt"));
    }
}

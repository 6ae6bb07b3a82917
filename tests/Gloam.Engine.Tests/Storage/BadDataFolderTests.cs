/*
 * Checks that the preference store survives a damaged data folder: it falls back to defaults or to
 * the entries it can read, logs an error, keeps the unreadable file under a .corrupt name and goes
 * on saving. Each test case has its own runtime on a fresh temporary folder. Files are spoiled
 * after that runtime exists but before the first preference is read, which works because the store
 * loads its file on first use. To prove what reached the disk, several tests open a second runtime
 * on the same folder.
 */
using System.Diagnostics;
using Gloam.Engine;
using Gloam.Engine.Storage;

namespace Gloam.Engine.Tests.Storage;

/// <summary>A data folder left in a bad shape: the preference store runs on what it can use, says so, and loses nothing.</summary>
public sealed class BadDataFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloam-bad-data", Guid.NewGuid().ToString("N"));
    private readonly Runtime _rt;
    private readonly CaptureLogSink _log;

    public BadDataFolderTests()
    {
        Directory.CreateDirectory(_dir);
        _rt = new Runtime(new RuntimeOptions { DataPath = _dir });
        _log = _rt.CaptureLog();
    }

    public void Dispose()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string PrefsPath => Path.Combine(_dir, PreferenceStore.FileName);

    private const string GoodPrefs = "{ \"LastSaveScene\": { \"int\": 3 }, \"Language\": { \"string\": \"x\" } }";

    /// <summary>Reads like a file the process may not open (the tests run as root, where permissions do not bite).</summary>
    private sealed class NoReadPermission : SaveFiles
    {
        public override byte[] ReadAll(string path, long limit = DefaultReadLimit) => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }

    /// <summary>
    /// Each name needs its case in MakeBroken: one without a case leaves no file at all, and the
    /// test would fail for want of an error message.
    /// </summary>
    public static TheoryData<string> BrokenKinds => new() { "no read permission", "a pipe", "endless device", "too large", "folder", "not JSON", "link loop" };

    private void MakeBroken(string kind)
    {
        switch (kind)
        {
            case "no read permission":
                File.WriteAllText(PrefsPath, GoodPrefs);
                _rt.SaveFiles = new NoReadPermission();
                break;
            case "a pipe":
                // Opening a pipe to read waits for a writer, and none comes here, so a plain read
                // would hang.
                Process.Start("mkfifo", PrefsPath)!.WaitForExit();
                break;
            case "endless device":
                File.CreateSymbolicLink(PrefsPath, "/dev/zero");
                break;
            case "too large":
                // The text around the filler adds 8 bytes, which takes the file just past
                // ReadLimit while it stays valid JSON, so size alone makes it unusable.
                File.WriteAllText(PrefsPath, "{\"a\":\"" + new string('x', (int)PreferenceStore.ReadLimit) + "\"}");
                break;
            case "folder":
                Directory.CreateDirectory(PrefsPath);
                break;
            case "link loop":
                File.CreateSymbolicLink(PrefsPath, PrefsPath);
                break;
            case "not JSON":
                File.WriteAllText(PrefsPath, "{ \"LastSaveScene\": { \"int\": 3 ");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BrokenKinds))]
    public void An_unusable_preferences_file_gives_defaults_one_message_and_later_saves_work(string kind)
    {
        // The "or" belongs to the pattern, so both kinds are skipped on Windows only, which has no
        // mkfifo or /dev/zero.
        if (OperatingSystem.IsWindows() && kind is "a pipe" or "endless device") return;
        MakeBroken(kind);
        var result = -1;
        // The read runs on a background thread with a limit of 10 s, so a hang fails the test
        // instead of blocking the run, and a stuck thread does not keep the process alive.
        var reader = new Thread(() =>
        {
            _rt.MakeCurrent();
            result = _rt.Preferences.GetInt("LastSaveScene", 1);
        })
        { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), $"{kind}: reading the preferences hangs.");
        Assert.Equal(1, result);
        // Asking again must give the same default without a second message, which the single error
        // below confirms.
        Assert.Equal(1, _rt.Preferences.GetInt("LastSaveScene", 1));
        var error = Assert.Single(_log.Errors);
        Assert.Contains(PreferenceStore.FileName, error);
        if (kind == "link loop") Assert.Contains("(it is a loop of links)", error);

        // Puts normal file access back for the case that denied reads, so that the save below can
        // go through.
        _rt.SaveFiles = new SaveFiles();
        _rt.Preferences.SetInt("Language", 30);
        _rt.Preferences.Flush();
        Assert.Single(_log.Errors);
        // What could not be read was kept: moved aside when it is a file, left alone when it is not.
        if (kind is "no read permission" or "not JSON" or "too large")
            Assert.True(File.Exists(PrefsPath + ".corrupt"), $"{kind}: the unreadable file is gone.");
        // The content could not be read, yet the file is kept whole under its new name.
        if (kind == "no read permission") Assert.Equal(GoodPrefs, File.ReadAllText(PrefsPath + ".corrupt"));
    }

    [Theory]
    [InlineData("{ \"float\": 1e39 }")]
    [InlineData("{ \"float\": -1e39 }")]
    [InlineData("{ \"int\": 1e10 }")]
    [InlineData("{ \"int\": \"3\" }")]
    [InlineData("{ \"float\": \"NaN\" }")]
    [InlineData("[1]")]
    [InlineData("{ \"double\": 2 }")]
    public void One_bad_entry_is_set_aside_and_every_good_key_is_kept(string badEntry)
    {
        // The bad entry sits between two good ones, so a reader that gave up at it would lose
        // Voice. The bad values overflow a float (1e39) or an int (1e10), have the wrong JSON type
        // or use a kind the store does not accept.
        File.WriteAllText(PrefsPath, "{ \"LastSaveScene\": { \"int\": 3 }, \"SenseRatio\": " + badEntry + ", \"Voice\": { \"float\": 0.5 } }");

        Assert.Equal(1f, _rt.Preferences.GetFloat("SenseRatio", 1f));
        Assert.False(_rt.Preferences.HasKey("SenseRatio"));
        Assert.Equal(3, _rt.Preferences.GetInt("LastSaveScene", 1));
        Assert.Equal(0.5f, _rt.Preferences.GetFloat("Voice", 1f));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("'SenseRatio'", error);
        Assert.Contains(badEntry, File.ReadAllText(PrefsPath + ".corrupt"));

        // Saving goes on working, and the saved file reads back whole.
        _rt.Preferences.SetFloat("SenseRatio", 2f);
        _rt.Preferences.Flush();
        using var again = new Runtime(new RuntimeOptions { DataPath = _dir });
        Assert.Equal(2f, again.Preferences.GetFloat("SenseRatio", 1f));
        Assert.Equal(3, again.Preferences.GetInt("LastSaveScene", 1));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void A_non_finite_value_never_reaches_the_file(float value)
    {
        _rt.Preferences.SetFloat("SenseRatio", 1.5f);
        // Refused with a message, so the earlier 1.5 stays and is what the second runtime reads.
        _rt.Preferences.SetFloat("SenseRatio", value);
        _rt.Preferences.Flush();
        Assert.Single(_log.Errors);
        using var again = new Runtime(new RuntimeOptions { DataPath = _dir });
        Assert.Equal(1.5f, again.Preferences.GetFloat("SenseRatio", 1f));
    }

    [Fact]
    public void A_folder_left_at_the_temporary_name_does_not_stop_saving_and_its_content_is_kept()
    {
        // Settings go through the journal; a record saved on its own takes the temporary name.
        var record = Path.Combine(_dir, "record.txt");
        foreach (var path in new[] { PrefsPath, record })
        {
            Directory.CreateDirectory(path + ".tmp");
            File.WriteAllText(Path.Combine(path + ".tmp", "note"), "mine");
        }
        _rt.Preferences.SetInt("LastSaveScene", 4);
        _rt.Preferences.Flush();
        _rt.SaveFiles.Save(record, "saved"u8);

        Assert.Empty(_log.Errors);
        Assert.Equal("saved", File.ReadAllText(record));
        using var again = new Runtime(new RuntimeOptions { DataPath = _dir });
        Assert.Equal(4, again.Preferences.GetInt("LastSaveScene", 1));
        // The record's folder had to make way and was renamed with its note inside; the one beside
        // the preferences stays where it was.
        var kept = Assert.Single(Directory.GetDirectories(_dir, "record.txt.tmp.leftover-*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(kept, "note")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(PrefsPath + ".tmp", "note")));
    }

    [Fact]
    public void A_folder_at_the_aside_name_does_not_let_the_unreadable_file_be_overwritten()
    {
        const string broken = "{ \"LastSaveScene\": ";
        File.WriteAllText(PrefsPath, broken);
        Directory.CreateDirectory(PrefsPath + ".corrupt");

        Assert.Equal(1, _rt.Preferences.GetInt("LastSaveScene", 1));
        // The first aside name is taken, so a number is added, and the message must name the file
        // really used.
        Assert.Equal(broken, File.ReadAllText(PrefsPath + ".corrupt.1"));
        Assert.Contains(".corrupt.1", Assert.Single(_log.Errors));
    }

    [Fact]
    public void A_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        var files = new SaveFiles();
        var path = Path.Combine(_dir, "record.txt");
        File.WriteAllText(path, "broken");
        // Keep marks the path as holding data that must survive; from then on Replace throws
        // rather than write over it.
        files.Keep(path);
        Assert.Throws<IOException>(() => files.Replace(path, "new"u8));
        Assert.Equal("broken", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("{ \"LastSaveScene\": ")]
    [InlineData("{ \"LastSaveScene\": { \"int\": \"three\" }, \"Language\": { \"int\": 30 } }")]
    public void A_second_unreadable_file_keeps_the_copy_set_aside_by_the_first(string second)
    {
        const string first = "{ \"LastSaveScene\": { \"int\": 4 ";
        File.WriteAllText(PrefsPath, first);
        _rt.Preferences.GetInt("LastSaveScene", 1);
        File.WriteAllText(PrefsPath, second);

        // The first runtime has already read its file and moved it aside, so a new one is needed
        // to read the second. The name .corrupt is taken by then, and the numbered name keeps both
        // copies.
        using var again = new Runtime(new RuntimeOptions { DataPath = _dir });
        again.Preferences.GetInt("LastSaveScene", 1);

        Assert.Equal(first, File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.Equal(second, File.ReadAllText(PrefsPath + ".corrupt.1"));
    }
}

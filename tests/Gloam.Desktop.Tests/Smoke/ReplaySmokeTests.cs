/*
 * Runs the game as a separate process that replays a kept input recording with no window. Each run
 * is judged by its exit code and printed output. One test also names a data folder and reads the
 * saved state from it, while the other names none and checks that the folder the game reports is
 * gone.
 */
using System.Text.Json;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The program replays the kept recording of a short run without a window and ends where the recorded run ended.</summary>
public sealed class ReplaySmokeTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "gloam-replay-smoke", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test that passes no data folder never creates this one; the
        // DirectoryNotFoundException that follows is an IOException, so it is swallowed too.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    private static string Kept => Path.Combine(RepoPaths.Root, "tests", "Gloam.Game.Tests", "Playthrough", "Campaign", "Replays", "yard-shed.gloamrec");

    [Fact]
    public void A_headless_replay_of_the_kept_recording_opens_the_shed_with_the_key_in_hand()
    {
        var result = DesktopProcess.Run(TimeSpan.FromSeconds(120), false, new Dictionary<string, string?>(), "--replay", Kept, "--headless", "--data-dir", _data);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Replay finished after", result.Output);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json")));
        // Checked before the value is read, so a run that never got there fails with the game's
        // output instead of a bare lookup error.
        Assert.True(prefs.RootElement.TryGetProperty("Yard_current state", out var state), "The Yard was never entered:\n" + result.Output);
        Assert.Equal(1, state.GetProperty("int").GetInt32());
        using var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "stateInfo_Yard_1.txt")));
        Assert.Equal("yard_key", record.RootElement.GetProperty("InventoryInfo").GetProperty("ItemInHands").GetString());
    }

    [Fact]
    public void A_replay_without_a_data_folder_plays_in_one_of_its_own_and_removes_it_at_the_end()
    {
        // Thirty frames are enough, since only the folder's creation and removal matter here.
        var result = DesktopProcess.Run(TimeSpan.FromSeconds(120), false, new Dictionary<string, string?>(), "--replay", Kept, "--headless", "--frames", "30");

        Assert.True(result.ExitCode == 0, result.Output);
        var named = System.Text.RegularExpressions.Regex.Match(result.Output, @"data folder (\S+) \(removed at the end");
        Assert.True(named.Success, "The replay does not say where it plays:\n" + result.Output);
        Assert.False(Directory.Exists(named.Groups[1].Value), "The replay's own data folder was left behind: " + named.Groups[1].Value);
    }
}

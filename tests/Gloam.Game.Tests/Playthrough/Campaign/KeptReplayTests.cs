using System.Runtime.CompilerServices;
using System.Text.Json;
using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>
/// A short recorded run of the shipped game kept beside this file (the Yard started directly, as with
/// --scene Yard: the arrival skipped, the key, the shed opened) with the end state the recorded run reached: played back on a fresh install it reaches the
/// same state. The file is what a player's bug report carries; `--replay` plays it in the window too.
/// </summary>
public sealed class KeptReplayTests
{
    private const string Name = "yard-shed";

    private static string Folder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Replays");

    private static string RecordingPath => Path.Combine(Folder(), Name + ".gloamrec");
    private static string EndStatePath => Path.Combine(Folder(), Name + ".end.json");

    private static string GameVersion => new PlatformServices().AppVersion;

    [Fact]
    public void The_kept_recording_replays_on_a_fresh_install_to_the_end_state_it_was_recorded_with()
    {
        var replay = InputReplay.Load(RecordingPath, GameVersion);
        Assert.Empty(replay.Header.SaveFiles);
        var expected = EndState.Parse(File.ReadAllText(EndStatePath));

        EndState replayed;
        List<string> errors;
        using (var run = new GameRun(beforeStart: rt =>
               {
                   rt.Input.Device = replay;
                   replay.TryNextStep(out _); // the frame the run takes while starting
               }, startScene: replay.Header.Scene.Length > 0 ? replay.Header.Scene : null))
        {
            while (replay.TryNextStep(out var dt)) run.Runtime.Tick(dt);
            replayed = EndState.Of(run);
            errors = run.Log.Errors.ToList();
        }

        if (!expected.Matches(replayed))
        {
            var fresh = Path.Combine(Path.GetTempPath(), "gloam-replay-" + Guid.NewGuid().ToString("N")[..8]);
            Record(fresh);
            Assert.Fail($"The kept recording ends at {replayed}, it was recorded ending at {expected}. If the Yard changed on purpose, " +
                        $"a new recording of the same route is in {fresh}: copy its two files into {Folder()}.");
        }
        Assert.Empty(errors);
    }

    /// <summary>Plays the route with a recorder on the input and writes the recording and its end state into <paramref name="folder"/>.</summary>
    private static void Record(string folder)
    {
        Directory.CreateDirectory(folder);
        var header = new RecordingHeader { GameVersion = GameVersion, Seed = 7, ScreenWidth = 1920, ScreenHeight = 1080, ExactStep = GameRun.Dt, Scene = "Yard" };
        EndState end;
        using (var file = File.Create(Path.Combine(folder, Name + ".gloamrec")))
        using (var run = new GameRun(beforeStart: rt =>
               {
                   var recorder = new InputRecorder(rt.Input.Device, file, header);
                   recorder.BeginFrame(GameRun.Dt);
                   rt.Input.Device = recorder;
               }, startScene: "Yard"))
        {
            // Started in the Yard, so a change to the menu screens leaves the recording good.
            run.WaitForScene("Yard");
            YardRoute.WalkToPorch(run);
            YardRoute.TakeKey(run);
            YardRoute.WalkToShed(run);
            YardRoute.OpenShed(run);
            end = EndState.Of(run);
            ((InputRecorder)run.Runtime.Input.Device).Dispose();
        }
        File.WriteAllText(Path.Combine(folder, Name + ".end.json"), end.ToJson());
    }

    private sealed record EndState(string Scene, int State, string Items, string InHands, Vector3 Player)
    {
        public static EndState Of(GameRun run) => new(run.SceneName, SceneState.Instance?.State ?? -1,
            string.Join(",", InventoryManager.GetItems().Select(i => i.UniqueName)),
            InventoryManager.GetItemInHands()?.UniqueName ?? "", Character.Instance is { } c && Obj.IsAlive(c) ? c.Transform.Position : Vector3.Zero);

        // Replayed input on the same steps lands where it did; a hair of float drift is allowed.
        public bool Matches(EndState other) => Scene == other.Scene && State == other.State && Items == other.Items &&
                                               InHands == other.InHands && Vector3.Distance(Player, other.Player) < 1e-3f;

        public string ToJson() => JsonSerializer.Serialize(new
        {
            Scene, State, Items, InHands, Player = new[] { Player.X, Player.Y, Player.Z },
        }, new JsonSerializerOptions { WriteIndented = true });

        public static EndState Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            var p = r.GetProperty("Player").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return new EndState(r.GetProperty("Scene").GetString()!, r.GetProperty("State").GetInt32(), r.GetProperty("Items").GetString()!,
                r.GetProperty("InHands").GetString()!, new Vector3(p[0], p[1], p[2]));
        }
    }
}

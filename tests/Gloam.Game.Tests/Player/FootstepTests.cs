/*
 * Checks when FootstepController starts a sound, which clip it picks, and what disabling does to
 * the distance it counts. Walker puts a RecordingDevice into the world's runtime, then builds a
 * floor and a walking object; Walk moves that object by hand, with one physics step after each
 * move. The tests take one step standing still before walking, then compare the device's recorded
 * starts and the error log with the distance covered. The test of disabled movement uses the full
 * PlayerRig instead and looks only at the footsteps' active flag.
 */
using System.Runtime.CompilerServices;
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;

namespace Gloam.Game.Tests.Player;

public class FootstepTests
{
    private const float Dt = 0.02f;

    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<(string clip, float pitch)> Starts = new();
        /// <summary>
        /// Incremented before it is returned, so voice numbers begin at 1 and no two starts on one
        /// device share a number.
        /// </summary>
        private int _next;
        public bool IsAvailable => true;
        public int StartVoice(AudioClip clip, bool loop, float startTime, VoiceMix mix)
        {
            // Keeps the pitch as it was at the start; later mix changes go to the empty
            // UpdateVoice and leave no trace.
            Starts.Add((clip.Name, mix.Pitch));
            return ++_next;
        }
        public void UpdateVoice(int voice, VoiceMix mix) { }
        public void PauseVoice(int voice) { }
        public void ResumeVoice(int voice) { }
        public void StopVoice(int voice) { }
        public void Update() { }
    }

    /// <summary>
    /// The names matter: tests compare clips by name, and the shared "grass_" prefix lets either
    /// grass clip pass.
    /// </summary>
    private static readonly AudioClip Grass1 = AudioClip.Create("grass_1", 2205, 1, 22050);
    private static readonly AudioClip Grass2 = AudioClip.Create("grass_2", 2205, 1, 22050);
    private static readonly AudioClip Wood1 = AudioClip.Create("wood_1", 2205, 1, 22050);

    /// <summary>
    /// A null floor still gets its collider but no FootstepSurface, so the ray has something to hit
    /// that names no surface.
    /// </summary>
    private static (FootstepController steps, RecordingDevice device) Walker(GameWorld w, FootstepSurfaceType? floor)
    {
        var device = new RecordingDevice();
        w.Runtime.Audio = device;
        w.Runtime.Time.FixedDeltaTime = Dt;
        w.Build(() =>
        {
            var go = new GameObject("Floor") { Layer = PlayerRig.FloorLayer };
            // A box 1 m high centred at -0.5 has its top at y = 0, the level the walker stands on.
            go.Transform.Position = new Vector3(0, -0.5f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            if (floor is { } type) Fields.Set(go.AddComponent<FootstepSurface>(), "_type", type);
            return go;
        });
        var steps = w.Build(() =>
        {
            var go = new GameObject("Walker");
            var feet = new GameObject("Feet", go.Transform);
            // Half a metre above the floor, so the 1 m ray set below reaches the floor with 0.5 m
            // to spare.
            feet.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            var source = new GameObject("Steps", go.Transform).AddComponent<AudioSource>();
            var c = go.AddComponent<FootstepController>();
            Fields.Set(c, "_stepLength", 2f);
            Fields.Set(c, "_dummyRaycastPosition", feet.Transform);
            Fields.Set(c, "_rayLength", 1f);
            Fields.Set(c, "_surfaceLayerMask", new LayerMask(1 << PlayerRig.FloorLayer));
            Fields.Set(c, "_footstepAudioSource", source);
            // Water and Stone have no entry here; the fallback test and the content path test
            // depend on that.
            Fields.Set(c, "_footstepSounds", new[]
            {
                new SurfaceSound { SurfaceType = FootstepSurfaceType.Grass, Clips = new[] { Grass1, Grass2 } },
                new SurfaceSound { SurfaceType = FootstepSurfaceType.Wood, Clips = new[] { Wood1 } },
            });
            return c;
        });
        return (steps, device);
    }

    /// <summary>Moves the walker by <paramref name="perStep"/> before each of <paramref name="steps"/> physics steps.</summary>
    private static void Walk(GameWorld w, FootstepController c, Vector3 perStep, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            // Moving before stepping gives each physics step exactly one displacement to measure.
            c.Transform.Position += perStep;
            w.Step(1, Dt);
        }
    }

    [Fact]
    public void A_step_sounds_every_step_length_of_horizontal_distance_with_a_clip_of_the_surface()
    {
        using var w = new GameWorld();
        var (steps, device) = Walker(w, FootstepSurfaceType.Grass);
        w.Step(1, Dt);
        Walk(w, steps, new Vector3(0.3f, 0, 0.4f), 20); // 0.5 m a step: a sound every 4 steps
        // Each move is sqrt(0.09 + 0.16) = 0.5 m long, so 20 moves make 10 m, and 10 / 2 gives
        // five starts.
        Assert.Equal(5, device.Starts.Count);
        Assert.All(device.Starts, s =>
        {
            Assert.StartsWith("grass_", s.clip);
            Assert.InRange(s.pitch, 0.9f, 1.1f);
        });
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Climbing_straight_up_adds_no_walked_distance()
    {
        using var w = new GameWorld();
        var (steps, device) = Walker(w, FootstepSurfaceType.Wood);
        w.Step(1, Dt);
        Walk(w, steps, new Vector3(0, 0.05f, 0), 10);
        Walk(w, steps, new Vector3(0, -0.05f, 0), 10);
        // The climb and descent add up to 1 m, less than one step length, so silence alone would
        // prove little; the distance is what shows that height is ignored.
        Assert.Equal(0f, steps.CurrentDistance, 5);
        Assert.Empty(device.Starts);
    }

    [Fact]
    public void A_surface_without_sounds_logs_its_name_and_falls_back_to_the_first_clip_of_the_first_entry()
    {
        using var w = new GameWorld();
        var (steps, device) = Walker(w, FootstepSurfaceType.Water);
        w.Step(1, Dt);
        // Two moves of 1 m reach the step length once, hence one clip and one logged error.
        Walk(w, steps, new Vector3(1f, 0, 0), 2);
        Assert.Equal(new[] { "grass_1" }, device.Starts.Select(s => s.clip));
        Assert.Equal(new[] { "Sound for footstep surface Water not found." }, w.Log.Errors);
    }

    [Fact]
    public void A_floor_without_a_surface_is_silent_and_logs_nothing()
    {
        using var w = new GameWorld();
        var (steps, device) = Walker(w, null);
        w.Step(1, Dt);
        // 6 m is enough for three steps, so the silence does not come from too short a walk.
        Walk(w, steps, new Vector3(1f, 0, 0), 6);
        Assert.Empty(device.Starts);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Disabled_steps_do_not_count_and_counting_restarts_from_where_the_player_is_when_enabled()
    {
        using var w = new GameWorld();
        var (steps, device) = Walker(w, FootstepSurfaceType.Grass);
        w.Step(1, Dt);
        // 1.5 m, half a metre short of a sound. Had this distance or the 15 m walked while
        // disabled been kept, the next 1.5 m would set off a sound.
        Walk(w, steps, new Vector3(0.5f, 0, 0), 3);
        steps.Disable(true);
        Walk(w, steps, new Vector3(5f, 0, 0), 3);
        steps.Disable(false);
        Assert.Equal(0f, steps.CurrentDistance);
        Walk(w, steps, new Vector3(0.5f, 0, 0), 3);
        Assert.Empty(device.Starts);
        // The fourth move after enabling brings the new count to 2 m.
        Walk(w, steps, new Vector3(0.5f, 0, 0), 1);
        Assert.Single(device.Starts);
    }

    [Fact]
    public void The_player_stops_counting_steps_while_movement_is_disabled()
    {
        using var w = new GameWorld();
        PlayerRig.Ground(w);
        var p = PlayerRig.Build(w, Vector3.Zero);
        Assert.True(p.Footsteps.IsActive);
        p.Character.DisableMovement(true);
        Assert.False(p.Footsteps.IsActive);
        p.Character.DisableMovement(false);
        Assert.True(p.Footsteps.IsActive);
    }

    /// <summary>
    /// The compiler fills in this source file's path when the argument is omitted. Three levels up
    /// from its folder is the directory that holds "tests", so moving the file to another depth
    /// breaks the path.
    /// </summary>
    private static string ShippedContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    [Fact]
    public void Clips_named_by_content_path_are_loaded_when_first_needed()
    {
        using var w = new GameWorld();
        var (steps, device) = Walker(w, FootstepSurfaceType.Stone);
        AudioSystem.Of(w.Runtime).ContentRoot = ShippedContent();
        // The walker is already built, so the extended array has to be written back. The new entry
        // gives only a path, and the clip is expected to be named after the file, without folder
        // or extension.
        var sounds = Fields.Get<SurfaceSound[]>(steps, "_footstepSounds");
        Fields.Set(steps, "_footstepSounds", sounds.Append(new SurfaceSound
        {
            SurfaceType = FootstepSurfaceType.Stone,
            ClipPaths = new[] { "sounds/footsteps/stone_2.wav" },
        }).ToArray());
        w.Step(1, Dt);
        Walk(w, steps, new Vector3(1f, 0, 0), 2);
        Assert.Equal(new[] { "stone_2" }, device.Starts.Select(s => s.clip));
        Assert.Empty(w.Log.Errors);
    }
}

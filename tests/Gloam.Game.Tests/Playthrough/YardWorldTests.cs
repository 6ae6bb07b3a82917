/*
 * Walks a freshly started Yard and checks its surroundings: footstep sounds by surface, the
 * barriers at its edge and the reusable well. The constructor enters the scene through YardRoute,
 * so each test begins at the start position of a new game. Results are read from live scene
 * objects, and for the footsteps from a callback that watches the audio source while the player
 * walks.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The Yard as a place: what the ground sounds like, where the player cannot go, what reacts to him.</summary>
public sealed class YardWorldTests : IDisposable
{
    private readonly GameRun _run = new();

    public YardWorldTests()
    {
        YardRoute.EnterYard(_run);
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Footsteps_sound_of_dirt_grass_stone_and_the_wooden_porch_where_the_player_walks()
    {
        var source = _run.Get<AudioSource>("Player/FootstepAudio");
        var surfaces = new List<string>();
        AudioClip? last = null;
        var wasPlaying = false;
        // Set after the scene has loaded and before the walk. It compares the source with its
        // condition in the frame before, so wasPlaying must be updated last.
        _run.AfterFrame = () =>
        {
            // A step is a new clip, or the source starting again.
            if (source.Clip is { } clip && (!ReferenceEquals(clip, last) || (source.IsPlaying && !wasPlaying)))
            {
                // The surface is the part of the clip name before the first underscore; a name
                // without one would make the slice throw.
                var surface = clip.Name[..clip.Name.IndexOf('_')];
                // Steps in a row on one surface are stored once, so the list reads as the order of
                // surfaces crossed.
                if (surfaces.Count == 0 || surfaces[^1] != surface) surfaces.Add(surface);
                last = clip;
            }
            wasPlaying = source.IsPlaying;
        };

        _run.WalkTo(0.6f, -9.4f);
        _run.WalkTo(3.0f, -7.5f);
        _run.WalkTo(0f, -6.5f);
        YardRoute.WalkToPorch(_run);

        // Distinct keeps the first sighting of each surface, so crossing one again later does not
        // upset the expected order.
        Assert.Equal(new[] { "ground", "grass", "stone", "wood" }, surfaces.Distinct());
        Assert.Equal("wood", surfaces[^1]);
        Assert.Empty(_run.Log.Errors);
    }

    [Fact]
    public void The_fence_and_the_closed_gate_keep_the_player_in_the_yard()
    {
        // WalkTo fails with an assertion when the player does not arrive, which is the wanted
        // outcome here. The position check then shows he was stopped before the barrier and not
        // just short of the target.
        Assert.Throws<Xunit.Sdk.XunitException>(() => _run.WalkTo(0f, -13f, 0.25f, 6f));
        Assert.True(_run.Player.Transform.Position.Z > -10f, $"The player walked through the gate to {_run.Player.Transform.Position}.");

        Assert.Throws<Xunit.Sdk.XunitException>(() => _run.WalkTo(-14f, -6f, 0.25f, 8f));
        Assert.True(_run.Player.Transform.Position.X > -11.25f, $"The player walked through the fence to {_run.Player.Transform.Position}.");
    }

    [Fact]
    public void The_old_well_can_always_be_used_and_its_bucket_goes_down_and_comes_back_up()
    {
        _run.WalkTo(-5.0f, -4.0f);
        var bucket = _run.At("Well/Bucket").Transform;
        var top = bucket.LocalPosition.Y;
        _run.LookAt(_run.At("Well").Transform.Position + new Vector3(0f, 0.9f, 0f));
        _run.Step(2);
        Assert.Equal("Old well", _run.Get<Gloam.Engine.UI.Text>("UI/Game/ObjectName").Value);

        _run.Tap(KeyCode.E);
        _run.StepSeconds(0.9f);
        Assert.True(bucket.LocalPosition.Y < top - 0.5f);
        // 2.9 s after the key press the bucket must be back at its starting height.
        _run.StepSeconds(2f);
        Assert.Equal(top, bucket.LocalPosition.Y, 3);

        // The player still looks at the well, so no new aim is needed for the second use.
        _run.Tap(KeyCode.E);
        _run.StepSeconds(0.9f);
        Assert.True(bucket.LocalPosition.Y < top - 0.5f, "The well works again.");
        Assert.Empty(_run.Log.Errors);
    }
}

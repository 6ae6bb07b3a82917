/*
 * Checks that opening the shed plays its sound once and that restoring the open shed through
 * Continue does not play it. Both runs share one data directory, and each gets its own
 * RecordingDevice, which notes the clip file of every voice started, so the second list holds
 * nothing from the first run.
 */
using Gloam.Engine.Audio;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The sounds of things changing state in the Yard: heard when it happens, not when a checkpoint is restored.</summary>
public sealed class StateSoundsTests : IDisposable
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Started = new();
        private int _next;
        public bool IsAvailable => true;
        public int StartVoice(AudioClip clip, bool loop, float startTime, VoiceMix mix)
        {
            Started.Add(clip.File);
            // Incremented before it is returned, so voice numbers start at 1 and do not repeat.
            return ++_next;
        }
        public void UpdateVoice(int voice, VoiceMix mix) { }
        public void PauseVoice(int voice) { }
        public void ResumeVoice(int voice) { }
        public void StopVoice(int voice) { }
        public void Update() { }
    }

    private const string ShedOpen = "sounds/objects/shed_open.ogg";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "gloam-playthrough", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_shed_sounds_as_it_opens_and_stays_quiet_when_Continue_restores_it_open()
    {
        var first = new RecordingDevice();
        using (var run = new GameRun(_data, r => r.Audio = first))
        {
            YardRoute.PlayToShedCheckpoint(run);
            run.Step(2);
            // Counts instead of searching, so a sound started twice fails as well.
            Assert.Equal(1, first.Started.Count(f => f == ShedOpen));
            Assert.Contains("sounds/ambience/yard.ogg", first.Started);
        }

        var again = new RecordingDevice();
        using var next = new GameRun(_data, r => r.Audio = again);
        next.WaitForMenu();
        // Proves that the second recorder hears the game; otherwise the missing shed sound at the
        // end would prove nothing.
        Assert.Contains("sounds/ambience/menu.ogg", again.Started);
        YardRoute.ClickContinue(next);
        next.WaitForScene("Yard");
        next.Step(10);
        // The shed must really be open, or the silence could come from a door that was not
        // restored.
        Assert.Equal(1, next.Get<Gloam.Game.Objects.UsableObject>(YardRoute.DoorPath).State);
        Assert.DoesNotContain(ShedOpen, again.Started);
    }
}

using Gloam.Engine.Audio;
using Gloam.Engine.Tests.Content;

namespace Gloam.Engine.Tests.Audio;

public class AudioContentTests
{
    private static byte[] TenthOfASecondWav()
    {
        var wav = new byte[44 + 1600];
        "RIFF"u8.CopyTo(wav);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(wav, 16);
        BitConverter.GetBytes((short)1).CopyTo(wav, 20);
        BitConverter.GetBytes((short)1).CopyTo(wav, 22);
        BitConverter.GetBytes(8000).CopyTo(wav, 24);
        BitConverter.GetBytes(16000).CopyTo(wav, 28);
        BitConverter.GetBytes((short)2).CopyTo(wav, 32);
        BitConverter.GetBytes((short)16).CopyTo(wav, 34);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.GetBytes(1600).CopyTo(wav, 40);
        return wav;
    }

    [Fact]
    public void Clips_a_scene_only_names_are_read_while_it_loads_so_a_first_play_opens_no_file()
    {
        using var folder = new ContentFolder()
            .Scene("Hall", """
                { "objects": [
                  { "name": "Bell", "components": [ { "type": "AudioSource", "_clip": "asset:Sounds/tick", "_playOnAwake": false } ] },
                  { "name": "Gong", "components": [ { "type": "AudioSource", "_clip": "asset:Sounds/gone", "_playOnAwake": false } ] },
                ] }
                """)
            .Resource("Sounds/tick", """{ "asset": { "type": "AudioClip", "_file": "sounds/tick.wav" } }""")
            .Resource("Sounds/gone", """{ "asset": { "type": "AudioClip", "_file": "sounds/gone.wav" } }""");
        var file = Path.Combine(folder.Dir, "sounds", "tick.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, TenthOfASecondWav());

        using var w = new TestWorld();
        folder.Install(w.Runtime);
        AudioSystem.Current.ContentRoot = folder.Dir;
        w.LoadScene("Hall");
        // The missing file is reported by the load, not by a play later in the scene.
        Assert.Equal(["Sound 'sounds/gone.wav' was not loaded: no such file."], w.Log.Errors);
        Assert.Equal(0, AudioSystem.Current.UnreadClipCount);
        // The headers were read then: the file going away afterwards changes nothing.
        File.Delete(file);
        var bell = w.Root("Bell").GetComponent<AudioSource>()!;
        Assert.Equal(0.1f, bell.Clip!.Length, 4);
        Assert.Equal(file, bell.Clip.FilePath);
        Assert.Single(w.Log.Errors);
    }

    [Fact]
    public void A_source_in_content_plays_a_clip_asset_that_names_its_sound_file()
    {
        using var folder = new ContentFolder()
            .Scene("Hall", """
                { "objects": [
                  { "name": "Clock", "components": [ { "type": "AudioSource", "_clip": "asset:Sounds/tick", "_loop": true, "_spatialBlend": 1, "_rolloffMode": "Linear" } ] },
                ] }
                """)
            .Resource("Sounds/tick", """{ "asset": { "type": "AudioClip", "_file": "sounds/tick.wav" } }""");
        var wav = TenthOfASecondWav();
        Directory.CreateDirectory(Path.Combine(folder.Dir, "sounds"));
        File.WriteAllBytes(Path.Combine(folder.Dir, "sounds", "tick.wav"), wav);

        using var w = new TestWorld();
        folder.Install(w.Runtime);
        AudioSystem.Current.ContentRoot = folder.Dir;
        w.LoadScene("Hall");
        var source = w.Root("Clock").GetComponent<AudioSource>()!;
        Assert.Empty(w.Log.Errors);
        Assert.Equal("sounds/tick.wav", source.Clip!.File);
        Assert.Equal(0.1f, source.Clip.Length, 4);
        Assert.True(source.IsPlaying);
        Assert.Equal(AudioRolloffMode.Linear, source.RolloffMode);
        w.Step(9, 1f / 60f); // 0.15 s: a looping clip of 0.1 s wraps
        Assert.True(source.IsPlaying);
        Assert.Equal(0.05f, source.Time, 3);
    }
}

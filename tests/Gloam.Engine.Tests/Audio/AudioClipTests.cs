using System.Buffers.Binary;
using System.Text;
using Gloam.Engine.Audio;

namespace Gloam.Engine.Tests.Audio;

public class AudioClipTests
{
    private static byte[] Wav(int channels, int rate, int bits, int frames, bool extraChunk)
    {
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        int block = channels * bits / 8;
        bw.Write("RIFF"u8); bw.Write(0); bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)channels); bw.Write(rate); bw.Write(rate * block); bw.Write((short)block); bw.Write((short)bits);
        if (extraChunk) { bw.Write("LIST"u8); bw.Write(3); bw.Write(new byte[4]); } // odd size: padded to 4
        bw.Write("data"u8); bw.Write(frames * block); bw.Write(new byte[frames * block]);
        return ms.ToArray();
    }

    private static byte[] OggPage(long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    private static byte[] Ogg(int channels, int rate, long samples)
    {
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        return OggPage(0, id).Concat(OggPage(-1, new byte[50])).Concat(OggPage(samples / 2, new byte[40])).Concat(OggPage(samples, new byte[20])).ToArray();
    }

    [Theory]
    [InlineData(1, 44100, 16, 22050, false, 0.5f)]
    [InlineData(2, 48000, 16, 96000, true, 2f)]
    [InlineData(2, 22050, 8, 2205, false, 0.1f)]
    public void Wav_headers_give_channels_rate_and_length(int channels, int rate, int bits, int frames, bool extraChunk, float seconds)
    {
        var path = Path.GetTempFileName();
        File.WriteAllBytes(path, Wav(channels, rate, bits, frames, extraChunk));
        var clip = AudioClip.FromFile(path, "tone");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(frames, clip.Samples);
        Assert.Equal(seconds, clip.Length, 4);
        File.Delete(path);
    }

    [Fact]
    public void Ogg_vorbis_length_comes_from_the_last_pages_sample_position()
    {
        var path = Path.GetTempFileName();
        File.WriteAllBytes(path, Ogg(2, 44100, 132300));
        var clip = AudioClip.FromFile(path, "wind");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(3f, clip.Length, 4);
        File.Delete(path);
    }

    [Fact]
    public void Load_resolves_inside_the_content_folder_once_and_reports_what_fails()
    {
        using var w = new TestWorld();
        var root = Path.Combine(w.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        File.WriteAllBytes(Path.Combine(root, "sounds", "click.wav"), Wav(1, 8000, 16, 800, false));
        File.WriteAllText(Path.Combine(root, "sounds", "notes.wav"), "not a sound");
        AudioSystem.Current.ContentRoot = root;

        var clip = AudioClip.Load("sounds/click.wav");
        Assert.NotNull(clip);
        Assert.Equal("click", clip.Name);
        Assert.Same(clip, AudioClip.Load("sounds/click.wav"));

        Assert.Null(AudioClip.Load("../secret.wav"));
        Assert.Null(AudioClip.Load("sounds/missing.ogg"));
        Assert.Null(AudioClip.Load("sounds/notes.wav"));
        Assert.Equal(new[]
        {
            "Sound '../secret.wav' was not loaded: the path must stay inside the content folder.",
            "Sound 'sounds/missing.ogg' was not loaded: no such file.",
            $"Sound 'sounds/notes.wav' was not loaded: '{Path.Combine(root, "sounds", "notes.wav")}' is neither a WAV nor an Ogg Vorbis file.",
        }, w.Log.Errors);
    }
    // A voice file swapped for a pipe or a device: refused at once, the game does not wait in open().
    [Theory]
    [InlineData("pipe", "it is not a regular file")]
    [InlineData("device", "is neither a WAV nor an Ogg Vorbis file")]
    public async Task A_sound_that_is_no_regular_file_is_refused_without_waiting(string kind, string message)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("gloam-sound-").FullName;
        try
        {
            var path = Path.Combine(dir, "line.ogg");
            if (kind == "pipe") System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
            else File.CreateSymbolicLink(path, "/dev/zero");

            var load = Task.Run(() => AudioClip.FromFile(path));
            Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));
            var ex = await Assert.ThrowsAnyAsync<Exception>(() => load);
            Assert.Contains(message, ex.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

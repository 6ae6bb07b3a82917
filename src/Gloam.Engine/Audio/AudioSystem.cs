namespace Gloam.Engine.Audio;

/// <summary>
/// The audio of one runtime: where clips are loaded from, the clips loaded so far, and the listener
/// (the main camera, unless a listener transform is set).
/// </summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioClip> _unread = new();

    public static AudioSystem Current => Runtime.Current.Sound;

    public static AudioSystem Of(Runtime runtime) => runtime.Sound;

    /// <summary>The content folder clip paths are relative to. Set by the program at start-up.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Hears the world instead of the main camera when set.</summary>
    public Transform? Listener { get; set; }

    internal Transform? ResolveListener()
    {
        if (Listener is not null && Obj.IsAlive(Listener)) return Listener;
        var cam = Rendering.Camera.Main;
        return cam is null ? null : cam.Transform;
    }

    internal void Track(AudioClip clip) => _unread.Add(clip);

    /// <summary>Content clips created but not yet read.</summary>
    public int UnreadClipCount => _unread.Count;

    /// <summary>
    /// Reads the headers of every content clip created since the last call, so the first play of a sound or a
    /// voice opens no file and allocates nothing. The scene manager calls it when a scene has loaded.
    /// </summary>
    public void ReadNewClips()
    {
        // A clip whose file is missing logs here, at the load, instead of mid-scene.
        for (int i = 0; i < _unread.Count; i++) _unread[i].EnsureRead();
        _unread.Clear();
    }

    internal AudioClip? LoadClip(string contentPath)
    {
        if (_clips.TryGetValue(contentPath, out var cached)) return cached;
        AudioClip? clip = null;
        var full = Resolve(contentPath);
        if (full is null) Log.Error($"Sound '{contentPath}' was not loaded: the path must stay inside the content folder.");
        else if (!System.IO.File.Exists(full)) Log.Error($"Sound '{contentPath}' was not loaded: no such file.");
        else
        {
            try { clip = AudioClip.FromFile(full, Path.GetFileNameWithoutExtension(contentPath)); }
            catch (Exception ex) when (ex is InvalidDataException or IOException or EndOfStreamException)
            {
                Log.Error($"Sound '{contentPath}' was not loaded: {ex.Message}");
            }
        }
        _clips[contentPath] = clip;
        return clip;
    }

    private string? Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains('\\')) return null;
        var root = Path.GetFullPath(ContentRoot ?? Directory.GetCurrentDirectory());
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}

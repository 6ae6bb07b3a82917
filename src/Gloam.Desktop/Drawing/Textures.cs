using Gloam.Engine;
using Raylib_cs;

namespace Gloam.Desktop.Drawing;

/// <summary>
/// Textures by content path, loaded once. A path that leaves the content folder or a file that does not
/// load is reported once and drawn as plain white.
/// </summary>
internal sealed class Textures : IDisposable
{
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _opaque = new(StringComparer.Ordinal);
    private readonly HashSet<string> _repeating = new(StringComparer.Ordinal);
    private readonly string _root;

    public Textures(string contentRoot) => _root = Path.GetFullPath(contentRoot);

    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Whether the texture at <paramref name="path"/> (once loaded) has no alpha channel, so it hides what is under it.</summary>
    public bool IsOpaque(string path) => _opaque.Contains(path);

    /// <summary>
    /// The texture at <paramref name="path"/>. Pictures are sampled clamped at their edges, so a stretched
    /// picture does not pick up its opposite edge there (a shade faded to nothing on the right drew a dark
    /// line down its right edge); a material whose texture tiles or scrolls asks for <paramref name="repeats"/>.
    /// </summary>
    public Texture2D Get(string? path, bool repeats = false)
    {
        if (path is null) return White;
        if (_loaded.TryGetValue(path, out var t))
        {
            if (repeats && t.Id != Rlgl.GetTextureIdDefault() && _repeating.Add(path)) Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            return t;
        }
        t = White;
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (Path.IsPathRooted(path) || !full.StartsWith(Path.TrimEndingDirectorySeparator(_root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            Log.Error($"Texture '{path}' was not loaded: the path must stay inside the content folder.");
        else if (!File.Exists(full) && !Directory.Exists(full))
            Log.Error($"Texture '{path}' was not loaded: no such file.");
        else if (ReadImage(full, out var problem) is not { } bytes)
            Log.Error($"Texture '{path}' was not loaded: {problem}.");
        else
        {
            // Mipmaps made on the CPU and uploaded with the image: a software GPU builds its mipmap pass
            // the first time one is asked for, which stalled the first frame that showed a texture.
            var image = Raylib.LoadImageFromMemory(Path.GetExtension(full), bytes);
            var loaded = default(Texture2D);
            if (image.Width > 0 && image.Height > 0)
            {
                if (image.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedGrayscale)
                    _opaque.Add(path);
                Raylib.ImageMipmaps(ref image);
                loaded = Raylib.LoadTextureFromImage(image);
            }
            Raylib.UnloadImage(image);
            if (loaded.Id == 0) Log.Error($"Texture '{path}' was not loaded: the image could not be read.");
            else
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(loaded, repeats ? TextureWrap.Repeat : TextureWrap.Clamp);
                if (repeats) _repeating.Add(path);
                t = loaded;
            }
        }
        _loaded[path] = t;
        return t;
    }

    /// <summary>Largest picture file read; the game's own are well under a MB.</summary>
    public const long ReadLimit = 32 * 1024 * 1024;

    /// <summary>Widest and tallest picture decoded: larger ones would take gigabytes once unpacked.</summary>
    public const int MaxSide = 8192;

    // Read through the save reader (regular files only, without blocking, under a limit): a pipe in a
    // picture's place would hold the game in open() for good, and a huge file would fill memory.
    private static byte[]? ReadImage(string full, out string problem)
    {
        byte[] bytes;
        try
        {
            bytes = Gloam.Engine.Storage.SaveFiles.Shared.ReadAll(full, ReadLimit);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
        problem = ImageProblem(bytes) ?? "";
        return problem.Length == 0 ? bytes : null;
    }

    /// <summary>
    /// Why a PNG's header refuses it (sizes of zero or past <see cref="MaxSide"/>, where a few KB can unpack to
    /// gigabytes), or null. Other formats are left to the image reader.
    /// </summary>
    internal static string? ImageProblem(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.StartsWith(signature)) return null;
        if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return "the PNG header is broken";
        var width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide)
            return $"the picture is {width}x{height} pixels; at most {MaxSide}x{MaxSide} is read";
        return null;
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values)
        {
            if (t.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(t);
        }
        _loaded.Clear();
    }
}

using System.Buffers;
using System.Text;

namespace Gloam.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file: the text goes to "name.tmp", is flushed to
/// disk, then replaces the old file in one rename. A failure before the rename leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The text as UTF-8 without a byte-order mark, encoded through a pooled buffer (save files are written often).</summary>
    public static void WriteAllText(string path, string text) =>
        Write(path, stream =>
        {
            var bytes = ArrayPool<byte>.Shared.Rent(Utf8NoBom.GetByteCount(text));
            try
            {
                var length = Utf8NoBom.GetBytes(text, bytes);
                stream.Write(bytes, 0, length);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }
        });

    /// <summary>Writes through <paramref name="write"/>; if it throws, the target is untouched and the exception propagates.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path)) File.Replace(tmp, path, destinationBackupFileName: null, ignoreMetadataErrors: true);
            else File.Move(tmp, path);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Moves a file that could not be read aside as "name.corrupt" so the fallback does not overwrite it.</summary>
    public static string? MoveAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var aside = path + ".corrupt";
            if (File.Exists(aside)) File.Delete(aside);
            File.Move(path, aside);
            return aside;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Where saves live: the per-user application data folder plus the game's folder name, unless overridden.</summary>
public static class DataFolder
{
    public static string Default(string appFolderName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), appFolderName.ToLowerInvariant() + "-data");
        return Path.Combine(baseDir, appFolderName);
    }
}

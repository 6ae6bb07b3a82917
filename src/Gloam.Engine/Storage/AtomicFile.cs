using System.Text;

namespace Gloam.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file, through the current runtime's
/// <see cref="SaveFiles"/> (temp file, sync, rename). A failure leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private static SaveFiles Files => Runtime.HasCurrent ? Runtime.Current.SaveFiles : SaveFiles.Shared;

    /// <summary>The text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => Files.Save(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Files.Save(path, bytes);

    /// <summary>The file's bytes: regular files only, at most <paramref name="limit"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long limit = SaveFiles.DefaultReadLimit) => Files.ReadAll(path, limit);

    /// <summary>Writes through <paramref name="write"/>; if it throws, the target is untouched and the exception propagates.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var ms = new MemoryStream();
        write(ms);
        Files.Save(path, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    /// <summary>The file as UTF-8 text: regular files only, at most <paramref name="limit"/> bytes.</summary>
    public static string ReadAllText(string path, long limit = SaveFiles.DefaultReadLimit)
    {
        var bytes = Files.ReadAll(path, limit).AsSpan();
        if (bytes.StartsWith(Utf8Bom)) bytes = bytes[3..];
        return Utf8NoBom.GetString(bytes);
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Replaces several files as one change that a crash cannot split (see <see cref="SaveFiles.SaveTogether"/>).</summary>
    public static void WriteTogether(IReadOnlyList<KeyValuePair<string, byte[]>> files) => Files.SaveTogether(files);

    /// <summary>Deletes the file if it is there; a missing file is not an error.</summary>
    public static void Delete(string path) => Files.Delete(path);

    /// <summary>Moves a file that could not be read aside as "name.corrupt" so the fallback does not overwrite it.</summary>
    public static string? MoveAside(string path) => Files.MoveAside(path);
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

using System.Buffers;
using System.Text.Json;

namespace Gloam.Engine.Content;

/// <summary>
/// A parsed content file. The bytes are read into a pooled buffer: a scene file is larger than the
/// large-object threshold, and a fresh array per load would make every scene switch pay for a full
/// collection. The buffer goes back to the pool on Dispose, after the document.
/// </summary>
internal sealed class ContentDocument : IDisposable
{
    private readonly JsonDocument _doc;
    private byte[]? _buffer;

    private ContentDocument(JsonDocument doc, byte[] buffer)
    {
        _doc = doc;
        _buffer = buffer;
    }

    public JsonElement RootElement => _doc.RootElement;

    /// <summary>The parsed file, or null with the errors (not JSON, duplicate keys).</summary>
    public static ContentDocument? Read(string fullPath, string file, List<ContentError> errors)
    {
        byte[] buffer;
        int length;
        using (var stream = Storage.SaveFiles.OpenRegular(fullPath))
        {
            var size = stream.Length;
            if (size > ContentLibrary.MaxFileBytes) throw new IOException($"it is larger than {ContentLibrary.MaxFileBytes} bytes ({size} bytes)");
            buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, (int)size));
            length = 0;
            int read;
            while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0) length += read;
        }
        var start = length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        var bytes = new ReadOnlyMemory<byte>(buffer, start, length - start);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, ContentLibrary.JsonOptions); }
        catch (JsonException ex)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            errors.Add(new ContentError(file, "$", $"not valid JSON: {ex.Message}"));
            return null;
        }
        var before = errors.Count;
        DuplicateKeys.Find(doc.RootElement, file, errors);
        var parsed = new ContentDocument(doc, buffer);
        if (errors.Count == before) return parsed;
        parsed.Dispose();
        return null;
    }

    public void Dispose()
    {
        _doc.Dispose();
        if (_buffer is not null) ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
    }
}

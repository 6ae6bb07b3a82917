using System.Text;
using System.Text.Json;

namespace Gloam.Engine.Content;

/// <summary>
/// Finds keys written twice in one JSON object. The parser's own check names no position and a
/// designer needs the path, so this scans the bytes once with a reader, comparing key bytes in place:
/// no strings are made unless there is an error.
/// </summary>
internal static class DuplicateKeys
{
    private struct Frame
    {
        public bool IsObject;
        public int FirstKey;     // index of this object's first key in the key stack
        public int Count;        // values started so far (arrays)
        public int KeyStart;     // current key of an object: its bytes in the input
        public int KeyLength;
    }

    private readonly record struct Key(ulong Hash, int Start, int Length);

    public static void Find(ReadOnlySpan<byte> json, string file, List<ContentError> errors)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var frames = new List<Frame>();
        var keys = new List<Key>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    CountValue(frames);
                    frames.Add(new Frame { IsObject = reader.TokenType == JsonTokenType.StartObject, FirstKey = keys.Count });
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    var closing = frames[^1];
                    keys.RemoveRange(closing.FirstKey, keys.Count - closing.FirstKey);
                    frames.RemoveAt(frames.Count - 1);
                    break;
                case JsonTokenType.PropertyName:
                    // The name's bytes sit right after the opening quote; escaped names compare as written.
                    var start = (int)reader.TokenStartIndex + 1;
                    var length = reader.ValueSpan.Length;
                    var name = json.Slice(start, length);
                    var hash = Hash(name);
                    var frame = frames[^1];
                    for (var i = frame.FirstKey; i < keys.Count; i++)
                    {
                        if (keys[i].Hash == hash && json.Slice(keys[i].Start, keys[i].Length).SequenceEqual(name))
                        {
                            errors.Add(new ContentError(file, PathOf(json, frames, name), $"duplicate key \"{Encoding.UTF8.GetString(name)}\""));
                            break;
                        }
                    }
                    keys.Add(new Key(hash, start, length));
                    frame.KeyStart = start;
                    frame.KeyLength = length;
                    frames[^1] = frame;
                    break;
                default:
                    CountValue(frames);
                    break;
            }
        }
    }

    private static void CountValue(List<Frame> frames)
    {
        if (frames.Count == 0 || frames[^1].IsObject) return;
        var f = frames[^1];
        f.Count++;
        frames[^1] = f;
    }

    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;   // FNV-1a
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    private static string PathOf(ReadOnlySpan<byte> json, List<Frame> frames, ReadOnlySpan<byte> key)
    {
        var sb = new StringBuilder("$");
        for (var i = 0; i < frames.Count - 1; i++)
        {
            var f = frames[i];
            if (f.IsObject) sb.Append('.').Append(Encoding.UTF8.GetString(json.Slice(f.KeyStart, f.KeyLength)));
            else sb.Append('[').Append(f.Count - 1).Append(']');
        }
        return sb.Append('.').Append(Encoding.UTF8.GetString(key)).ToString();
    }
}

using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Gloam.Engine.Content;

/// <summary>
/// Finds keys written twice in one JSON object. The parser's own check names no position and a
/// designer needs the path, so this walks the parsed document once, comparing the key bytes in place
/// (escaped names compare as written): no strings are made unless there is an error. Walking the
/// document costs about a third of reading the text again.
/// </summary>
internal static class DuplicateKeys
{
    private readonly record struct Key(ulong Hash, JsonProperty Property);

    /// <summary>One step of the path to the value being walked: a key, or an array index (Index >= 0).</summary>
    private readonly record struct Step(JsonProperty Key, int Index);

    /// <summary>Reports every repeat in the document, in file order.</summary>
    public static void Find(JsonElement root, string file, List<ContentError> errors) => new Walk(file, errors).Value(root);

    private sealed class Walk(string file, List<ContentError> errors)
    {
        private readonly List<Key> _keys = new();
        private readonly List<Step> _path = new();

        public void Value(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object) Object(e);
            else if (e.ValueKind == JsonValueKind.Array) Array(e);
        }

        private void Object(JsonElement e)
        {
            var firstKey = _keys.Count;
            foreach (var p in e.EnumerateObject())
            {
                var name = JsonMarshal.GetRawUtf8PropertyName(p);
                var hash = Hash(name);
                for (var i = firstKey; i < _keys.Count; i++)
                {
                    var key = _keys[i];
                    if (key.Hash == hash && JsonMarshal.GetRawUtf8PropertyName(key.Property).SequenceEqual(name))
                    {
                        errors.Add(new ContentError(file, PathOf(name), $"duplicate key \"{Encoding.UTF8.GetString(name)}\""));
                        break;
                    }
                }
                _keys.Add(new Key(hash, p));
                var value = p.Value;
                if (value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                {
                    _path.Add(new Step(p, -1));
                    Value(value);
                    _path.RemoveAt(_path.Count - 1);
                }
            }
            _keys.RemoveRange(firstKey, _keys.Count - firstKey);
        }

        private void Array(JsonElement e)
        {
            var index = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                {
                    _path.Add(new Step(default, index));
                    Value(item);
                    _path.RemoveAt(_path.Count - 1);
                }
                index++;
            }
        }

        private string PathOf(ReadOnlySpan<byte> key)
        {
            var sb = new StringBuilder("$");
            foreach (var step in _path)
            {
                if (step.Index < 0) sb.Append('.').Append(Encoding.UTF8.GetString(JsonMarshal.GetRawUtf8PropertyName(step.Key)));
                else sb.Append('[').Append(step.Index).Append(']');
            }
            return sb.Append('.').Append(Encoding.UTF8.GetString(key)).ToString();
        }
    }

    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;   // FNV-1a
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}

using System.Text.Json;

namespace Gloam.Engine.Content;

/// <summary>
/// Finds keys written twice in one JSON object. The parser's own check names no position, and a
/// designer needs the path; the walk keeps a stack of path steps and builds a path string only for an error.
/// </summary>
internal static class DuplicateKeys
{
    public static void Find(JsonElement root, string file, List<ContentError> errors)
    {
        var steps = new List<object>();
        var seen = new List<HashSet<string>>();
        Walk(root, steps, seen, file, errors);
    }

    private static void Walk(JsonElement e, List<object> steps, List<HashSet<string>> seen, string file, List<ContentError> errors)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var depth = steps.Count;
                while (seen.Count <= depth) seen.Add(new HashSet<string>(StringComparer.Ordinal));
                foreach (var p in e.EnumerateObject())
                {
                    var name = p.Name;
                    if (!seen[depth].Add(name))
                    {
                        steps.Add(name);
                        errors.Add(new ContentError(file, PathOf(steps), $"duplicate key \"{name}\""));
                        steps.RemoveAt(steps.Count - 1);
                    }
                }
                seen[depth].Clear();
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Value.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) continue;
                    steps.Add(p.Name);
                    Walk(p.Value, steps, seen, file, errors);
                    steps.RemoveAt(steps.Count - 1);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (item.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    {
                        steps.Add(i);
                        Walk(item, steps, seen, file, errors);
                        steps.RemoveAt(steps.Count - 1);
                    }
                    i++;
                }
                break;
        }
    }

    private static string PathOf(List<object> steps)
    {
        var sb = new System.Text.StringBuilder("$");
        foreach (var s in steps)
        {
            if (s is int i) sb.Append('[').Append(i).Append(']');
            else sb.Append('.').Append((string)s);
        }
        return sb.ToString();
    }
}

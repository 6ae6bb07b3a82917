using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Gloam.Engine.Content;

/// <summary>
/// A JSON path ("$.objects[0].components[1]._speed") built lazily: a base (the text so far, or a node
/// of earlier steps) plus up to four pending steps held in the value itself. Loading a big scene asks for
/// the path of every value but prints only the few with errors, so no text is made until a path is
/// printed, and a node (one small object, never a string) only when a fifth step is added or
/// <see cref="Fixed"/> makes room.
/// </summary>
internal readonly struct JPath
{
    private const int Capacity = 4;

    private readonly object? _base;   // string (text) or Node (earlier steps)
    private readonly Steps _steps;
    private readonly int _count;

    private JPath(object? start, Steps steps, int count)
    {
        _base = start;
        _steps = steps;
        _count = count;
    }

    public static implicit operator JPath(string path) => new(path, default, 0);

    public JPath Member(string name) => Add(new Step(name, -1));

    public JPath Index(int index) => Add(new Step(null, index));

    private JPath Add(Step step)
    {
        if (_count == Capacity)
        {
            var steps = default(Steps);
            steps[0] = step;
            return new(new Node(_base, _steps, _count), steps, 1);
        }
        var copy = _steps;
        copy[_count] = step;
        return new(_base, copy, _count + 1);
    }

    /// <summary>
    /// The same path with room for two more steps that cost nothing; take it before a loop that adds
    /// steps per element, so the elements share one node instead of making one each.
    /// </summary>
    public JPath Fixed() => _count > Capacity - 2 ? new(new Node(_base, _steps, _count), default, 0) : this;

    public override string ToString()
    {
        if (_count == 0 && _base is string text) return text;
        var sb = new StringBuilder();
        AppendTo(sb, _base, _steps, _count);
        return sb.ToString();
    }

    private static void AppendTo(StringBuilder sb, object? start, in Steps steps, int count)
    {
        if (start is Node node) AppendTo(sb, node.Base, node.Steps, node.Count);
        else sb.Append((string?)start);
        for (var i = 0; i < count; i++)
        {
            var step = steps[i];
            if (step.Member is not null) sb.Append('.').Append(step.Member);
            else if (step.Index >= 0) sb.Append('[').Append(step.Index.ToString(CultureInfo.InvariantCulture)).Append(']');
        }
    }

    private readonly record struct Step(string? Member, int Index);

    [InlineArray(Capacity)]
    private struct Steps
    {
        private Step _first;
    }

    private sealed class Node(object? start, Steps steps, int count)
    {
        public object? Base { get; } = start;
        public Steps Steps { get; } = steps;
        public int Count { get; } = count;
    }
}

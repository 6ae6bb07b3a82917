using System.Globalization;

namespace Gloam.Engine.Content;

/// <summary>
/// A JSON path ("$.objects[0].components[1]._speed") built lazily: a finished prefix plus up to two
/// pending steps. Loading a big scene asks for the path of every value but prints only the few with
/// errors, so the string is made only when a third step is added or the path is printed.
/// </summary>
internal readonly struct JPath
{
    private readonly string _prefix;
    private readonly string? _member1;
    private readonly int _index1;
    private readonly string? _member2;
    private readonly int _index2;

    private JPath(string prefix, string? member1, int index1, string? member2, int index2)
    {
        _prefix = prefix;
        _member1 = member1;
        _index1 = index1;
        _member2 = member2;
        _index2 = index2;
    }

    public static implicit operator JPath(string path) => new(path, null, -1, null, -1);

    private bool HasStep1 => _member1 is not null || _index1 >= 0;
    private bool HasStep2 => _member2 is not null || _index2 >= 0;

    public JPath Member(string name) => Add(name, -1);

    public JPath Index(int index) => Add(null, index);

    private JPath Add(string? member, int index)
    {
        if (!HasStep1) return new(_prefix, member, index, null, -1);
        if (!HasStep2) return new(_prefix, _member1, _index1, member, index);
        return new(Step(Step(_prefix, _member1, _index1), _member2, _index2), member, index, null, -1);
    }

    /// <summary>The same path with its string made now; take it before a loop that adds steps per element.</summary>
    public JPath Fixed() => HasStep1 ? new(ToString(), null, -1, null, -1) : this;

    public override string ToString() => Step(Step(_prefix, _member1, _index1), _member2, _index2);

    private static string Step(string prefix, string? member, int index) =>
        member is not null ? prefix + "." + member
        : index >= 0 ? prefix + "[" + index.ToString(CultureInfo.InvariantCulture) + "]"
        : prefix;
}

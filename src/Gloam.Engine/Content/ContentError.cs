namespace Gloam.Engine.Content;

/// <summary>
/// One problem in a content file: the file (relative to the content folder, "/"-separated), the JSON
/// path of the value ("$.objects[0].components[1]._animTime") and what was expected.
/// </summary>
public readonly record struct ContentError(string File, string Path, string Message)
{
    public override string ToString() => $"{File}: {Path}: {Message}";

    /// <summary>Errors listed in a message before the rest are only counted: a broken file can have thousands.</summary>
    public const int MaxListed = 50;

    /// <summary>"N content error(s):" and one line per error (the first <see cref="MaxListed"/>), as logged and printed.</summary>
    public static string Format(IReadOnlyList<ContentError> errors)
    {
        var head = errors.Count == 1 ? "1 content error:" : $"{errors.Count} content errors:";
        if (errors.Count <= MaxListed) return head + "\n  " + string.Join("\n  ", errors);
        return head + "\n  " + string.Join("\n  ", errors.Take(MaxListed))
               + $"\n  ... and {errors.Count - MaxListed} more (--check-content lists them all)";
    }
}

/// <summary>Content that cannot be used; carries every error found, not only the first.</summary>
public sealed class ContentException(IReadOnlyList<ContentError> errors) : Exception(ContentError.Format(errors))
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}

namespace Gloam.Engine.Content;

/// <summary>
/// Resource paths ("IntObjects/door_front", "Templates/Hunter") and content file paths
/// ("scenes/Yard.json"): names separated by "/", always inside the content folder.
/// </summary>
public static class ContentPaths
{
    /// <summary>Null when <paramref name="path"/> is a valid relative path; otherwise why it is not.</summary>
    public static string? Check(string path, string what = "resource path")
    {
        if (path.Length == 0) return $"{what} is empty";
        var parts = path.Split('/', '\\');
        if (path[0] is '/' or '\\' || path.Contains(':') || parts.Any(p => p == ".."))
            return $"{what} {ContentText.Quote(path)} leaves the content folder";
        if (path.Contains('\\') || parts.Any(p => p.Length == 0 || p == "." || p.Trim() != p))
            return $"{what} {ContentText.Quote(path)} is not valid: write names separated by \"/\"";
        return null;
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null when it would leave it.</summary>
    internal static string? Under(string root, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The last name of a "/"-separated path.</summary>
    internal static string LastName(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}

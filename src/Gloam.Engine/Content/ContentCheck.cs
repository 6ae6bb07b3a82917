namespace Gloam.Engine.Content;

/// <summary>
/// Content that checks its own values once they are loaded (a sequence's clip times, a director's
/// bindings). Data assets are checked whenever they load, so a bad asset is refused with its errors;
/// components are checked only by <c>--check-content</c>, so a scene still loads and the component
/// reports the same problem in the log when it is used.
/// </summary>
public interface IContentCheck
{
    void CheckContent(ContentCheckContext context);
}

/// <summary>Where a self-check writes its errors: paths are relative to the checked value ("Tracks[0].Clips[1].Duration").</summary>
public readonly struct ContentCheckContext
{
    private readonly FileLoader _loader;
    private readonly JPath _path;

    internal ContentCheckContext(FileLoader loader, JPath path)
    {
        _loader = loader;
        _path = path;
    }

    /// <summary>Records an error at <paramref name="relativePath"/> below the checked value ("" for the value itself).</summary>
    public void Error(string relativePath, string message)
    {
        var at = _path.ToString();
        if (relativePath.Length > 0) at += relativePath[0] == '[' ? relativePath : "." + relativePath;
        _loader.Error(at, message);
    }

    /// <summary>
    /// True under <c>--check-content</c>. A data asset may keep problems that it can play around (a
    /// missing sound file) to this full check, so that at play time it still loads and logs them instead.
    /// </summary>
    public bool IsFullCheck => _loader.Library.IsChecking;

    /// <summary>Whether a file exists at <paramref name="relative"/> inside the content folder (a path leaving it does not).</summary>
    public bool ContentFileExists(string relative) =>
        ContentPaths.Check(relative) is null && ContentPaths.Under(_loader.Library.ContentDir, relative) is { } full && File.Exists(full);

    /// <summary>A resource by path through the checking runtime (null when it is missing or broken).</summary>
    public T? LoadResource<T>(string path) where T : class => _loader.Library.Runtime.Resources.Load<T>(path);
}

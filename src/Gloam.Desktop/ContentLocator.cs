namespace Gloam.Desktop;

/// <summary>Finds the content folder: --content, else the nearest "content" folder above the program or the working folder.</summary>
public static class ContentLocator
{
    public static string? Find(string? explicitDir)
    {
        if (explicitDir is not null) return Directory.Exists(explicitDir) ? explicitDir : null;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
            }
        }
        return null;
    }
}

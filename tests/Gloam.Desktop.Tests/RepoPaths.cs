/*
 * Walks up from the test binaries to the first folder holding Gloam.sln and builds the content
 * paths from it, so neither the working directory nor the build configuration matters.
 */
namespace Gloam.Desktop.Tests;

/// <summary>Finds the repository's folders from the test's output folder.</summary>
internal static class RepoPaths
{
    public static string Root
    {
        get
        {
            // Parent is null at the file system root, which ends the search and leads to the
            // exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Gloam.sln"))) return dir.FullName;
            }
            throw new DirectoryNotFoundException("Gloam.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Content => Path.Combine(Root, "content");
    public static string Font => Path.Combine(Content, "fonts", "DejaVuSans.ttf");
}

namespace Thief.Platform;

/// <summary>Where the game's content folder is.</summary>
public static class ContentPaths
{
    public const string SolutionFile = "Thief.slnx";

    /// <summary>
    /// content/ next to the running program (as shipped), else the content/ of the source tree
    /// found by walking up from the current folder to the one holding the solution file.
    /// </summary>
    public static string Find()
    {
        var found = TryFind(AppContext.BaseDirectory, Directory.GetCurrentDirectory());
        return found ?? throw new GameException(
            $"content folder not found: neither {Path.Combine(AppContext.BaseDirectory, "content")} nor a content/ beside {SolutionFile} above {Directory.GetCurrentDirectory()}");
    }

    public static string? TryFind(string programFolder, string startFolder)
    {
        var shipped = Path.Combine(programFolder, "content");
        if (Directory.Exists(shipped)) return Path.GetFullPath(shipped);
        for (var dir = new DirectoryInfo(Path.GetFullPath(startFolder)); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, SolutionFile))) continue;
            var content = Path.Combine(dir.FullName, "content");
            return Directory.Exists(content) ? content : null;
        }
        return null;
    }
}

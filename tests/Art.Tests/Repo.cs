/*
 * Finds the repository and gives the art tests their paths, picture decoding, file listing and one
 * shared generator run. The other paths derive from Root, which is set when the class is first
 * used.
 */
using StbImageSharp;

namespace Art.Tests;

static class Repo
{
    public static readonly string Root = FindRoot();
    public static string Art => Path.Combine(Root, "content", "art");
    public static string Src => Path.Combine(Art, "src");

    static string FindRoot()
    {
        // Climbs from the test binaries to the folder holding Thief.slnx. Past the drive root d
        // becomes null and the exception is thrown.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Thief.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public static ImageResult Load(string path)
    {
        using var s = File.OpenRead(path);
        // Four channels are forced even for a file without alpha, because the tests index pixels
        // in steps of four bytes.
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The art regenerated once per test run into a temporary folder.</summary>
    public static readonly Lazy<(string dir, string sheet, List<string> files)> Fresh = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "artgen-" + Guid.NewGuid().ToString("N"));
        var sheet = Path.Combine(dir, "contact-sheet.png");
        var files = ArtGen.Generator.Run(Src, dir, sheet);
        return (dir, sheet, files);
    });

    /// <summary>
    /// Leaves out paths starting with "src", the generator's input. Ordinal sorting keeps the order
    /// independent of culture.
    /// </summary>
    public static IEnumerable<string> Committed(string pattern) =>
        Directory.GetFiles(Art, pattern, SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(Art, f).StartsWith("src"))
            .Select(f => Path.GetRelativePath(Art, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
}

namespace ArtGen;

/// <summary>Paints every picture of the game from the text sources in src into out.</summary>
public static class Generator
{
    /// <summary>Returns the written files, relative to out, in a fixed order.</summary>
    public static List<string> Run(string srcDir, string outDir, string? contactSheet)
    {
        var output = new Output(outDir);
        var pal = new Pal(Src.ParseFile(Path.Combine(srcDir, "palette.txt")));
        Painter.External = (file, name) => Pictures.PaintOne(Path.Combine(srcDir, file), name, pal);

        // Stage order (town, then desert) so the contact sheet reads like the game.
        foreach (var f in Directory.GetFiles(Path.Combine(srcDir, "tiles"), "*.txt")
                     .OrderBy(f => Path.GetFileNameWithoutExtension(f) == "town" ? 0 : 1).ThenBy(f => f, StringComparer.Ordinal))
            Tiles.Build(f, pal, output);

        // The cast in story order on the sheet: hideout, town, desert, then the animals.
        string[] castOrder = ["hideout.txt", "town.txt", "desert.txt"];
        var charBlocks = Directory.GetFiles(Path.Combine(srcDir, "chars"), "*.txt")
            .OrderBy(f => Array.IndexOf(castOrder, Path.GetFileName(f)) is int i && i >= 0 ? i : castOrder.Length)
            .ThenBy(f => f, StringComparer.Ordinal)
            .SelectMany(Src.ParseFile).ToList();
        var chars = new Chars(pal, charBlocks);
        foreach (var ch in charBlocks.Where(b => b.Kind == "char"))
            output.Png($"chars/{ch.Name}.png", chars.Sheet(ch), "chars");

        foreach (var dir in new[] { "objects", "ui", "battle" })
        {
            var d = Path.Combine(srcDir, dir);
            if (!Directory.Exists(d)) continue;
            foreach (var f in Directory.GetFiles(d, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
                Pictures.Build(f, pal, output);
        }

        if (contactSheet != null) ContactSheet.Write(output, contactSheet);
        return output.Written;
    }
}

/// <summary>Collects what is written, so the contact sheet and the checks see the same list.</summary>
public sealed class Output(string root)
{
    public readonly List<string> Written = new();
    public readonly List<(string group, string name, Img img)> Pictures = new();

    public void Png(string rel, Img img, string group)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ArtGen.Png.Encode(img));
        Written.Add(rel);
        Pictures.Add((group, rel, img));
    }

    /// <summary>A picture shown only on the contact sheet.</summary>
    public void Preview(string name, Img img)
    {
        Pictures.Add(("previews", name, img));
        // For working on the art: ARTGEN_PREVIEWS=<folder> also saves each sample map there.
        if (Environment.GetEnvironmentVariable("ARTGEN_PREVIEWS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name.Replace(' ', '_') + ".png"), ArtGen.Png.Encode(img.Scale(3)));
        }
    }

    public void Text(string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.Replace("\r\n", "\n"));
        Written.Add(rel);
    }
}

namespace FontSubset;

/// <summary>Every character the game may put on screen.</summary>
public static class Characters
{
    /// <summary>
    /// Printable ASCII, full-width digits and letters (numbers and keys may be shown either way), a few marks,
    /// and every character of the content's text files and of the game's code (its strings;
    /// comments only add a few spare glyphs).
    /// </summary>
    public static SortedSet<int> Gather(string root)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xFF01; c <= 0xFF5E; c++) set.Add(c);
        set.Add(0x3000);
        // marks and arrows a screen may use for bars, cursors and keys
        foreach (var c in "■□▲△▼▽◆◇○●★☆←↑→↓") set.Add(c);
        foreach (var file in Files(root))
        {
            var text = File.ReadAllText(file);
            for (int i = 0; i < text.Length; i++)
            {
                int c = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) c = char.ConvertToUtf32(text[i], text[++i]);
                if (c >= 0x20 && c != 0xFEFF) set.Add(c);
            }
        }
        return set;
    }

    static IEnumerable<string> Files(string root)
    {
        foreach (var ext in new[] { "*.yaml", "*.json", "*.txt" })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, "content"), ext, SearchOption.AllDirectories))
                if (!f.EndsWith("OFL.txt", StringComparison.Ordinal)) yield return f;
        foreach (var dir in new[] { "game", "platform", "app" })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
                if (!f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
                    yield return f;
    }
}

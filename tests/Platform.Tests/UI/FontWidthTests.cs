/*
 * Compares the layout's division into wide and narrow characters with the widths stored in the
 * game's font. The font file is found on the disk, its tables are read by hand into a width for
 * each character, and the test lists the characters where TextLayout.IsWide disagrees.
 */
using System.Buffers.Binary;
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.UI;

/// <summary>The layout's fixed advances must match what the game's font draws, or lines overlap or gape.</summary>
public class FontWidthTests
{
    static string FontFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // the whole font the shipped subset is cut from
            var inRepo = Path.Combine(dir.FullName, "tools", "FontSubset", "source", "DotGothic16-Regular.ttf");
            // The search climbs from the folder of the test binaries to the root, so it works at
            // whatever depth they were built; the system's font folder is the fallback.
            if (File.Exists(inRepo)) return inRepo;
        }
        return "/usr/share/fonts/truetype/dotgothic16/DotGothic16-Regular.ttf";
    }

    /// <summary>Advance widths in font units by character, from the cmap (format 12) and hmtx tables.</summary>
    static (Dictionary<int, int> advances, int unitsPerEm) ReadAdvances(byte[] f)
    {
        int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(o));
        int U32(int o) => (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(o));
        var tables = new Dictionary<string, int>();
        // The table directory starts at byte 12 with 16 bytes an entry: the name first, the
        // table's offset at byte 8.
        for (int i = 0, n = U16(4); i < n; i++)
            tables[System.Text.Encoding.ASCII.GetString(f, 12 + 16 * i, 4)] = U32(12 + 16 * i + 8);
        int upem = U16(tables["head"] + 18);
        int metrics = U16(tables["hhea"] + 34);
        int hmtx = tables["hmtx"], cmap = tables["cmap"];
        var result = new Dictionary<int, int>();
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int sub = cmap + U32(cmap + 4 + 8 * i + 4);
            if (U16(sub) != 12) continue;
            for (int g = 0, groups = U32(sub + 12); g < groups; g++)
            {
                // A group maps a run of characters to a run of glyphs. With start 65, end 67 and
                // glyph 10, character 66 has glyph 11. Glyphs past the last full metrics entry
                // share its width, hence the Min below.
                int start = U32(sub + 16 + 12 * g), end = U32(sub + 20 + 12 * g), glyph = U32(sub + 24 + 12 * g);
                for (int c = start; c <= end; c++)
                    result[c] = U16(hmtx + 4 * Math.Min(glyph + c - start, metrics - 1));
            }
            break;
        }
        return (result, upem);
    }

    [Fact]
    public void Every_character_of_the_font_is_laid_out_as_wide_as_the_font_draws_it()
    {
        var (advances, upem) = ReadAdvances(File.ReadAllBytes(FontFile()));
        // Guards against a font read wrongly or in part, which would leave nothing to compare and
        // let the test pass.
        Assert.True(advances.Count > 7000);
        // Characters exactly one em or half an em wide are compared, and other widths are passed
        // over. With an em of 1000 units, 1000 must be wide and 500 narrow, while 600 is skipped.
        // The upper limit is there because IsWide takes a single char.
        var wrong = advances
            .Where(kv => kv.Key is >= 0x20 and <= 0xFFFF && (kv.Value == upem || kv.Value == upem / 2))
            .Where(kv => TextLayout.IsWide((char)kv.Key) != (kv.Value == upem))
            .Select(kv => $"U+{kv.Key:X4} {(char)kv.Key}")
            .ToList();
        Assert.Empty(wrong);
    }
}

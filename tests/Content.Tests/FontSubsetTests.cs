/*
 * Checks the small font under content/fonts against the whole font it was cut from and against the
 * texts that need it. Shown scans content and source literals for code points, while Tables, Cmap
 * and Outlines read the font bytes directly, so glyph numbers and outlines can be compared between
 * the two files. Other tests rerun the subsetting tool and compare its output byte for byte, try
 * it on a tiny character set, and read the licence. Paths start from Root, so the tests need to
 * run from inside the repository.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using FontSubset;

namespace Thief.Content.Tests;

/// <summary>The shipped font holds only what the game shows, and all of it.</summary>
public class FontSubsetTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the nearest ancestor holding Thief.slnx, and throws
    /// once the parents run out.
    /// </summary>
    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Thief.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Thief.slnx above " + AppContext.BaseDirectory);
    }

    static string Shipped => Path.Combine(Root(), "content", "fonts", "DotGothic16-Regular.ttf");
    static string Source => Path.Combine(Root(), "tools", "FontSubset", "source", "DotGothic16-Regular.ttf");

    /// <summary>Characters of the content's texts and of the code's string and character literals.</summary>
    static SortedSet<int> Shown()
    {
        var root = Root();
        var set = new SortedSet<int>();
        void Add(string s)
        {
            // Walks UTF-16 units but collects whole code points: for a surrogate pair, `++i`
            // consumes the second half, so D835 DD38 goes in once as U+1D538.
            for (int i = 0; i < s.Length; i++)
            {
                int c = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
                // The char tests take 16 bits only, so a code point above FFFF is clamped to FFFF,
                // which is neither white space nor control, and is kept. FEFF is a byte order
                // mark, not something drawn.
                if (!char.IsWhiteSpace((char)Math.Min(c, 0xFFFF)) && !char.IsControl((char)Math.Min(c, 0xFFFF)) && c != 0xFEFF) set.Add(c);
            }
        }
        foreach (var ext in new[] { "*.yaml", "*.json", "*.txt" })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, "content"), ext, SearchOption.AllDirectories))
                if (Path.GetFileName(f) != "OFL.txt") Add(File.ReadAllText(f));
        // Matches a double-quoted run on one line or a single quoted character. A backslash is
        // taken together with the character after it, so \" does not end a literal. Matches are
        // added as written, quotes and backslashes included.
        var literal = new Regex("\"(?:[^\"\\\\\\n]|\\\\.)*\"|'(?:[^'\\\\\\n]|\\\\.)'");
        foreach (var dir in new[] { "game", "platform", "app" })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
                foreach (Match m in literal.Matches(File.ReadAllText(f))) Add(m.Value);
        return set;
    }

    /// <summary>
    /// Gives a lookup from glyph number to its raw outline bytes. The loca table stores where
    /// glyphs start, so a glyph's length is the next entry minus its own; two equal entries mean an
    /// empty outline.
    /// </summary>
    static Func<int, byte[]> Outlines(byte[] font)
    {
        var t = Tables(font);
        // Byte 50 of head tells the width of loca entries: 1 for 32-bit offsets, 0 for 16-bit
        // ones.
        bool longLoca = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(t["head"].offset + 50)) == 1;
        int loca = t["loca"].offset, glyf = t["glyf"].offset;
        // Short entries hold half the offset: a stored 100 means byte 200 of glyf.
        int At(int g) => longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + g * 4)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + g * 2)) * 2;
        return g => font.AsSpan(glyf + At(g), At(g + 1) - At(g)).ToArray();
    }

    /// <summary>
    /// Reads the font's table directory: the count is at byte 4, and 16-byte records start at byte
    /// 12 with tag, checksum, offset and length. The third record is therefore at 44, its offset at
    /// 52 and its length at 56.
    /// </summary>
    static Dictionary<string, (int offset, int length)> Tables(byte[] font)
    {
        var t = new Dictionary<string, (int, int)>();
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            int at = 12 + 16 * i;
            t[System.Text.Encoding.ASCII.GetString(font, at, 4)] = ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12)));
        }
        return t;
    }

    static Dictionary<int, int> Cmap(byte[] font)
    {
        var (offset, length) = Tables(font)["cmap"];
        return Subsetter.ReadCmap(font.AsSpan(offset, length).ToArray());
    }

    [Fact]
    public void Every_character_the_game_can_show_is_drawn_by_the_shipped_font_as_by_the_whole_font()
    {
        var shipped = File.ReadAllBytes(Shipped);
        var whole = File.ReadAllBytes(Source);
        var map = Cmap(shipped);
        var wholeMap = Cmap(whole);
        var outline = Outlines(shipped);
        var wholeOutline = Outlines(whole);
        var absent = new List<string>();
        foreach (var c in Shown())
        {
            if (!wholeMap.ContainsKey(c)) continue;   // not in the font at all: nothing a subset can do
            // The glyph must keep its number from the whole font, have identical outline bytes,
            // and not be empty; two empty outlines would otherwise count as equal.
            if (!map.TryGetValue(c, out var g) || g != wholeMap[c] || !outline(g).AsSpan().SequenceEqual(wholeOutline(g)) || outline(g).Length == 0)
                absent.Add($"U+{c:X4} {char.ConvertFromUtf32(c)}");
        }
        Assert.True(absent.Count == 0, "not in the shipped font (run `dotnet run --project tools/FontSubset`): " + string.Join(", ", absent));
        // The loop above would also pass with the whole font shipped, so the size limit proves
        // that it was cut down.
        Assert.True(shipped.Length < whole.Length / 4, $"the shipped font is {shipped.Length:N0} bytes");
    }

    [Fact]
    public void The_shipped_font_is_what_the_tool_makes_from_the_content_today()
    {
        var made = Subsetter.Subset(File.ReadAllBytes(Source), Characters.Gather(Root()), out _);
        Assert.True(made.AsSpan().SequenceEqual(File.ReadAllBytes(Shipped)), "content/fonts is out of date: run `dotnet run --project tools/FontSubset`");
    }

    [Fact]
    public void A_character_outside_the_subset_is_left_out_and_a_character_the_font_lacks_is_reported()
    {
        var whole = File.ReadAllBytes(Source);
        var made = Subsetter.Subset(whole, ['盗', 'A'], out var missing);
        var map = Cmap(made);
        // Sorted by code point, 'A' (U+0041) comes before '盗' (U+76D7); nothing beyond the two
        // requested may be mapped.
        Assert.Equal(['A', '盗'], map.Keys.Order());
        Assert.Equal(Cmap(whole)['盗'], map['盗']);
        // Glyph numbers are kept, so an unrequested glyph still has its place in loca, but with
        // zero length.
        Assert.True(Outlines(made)(Cmap(whole)['賊']).Length == 0, "a glyph not asked for keeps its outline");
        Subsetter.Subset(whole, [0x1F600], out missing);
        Assert.Equal([0x1F600], missing);
    }

    [Fact]
    public void The_font_ships_with_its_open_licence_which_reserves_no_name()
    {
        var licence = File.ReadAllText(Path.Combine(Root(), "content", "fonts", "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
        // a modified font may keep its name only when the notice above the licence reserves none
        var notice = licence[..licence.IndexOf("This Font Software is licensed", StringComparison.Ordinal)];
        // Only the text above the licence body is searched, because the body itself may speak of
        // reserved names. If the dividing sentence is absent, IndexOf gives -1 and the slice
        // throws, which fails the test too.
        Assert.DoesNotContain("Reserved Font Name", notice);
        Assert.Equal(licence, File.ReadAllText(Path.Combine(Root(), "tools", "FontSubset", "source", "OFL.txt")));
    }
}

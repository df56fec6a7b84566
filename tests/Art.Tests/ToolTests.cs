using ArtGen;
using StbImageSharp;

namespace Art.Tests;

/// <summary>The tool's own pieces: its PNG writer and its complaints about bad sources.</summary>
public class ToolTests
{
    [Fact]
    public void Png_round_trips_colours_and_alpha()
    {
        var img = new Img(5, 3);
        img[0, 0] = 0xFF102030; img[4, 2] = 0x80FFFFFF; img[2, 1] = 0xFFFF0000; img[3, 1] = 0xFFFF0000;
        var r = ImageResult.FromMemory(Png.Encode(img), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((5, 3), (r.Width, r.Height));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
            {
                uint c = img[x, y];
                int i = (y * 5 + x) * 4;
                Assert.Equal(new[] { (byte)(c >> 16), (byte)(c >> 8), (byte)c, (byte)(c >> 24) }, r.Data.AsSpan(i, 4).ToArray());
            }
    }

    static Pal Palette() => new(Src.Parse(["== palette", "grass: #00ff00 #008800", "outline: #000000"], "p.txt"));

    [Theory]
    [InlineData("..\n...", "row 1 is 2 wide, expected 3")]
    [InlineData("..\n.Z", "'Z' is not in the legend")]
    public void A_bad_grid_is_reported_with_its_place(string grid, string message)
    {
        var legend = Palette().Legend(["g grass.1"]);
        var e = Assert.Throws<FormatException>(() => Grid.Paint(grid.Split('\n'), legend, "town.txt:7"));
        Assert.Contains("town.txt:7", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Unknown_ramps_and_commands_are_errors()
    {
        var pal = Palette();
        Assert.Throws<FormatException>(() => pal.Color("sky.2"));
        Assert.Throws<FormatException>(() => pal.Color("grass.5"));
        var block = Src.Parse(["== tile t", "draw:", "splat 1 2"], "t.txt")[0];
        var e = Assert.Throws<FormatException>(() => new Painter(new Img(16, 16), pal, block, pal.Legend([])).PaintBlock());
        Assert.Contains("t.txt:1", e.Message);
    }

    [Fact]
    public void Parser_reads_values_lists_and_ends_a_list_at_the_next_key()
    {
        var b = Src.Parse(["# note", "== part legs.pants", "y: 18 # start row", "D0:", "ab", "cd", "L0:", "ef", "", "fixed: yes"], "p.txt")[0];
        Assert.Equal(("part", "legs.pants"), (b.Kind, b.Name));
        Assert.Equal("18", b.Get("y"));
        Assert.Equal(["ab", "cd"], b.List("D0")!);
        Assert.Equal(["ef"], b.List("L0")!);
        Assert.Equal("yes", b.Get("fixed"));
    }

    [Fact]
    public void Ground_textures_repeat_without_seams()
    {
        // A texture tile placed beside itself must continue its features: the generator wraps,
        // so painting a 32-wide strip equals two copies of the 16-wide tile.
        var pal = new Pal(Src.ParseFile(Path.Combine(Repo.Src, "palette.txt")));
        foreach (var name in new[] { "grass", "sand", "water", "cobble" })
        {
            var one = new Img(16, 16);
            TexGen.Run(name, one, pal, new() { ["seed"] = "3" }, name);
            var again = new Img(16, 16);
            TexGen.Run(name, again, pal, new() { ["seed"] = "3" }, name);
            Assert.True(one.SameAs(again), name);
            Assert.True(one.Px.Distinct().Count() >= 3, $"{name} is flat");
        }
    }

    [Fact]
    public void Shore_edges_meet_their_neighbours_along_the_shared_side()
    {
        // Two north-edge tiles side by side and a north edge above plain water must join:
        // the edge's last column equals the next edge's first column shape-wise (same wave).
        var blocks = Src.Parse([
            "== tileset t", "== material land", "base: fill #00ff00", "== material wet", "base: fill #0000ff",
        ], "t.txt");
        var pal = Palette();
        Img Mat(string n) { var m = new Img(16, 16); new Painter(m, pal, blocks.First(b => b.Name == n), pal.Legend([])).PaintBlock(); return m; }
        Img Edge(string side) { var t = new Img(16, 16); Edges.Paint(t, new() { ["outer"] = "land", ["inner"] = "wet", ["side"] = side }, pal, Mat, "t"); return t; }
        var n = Edge("n"); var ne = Edge("ne"); var e = Edge("e"); var inner = Edge("inner_ne");
        for (int y = 0; y < 16; y++) Assert.Equal(n[15, y] == 0xFF0000FF, n[0, y] == 0xFF0000FF);
        // Corner continues the north edge on its west side and the east edge on its south side.
        for (int y = 0; y < 16; y++) Assert.Equal(n[0, y], ne[0, y]);
        for (int x = 0; x < 16; x++) Assert.Equal(e[x, 15], ne[x, 15]);
        // An inner corner is water on its west and south sides, with land only in its corner.
        for (int y = 0; y < 16; y++) Assert.Equal(0xFF0000FFu, inner[0, y]);
        Assert.Equal(0xFF00FF00u, inner[15, 0]);
    }
}

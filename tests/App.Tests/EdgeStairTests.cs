using System.Text.Json;

namespace Thief.App.Tests;

/// <summary>Stairs on the bottom row of the real maps, taken with the arrow held down the whole time.</summary>
public class EdgeStairTests
{
    static List<string> ScenesAfter(string first, string script)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.txt");
        File.WriteAllText(path, script);
        var trace = Path.Combine(dir.Path, "trace.jsonl");
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--script", path, "--trace", trace, "--seed", "7", "--save-dir", Path.Combine(dir.Path, "save"), "--scene", first], new StringWriter(), err);
        Assert.True(code == 0, err.ToString());
        return File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("e").GetString() == "scene").Select(e => e.GetProperty("name").GetString()!).ToList();
    }

    [Theory]
    [InlineData("S1_WeaponShop", 4, 2, "Stage1")]
    [InlineData("S1_Herbalist", 3, 2, "Stage1")]
    [InlineData("S1_Clinic", 4, 2, "Stage1")]
    [InlineData("Stage2_Bar", 0, 1, "Stage2")]
    public void An_arrow_held_onto_a_stair_at_the_map_edge_takes_it_without_being_let_go(string map, int x, int y, string to)
    {
        // two steps down to the stair, then the wall of the edge refuses the third: that is rest
        Assert.Equal([map, to], ScenesAfter(map, $"frames 2\npos {x} {y}\nkey down 40\n"));
    }

    [Fact]
    public void An_arrow_held_against_a_wall_away_from_any_stair_loads_nothing()
    {
        // the shop's back wall, far from its exit at the bottom
        Assert.Equal(["S1_WeaponShop"], ScenesAfter("S1_WeaponShop", "frames 2\npos 4 5\nkey up 60\n"));
    }
}

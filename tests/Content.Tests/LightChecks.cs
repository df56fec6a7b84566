/*
 * Builds the game's scenes and checks how light is applied in them. Scenes holding a TileMap
 * become the theory cases; their single camera must have the colour that Expected gives for the
 * scene name, and sprites from the icon texture must be marked unlit. The last two tests follow
 * the glow list of a tile sheet into TileMap.glow, first on the real town sheet and then on a
 * two-tile one with right and wrong lists.
 */
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>Each map is drawn in the light its story gives it, and the hints stay readable in it.</summary>
public class LightChecks
{
    static readonly string Content = ContentPaths.Find();

    /// <summary>
    /// These are compared for equality with the camera's light, so a colour retuned in a scene has
    /// to be changed here as well.
    /// </summary>
    static readonly Color Day = Color.White;
    static readonly Color Night = Color.FromBytes(0x60, 0x70, 0xb8);
    static readonly Color Lamp = Color.FromBytes(0xe8, 0xc4, 0x98);
    static readonly Color Dusk = Color.FromBytes(0xf0, 0xa8, 0x90);

    static IEnumerable<string> SceneNames() =>
        Directory.GetFiles(Path.Combine(Content, "scenes"), "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order();

    /// <summary>
    /// Builds the scenes while the cases are being listed, so a scene with problems throws there,
    /// before its own case runs. Scenes without a tile map give no case.
    /// </summary>
    public static IEnumerable<object[]> FieldMaps() =>
        SceneNames().Where(n => Built(n).FindObjectsOfType<TileMap>().Any()).Select(n => new object[] { n });

    static Engine Built(string scene)
    {
        var e = SceneChecker.Inspect(Content, TestContent.Registry, scene, out var problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        return e;
    }

    /// <summary>The harbour town is visited at night: its streets under the moon, its rooms by lamplight; the hideout yard at dusk.</summary>
    static Color Expected(string scene) => scene switch
    {
        "Tutorial" => Dusk,
        "Stage1" or "S1_Harbour" => Night,
        _ when scene.StartsWith("S1_") => Lamp,
        _ => Day,
    };

    [Theory]
    [MemberData(nameof(FieldMaps))]
    public void Every_map_is_seen_in_the_light_of_its_hour(string scene)
    {
        var cameras = Built(scene).FindObjectsOfType<Camera>().ToList();
        Assert.Single(cameras);
        // Expected tries exact names before the prefix, so S1_Harbour is Night although other S1_
        // scenes are Lamp.
        Assert.Equal(Expected(scene), cameras[0].light);
    }

    [Theory]
    [MemberData(nameof(FieldMaps))]
    public void The_hints_over_heads_and_containers_keep_their_own_colours(string scene)
    {
        // Collects the offenders as "child of parent", so that a failure names them.
        var dimmed = Built(scene).AllObjects()
            .SelectMany(o => o.GetComponents<SpriteRenderer>())
            .Where(s => s.sprite?.texture == "ui/icons" && !s.unlit)
            .Select(s => s.gameObject.name + " of " + s.transform.parent?.gameObject.name);
        Assert.Empty(dimmed);
    }

    [Fact]
    public void The_lamps_candles_and_fires_of_the_town_keep_their_own_light()
    {
        var map = Built("Stage1").FindObjectsOfType<TileMap>().Single();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "art", "tiles", "town.atlas.json")));
        int Tile(string name) => doc.RootElement.GetProperty("tiles").GetProperty(name).GetInt32();
        // The glow array is indexed by tile number and may be shorter than the sheet; a number
        // past its end does not glow. A misspelt tile name throws in Tile, so it cannot pass as a
        // dark tile.
        bool Glows(string name) => Tile(name) < map.glow.Length && map.glow[Tile(name)];
        Assert.All(new[] { "lamp_t", "candle", "fireplace_b" }, t => Assert.True(Glows(t), t));
        Assert.All(new[] { "lamp_b", "fireplace_t", "grass", "house_wall_window" }, t => Assert.False(Glows(t), t));
    }

    /// <summary>
    /// The cases are a valid list, a list naming an unknown tile, and a string where a list
    /// belongs. A null problem means that the sheet must load cleanly.
    /// </summary>
    [Theory]
    [InlineData("[\"fire\"]", null)]
    [InlineData("[\"smoke\"]", "glowing tile smoke is not a tile")]
    [InlineData("\"fire\"", "\"glow\" in art/tiles/town.atlas.json must be a list")]
    public void A_sheets_glowing_tiles_reach_its_maps_and_a_wrong_one_is_a_problem(string glow, string? problem)
    {
        using var content = new TestContent()
            .Png("tiles/town", 32, 16)
            .Art("tiles/town.atlas.json", "{\"tileSize\":16,\"columns\":2,\"tiles\":{\"floor\":0,\"fire\":1},\"solid\":[],\"glow\":" + glow + "}")
            .Scene("Room", """
                objects:
                  - name: Map
                    map:
                      sheet: town
                      legend:
                        f: floor
                        h: fire
                      rows: |
                        fh
                """);
        var problems = content.Check();
        if (problem == null)
        {
            Assert.Empty(problems);
            // Floor is tile 0 and fire tile 1, so only the second entry is true.
            Assert.Equal([false, true], content.Load("Room").Find("Map")!.GetComponent<TileMap>()!.glow);
        }
        else Assert.Contains(problems, p => p.Contains(problem));
    }
}

using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>Each map is drawn in the light its story gives it, and the hints stay readable in it.</summary>
public class LightChecks
{
    static readonly string Content = ContentPaths.Find();

    static readonly Color Day = Color.White;
    static readonly Color Night = Color.FromBytes(0x60, 0x70, 0xb8);
    static readonly Color Lamp = Color.FromBytes(0xe8, 0xc4, 0x98);
    static readonly Color Dusk = Color.FromBytes(0xf0, 0xa8, 0x90);

    static IEnumerable<string> SceneNames() =>
        Directory.GetFiles(Path.Combine(Content, "scenes"), "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order();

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
        Assert.Equal(Expected(scene), cameras[0].light);
    }

    [Theory]
    [MemberData(nameof(FieldMaps))]
    public void The_hints_over_heads_and_containers_keep_their_own_colours(string scene)
    {
        var dimmed = Built(scene).AllObjects()
            .SelectMany(o => o.GetComponents<SpriteRenderer>())
            .Where(s => s.sprite?.texture == "ui/icons" && !s.unlit)
            .Select(s => s.gameObject.name + " of " + s.transform.parent?.gameObject.name);
        Assert.Empty(dimmed);
    }
}

/*
 * Checks the committed JSON sidecars against the pictures they describe. Three lists sort the
 * files by path and extension into tile sheets, rectangle atlases and nine-slice borders, and each
 * list feeds one theory that runs once per file. Read and Png both start from the same relative
 * path, so a sidecar and its picture must share folder and base name. The remaining tests pin
 * particular names and solid tiles in particular files.
 */
using System.Text.Json;

namespace Art.Tests;

/// <summary>The sidecars that other code reads name only what lies inside their pictures.</summary>
public class AtlasTests
{
    /// <summary>
    /// The prefix test relies on Repo.Committed returning forward slashes on every platform. A new
    /// atlas under tiles/ is picked up without a change here.
    /// </summary>
    public static TheoryData<string> TileSheets => new(Repo.Committed("*.atlas.json").Where(f => f.StartsWith("tiles/")));
    public static TheoryData<string> RectAtlases => new(Repo.Committed("*.atlas.json").Where(f => !f.StartsWith("tiles/")));
    /// <summary>
    /// The pattern also matches the atlas files, so they are filtered out. Whatever JSON is left is
    /// taken for a nine-slice and must have a "border" property.
    /// </summary>
    public static TheoryData<string> NineSlices => new(Repo.Committed("*.json").Where(f => !f.EndsWith(".atlas.json")));

    static JsonElement Read(string rel) => JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Art, rel))).RootElement;
    /// <summary>
    /// The longer ending must be replaced first: the other way round, "x.atlas.json" would become
    /// "x.atlas.png". For a plain "x.json" the first replacement does nothing.
    /// </summary>
    static StbImageSharp.ImageResult Png(string json) => Repo.Load(Path.Combine(Repo.Art, json.Replace(".atlas.json", ".png").Replace(".json", ".png")));

    [Theory, MemberData(nameof(TileSheets))]
    public void Tile_indices_and_lists_lie_in_the_sheet(string rel)
    {
        var j = Read(rel);
        var img = Png(rel);
        int size = j.GetProperty("tileSize").GetInt32(), cols = j.GetProperty("columns").GetInt32();
        Assert.Equal(16, size);
        Assert.Equal(16, cols);
        Assert.Equal(size * cols, img.Width);
        Assert.Equal(0, img.Height % size);
        // A sheet 256 wide and 64 high has 16 * 4 = 64 tiles, so its valid indices run from 0 to
        // 63.
        int count = cols * (img.Height / size);
        var names = new HashSet<string>();
        foreach (var t in j.GetProperty("tiles").EnumerateObject())
        {
            Assert.InRange(t.Value.GetInt32(), 0, count - 1);
            names.Add(t.Name);
        }
        // Fails when two names share an index, since there are then fewer distinct indices than
        // names.
        Assert.Equal(names.Count, j.GetProperty("tiles").EnumerateObject().Select(t => t.Value.GetInt32()).Distinct().Count());
        foreach (var list in new[] { "solid", "overlay" })
            foreach (var n in j.GetProperty(list).EnumerateArray())
                Assert.Contains(n.GetString()!, names);
    }

    [Theory, MemberData(nameof(RectAtlases))]
    public void Atlas_rectangles_lie_in_the_picture(string rel)
    {
        var img = Png(rel);
        var rects = Read(rel).EnumerateObject().ToList();
        Assert.NotEmpty(rects);
        foreach (var r in rects)
        {
            var v = r.Value.EnumerateArray().Select(e => e.GetInt32()).ToArray();
            Assert.Equal(4, v.Length);
            // The four numbers are x, y, width and height. The far edge is exclusive, so x 240
            // with width 16 just fits a picture 256 wide.
            Assert.True(v[0] >= 0 && v[1] >= 0 && v[2] > 0 && v[3] > 0 && v[0] + v[2] <= img.Width && v[1] + v[3] <= img.Height,
                $"{rel}: {r.Name} [{string.Join(",", v)}] outside {img.Width}x{img.Height}");
        }
    }

    [Theory, MemberData(nameof(NineSlices))]
    public void Nine_slice_borders_leave_a_centre(string rel)
    {
        var img = Png(rel);
        var b = Read(rel).GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(4, b.Length);
        Assert.All(b, v => Assert.True(v > 0));
        // Entries 0 and 2 are taken off the width, 1 and 3 off the height. The comparison is
        // strict: borders of 8 and 8 in a picture 16 wide leave nothing to stretch and fail.
        Assert.True(b[0] + b[2] < img.Width && b[1] + b[3] < img.Height, $"{rel}: border {string.Join(",", b)} leaves no centre in {img.Width}x{img.Height}");
    }

    /// <summary>
    /// Each row is a file and the names it must contain. Extra names in the file are allowed, but
    /// renaming or dropping a listed one fails.
    /// </summary>
    [Theory]
    [InlineData("tiles/town.atlas.json", "grass grass_b grass_c path water water_edge_n water_edge_s water_edge_w water_edge_e water_edge_nw water_edge_ne water_edge_sw water_edge_se water_inner_nw water_inner_ne water_inner_sw water_inner_se stone_wall stone_wall_top house_wall roof roof_t roof_b roof_l roof_r roof_tl roof_tr roof_bl roof_br floor_wood floor_stone floor_church door_closed door_open stairs_up stairs_down fence_h fence_v flowers_red tree bush barrel counter bed_t bed_b table bookshelf altar_l altar_r pier_h pier_v boat_l boat_r crate")]
    [InlineData("tiles/desert.atlas.json", "sand sand_b dune oasis oasis_edge_n oasis_edge_s oasis_edge_w oasis_edge_e oasis_edge_nw oasis_edge_ne oasis_edge_sw oasis_edge_se oasis_inner_nw oasis_inner_ne oasis_inner_sw oasis_inner_se palm_t palm_b sandstone_wall sandstone_floor pillar_t pillar_b pyramid_block pyramid_stairs sealed_door_tl sealed_door_tr sealed_door_bl sealed_door_br sealed_door_open_tl sealed_door_open_br pedestal goddess_down_t goddess_left_b goddess_right_t cactus tent_tl tent_br market_stall_l market_stall_r")]
    [InlineData("objects/objects.atlas.json", "barrel barrel_open pot pot_open drawers drawers_open chest chest_open chest_locked chest_fish dig_spot hole stairs_down stairs_up door_closed door_open door_locked tablet statue_goddess_left statue_goddess_right statue_goddess_down")]
    [InlineData("ui/icons.atlas.json", "talk steal treasure")]
    public void The_names_other_code_uses_are_there(string rel, string names)
    {
        var j = Read(rel);
        // Tile sheets keep their names under "tiles", while the other atlases have them at the top
        // level, so the root is the fallback.
        var have = (j.TryGetProperty("tiles", out var t) ? t : j).EnumerateObject().Select(p => p.Name).ToHashSet();
        var missing = names.Split(' ').Where(n => !have.Contains(n)).ToList();
        Assert.True(missing.Count == 0, $"{rel} lacks {string.Join(", ", missing)}");
    }

    [Fact]
    public void Walls_and_water_block_walking_and_floors_do_not()
    {
        // The solid list holds tile names: a listed tile blocks and an unlisted one does not, so
        // an opened door needs a name of its own that stays off the list.
        var solid = Read("tiles/town.atlas.json").GetProperty("solid").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        Assert.Contains("stone_wall", solid);
        Assert.Contains("water_edge_n", solid);
        Assert.DoesNotContain("grass", solid);
        Assert.DoesNotContain("door_open", solid);
        var desert = Read("tiles/desert.atlas.json").GetProperty("solid").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        Assert.Contains("sealed_door_bl", desert);
        Assert.DoesNotContain("sealed_door_open_bl", desert);
    }
}

/*
 * Checks the walking sheets by reading decoded pixels directly, as rows of 48 pixels with four
 * bytes each. Size and footing are tested for every listed id, while mirroring is tested on the
 * thief and the difference between frames on the guard. The index arithmetic in all three tests
 * depends on the same cell layout, so a change of cell size must reach each of them.
 */
namespace Art.Tests;

/// <summary>Every walking sheet shares one layout: 3 frames by 4 facings of 16×24, feet at the bottom.</summary>
public class CharacterSheetTests
{
    /// <summary>
    /// The list is kept by hand: a new sheet is tested only once its id, the file name without
    /// ".png", is added here.
    /// </summary>
    public static TheoryData<string> Ids => new(
        "thief gatekeeper apprentice1 apprentice2 apprentice3 apprentice4 guard guard_captain child_a child_b fisherman sailor pirate baker butcher priest herbalist doctor blacksmith shopkeeper barkeeper drunkard mage warrior hunter butler lady dog potter villager_m villager_f elder_m elder_f warehouse_keeper resident merchant guide snake_charmer dancer desert_merchant junk_dealer desert_barkeeper nomad bandit lookout scholar archaeologist cactus_farmer explorer water_seller rich_man desert_warrior stone_cat underling oyabun"
        .Split(' '));

    [Theory, MemberData(nameof(Ids))]
    public void Sheet_has_twelve_frames_standing_on_the_lower_cell(string id)
    {
        var img = Repo.Load(Path.Combine(Repo.Art, "chars", id + ".png"));
        Assert.Equal((48, 96), (img.Width, img.Height));
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 3; col++)
            {
                // Rows are scanned from top to bottom, so the last opaque pixel met leaves its row
                // in "lowest". An empty cell keeps -1 and fails both checks.
                int lowest = -1, opaque = 0;
                for (int y = 0; y < 24; y++)
                    for (int x = 0; x < 16; x++)
                        if (img.Data[((row * 24 + y) * 48 + col * 16 + x) * 4 + 3] != 0) { opaque++; lowest = y; }
                Assert.True(opaque > 60, $"{id} frame {col},{row} is nearly empty");
                // Cell rows run from 0 to 23, so up to two empty rows below the feet are accepted.
                Assert.True(lowest >= 21, $"{id} frame {col},{row}: lowest pixel on row {lowest}, feet must reach the bottom of the cell");
            }
    }

    [Fact]
    public void Right_facing_mirrors_left_facing()
    {
        var img = Repo.Load(Path.Combine(Repo.Art, "chars", "thief.png"));
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 48; x++)
            {
                int f = x / 16, lx = x % 16;
                // Left-facing cells start at pixel row 48 and right-facing ones at 72. Each frame
                // is mirrored inside its own cell, so the frame order stays: column 17 is frame 1,
                // offset 1, and is compared with column 16 + 14 = 30.
                int left = ((48 + y) * 48 + f * 16 + lx) * 4, right = ((72 + y) * 48 + f * 16 + 15 - lx) * 4;
                Assert.Equal(img.Data.AsSpan(left, 4).ToArray(), img.Data.AsSpan(right, 4).ToArray());
            }
    }

    [Fact]
    public void Facings_differ_and_stepping_frames_differ_from_standing()
    {
        var img = Repo.Load(Path.Combine(Repo.Art, "chars", "guard.png"));
        byte[] Frame(int col, int row)
        {
            var f = new byte[16 * 24 * 4];
            // One cell row is 16 pixels of 4 bytes, hence 64 bytes. Copying row by row cuts the
            // cell out of the wider sheet.
            for (int y = 0; y < 24; y++) Array.Copy(img.Data, ((row * 24 + y) * 48 + col * 16) * 4, f, y * 64, 64);
            return f;
        }
        Assert.NotEqual(Frame(0, 0), Frame(0, 1));
        Assert.NotEqual(Frame(0, 1), Frame(0, 2));
        Assert.NotEqual(Frame(0, 1), Frame(1, 1));
        Assert.NotEqual(Frame(1, 1), Frame(2, 1));
    }
}

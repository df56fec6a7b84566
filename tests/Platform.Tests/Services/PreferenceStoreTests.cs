/*
 * Checks the store of saved integers and strings against real files in a temporary folder of each
 * test's own. A second store opened on the same folder plays the part of the next run: it shows
 * what reached the file, while the first still shows what is in memory. The tests go through plain
 * saves, damaged files, which are moved aside with a warning, and places that cannot be written.
 * Where a test touches the file by hand after a save, it calls WaitForWrites first, as a save may
 * still be on its way.
 */
using System.Text;
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.Services;

/// <summary>
/// A folder made anew for one test and deleted with its contents on Dispose, so tests running side
/// by side do not meet in one file.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public readonly string path = Path.Combine(Path.GetTempPath(), "thief-prefs-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(path);
    public string File => Path.Combine(path, PreferenceStore.FileName);
    /// <summary>
    /// Entries come as bare names in ordinal order, folders included, so a leftover temporary file
    /// or a copy set aside shows up in a comparison.
    /// </summary>
    public string[] Names => Directory.GetFileSystemEntries(path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
    public void Dispose()
    {
        // An IOException while clearing up is swallowed, so that it does not fail a test whose
        // checks have passed.
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}

public class PreferenceStoreTests
{
    /// <summary>
    /// Each call builds a new store, which has to read its values from the folder again. Tests that
    /// look at warnings pass a log of their own.
    /// </summary>
    static PreferenceStore Open(TempFolder dir, GameLog? log = null) => new(dir.path, log ?? new GameLog());

    [Fact]
    public void A_missing_file_gives_defaults_without_a_warning()
    {
        using var dir = new TempFolder();
        var log = new GameLog();
        var p = Open(dir, log);
        Assert.Equal(7, p.GetInt("Stage2", 7));
        Assert.Equal("none", p.GetString("ID", "none"));
        Assert.False(p.HasKey("ItemQty"));
        Assert.Empty(log.Warnings);
        Assert.Empty(dir.Names);
    }

    [Fact]
    public void Saved_values_come_back_in_the_next_run_and_unsaved_ones_do_not()
    {
        using var dir = new TempFolder();
        var p = Open(dir);
        int saves = 0;
        p.saved = () => saves++;
        p.SetInt("ItemQty", 12);
        p.SetString("Collection", "01" + new string('0', 89));
        p.SetString("名前", "盗賊 \"quoted\" \\ \n");
        p.SetInt("Gone", 1);
        p.DeleteKey("Gone");
        p.Save();
        p.SetInt("Stage2", 1); // no explicit save follows

        // Opened straight after Save with no wait between, so a new store must already find the
        // values just saved.
        var again = Open(dir);
        Assert.Equal(12, again.GetInt("ItemQty"));
        Assert.Equal("01" + new string('0', 89), again.GetString("Collection"));
        Assert.Equal("盗賊 \"quoted\" \\ \n", again.GetString("名前"));
        Assert.False(again.HasKey("Gone"));
        Assert.False(again.HasKey("Stage2"));
        Assert.Equal(1, saves);
        Assert.Equal(1, p.SaveCount);
        // No temporary file may be left beside the saved one.
        Assert.Equal([PreferenceStore.FileName], dir.Names);

        // an unsaved value reaches the disk with the next explicit save, whatever it was for
        p.SetInt("Tutorial", 1);
        p.Save();
        Assert.Equal(1, Open(dir).GetInt("Stage2"));
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_the_last_one_written()
    {
        var p = new PreferenceStore();
        p.SetInt("K", 3);
        p.SetString("K", "three");
        // The string has replaced the integer under this key, so GetInt falls back to its default
        // of 0 instead of the old 3.
        Assert.Equal(0, p.GetInt("K"));
        Assert.Equal("three", p.GetString("K"));
        p.SetInt("K", 4);
        Assert.Equal("", p.GetString("K"));
        Assert.Equal(4, p.GetInt("K"));
    }

    /// <summary>
    /// Contents that fail at different points: before any value, inside a string, or on a value of
    /// the wrong type. The number in "too big" is above 2147483647, the largest int. In "cut short"
    /// ItemQty is complete before the break, which the test relies on by that name.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "not json", Encoding.UTF8.GetBytes("hello") },
        { "cut short", Encoding.UTF8.GetBytes("{\"ints\":{\"ItemQty\":3},\"strings\":{\"ID\":\"12") },
        { "wrong kind", Encoding.UTF8.GetBytes("{\"ints\":{\"ItemQty\":\"three\"}}") },
        { "too big", Encoding.UTF8.GetBytes("{\"ints\":{\"ItemQty\":99999999999}}") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2]") },
        { "binary", [0xFF, 0xFE, 0x00, 0x81, 0x7B] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gives_defaults_one_warning_and_is_kept_aside(string kind, byte[] content)
    {
        using var dir = new TempFolder();
        System.IO.File.WriteAllBytes(dir.File, content);
        var log = new GameLog();
        var p = Open(dir, log);

        Assert.False(p.HasKey("ID"), kind);
        // what was read before the cut is kept
        Assert.Equal(kind == "cut short", p.HasKey("ItemQty"));
        // One warning for the whole file, and it must name the copy, so that a player's lost
        // values can be found again.
        Assert.Single(log.Warnings);
        var names = dir.Names;
        var aside = Assert.Single(names);
        Assert.StartsWith(PreferenceStore.FileName + ".", aside);
        // The copy must hold the same bytes as the damaged file, not what the store made of them.
        Assert.Equal(content, System.IO.File.ReadAllBytes(Path.Combine(dir.path, aside)));
        Assert.Contains(aside, log.Warnings[0]);

        // the next save starts a healthy file and leaves the damaged one alone
        p.SetInt("ItemQty", 1);
        p.Save();
        Assert.Equal(1, Open(dir).GetInt("ItemQty"));
        Assert.Contains(aside, dir.Names);
    }

    [Fact]
    public void A_truncated_save_of_the_store_itself_is_set_aside()
    {
        using var dir = new TempFolder();
        var p = Open(dir);
        p.SetString("Collection", new string('1', 91));
        p.SetInt("ItemQty", 81);
        p.Save();
        // The write must be over before the file is cut by hand, or it could put the whole file
        // back.
        p.WaitForWrites();
        var whole = System.IO.File.ReadAllBytes(dir.File);
        // With one-byte line ends the file has 169 bytes: 71 up to the first digit of the
        // collection, 91 digits and 7 after them. The cut at 84 falls 13 digits into the string.
        System.IO.File.WriteAllBytes(dir.File, whole[..(whole.Length / 2)]);

        var log = new GameLog();
        var reopened = Open(dir, log);
        // the counter comes before the cut and is kept; the collection is cut through
        Assert.False(reopened.HasKey("Collection"));
        Assert.Equal(81, reopened.GetInt("ItemQty"));
        Assert.Single(log.Warnings);
        Assert.False(System.IO.File.Exists(dir.File));
    }

    [Fact]
    public void A_store_without_a_folder_keeps_values_in_memory_and_still_counts_saves()
    {
        var p = new PreferenceStore();
        p.SetInt("Tutorial", 1);
        p.Save();
        Assert.Null(p.FilePath);
        Assert.Equal(1, p.GetInt("Tutorial"));
        Assert.Equal(1, p.SaveCount);
    }

    [Fact]
    public void A_damaged_file_twice_in_a_row_keeps_both_copies()
    {
        using var dir = new TempFolder();
        System.IO.File.WriteAllText(dir.File, "first");
        Open(dir);
        System.IO.File.WriteAllText(dir.File, "second");
        Open(dir);
        // The second copy must get a name of its own, or it would overwrite the first.
        Assert.Equal(2, dir.Names.Length);
        Assert.Equal(["first", "second"], dir.Names.Select(n => System.IO.File.ReadAllText(Path.Combine(dir.path, n))).Order());
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_old_file_and_warns_instead_of_crashing()
    {
        using var dir = new TempFolder();
        var log = new GameLog();
        var p = Open(dir, log);
        p.SetInt("ItemQty", 5);
        p.Save();
        p.WaitForWrites();
        var before = System.IO.File.ReadAllBytes(dir.File);

        // the temporary file's place is taken, so the write fails before any rename
        Directory.CreateDirectory(dir.File + ".tmp");
        p.SetInt("ItemQty", 6);
        p.Save();

        // The warning is looked for as soon as Save returns, without WaitForWrites.
        Assert.Single(log.Warnings);
        Assert.Equal(before, System.IO.File.ReadAllBytes(dir.File));
        Assert.Equal(5, Open(dir).GetInt("ItemQty"));
        // The failed save takes nothing back in memory: this store says 6 while the file still
        // says 5.
        Assert.Equal(6, p.GetInt("ItemQty"));

        // once the obstacle is gone the next save goes through
        Directory.Delete(dir.File + ".tmp");
        // Nothing is set again before this save, so the 6 must still be waiting from the failed
        // one.
        p.Save();
        Assert.Equal(6, Open(dir).GetInt("ItemQty"));
        Assert.Equal([PreferenceStore.FileName], dir.Names);
    }

    [Fact]
    public void A_save_folder_that_cannot_be_made_leaves_a_working_store_that_keeps_nothing()
    {
        using var dir = new TempFolder();
        // A plain file stands where a parent folder is needed, so the folder "saves" cannot be
        // made below it.
        var blocked = Path.Combine(dir.path, "file");
        System.IO.File.WriteAllText(blocked, "in the way");
        var log = new GameLog();
        var p = new PreferenceStore(Path.Combine(blocked, "saves"), log);
        p.SetInt("Tutorial", 1);
        p.Save();
        Assert.Equal(1, p.GetInt("Tutorial"));
        // The store goes on like one built without a folder, with values in memory and no path.
        Assert.Null(p.FilePath);
        Assert.Single(log.Warnings);
        Assert.Equal(["file"], dir.Names);
    }

}

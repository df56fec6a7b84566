/*
 * Checks that PreferenceStore reads what it can from a damaged save, falls back to defaults for
 * the rest and can save again. Save builds the file's text, Cases pairs damaged versions with the
 * keys expected to be lost, and one theory writes each to disk, opens a store on it and then
 * reopens what that store saves. Further tests cover a new save and a folder or a pipe standing
 * where the file should be. They work in a temporary folder made by the constructor and removed by
 * Dispose.
 */
using System.Diagnostics;
using System.Text;
using Thief.Platform;

namespace Thief.Game.Tests.Core;

/// <summary>Saved files that a crash, a text editor or a curious player left behind: whatever can be read survives.</summary>
public class DamagedSaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each its own folder
    /// and Dispose removes only that one.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "thief-damaged-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This property hides the File class of the same name, which is why System.IO.File is written
    /// in full below.
    /// </summary>
    string File => Path.Combine(dir, PreferenceStore.FileName);

    public DamagedSaveTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// An IOException during the clean-up must not turn a passed test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// 91 marks with a 1 at every third place from 0, which differs from the all-zero default, so a
    /// dropped collection cannot pass for a kept one.
    /// </summary>
    static readonly string Coll = string.Concat(Enumerable.Range(0, 91).Select(i => i % 3 == 0 ? '1' : '0'));

    // the values a healthy save of this player holds; each case damages some of them
    const int Qty = 7, Stage2 = 1, Tutorial = 1;
    /// <summary>
    /// Ten digits and too large for an int, so it is kept among the texts, not the numbers.
    /// </summary>
    const string ID = "4211870093";

    /// <summary>
    /// The arguments are pasted in as raw JSON, so a caller can write a wrong type. A null leaves
    /// the key out, except for collection, where it means the healthy value.
    /// </summary>
    static string Save(string? qty = "7", string? stage2 = "1", string? tutorial = "1", string? collection = null, string? id = "\"4211870093\"", string extraInts = "", string extraStrings = "")
    {
        var ints = new List<string>();
        if (qty != null) ints.Add($"\"ItemQty\": {qty}");
        if (stage2 != null) ints.Add($"\"Stage2\": {stage2}");
        if (tutorial != null) ints.Add($"\"Tutorial\": {tutorial}");
        if (extraInts != "") ints.Add(extraInts);
        var strings = new List<string> { $"\"Collection\": {collection ?? "\"" + Coll + "\""}" };
        if (id != null) strings.Add($"\"ID\": {id}");
        if (extraStrings != "") strings.Add(extraStrings);
        // The numbers come before the texts, and ID is last in the healthy save. The cut case ends
        // eight characters from the start of the ID key, just after the first digit of its value,
        // so only ID is lost.
        return $"{{\n  \"ints\": {{ {string.Join(", ", ints)} }},\n  \"strings\": {{ {string.Join(", ", strings)} }}\n}}";
    }

    // the keys that must fall back to their defaults (every other key keeps the healthy value),
    // and whether the file must be set aside
    public static TheoryData<string, string, string[], bool> Cases => new()
    {
        { "healthy", Save(), [], false },
        { "ItemQty a text", Save(qty: "\"7\""), ["ItemQty"], true },
        { "ItemQty a fraction", Save(qty: "7.5"), ["ItemQty"], true },
        { "ItemQty below zero", Save(qty: "-3"), ["ItemQty"], true },
        { "ItemQty huge", Save(qty: "99999999999"), ["ItemQty"], true },
        { "ItemQty far too huge", Save(qty: "1e400"), ["ItemQty"], true },
        { "ItemQty a list", Save(qty: "[7]"), ["ItemQty"], true },
        { "ItemQty among the texts", Save(qty: null, extraStrings: "\"ItemQty\": \"7\""), ["ItemQty"], true },
        { "Stage2 true", Save(stage2: "true"), ["Stage2"], true },
        { "Stage2 out of range", Save(stage2: "5"), ["Stage2"], true },
        { "Tutorial null", Save(tutorial: "null"), ["Tutorial"], true },
        { "ID null", Save(id: "null"), ["ID"], true },
        { "ID a number", Save(id: "4211870093"), ["ID"], true },
        { "ID not digits", Save(id: "\"thief\""), ["ID"], true },
        { "ID among the numbers", Save(id: null, extraInts: "\"ID\": 42"), ["ID"], true },
        { "Collection a number", Save(collection: "5"), ["Collection"], true },
        { "Collection too short", Save(collection: "\"" + Coll[..90] + "\""), ["Collection"], true },
        { "Collection with other characters", Save(collection: "\"2" + Coll[1..] + "\""), ["Collection"], true },
        { "Collection nested", Save(collection: "{ \"Collection\": \"" + Coll + "\" }"), ["Collection"], true },
        { "several at once", Save(qty: "\"7\"", stage2: "true", id: "null"), ["ItemQty", "Stage2", "ID"], true },
        { "a byte-order mark", "\uFEFF" + Save(), [], false },
        { "a list at the top", "[" + Save() + "]", ["ItemQty", "Stage2", "Tutorial", "Collection", "ID"], true },
        { "a number at the top", "12", ["ItemQty", "Stage2", "Tutorial", "Collection", "ID"], true },
        { "the numbers a list", "{ \"ints\": [7, 1, 1], \"strings\": { \"Collection\": \"" + Coll + "\", \"ID\": \"4211870093\" } }", ["ItemQty", "Stage2", "Tutorial"], true },
        { "sections nested one deeper", "{ \"save\": " + Save() + " }", ["ItemQty", "Stage2", "Tutorial", "Collection", "ID"], true },
        { "cut short in the texts", Save()[..(Save().IndexOf("\"ID\"", StringComparison.Ordinal) + 8)], ["ID"], true },
        { "garbage after the end", Save() + " }", [], true },
        { "unknown keys of any kind", Save(extraInts: "\"Volume\": \"loud\""), [], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_unreadable_value_falls_back_alone_and_every_readable_value_is_kept(string kind, string content, string[] dropped, bool damaged)
    {
        // Written without a byte-order mark, so the only one that can occur is the one a case puts
        // into its content.
        System.IO.File.WriteAllText(File, content, new UTF8Encoding(false));
        var log = new GameLog();
        var p = new PreferenceStore(dir, log, Prefs.Keys);

        // The healthy values all differ from the defaults, so each comparison tells a kept value
        // from a dropped one. The message carries the kind to name the failing row.
        Assert.True(p.GetItemQty() == (dropped.Contains("ItemQty") ? 0 : Qty), kind + ": ItemQty " + p.GetItemQty());
        Assert.True(p.GetStage2() == (dropped.Contains("Stage2") ? 0 : Stage2), kind + ": Stage2");
        Assert.True(p.GetTutorial() == (dropped.Contains("Tutorial") ? 0 : Tutorial), kind + ": Tutorial");
        Assert.True(p.GetCollection() == (dropped.Contains("Collection") ? Prefs.NoCollection : Coll), kind + ": Collection");
        Assert.True(p.GetID() == (dropped.Contains("ID") ? Prefs.NoID : ID), kind + ": ID");

        Assert.Equal(damaged, p.Damaged);
        var aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".damaged-*");
        if (!damaged)
        {
            Assert.Empty(log.Warnings);
            Assert.Empty(aside);
            return;
        }
        // the damaged file is kept as it was, beside a store that writes a healthy one
        Assert.Equal(content, System.IO.File.ReadAllText(Assert.Single(aside)));
        // Setting aside moves the file away, and nothing takes its place until Save is called.
        Assert.False(System.IO.File.Exists(File));
        // a value dropped alone is named in one warning of its own (a whole section by its section)
        if (dropped.Length < 5 && kind != "the numbers a list")
            foreach (var key in dropped)
                Assert.Single(log.Warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal));

        p.Save();
        // Reading back what the first store wrote shows that the fallback values themselves pass
        // the checks made on loading.
        var again = new PreferenceStore(dir, new GameLog(), Prefs.Keys);
        Assert.False(again.Damaged);
        Assert.Equal(p.GetCollection(), again.GetCollection());
        Assert.Equal(p.GetItemQty(), again.GetItemQty());
        Assert.Equal(p.GetID(), again.GetID());
    }

    [Fact]
    public void The_collection_of_a_new_save_is_one_unfound_mark_for_each_item_of_the_book()
    {
        Assert.Equal(new string('0', Prefs.CollectionLength), Prefs.NoCollection);
        Assert.Equal(Prefs.NoCollection, new PreferenceStore(dir, new GameLog(), Prefs.Keys).GetCollection());
    }

    [Fact]
    public void A_folder_in_the_files_place_is_set_aside_and_the_store_can_save_again()
    {
        Directory.CreateDirectory(File);
        // This inner file shows later that the folder was moved whole, not emptied or replaced.
        System.IO.File.WriteAllText(Path.Combine(File, "inside"), "kept");
        var log = new GameLog();
        var p = new PreferenceStore(dir, log, Prefs.Keys);
        Assert.True(p.Damaged);
        Assert.Equal(Prefs.NoCollection, p.GetCollection());
        Assert.Contains("folder", Assert.Single(log.Warnings), StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetDirectories(dir, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal("kept", System.IO.File.ReadAllText(Path.Combine(aside, "inside")));

        p.SetInt(Prefs.ItemQty, 3);
        p.Save();
        Assert.False(p.CannotSave);
        Assert.Equal(3, new PreferenceStore(dir, new GameLog(), Prefs.Keys).GetItemQty());
    }

    [Fact]
    public async Task A_pipe_in_the_files_place_is_never_opened_and_the_start_does_not_wait_for_it()
    {
        // On other systems the test ends here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using (var mk = Process.Start("mkfifo", [File])) mk.WaitForExit();
        Assert.True(System.IO.File.Exists(File));

        // Opening a pipe for reading waits for a writer, and none comes here. Running the
        // constructor as a task turns such a wait into a failure after ten seconds instead of a
        // test run that hangs.
        var open = Task.Run(() => new PreferenceStore(dir, new GameLog(), Prefs.Keys));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))));
        // The task has already ended; awaiting it hands on any exception the constructor threw.
        var p = await open;
        Assert.True(p.Damaged);
        Assert.Equal(Prefs.NoID, p.GetID());
        Assert.False(System.IO.File.Exists(File));

        p.SetString(Prefs.ID, "542");
        // With the pipe out of the way, this save creates an ordinary file that the next store can
        // read.
        p.Save();
        Assert.Equal("542", new PreferenceStore(dir, new GameLog(), Prefs.Keys).GetID());
    }
}

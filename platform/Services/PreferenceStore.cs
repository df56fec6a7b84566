using System.Text;
using System.Text.Json;

namespace Thief.Platform;

/// <summary>
/// Integers and texts under keys. Values reach the disk only at an explicit <see cref="Save"/>,
/// written atomically (temporary file, flush, rename): the frame writes the temporary file,
/// a worker makes it durable and renames it, and the next save (or anything that reads the
/// file, or the end of the run) waits for that first, so saves reach the disk one after
/// another, each whole, and a save the trace reports is already on the disk. A saved file is read value by value:
/// what cannot be read falls back to its default alone, with a warning, and a file that had
/// anything dropped is set aside before it is written again.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();
    readonly string? path;
    readonly GameLog? log;
    readonly IReadOnlyDictionary<string, PreferenceKey> keys;

    /// <summary>Called after each explicit save (script mode traces it).</summary>
    public Action? saved;
    public int SaveCount { get; private set; }

    public const string FileName = "prefs.json";

    /// <summary>An in-memory store (tests); <paramref name="folder"/> null keeps nothing on disk.</summary>
    /// <param name="keys">what the known keys may hold; a saved value that does not fit is dropped alone</param>
    public PreferenceStore(string? folder = null, GameLog? log = null, IEnumerable<PreferenceKey>? keys = null)
    {
        this.log = log;
        this.keys = (keys ?? []).ToDictionary(k => k.Name, StringComparer.Ordinal);
        if (folder == null) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the game still runs; it only cannot keep anything
            log?.Warning($"the save folder {folder} cannot be used ({e.Message}); nothing will be saved");
            CannotSave = true;
            return;
        }
        path = Path.Combine(folder, FileName);
        // a store of this run that saved here a moment ago may still be making it durable
        if (inFlight.TryGetValue(Path.GetFullPath(path), out var pending)) Wait(pending);
        Load();
    }

    public string? FilePath => path;

    /// <summary>Something in the saved file could not be read and was dropped (the file is kept aside).</summary>
    public bool Damaged { get; private set; }

    /// <summary>The last write failed, or there is no folder to write to: nothing is being kept.</summary>
    public bool CannotSave { get; private set; }

    /// <summary>
    /// The integers saved in <paramref name="folder"/>, read as the store reads them but only
    /// looked at: nothing is set aside or warned about (the store does that when it opens the
    /// file). Empty when there is no regular file to read.
    /// </summary>
    public static IReadOnlyDictionary<string, int> PeekInts(string? folder)
    {
        if (folder == null) return new Dictionary<string, int>();
        var file = Path.Combine(folder, FileName);
        if (FileKind.Of(file) != FileKind.Kind.Regular) return new Dictionary<string, int>();
        var reader = new PreferenceReader(new Dictionary<string, PreferenceKey>());
        try { reader.Read(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return reader.ints;
    }

    void Load()
    {
        if (path == null) return;
        var kind = FileKind.Of(path);
        if (kind == FileKind.Kind.None) return;
        if (kind != FileKind.Kind.Regular)
        {
            SetAside(kind == FileKind.Kind.Directory ? "it is a folder, not a file" : "it is not a regular file", kind == FileKind.Kind.Directory);
            return;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message, false);
            return;
        }
        var reader = new PreferenceReader(keys);
        reader.Read(bytes);
        foreach (var kv in reader.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in reader.strings) strings[kv.Key] = kv.Value;
        if (reader.problems.Count == 0) return;
        var aside = MoveAside(false);
        // one warning per dropped value; the last one also says where the file went
        for (int n = 0; n < reader.problems.Count - 1; n++) log?.Warning(reader.problems[n]);
        log?.Warning($"{reader.problems[^1]} (every other value that could be read is kept; the file as it was is kept as {aside})");
        Damaged = true;
    }

    /// <summary>Nothing in the file can be read: it is moved aside and the store starts from defaults.</summary>
    void SetAside(string reason, bool folder)
    {
        var aside = MoveAside(folder);
        log?.Warning($"the saved preferences could not be read ({reason}); starting from defaults, the damaged file is kept as {aside}");
        Damaged = true;
    }

    string MoveAside(bool folder)
    {
        var aside = AsideName(path!);
        try
        {
            if (folder) Directory.Move(path!, aside);
            else File.Move(path!, aside, false);
        }
        catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
        return aside;
    }

    /// <summary>A name beside the file that no earlier damaged copy uses.</summary>
    static string AsideName(string file)
    {
        var stem = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var name = stem;
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = stem + "-" + n;
        return name;
    }

    /// <summary>Every value held now, by key.</summary>
    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, string> Strings => strings;

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { strings.Remove(key); ints[key] = value; }
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) { ints.Remove(key); strings[key] = value; }
    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
    public void DeleteKey(string key) { ints.Remove(key); strings.Remove(key); }
    public void DeleteAll() { ints.Clear(); strings.Clear(); }

    /// <summary>
    /// The explicit save. Written atomically, so a crash mid-save keeps the previous file; a
    /// save that cannot be written keeps the previous file too, with a warning, and the values
    /// stay in memory for the next save.
    /// </summary>
    public void Save()
    {
        SaveCount++;
        if (path != null) TryWriteFile();
        saved?.Invoke();
    }

    /// <summary>Writes the file without counting as an explicit save (the save on quitting), and waits until it is on the disk.</summary>
    public void Flush()
    {
        if (path == null) return;
        TryWriteFile();
        WaitForWrites();
    }

    /// <summary>The write under way: its temporary file is written; the flush to the disk and the rename run on a worker.</summary>
    Task? writing;
    /// <summary>The write under way of every store of this process, by file, for a store opened on the same file.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task> inFlight = new();

    /// <summary>Done when every save made so far is on the disk (or has failed and been warned about at the next wait).</summary>
    public Task Written => writing ?? Task.CompletedTask;

    /// <summary>
    /// Waits until every save made so far is on the disk: the end of a run, a test that reads
    /// the file. A write that failed there is warned about now, as a failed save is.
    /// </summary>
    public void WaitForWrites()
    {
        var w = writing;
        if (w == null) return;
        writing = null;
        try { Wait(w); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(e); }
        finally { inFlight.TryRemove(new KeyValuePair<string, Task>(Path.GetFullPath(path!), w)); }
    }

    static void Wait(Task t)
    {
        try { t.Wait(); }
        catch (AggregateException a) when (a.InnerExceptions.Count == 1) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(a.InnerExceptions[0]); }
    }

    void TryWriteFile()
    {
        // one save is on the disk before the next one begins
        WaitForWrites();
        try
        {
            var fs = WriteTemporary();
            var tmp = path + ".tmp";
            var target = path!;
            writing = Task.Run(() => Commit(fs, tmp, target));
            inFlight[Path.GetFullPath(target)] = writing;
            CannotSave = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(e); }
    }

    void Failed(Exception e)
    {
        CannotSave = true;
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        log?.Warning($"the preferences could not be saved ({e.Message}); the previous save is kept");
    }

    /// <summary>The values as the file's text, handed to the system but not yet flushed to the disk.</summary>
    FileStream WriteTemporary()
    {
        var fs = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteStartObject("ints");
                foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteStartObject("strings");
                foreach (var kv in strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            fs.Flush();
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>On the worker: the temporary file onto the disk, then in the place of the old one.</summary>
    static void Commit(FileStream fs, string tmp, string target)
    {
        try { fs.Flush(true); }
        finally { fs.Dispose(); }
        File.Move(tmp, target, true);
    }
}

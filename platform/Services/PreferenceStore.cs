using System.Text;
using System.Text.Json;

namespace Thief.Platform;

/// <summary>
/// Integers and texts under keys. Values reach the disk only at an explicit <see cref="Save"/>,
/// written atomically (temporary file, flush, rename) on a worker, one save after another: each
/// begins only once the one before it is on the disk, so the file is always one whole save, and
/// the frame goes on meanwhile (up to <see cref="MostOnTheirWay"/> saves on their way). Anything
/// that reads the file, and the end of the run, waits for them all; a save the trace reports is
/// already on the disk (the trace holds its lines until then). A saved file is read value by value:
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
        if (inFlight.TryGetValue(Path.GetFullPath(path), out var pending)) pending.Wait();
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

    /// <summary>
    /// Saves on their way to the disk beyond which the next save waits for the oldest: a burst of
    /// saves (a battle's gains) does not wait for the disk, but a run that saves faster than the
    /// disk keeps up with is held back rather than left ever further behind.
    /// </summary>
    internal const int MostOnTheirWay = 8;

    /// <summary>The saves on their way, oldest first (the frame's thread alone touches it).</summary>
    readonly Queue<Task> onTheirWay = new();
    /// <summary>The last save on its way: each one begins only once the one before it is on the disk.</summary>
    Task? writing;
    /// <summary>How each save that went on its way ended, in order: null when it reached the disk.</summary>
    readonly System.Collections.Concurrent.ConcurrentQueue<Exception?> outcomes = new();
    /// <summary>The write under way of every store of this process, by file, for a store opened on the same file.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task> inFlight = new();

    /// <summary>Done when every save made so far is on the disk (or has failed, to be warned about at the next save or wait).</summary>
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
        w.Wait();
        onTheirWay.Clear();
        TakeOutcomes();
        inFlight.TryRemove(new KeyValuePair<string, Task>(Path.GetFullPath(path!), w));
    }

    /// <summary>What the saves that ended since told: a failure is warned about, and a later success clears it.</summary>
    void TakeOutcomes()
    {
        while (outcomes.TryDequeue(out var failure))
        {
            if (failure == null) CannotSave = false;
            else Failed(failure, removeTemporary: false);
        }
    }

    void TryWriteFile()
    {
        TakeOutcomes();
        while (onTheirWay.Count > 0 && onTheirWay.Peek().IsCompleted) onTheirWay.Dequeue();
        if (onTheirWay.Count >= MostOnTheirWay)
        {
            onTheirWay.Dequeue().Wait();
            TakeOutcomes();
        }
        var tmp = path + ".tmp";
        var target = path!;
        Task step;
        if (writing == null || writing.IsCompleted)
        {
            // nothing on its way: the temporary file is written here, so a folder that cannot take it is told at once
            FileStream fs;
            try { fs = WriteTemporary(tmp, WriteText); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed(e, removeTemporary: true);
                return;
            }
            CannotSave = false;
            step = Task.Run(() => Outcome(() => Commit(fs, tmp, target), tmp));
        }
        else
        {
            // the disk is still busy with the saves before: this one waits its turn on the worker, not here
            var text = new MemoryStream();
            WriteText(text);
            var bytes = text.ToArray();
            step = writing.ContinueWith(_ => Outcome(() => Commit(WriteTemporary(tmp, f => f.Write(bytes)), tmp, target), tmp), TaskScheduler.Default);
        }
        writing = step;
        onTheirWay.Enqueue(step);
        inFlight[Path.GetFullPath(target)] = step;
    }

    /// <summary>On the worker: runs one save's writing and notes how it ended; the task itself never fails.</summary>
    void Outcome(Action write, string tmp)
    {
        try
        {
            write();
            outcomes.Enqueue(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RemoveTemporary(tmp);
            outcomes.Enqueue(e);
        }
    }

    void Failed(Exception e, bool removeTemporary)
    {
        CannotSave = true;
        if (removeTemporary) RemoveTemporary(path + ".tmp");
        log?.Warning($"the preferences could not be saved ({e.Message}); the previous save is kept");
    }

    static void RemoveTemporary(string tmp)
    {
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The temporary file, its text written by <paramref name="write"/>, handed to the system but not yet flushed to the disk.</summary>
    static FileStream WriteTemporary(string tmp, Action<Stream> write)
    {
        var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            write(fs);
            fs.Flush();
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>The file's text, as a save writes it: the integers, then the texts, each by key in ordinal order, as indented JSON.</summary>
    public void WriteText(Stream to)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var key in SortedKeys(ints)) w.WriteNumber(key, ints[key]);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var key in SortedKeys(strings)) w.WriteString(key, strings[key]);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>The keys in ordinal order (a sort of texts alone is compiled ahead of time; one of the pairs is not).</summary>
    static string[] SortedKeys<T>(Dictionary<string, T> table)
    {
        var keys = new string[table.Count];
        table.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    /// <summary>On the worker: the temporary file onto the disk, then in the place of the old one.</summary>
    static void Commit(FileStream fs, string tmp, string target)
    {
        try { fs.Flush(true); }
        finally { fs.Dispose(); }
        File.Move(tmp, target, true);
    }
}

using System.Text;
using System.Text.Json;

namespace Thief.Platform;

/// <summary>
/// Integers and texts under keys. Values reach the disk only at an explicit <see cref="Save"/>,
/// written atomically (temporary file, flush, rename). A saved file is read value by value:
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
        Load();
    }

    public string? FilePath => path;

    /// <summary>Something in the saved file could not be read and was dropped (the file is kept aside).</summary>
    public bool Damaged { get; private set; }

    /// <summary>The last write failed, or there is no folder to write to: nothing is being kept.</summary>
    public bool CannotSave { get; private set; }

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

    /// <summary>Writes the file without counting as an explicit save (the save on quitting).</summary>
    public void Flush()
    {
        if (path != null) TryWriteFile();
    }

    void TryWriteFile()
    {
        try { WriteFile(); CannotSave = false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CannotSave = true;
            try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            log?.Warning($"the preferences could not be saved ({e.Message}); the previous save is kept");
        }
    }

    void WriteFile()
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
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
            fs.Flush(true);
        }
        File.Move(tmp, path!, true);
    }
}

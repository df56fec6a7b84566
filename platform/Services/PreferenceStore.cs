using System.Text;
using System.Text.Json;

namespace Thief.Platform;

/// <summary>
/// Integers and texts under keys. Values reach the disk only at an explicit <see cref="Save"/>,
/// written atomically (temporary file, flush, rename). A damaged file is set aside, warned
/// about and replaced by defaults.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();
    readonly string? path;
    readonly GameLog? log;

    /// <summary>Called after each explicit save (script mode traces it).</summary>
    public Action? saved;
    public int SaveCount { get; private set; }

    public const string FileName = "prefs.json";

    /// <summary>An in-memory store (tests); <paramref name="folder"/> null keeps nothing on disk.</summary>
    public PreferenceStore(string? folder = null, GameLog? log = null)
    {
        this.log = log;
        if (folder == null) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the game still runs; it only cannot keep anything
            log?.Warning($"the save folder {folder} cannot be used ({e.Message}); nothing will be saved");
            return;
        }
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => path;

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            var newInts = new Dictionary<string, int>();
            var newStrings = new Dictionary<string, string>();
            if (root.TryGetProperty("ints", out var i))
            {
                if (i.ValueKind != JsonValueKind.Object) throw new JsonException("ints is not an object");
                foreach (var p in i.EnumerateObject()) newInts[p.Name] = p.Value.GetInt32();
            }
            if (root.TryGetProperty("strings", out var s))
            {
                if (s.ValueKind != JsonValueKind.Object) throw new JsonException("strings is not an object");
                foreach (var p in s.EnumerateObject()) newStrings[p.Name] = p.Value.GetString() ?? throw new JsonException("null text");
            }
            foreach (var kv in newInts) ints[kv.Key] = kv.Value;
            foreach (var kv in newStrings) strings[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or DecoderFallbackException or UnauthorizedAccessException)
        {
            var aside = AsideName(path);
            try { File.Move(path, aside, false); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            ints.Clear();
            strings.Clear();
            log?.Warning($"the saved preferences could not be read ({e.Message}); starting from defaults, the damaged file is kept as {aside}");
        }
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
        try { WriteFile(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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

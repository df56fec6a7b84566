/*
 * Reads the line-based source format into blocks that other code queries by key. Parse carries two
 * pieces of state from line to line: the current block, and the raw list being filled, which is
 * null outside a list. Get, Req, Int and List then read what Parse stored, and Where gives the
 * file and line for error messages.
 */
namespace ArtGen;

/// <summary>One block of a source file: "== kind name args", then "key: value" lines and
/// "key:" followed by raw lines (a grid or a list of commands) up to a blank line.</summary>
public sealed class Block
{
    public string Kind = "", Name = "", File = "";
    public int Line;
    public string[] Args = [];
    public readonly Dictionary<string, string> Props = new();
    public readonly Dictionary<string, List<string>> Lists = new();
    /// <summary>
    /// Holds the keys of both Props and Lists in file order. A repeated key appears here twice,
    /// although its later value replaces the earlier one.
    /// </summary>
    public readonly List<string> Order = new();

    public string Where => $"{File}:{Line}";
    public string? Get(string k) => Props.TryGetValue(k, out var v) ? v : null;
    public string Req(string k) => Get(k) ?? throw new FormatException($"{Where}: {Kind} {Name} lacks '{k}'");
    public int Int(string k, int def) => Get(k) is string v ? int.Parse(v) : def;
    public List<string>? List(string k) => Lists.TryGetValue(k, out var v) ? v : null;

    public string Arg(string key, string def)
    {
        foreach (var a in Args)
            if (a.StartsWith(key + "=")) return a[(key.Length + 1)..];
        return def;
    }
}

public static class Src
{
    public static List<Block> ParseFile(string path)
    {
        var name = Path.GetFileName(path);
        return Parse(File.ReadAllLines(path), name);
    }

    public static List<Block> Parse(string[] lines, string file)
    {
        var blocks = new List<Block>();
        Block? cur = null;
        List<string>? raw = null;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd();
            var t = line.Trim();
            // Headers are tested before raw lines, so a new block ends an open list even without a
            // blank line.
            if (t.StartsWith("== "))
            {
                var parts = t[3..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                cur = new Block { Kind = parts[0], Name = parts.Length > 1 ? parts[1] : "", Args = parts.Skip(2).ToArray(), File = file, Line = i + 1 };
                blocks.Add(cur);
                raw = null;
                continue;
            }
            if (raw != null)
            {
                if (t.Length == 0) { raw = null; continue; }
                if (t.StartsWith("//")) continue;
                // A raw line never holds a colon, so "key:" ends the list at once.
                if (!t.Contains(':')) { raw.Add(t); continue; }
                raw = null;
            }
            // This comes after the raw-line branch, so a grid row may begin with '#'; inside a
            // list only "//" marks a comment.
            if (t.Length == 0 || t.StartsWith('#')) continue;
            if (cur == null) throw new FormatException($"{file}:{i + 1}: text before the first block");
            int c = t.IndexOf(':');
            if (c <= 0) throw new FormatException($"{file}:{i + 1}: expected 'key: value' or 'key:'");
            var key = t[..c].Trim();
            var val = t[(c + 1)..].Trim();
            // The spaces around the mark keep colours whole: "#223344 # dark" is cut to "#223344".
            int hash = val.IndexOf(" # ");
            if (hash >= 0) val = val[..hash].Trim();
            if (val.Length == 0)
            {
                raw = new List<string>();
                cur.Lists[key] = raw;
            }
            else cur.Props[key] = val;
            cur.Order.Add(key);
        }
        return blocks;
    }

}

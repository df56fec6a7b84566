using System.Reflection;
using System.Text.Json;

namespace Thief.Platform;

/// <summary>
/// Finds where Japanese phrases (文節) begin, from a trained table of weights for the
/// characters around each boundary. Lines are wrapped between phrases so that a word is
/// never split across two lines.
/// </summary>
public static class PhraseBreaker
{
    // One table per feature: six single characters around the boundary (three before, three
    // after), three pairs and four triples.
    static readonly string[] groupNames = ["UW1", "UW2", "UW3", "UW4", "UW5", "UW6", "BW1", "BW2", "BW3", "TW1", "TW2", "TW3", "TW4"];

    sealed class Model
    {
        public readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>>[] groups = new Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>>[groupNames.Length];
        public int baseScore;
    }

    static readonly Lazy<Model> model = new(Load);

    static Model Load()
    {
        var asm = typeof(PhraseBreaker).Assembly;
        using var stream = asm.GetManifestResourceStream("Thief.Platform.Phrases.ja.json")
            ?? throw new InvalidOperationException("the phrase model is missing from " + asm.GetName().Name);
        using var doc = JsonDocument.Parse(stream);
        var m = new Model();
        long total = 0;
        for (int g = 0; g < groupNames.Length; g++)
        {
            var table = new Dictionary<string, int>(StringComparer.Ordinal);
            if (doc.RootElement.TryGetProperty(groupNames[g], out var weights))
                foreach (var p in weights.EnumerateObject())
                {
                    int w = p.Value.GetInt32();
                    table[p.Name] = w;
                    total += w;
                }
            m.groups[g] = table.GetAlternateLookup<ReadOnlySpan<char>>();
        }
        // every feature counts for or against a boundary; an absent one counts against
        m.baseScore = (int)(-total / 2);
        return m;
    }

    /// <summary>The score of a boundary before text[i]; a phrase starts there when it is above zero.</summary>
    public static int Score(ReadOnlySpan<char> text, int i)
    {
        var m = model.Value;
        int s = m.baseScore;
        // single characters: text[i-3] .. text[i+2]
        for (int k = 0; k < 6; k++)
        {
            int at = i - 3 + k;
            if (at >= 0 && at < text.Length) s += Weight(m, k, text.Slice(at, 1));
        }
        // pairs starting at i-2, i-1, i
        for (int k = 0; k < 3; k++)
        {
            int at = i - 2 + k;
            if (at >= 0 && at + 2 <= text.Length) s += Weight(m, 6 + k, text.Slice(at, 2));
        }
        // triples starting at i-3 .. i
        for (int k = 0; k < 4; k++)
        {
            int at = i - 3 + k;
            if (at >= 0 && at + 3 <= text.Length) s += Weight(m, 9 + k, text.Slice(at, 3));
        }
        return s;
    }

    static int Weight(Model m, int group, ReadOnlySpan<char> key) => m.groups[group].TryGetValue(key, out var w) ? w : 0;

    /// <summary>
    /// Marks starts[i] for every i (0 &lt; i &lt; text.Length) where a new phrase begins.
    /// A space ends a phrase too, so Latin words and spaced text break as words.
    /// </summary>
    public static void MarkStarts(ReadOnlySpan<char> text, Span<bool> starts)
    {
        if (text.Length > 0) starts[0] = false;
        for (int i = 1; i < text.Length; i++)
            starts[i] = IsSpace(text[i - 1]) || (!IsSpace(text[i]) && Score(text, i) > 0);
    }

    /// <summary>The text cut into its phrases (for tests and checks).</summary>
    public static List<string> Split(string text)
    {
        var starts = new bool[text.Length];
        MarkStarts(text, starts);
        var parts = new List<string>();
        int from = 0;
        for (int i = 1; i <= text.Length; i++)
            if (i == text.Length || starts[i])
            {
                parts.Add(text[from..i]);
                from = i;
            }
        return parts;
    }

    /// <summary>A space, narrow or wide: it ends a phrase, and a line may hang it past its edge.</summary>
    internal static bool IsSpace(char c) => c == ' ' || c == '\u3000';
}

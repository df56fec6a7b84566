/*
 * Walks a saved JSON file once, token by token, sorting what it accepts into two tables, whole
 * numbers and texts, and what it refuses into a list of problems. The outer loop takes the two
 * known sections and hands each to the section loop, which checks every value against its key's
 * rule. Results gather in the fields as the walk goes, so a syntax error halfway only ends the
 * walk and leaves the earlier values in place. The caller takes the tables and problems once the
 * reading returns.
 */
using System.Text.Json;

namespace Thief.Platform;

/// <summary>
/// Reads a saved preferences file value by value. Whatever can be read is kept; each value of the
/// wrong kind, out of its range or unreadable is dropped alone with one problem naming its key.
/// A file cut short keeps the values before the cut.
/// </summary>
sealed class PreferenceReader(IReadOnlyDictionary<string, PreferenceKey> keys)
{
    public readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    public readonly List<string> problems = new();
    /// <summary>
    /// The key whose value is being handled, null between values; the catch in Read uses it to name
    /// where the file broke off.
    /// </summary>
    string? current;

    const string Ints = "ints", Strings = "strings";

    public void Read(ReadOnlySpan<byte> bytes)
    {
        // a text editor may have saved it with a byte-order mark
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read()) { problems.Add("the saved preferences file is empty; starting from defaults"); return; }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add($"the saved preferences file holds {Describe(reader.TokenType)}, not an object of sections; starting from defaults");
                return;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var section = reader.GetString()!;
                reader.Read();
                if (section is Ints or Strings && reader.TokenType == JsonTokenType.StartObject) ReadSection(ref reader, section == Ints);
                else
                {
                    problems.Add($"the saved section \"{section}\" is {Describe(reader.TokenType)}, not a section of values; it is dropped");
                    // Skip passes over a whole object or list and does nothing on a plain value,
                    // so the loop's next Read lands on the following section name.
                    reader.Skip();
                }
            }
            if (reader.Read()) problems.Add("the saved preferences file goes on after its end; the rest is dropped");
        }
        catch (JsonException e)
        {
            var at = current != null ? $"the saved \"{current}\" and what follows it" : "what follows";
            problems.Add($"the saved preferences file is cut short or not JSON at line {e.LineNumber + 1} ({FirstSentence(e.Message)}); {at} start from their defaults");
        }
    }

    /// <summary>
    /// The reader is a struct, so it goes by ref: a copy would leave Read's own position at the
    /// section's opening brace.
    /// </summary>
    void ReadSection(ref Utf8JsonReader reader, bool isInts)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            current = key;
            reader.Read();
            // A key not in the table is kept on its kind alone, with no range or test applied.
            keys.TryGetValue(key, out var known);
            string? wrong = null;
            // Equal flags mean the wrong section: a text key among the ints (true, true) or a
            // number key among the strings (false, false).
            if (known != null && known.IsText == isInts)
                wrong = $"belongs among the {(known.IsText ? "texts" : "whole numbers")}";
            else if (isInts)
            {
                if (reader.TokenType != JsonTokenType.Number) wrong = "is " + Describe(reader.TokenType) + (known != null ? ", not " + known.Expected : "");
                else if (!reader.TryGetInt32(out var v)) wrong = $"is {NumberText(ref reader)}, not a whole number that fits";
                else if (known != null && !known.Accepts(v)) wrong = $"is {v}, not {known.Expected}";
                else ints[key] = v;
            }
            else
            {
                if (reader.TokenType != JsonTokenType.String) wrong = "is " + Describe(reader.TokenType) + (known != null ? ", not " + known.Expected : "");
                else
                {
                    string? text = null;
                    // Caught here so that one bad text is lost alone; Read catches only
                    // JsonException.
                    try { text = reader.GetString(); }
                    catch (InvalidOperationException) { wrong = "is a text that is not valid UTF-8"; }
                    if (text != null)
                    {
                        if (known != null && !known.Accepts(text)) wrong = $"is not {known.Expected}";
                        else strings[key] = text;
                    }
                }
            }
            if (wrong != null)
            {
                problems.Add($"the saved \"{key}\" {wrong}; it starts from its default");
                reader.Skip();
            }
            // Not reached when the reader throws: with {"ints":{"a":1,"b": the value of a is kept
            // and b is still named.
            current = null;
        }
    }

    static string NumberText(ref Utf8JsonReader reader)
    {
        var raw = System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
        return raw.Length > 24 ? raw[..24] + "…" : raw;
    }

    static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => "something else",
    };

    static string FirstSentence(string s)
    {
        // The library appends its zero-based position to the message; Read already gives the line
        // counted from one.
        int n = s.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (n < 0 ? s : s[..n]).TrimEnd('.', ' ');
    }
}

/*
 * Turns script text into a list of checked commands that ScriptRunner later carries out by name.
 * Parse cuts the source into lines, Split cuts each line into words, and Check holds those words
 * against the command's entry in the shapes table, handing the words of input and at-load to
 * RecordedInput.Parse. The first mistake throws a ScriptError with its line number, so a caller
 * gets either the whole list or none of it. Commands keep their words as text, and the runner
 * converts them again without checks of its own, relying on what was accepted here.
 */
using System.Globalization;
using System.Text;

namespace Thief.App.Script;

/// <summary>A mistake in a script, or a command that could not do what it says: exit code 2.</summary>
public sealed class ScriptError(int line, string message) : Exception(message)
{
    /// <summary>
    /// Counted from 1 by the parser; ScriptRunner passes 0 when no command is being carried out.
    /// </summary>
    public int Line { get; } = line;
    /// <summary>The one line written to standard error.</summary>
    public string Report => $"script:{Line}: {Message}";
}

/// <summary>One command of a script with its words after the command name.</summary>
public sealed record ScriptCommand(int Line, string Name, IReadOnlyList<string> Args)
{
    /// <summary>
    /// Throws on a missing or malformed word, so it is meant for positions that Check has already
    /// tested with IsInt, which uses the same number style.
    /// </summary>
    public int Int(int index) => int.Parse(Args[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    /// <summary>
    /// The fallback stands in only for a word left off the end: "key z" gives IntOr(1, 1) = 1, "key
    /// z 5" gives 5.
    /// </summary>
    public int IntOr(int index, int fallback) => index < Args.Count ? Int(index) : fallback;
    public override string ToString() => Args.Count == 0 ? Name : Name + " " + string.Join(" ", Args);
}

/// <summary>
/// Reads a script: one command a line, words separated by spaces, double quotes around a text
/// with spaces (\" and \\ inside them), '#' to the end of the line is a comment. Every command
/// is checked before anything runs, so a typo on the last line costs no time.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Count accepts 0 and Positive starts at 1, so "frames 0" passes while "key z 0" is refused.
    /// </summary>
    enum Arg { Int, Count, Positive, Word, Key, Dir, Pad, Lean }

    /// <summary>
    /// Optional words are filled from left to right after the required ones; Rest lifts the upper
    /// limit on their number.
    /// </summary>
    sealed record Shape(Arg[] Required, Arg[] Optional, bool Rest = false);

    /// <summary>
    /// Lookup is case-sensitive, so "Tap" is unknown. A new command needs an entry here and a case
    /// in ScriptRunner, or it passes the check and then stops the run there as unknown.
    /// </summary>
    static readonly Dictionary<string, Shape> shapes = new()
    {
        ["frames"] = new([Arg.Count], []),
        ["tap"] = new([], []),
        ["taps"] = new([Arg.Count], []),
        ["key"] = new([Arg.Key], [Arg.Positive]),
        ["pad"] = new([Arg.Pad], [Arg.Positive]),
        ["stick"] = new([Arg.Lean, Arg.Lean], [Arg.Positive]),
        ["key-until"] = new([Arg.Key, Arg.Word], [Arg.Count]),
        ["pad-until"] = new([Arg.Pad, Arg.Word], [Arg.Count]),
        ["click"] = new([Arg.Word], []),
        ["hold"] = new([Arg.Word, Arg.Positive], []),
        ["command"] = new([Arg.Word], [Arg.Positive]),
        ["yes"] = new([], []),
        ["no"] = new([], []),
        ["tap-until"] = new([Arg.Word], [Arg.Count]),
        ["wait-until-line"] = new([Arg.Word], [Arg.Count]),
        ["wait-until-scene"] = new([Arg.Word], [Arg.Count]),
        ["screenshot"] = new([Arg.Word], []),
        ["load"] = new([Arg.Word], []),
        ["give"] = new([Arg.Word], []),
        ["take"] = new([Arg.Word], []),
        ["enemy"] = new([Arg.Word], []),
        ["hp"] = new([Arg.Int], []),
        ["pos"] = new([Arg.Int, Arg.Int], []),
        ["face"] = new([Arg.Dir], []),
        ["pref-int"] = new([Arg.Word, Arg.Int], []),
        ["pref-str"] = new([Arg.Word, Arg.Word], []),
        ["pref-del"] = new([Arg.Word], []),
        ["rig"] = new([Arg.Int], [], Rest: true),
        ["input"] = new([Arg.Positive], [], Rest: true),
        ["seed"] = new([Arg.Int], []),
        ["at-load"] = new([], [], Rest: true),
    };

    public static IReadOnlyCollection<string> CommandNames => shapes.Keys;

    public static List<ScriptCommand> Parse(string source)
    {
        var list = new List<ScriptCommand>();
        // The pair \r\n goes first; replacing a lone \r before it would turn each such line end
        // into two and put every later line number out.
        var lines = source.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            // A byte order mark left at the start would become part of the first word, and a valid
            // command would be reported as unknown.
            var line = i == 0 ? lines[i].TrimStart('\uFEFF') : lines[i];
            var words = Split(line, lineNo);
            // Blank and comment-only lines give no command but still count, so reported numbers
            // match the script's own lines.
            if (words.Count == 0) continue;
            var name = words[0];
            var args = words.GetRange(1, words.Count - 1);
            if (!shapes.TryGetValue(name, out var shape))
                throw new ScriptError(lineNo, $"unknown command \"{name}\"");
            Check(lineNo, name, args, shape);
            list.Add(new ScriptCommand(lineNo, name, args));
        }
        return list;
    }

    static void Check(int line, string name, List<string> args, Shape shape)
    {
        // Must return before the general check: its shape has no required words, so any word would
        // find no kind below.
        if (name == "at-load")
        {
            var seen = RecordedInput.Parse(args, out var wrong);
            if (seen == null) throw new ScriptError(line, "at-load: " + wrong);
            // ScriptRunner hands on every part of this input except the wheel, so a turn given
            // here would otherwise be dropped silently.
            if (seen.Wheel != 0) throw new ScriptError(line, "at-load: a load reads no wheel");
            return;
        }
        if (name == "input")
        {
            if (args.Count < 1 || !IsInt(args[0], out var n) || n < 1) throw new ScriptError(line, "input takes N [keys K,K] [at X Y] [down] [wheel D]");
            // The result is thrown away; the runner parses the same words again and counts on that
            // succeeding.
            if (RecordedInput.Parse(args.GetRange(1, args.Count - 1), out var problem) == null) throw new ScriptError(line, "input: " + problem);
            return;
        }
        int min = shape.Required.Length;
        int max = shape.Rest ? int.MaxValue : min + shape.Optional.Length;
        // Has to come before the loop, which relies on every word having a kind; a stray word
        // after "tap" would index an empty array.
        if (args.Count < min || args.Count > max)
            throw new ScriptError(line, $"{name} takes {Usage(name, shape)}, not {args.Count} word{(args.Count == 1 ? "" : "s")}");
        for (int i = 0; i < args.Count; i++)
        {
            // Words beyond the listed ones take the kind of the last required word: in "rig 3 5 8"
            // the 5 and 8 are checked as Int, like the 3.
            var kind = i < min ? shape.Required[i] : i - min < shape.Optional.Length ? shape.Optional[i - min] : shape.Required[^1];
            var a = args[i];
            switch (kind)
            {
                case Arg.Int:
                    if (!IsInt(a, out _)) throw new ScriptError(line, $"{name}: \"{a}\" is not a whole number");
                    break;
                case Arg.Count:
                    if (!IsInt(a, out var c) || c < 0) throw new ScriptError(line, $"{name}: \"{a}\" is not a count (0 or more)");
                    break;
                case Arg.Positive:
                    if (!IsInt(a, out var p) || p < 1) throw new ScriptError(line, $"{name}: \"{a}\" is not a count of frames (1 or more)");
                    break;
                case Arg.Key:
                    if (!Thief.Platform.Keys.TryParse(a, out _)) throw new ScriptError(line, $"key: unknown key \"{a}\" (up, down, left, right, a, z, enter, space, escape, f11, ...)");
                    break;
                case Arg.Pad:
                    if (!Thief.Platform.Pads.TryParse(a, out _)) throw new ScriptError(line, $"pad: unknown pad button \"{a}\" (a, b, x, y, start, back, up, down, left, right, leftshoulder, rightshoulder)");
                    break;
                case Arg.Lean:
                    if (!IsLean(a, out _)) throw new ScriptError(line, $"stick: \"{a}\" is not a lean from -1 to 1");
                    break;
                case Arg.Dir:
                    // The runner casts this number straight to a facing, so -1 must not get past
                    // here.
                    if (DirectionOf(a) < 0) throw new ScriptError(line, $"face: \"{a}\" is not a direction (up, down, left, right)");
                    break;
                case Arg.Word:
                    // An empty word comes only from a pair of quotes with nothing between;
                    // pref-str accepts it so that a preference can be set to empty text.
                    if (a.Length == 0 && name is not "pref-str") throw new ScriptError(line, $"{name}: empty text");
                    break;
            }
        }
    }

    /// <summary>A stick lean: a number from -1 to 1.</summary>
    public static bool IsLean(string word, out float v) =>
        float.TryParse(word, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && v >= -1 && v <= 1;

    /// <summary>The facing number of a direction word (up 0, down 1, left 2, right 3), or -1.</summary>
    public static int DirectionOf(string word) => word switch
    {
        "up" => 0,
        "down" => 1,
        "left" => 2,
        "right" => 3,
        _ => -1,
    };

    /// <summary>
    /// Builds the form shown in the word-count error: key gives "KEY [N]", rig gives "N ...", tap
    /// gives "no words".
    /// </summary>
    static string Usage(string name, Shape shape)
    {
        static string Of(Arg a) => a switch
        {
            Arg.Int or Arg.Count or Arg.Positive => "N",
            Arg.Key => "KEY",
            Arg.Pad => "BUTTON",
            Arg.Lean => "X",
            Arg.Dir => "DIR",
            _ => "TEXT",
        };
        var parts = shape.Required.Select(Of).Concat(shape.Optional.Select(a => "[" + Of(a) + "]")).ToList();
        if (shape.Rest) parts.Add("...");
        return parts.Count == 0 ? "no words" : string.Join(" ", parts);
    }

    /// <summary>
    /// Also false for a number too large for an int, such as 2147483648, so the later int.Parse
    /// cannot overflow on an accepted word.
    /// </summary>
    static bool IsInt(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    /// <summary>The words of one line; quotes group, backslash escapes a quote or a backslash inside them.</summary>
    public static List<string> Split(string line, int lineNo)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        // inWord is kept apart from the builder's length so that "" still yields a word, an empty
        // one.
        bool inWord = false, quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (quoted)
            {
                // A backslash before any other character is kept as it stands, so "a\b" in quotes
                // keeps its backslash.
                if (ch == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') { word.Append(line[++i]); continue; }
                if (ch == '"') { quoted = false; continue; }
                word.Append(ch);
                continue;
            }
            // Reached only outside quotes, so a # within them is text; it also ends a word it
            // touches, and "tap#x" reads as tap.
            if (ch == '#') break;
            if (ch is ' ' or '\t')
            {
                if (inWord) { words.Add(word.ToString()); word.Clear(); inWord = false; }
                continue;
            }
            inWord = true;
            // Quotes join onto the text around them: ab"c d"e is the single word abc de.
            if (ch == '"') { quoted = true; continue; }
            word.Append(ch);
        }
        // Quoted text cannot run on to the next line, since each line is split by itself.
        if (quoted) throw new ScriptError(lineNo, "a quote is not closed");
        // The last word has no space after it to close it, so it is added here.
        if (inWord) words.Add(word.ToString());
        return words;
    }
}

using System.Text;

namespace Thief.Platform;

/// <summary>
/// Rich text and line layout. Advances are fixed: a wide (Japanese) character is one em, a
/// narrow one half an em, so the same text wraps the same way with or without a window.
/// Lines wrap between phrases (<see cref="PhraseBreaker"/>); only a phrase longer than a
/// line is cut inside, by the kinsoku rules.
/// </summary>
public static class TextLayout
{
    public readonly record struct Run(string text, Color color, float x);
    public sealed class Line
    {
        public readonly List<Run> runs = new();
        public float width;
    }
    public sealed class Result
    {
        public readonly List<Line> lines = new();
        public float width => lines.Count == 0 ? 0 : lines.Max(l => l.width);
    }

    /// <summary>Characters that may not begin a line.</summary>
    const string NoBreakBefore = "。、．，」』）］｝〕〉》】！？!?)]}.,:;：；・ーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ～…‥";

    /// <summary>
    /// Symbols below the CJK blocks that the game's font draws a full em wide (Greek, Cyrillic,
    /// ※, arrows, maths, circled numbers, box drawing, shapes, stars), by ranges.
    /// </summary>
    static readonly (char lo, char hi)[] wideSymbols =
    [
        ('\u0391', '\u03A9'), ('\u03B1', '\u03C9'), ('\u0401', '\u0401'), ('\u0410', '\u044F'), ('\u0451', '\u0451'),
        ('\u2003', '\u2003'), ('\u2010', '\u2010'), ('\u2015', '\u2016'), ('\u2020', '\u2021'), ('\u2025', '\u2026'), ('\u2030', '\u2030'),
        ('\u2032', '\u2033'), ('\u203B', '\u203B'), ('\u205A', '\u205A'), ('\u205D', '\u205D'),
        ('\u2103', '\u2103'), ('\u2109', '\u210A'), ('\u2113', '\u2113'), ('\u2116', '\u2116'), ('\u2121', '\u2121'),
        ('\u212B', '\u212B'), ('\u213B', '\u213B'), ('\u2160', '\u217F'), ('\u2190', '\u2199'), ('\u21C4', '\u21F5'),
        ('\u2200', '\u2211'), ('\u2213', '\u2214'), ('\u2216', '\u2218'), ('\u221A', '\u223B'), ('\u223D', '\u22FF'),
        ('\u2312', '\u2312'), ('\u2329', '\u232A'), ('\u23A7', '\u23AD'), ('\u2460', '\u24FF'), ('\u2500', '\u26FF'),
        ('\u2776', '\u277E'), ('\u27A1', '\u27A1'), ('\u2B05', '\u2B07'), ('\u2B95', '\u2B95'),
    ];

    /// <summary>Whether a character takes a full em (the rest take half).</summary>
    public static bool IsWide(char c)
    {
        if (c < 0x0391) return false;
        if (c < 0x2E80)
        {
            if (c >= 0x1100 && c <= 0x115F) return true;
            int lo = 0, hi = wideSymbols.Length - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (c < wideSymbols[mid].lo) hi = mid - 1;
                else if (c > wideSymbols[mid].hi) lo = mid + 1;
                else return true;
            }
            return false;
        }
        return (c <= 0xA4CF && c != 0x303F) || (c >= 0xAC00 && c <= 0xD7A3) ||
            (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE10 && c <= 0xFE19) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) ||
            (c >= 0xFFE0 && c <= 0xFFE6);
    }

    public static float Advance(char c, int fontSize) => IsWide(c) ? fontSize : fontSize / 2f;

    /// <summary>The text as the player reads it: markup removed, written "\n" escapes as line breaks.</summary>
    public static string StripMarkup(string s)
    {
        if (s.IndexOf('<') < 0 && !s.Contains("\\n", StringComparison.Ordinal)) return s;
        var sb = new StringBuilder();
        foreach (var (ch, _) in Parse(s, Color.White)) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>
    /// The characters with their colours; recognised tags are removed, anything else is text.
    /// A line written with the two-character escape "\n" (as scene data may carry it) breaks there.
    /// </summary>
    public static List<(char ch, Color color)> Parse(string s, Color baseColor)
    {
        var list = new List<(char, Color)>(s.Length);
        var stack = new Stack<Color>();
        var color = baseColor;
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '\\' && i + 1 < s.Length && s[i + 1] == 'n')
            {
                list.Add(('\n', color));
                i += 2;
                continue;
            }
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = s.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.Ordinal))
                    {
                        var val = tag[6..].Trim('"', '\'');
                        if (Color.TryParse(val, out var c))
                        {
                            stack.Push(color);
                            color = c.WithAlpha(c.a * baseColor.a);
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (tag == "/color")
                    {
                        color = stack.Count > 0 ? stack.Pop() : baseColor;
                        i = close + 1;
                        continue;
                    }
                    else if (tag is "b" or "/b" or "i" or "/i")
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            list.Add((s[i], color));
            i++;
        }
        return list;
    }

    /// <summary>Lays the text out in lines no wider than maxWidth (explicit breaks kept).</summary>
    public static Result Build(string s, Color baseColor, int fontSize, float maxWidth)
    {
        var chars = Parse(s, baseColor);
        var result = new Result();
        int start = 0;
        for (int i = 0; i <= chars.Count; i++)
        {
            if (i == chars.Count || chars[i].ch == '\n')
            {
                WrapParagraph(chars, start, i, fontSize, maxWidth, result);
                start = i + 1;
            }
        }
        return result;
    }

    /// <summary>Characters that may not end a line.</summary>
    const string NoBreakAfter = "「『（［｛〔〈《【([{";

    static void WrapParagraph(List<(char ch, Color color)> chars, int from, int to, int fontSize, float maxWidth, Result result)
    {
        if (from >= to) { result.lines.Add(new Line()); return; }
        var text = new char[to - from];
        for (int i = from; i < to; i++) text[i - from] = chars[i].ch;
        var starts = new bool[text.Length + 1];
        PhraseBreaker.MarkStarts(text, starts);
        var breaks = new List<int>();
        int lineStart = from;
        while (true)
        {
            float w = 0;
            int end = lineStart;
            while (end < to)
            {
                float a = Advance(chars[end].ch, fontSize);
                if (w + a > maxWidth + 0.01f && end > lineStart) break;
                w += a;
                end++;
            }
            // spaces that do not fit hang past the edge: the next line starts after them
            while (end < to && PhraseBreaker.IsSpace(chars[end].ch)) end++;
            if (end >= to) break;
            int brk = PhraseBreakBefore(chars, starts, from, lineStart, end);
            if (brk < 0) brk = KinsokuBreak(chars, lineStart, end);
            breaks.Add(brk);
            lineStart = brk;
        }
        AvoidShortLastLine(chars, starts, from, to, fontSize, maxWidth, breaks);
        int a0 = from;
        foreach (var b in breaks)
        {
            result.lines.Add(MakeLine(chars, a0, b, fontSize));
            a0 = b;
        }
        result.lines.Add(MakeLine(chars, a0, to, fontSize));
    }

    /// <summary>The last phrase start in (lineStart, end] that kinsoku allows, or -1 when the phrase is longer than the line.</summary>
    static int PhraseBreakBefore(List<(char ch, Color color)> chars, bool[] starts, int from, int lineStart, int end)
    {
        for (int b = end; b > lineStart; b--)
            if (starts[b - from] && MayBreakBefore(chars, b)) return b;
        return -1;
    }

    static bool MayBreakBefore(List<(char ch, Color color)> chars, int b) =>
        NoBreakBefore.IndexOf(chars[b].ch) < 0 && NoBreakAfter.IndexOf(chars[b - 1].ch) < 0;

    /// <summary>Inside a phrase longer than a line: any two characters, minding kinsoku and Latin words.</summary>
    static int KinsokuBreak(List<(char ch, Color color)> chars, int lineStart, int end)
    {
        int brk = end;
        // keep closing marks and small kana off the start of a line
        while (brk > lineStart + 1 && NoBreakBefore.IndexOf(chars[brk].ch) >= 0) brk--;
        // a Latin word stays whole when it can
        if (IsWordChar(chars[brk].ch) && brk > lineStart && IsWordChar(chars[brk - 1].ch))
        {
            int b = brk;
            while (b > lineStart + 1 && IsWordChar(chars[b - 1].ch)) b--;
            if (b > lineStart + 1 || !IsWordChar(chars[lineStart].ch)) brk = b;
        }
        return brk;
    }

    /// <summary>
    /// A last line of one or two characters reads as a leftover: when the line before it has
    /// an earlier phrase start from which the rest still fits, the break moves there.
    /// </summary>
    static void AvoidShortLastLine(List<(char ch, Color color)> chars, bool[] starts, int from, int to, int fontSize, float maxWidth, List<int> breaks)
    {
        if (breaks.Count == 0) return;
        int last = breaks[^1];
        if (to - last > 2) return;
        int prevStart = breaks.Count > 1 ? breaks[^2] : from;
        float tail = Width(chars, last, to, fontSize);
        for (int b = last - 1; b > prevStart + 1; b--)
        {
            tail += Advance(chars[b].ch, fontSize);
            if (tail > maxWidth + 0.01f) return;
            if (starts[b - from] && MayBreakBefore(chars, b))
            {
                breaks[^1] = b;
                return;
            }
        }
    }

    static float Width(List<(char ch, Color color)> chars, int from, int to, int fontSize)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += Advance(chars[i].ch, fontSize);
        return w;
    }

    static bool IsWordChar(char c) => c < 128 && (char.IsLetterOrDigit(c) || c == '\'' || c == '-');

    static Line MakeLine(List<(char ch, Color color)> chars, int from, int to, int fontSize)
    {
        var line = new Line();
        var sb = new StringBuilder();
        float x = 0, runX = 0;
        Color? runColor = null;
        for (int i = from; i < to; i++)
        {
            var (ch, color) = chars[i];
            if (runColor != color)
            {
                if (sb.Length > 0) line.runs.Add(new Run(sb.ToString(), runColor!.Value, runX));
                sb.Clear();
                runColor = color;
                runX = x;
            }
            sb.Append(ch);
            x += Advance(ch, fontSize);
        }
        if (sb.Length > 0) line.runs.Add(new Run(sb.ToString(), runColor!.Value, runX));
        // a space hanging at the end takes no room when the line is aligned
        for (int i = to - 1; i >= from && PhraseBreaker.IsSpace(chars[i].ch); i--) x -= Advance(chars[i].ch, fontSize);
        line.width = x;
        return line;
    }

    /// <summary>The plain text of each laid-out line (for tests and the trace).</summary>
    public static List<string> LineTexts(Result r) => r.lines.Select(l => string.Concat(l.runs.Select(x => x.text))).ToList();
}

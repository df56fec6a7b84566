using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>
/// Lays a text out with the game's own layout at its box and reports what a Japanese reader
/// trips over: a line break inside a phrase, a leftover of one or two characters that the
/// line before could have taken, more lines than the box shows.
/// </summary>
public static class PhraseLayoutCheck
{
    public static List<string> Problems(Readable r) => Problems(r, TextLayout.LineTexts(TextLayout.Build(r.text, Color.White, r.box.fontSize, r.box.width)));

    /// <summary>The problems of a given layout (its lines) of the text.</summary>
    public static List<string> Problems(Readable r, IReadOnlyList<string> laid)
    {
        var problems = new List<string>();
        var plain = TextLayout.StripMarkup(r.text);
        var paragraphs = plain.Split('\n');
        string Say(string what) => $"{r.where} ({r.box.name}): {what} in \"{r.text}\"";

        // the laid lines of each written paragraph, in order
        int at = 0;
        for (int p = 0; p < paragraphs.Length; p++)
        {
            var paragraph = paragraphs[p];
            var lines = new List<string>();
            var sofar = "";
            do
            {
                if (at >= laid.Count) { problems.Add(Say("the layout lost text")); return problems; }
                lines.Add(laid[at]);
                sofar += laid[at++];
            } while (sofar.Length < paragraph.Length);
            if (sofar != paragraph) { problems.Add(Say($"the layout changed \"{paragraph}\" into \"{sofar}\"")); return problems; }

            var starts = new bool[paragraph.Length + 1];
            PhraseBreaker.MarkStarts(paragraph, starts);
            int pos = 0;
            for (int i = 0; i < lines.Count - 1; i++)
            {
                pos += lines[i].Length;
                if (!starts[pos]) problems.Add(Say($"a break inside a phrase: \"{lines[i]}\" / \"{lines[i + 1]}\""));
            }
            if (lines.Count >= 2 && lines[^1].Trim().Length is > 0 and <= 2 && CouldTake(lines[^2], lines[^1], r.box))
                problems.Add(Say($"\"{lines[^1]}\" is left alone on the last line after \"{lines[^2]}\""));

            // a written break that splits a word is no better than a wrapped one
            if (p + 1 < paragraphs.Length && paragraph.Length > 0 && paragraphs[p + 1].Length > 0)
            {
                var joined = paragraph + paragraphs[p + 1];
                var js = new bool[joined.Length + 1];
                PhraseBreaker.MarkStarts(joined, js);
                if (!js[paragraph.Length] && SameScript(paragraph[^1], paragraphs[p + 1][0]))
                    problems.Add(Say($"a written break inside a phrase: \"{paragraph}\" / \"{paragraphs[p + 1]}\""));
            }
        }
        if (laid.Count > r.box.MaxLines) problems.Add(Say($"{laid.Count} lines where the box shows {r.box.MaxLines}"));
        return problems;
    }

    static float Width(string s, int fontSize) => s.Sum(c => TextLayout.Advance(c, fontSize));

    /// <summary>Whether the line before had room, or a phrase start from which the rest would fit.</summary>
    static bool CouldTake(string before, string last, TextBox box)
    {
        if (Width(before + last, box.fontSize) <= box.width + 0.01f) return true;
        var starts = new bool[before.Length + last.Length + 1];
        PhraseBreaker.MarkStarts(before + last, starts);
        for (int b = before.Length - 1; b > 1; b--)
            if (starts[b] && Width(before[b..] + last, box.fontSize) <= box.width + 0.01f) return true;
        return false;
    }

    // a written break between two kana of one kind or two kanji may split a word; one where the
    // script changes ("…するんだ\n盾を…") or before a number or a mark ends a sentence
    static bool SameScript(char a, char b) => Script(a) != 0 && Script(a) == Script(b);

    static int Script(char c) => c switch
    {
        >= '\u3041' and <= '\u309F' => 1,
        >= '\u30A1' and <= '\u30FF' => 2,
        >= '\u4E00' and <= '\u9FFF' => 3,
        _ => char.IsAsciiLetter(c) ? 4 : 0,
    };
}

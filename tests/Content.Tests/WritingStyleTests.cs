/*
 * Holds the scene lines to one way of writing by pattern checks. SceneLines picks the texts,
 * Faults yields a message for each rule a line breaks, and the scene test gathers the messages
 * into a single report. The two theories hand sample lines straight to Faults, so the rules are
 * tested apart from the scene data.
 */
using System.Text.RegularExpressions;

namespace Thief.Content.Tests;

/// <summary>One way of writing across the stages, for the lines the scenes hold.</summary>
public partial class WritingStyleTests
{
    static IEnumerable<Readable> SceneLines() =>
        ReadableTexts.All.Where(t => t.where.StartsWith("scenes/", StringComparison.Ordinal) && t.where.Contains('['));

    /// <summary>What a line may not do, and how the writing puts it.</summary>
    static IEnumerable<string> Faults(string line)
    {
        if (LoneEllipsis().IsMatch(line)) yield return "a single \"…\" where the writing uses \"……\"";
        if (line.Contains("取りかえ", StringComparison.Ordinal)) yield return "\"取りかえ\" where the writing uses \"取り替え\"";
        // The hand-over phrase is accepted only when it fills the line, so speech in front of the
        // tag makes the line a fault.
        if (HandOver().IsMatch(line) && !OwnHandOver().IsMatch(line))
            yield return "an item handed over is told in a line of its own: \"<color=aqua>…</color>を受け取った。\"";
        if (line.Contains("</color>を手に入れた。", StringComparison.Ordinal) && line.StartsWith("盗賊は", StringComparison.Ordinal))
            yield return "\"盗賊は…を手に入れた。\" where the writing uses \"…を受け取った。\"";
    }

    [Fact]
    public void Every_scene_line_is_written_in_the_one_style_of_the_stages()
    {
        var bad = SceneLines().SelectMany(t => Faults(t.text).Select(f => $"{t.where}: {f} in \"{t.text}\"")).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Theory]
    [InlineData("まさかな…。")]
    [InlineData("わしの宝物と取りかえてやろう。")]
    [InlineData("お礼に、これを差し上げます。<color=aqua>上回復薬</color>を受け取った。")]
    [InlineData("盗賊は<color=aqua>鋼の盾</color>を手に入れた。")]
    public void A_line_out_of_style_is_named(string line)
    {
        // Exactly one fault is expected, so a sample that set off a second rule would fail as
        // well.
        Assert.Single(Faults(line));
    }

    [Theory]
    [InlineData("……まさかな。")]
    [InlineData("水精の杖と取り替えてやろう。")]
    [InlineData("<color=aqua>上回復薬</color>を受け取った。")]
    [InlineData("おや、じいさんの使いかい。確かに受け取ったよ。")]
    public void A_line_in_style_passes(string line)
    {
        Assert.Empty(Faults(line));
    }

    /// <summary>
    /// An ellipsis with another beside it does not match, so "……" passes while the one in "まさかな…。"
    /// is caught.
    /// </summary>
    [GeneratedRegex("(?<!…)…(?!…)")]
    private static partial Regex LoneEllipsis();

    [GeneratedRegex("</color>を受け取った。")]
    private static partial Regex HandOver();

    [GeneratedRegex("^<color=aqua>[^<]*</color>を受け取った。$")]
    private static partial Regex OwnHandOver();
}

/*
 * Checks how text is cut into phrases and how those phrases are packed into lines of a given
 * width. The Lines helper builds a layout and returns only its line texts, while tests that need
 * colours or widths call TextLayout.Build themselves. A full-width character is as wide as the
 * font size, so width divided by size gives the number that fit. The last test goes through the
 * Text component to see when a layout is reused.
 */
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.UI;

/// <summary>Wrapping between phrases: a word never splits across lines when a phrase break fits.</summary>
public class PhraseLayoutTests
{
    static List<string> Lines(string text, float width, int fontSize = 18) =>
        TextLayout.LineTexts(TextLayout.Build(text, Color.White, fontSize, width));

    [Theory]
    [InlineData("今日は天気です。", new[] { "今日は", "天気です。" })]
    [InlineData("親分に10のダメージを与えた！", new[] { "親分に", "10の", "ダメージを", "与えた！" })]
    [InlineData("オアシスの水はとても冷たい", new[] { "オアシスの", "水は", "とても", "冷たい" })]
    public void The_model_finds_where_phrases_begin(string text, string[] phrases)
    {
        Assert.Equal(phrases, PhraseBreaker.Split(text));
    }

    [Theory]
    // the field window's box: 320 wide at 18, seventeen full-width characters a line
    [InlineData("この町の真ん中にはとても大きなオアシスがあるんだ。", new[] { "この町の真ん中にはとても大きな", "オアシスがあるんだ。" })]
    [InlineData("砂漠のど真ん中にそびえるピラミッドには、冥界神が眠っているという。", new[] { "砂漠のど真ん中にそびえる", "ピラミッドには、冥界神が", "眠っているという。" })]
    public void A_long_line_wraps_between_phrases_not_inside_a_word(string text, string[] lines)
    {
        // 320 / 18 leaves room for 17 characters. The first sample's opening line stops at 15,
        // because even the word オアシス would take it to 19.
        Assert.Equal(lines, Lines(text, 320));
    }

    [Fact]
    public void Colour_markup_and_written_breaks_are_kept_and_no_character_is_lost()
    {
        // The doubled backslash puts a backslash and the letter n into the text, not a real line
        // break, and the layout must turn that pair into one. At size 16, a width of 160 holds ten
        // full-width characters.
        const string text = "盗賊は<color=aqua>天空神の剣</color>で切りつけた。\\n試練の竜に999のダメージを与えた！";
        var r = TextLayout.Build(text, Color.White, 16, 160);
        Assert.Equal(["盗賊は天空神の剣で", "切りつけた。", "試練の竜に999の", "ダメージを与えた！"], TextLayout.LineTexts(r));
        // Run 0 holds the uncoloured 盗賊は, so the coloured name is run 1.
        Assert.Equal(("天空神の剣", Color.Aqua), (r.lines[0].runs[1].text, r.lines[0].runs[1].color));
        Assert.All(r.lines, l => Assert.True(l.width <= 160.01f));
    }

    /// <summary>
    /// Four characters would give トレジャ, but then ー would begin the next line. Breaking one earlier
    /// would put ャ there, so the break moves back to before ジ.
    /// </summary>
    [Fact]
    public void A_phrase_longer_than_the_line_falls_back_to_kinsoku_inside_it()
    {
        // no phrase start fits the 4-character line, and the small ッ may not begin a line
        Assert.Equal(["トレ", "ジャーハ", "ンター"], Lines("トレジャーハンター", 40, 10));
    }

    /// <summary>
    /// The width holds 11 characters, exactly the greedy first line. Moving すごいね、 down gives lines
    /// of 6 and 7.
    /// </summary>
    [Fact]
    public void A_leftover_of_one_or_two_characters_takes_a_phrase_from_the_line_before()
    {
        // greedily the line would be "それは本当にすごいね、" and "きみ" left alone
        Assert.Equal(["それは本当に", "すごいね、きみ"], Lines("それは本当にすごいね、きみ", 110, 10));
    }

    /// <summary>
    /// Narrow characters are 5 wide at size 10, so 12 fit, and the first line with its space is
    /// exactly 12.
    /// </summary>
    [Fact]
    public void Latin_words_break_at_their_spaces()
    {
        Assert.Equal(["Press the A ", "key to talk"], Lines("Press the A key to talk", 60, 10));
    }

    [Fact]
    public void A_space_at_the_edge_hangs_past_it_and_the_next_line_starts_after_it()
    {
        var r = TextLayout.Build("ようこそ！ 砂漠の町へ", Color.White, 10, 50);
        Assert.Equal(["ようこそ！ ", "砂漠の町へ"], TextLayout.LineTexts(r));
        // The five characters before the space fill the 50 completely. The space stays in the
        // line's text but is not counted in its width.
        Assert.Equal(50f, r.lines[0].width);
    }

    [Fact]
    public void A_text_set_again_to_the_same_value_keeps_its_layout()
    {
        var e = Kit.NewEngine();
        var box = e.Rect("Text", e.Canvas().transform, 0, 0, 100, 100);
        var text = box.AddComponent<Text>();
        text.text = "鉄でできたシンプルな剣。";
        var first = text.Layout();
        text.text = "鉄でできたシンプルな剣。";
        // Comparing references shows that the same layout object is handed back, not an equal one
        // built again.
        Assert.Same(first, text.Layout());
        text.text = "木で作られた剣。";
        Assert.NotSame(first, text.Layout());
    }
}

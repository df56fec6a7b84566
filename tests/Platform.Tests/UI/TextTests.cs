/*
 * Checks how marked-up text becomes coloured runs and wrapped lines, and how wide single
 * characters count. Most tests call TextLayout directly. Lines keeps just the line texts, and its
 * default size of 10 makes a full-width character 10 wide and a narrow one 5, so expected breaks
 * can be counted by hand. One test uses the Text component, whose rectangle supplies the width and
 * whose change callback reports newly set text.
 */
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.UI;

public class TextTests
{
    static List<string> Lines(string text, float width, int fontSize = 10) =>
        TextLayout.LineTexts(TextLayout.Build(text, Color.White, fontSize, width));

    [Fact]
    public void Colour_markup_becomes_coloured_runs_and_is_never_shown()
    {
        var r = TextLayout.Build("<color=aqua>薬草</color>を盗んだ。", Color.White, 10, 1000);
        var runs = Assert.Single(r.lines).runs;
        Assert.Equal(2, runs.Count);
        Assert.Equal(("薬草", Color.Aqua, 0f), (runs[0].text, runs[0].color, runs[0].x));
        Assert.Equal(("を盗んだ。", Color.White, 20f), (runs[1].text, runs[1].color, runs[1].x));
        Assert.Equal(70f, r.lines[0].width);
        Assert.Equal("薬草を盗んだ。", TextLayout.StripMarkup("<color=aqua>薬草</color>を盗んだ。"));
    }

    [Theory]
    [InlineData("盗賊は<color=aqua>竜の爪</color>を盗んだ", "盗賊は竜の爪を盗んだ")]
    [InlineData("<color=#FF0000>赤</color><color=red>も</color>", "赤も")]
    [InlineData("<color=aqua>外<color=yellow>中</color>外</color>", "外中外")]
    [InlineData("HP<3 と <b>太字</b>", "HP<3 と 太字")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x")]
    [InlineData("改行\nあり", "改行\nあり")]
    [InlineData("書かれた\\n改行", "書かれた\n改行")]
    [InlineData("", "")]
    public void StripMarkup_leaves_exactly_what_the_player_reads(string marked, string plain)
    {
        // Only what is understood as a tag is taken out. A < before a digit stays, and so does an
        // opening tag with an unknown colour name, although its closing tag is still removed. A
        // written backslash and n come out as a real line break.
        Assert.Equal(plain, TextLayout.StripMarkup(marked));
    }

    [Fact]
    public void Nested_colours_return_to_the_outer_colour()
    {
        var r = TextLayout.Build("<color=aqua>外<color=yellow>中</color>外</color>後", Color.White, 10, 1000);
        var colours = r.lines[0].runs.Select(x => (x.text, x.color)).ToList();
        // Each closing tag goes back one level, not straight to the base colour. The second 外 is
        // therefore aqua again, and only 後 is white.
        Assert.Equal([("外", Color.Aqua), ("中", Color.FromBytes(255, 255, 0)), ("外", Color.Aqua), ("後", Color.White)], colours);
    }

    [Theory]
    [InlineData("一行目\n二行目", new[] { "一行目", "二行目" })]
    [InlineData("上\n\n下", new[] { "上", "", "下" })]
    [InlineData("終わり\n", new[] { "終わり", "" })]
    [InlineData("書かれた\\nエスケープ", new[] { "書かれた", "エスケープ" })]
    public void Explicit_line_breaks_are_kept(string text, string[] lines)
    {
        // Two breaks in a row leave an empty line between them, and a break at the very end leaves
        // an empty last line.
        Assert.Equal(lines, Lines(text, 1000));
    }

    [Theory]
    // five wide characters fit a box 50 wide at size 10
    // one phrase longer than the line: the break falls inside it, by kinsoku
    [InlineData("アイウエオカキクケコ", new[] { "アイウエオ", "カキクケコ" })]
    [InlineData("あいうえお。かき", new[] { "あいうえ", "お。かき" })]
    [InlineData("あいうえお、かき", new[] { "あいうえ", "お、かき" })]
    [InlineData("「あいうえ」かき", new[] { "「あいう", "え」かき" })]
    [InlineData("あいうえお』かき", new[] { "あいうえ", "お』かき" })]
    [InlineData("あいうえお）かき", new[] { "あいうえ", "お）かき" })]
    [InlineData("あいうえお！かき", new[] { "あいうえ", "お！かき" })]
    [InlineData("あいうえお？かき", new[] { "あいうえ", "お？かき" })]
    [InlineData("アイウエキッコ", new[] { "アイウエ", "キッコ" })]
    [InlineData("あいうえおゃかき", new[] { "あいうえ", "おゃかき" })]
    [InlineData("ドラゴンソードョ", new[] { "ドラゴン", "ソードョ" })]
    [InlineData("あいうえ。」かき", new[] { "あいう", "え。」かき" })]
    public void Long_Japanese_lines_wrap_inside_the_box_never_before_closing_marks_or_small_kana(string text, string[] lines)
    {
        // When the sixth character may not begin a line, the one before it is carried down too. In
        // あいうえ。」かき the cut after five would put 」 first, and one earlier would put 。 first, so え
        // goes down with both marks.
        Assert.Equal(lines, Lines(text, 50));
    }

    [Theory]
    [InlineData("ABCDEFGHIJ", new[] { "ABCDEFGHIJ" })]
    [InlineData("HP120あいう", new[] { "HP120あい", "う" })]
    [InlineData("1234567890あ", new[] { "1234567890", "あ" })]
    public void Narrow_characters_take_half_the_width(string text, string[] lines)
    {
        // HP120あい takes five narrow characters at 5 and two wide ones at 10, 45 in all, and う
        // would make 55. Ten narrow characters fill the 50 exactly and still fit.
        Assert.Equal(lines, Lines(text, 50));
    }

    [Fact]
    public void Wrapped_lines_stay_inside_the_box_and_lose_no_character()
    {
        const string text = "盗賊は<color=aqua>天空神の剣</color>で切りつけた。親分に999のダメージを与えた！「まさかここまでとは。」どうやら我は自分の力を過信しすぎていたようだな。";
        // The narrowest width holds just three full-width characters. Joining the lines must give
        // back the stripped text, so wrapping may neither drop nor add a character. The first line
        // is left out of the last check because no wrap chose its start.
        foreach (var width in new[] { 30f, 55f, 80f, 130f, 200f })
        {
            var r = TextLayout.Build(text, Color.White, 10, width);
            Assert.All(r.lines, l => Assert.True(l.width <= width + 0.01f, $"{l.width} > {width}"));
            Assert.Equal(TextLayout.StripMarkup(text), string.Concat(TextLayout.LineTexts(r)));
            Assert.All(TextLayout.LineTexts(r).Skip(1), l => Assert.DoesNotContain(l[0], "。、」』）！？っゃゅょ"));
        }
    }

    [Fact]
    public void A_text_component_lays_out_in_its_own_rectangle_and_relayouts_when_changed()
    {
        var e = Kit.NewEngine();
        var canvas = e.Canvas();
        var box = e.Rect("Text", canvas.transform, 0, 0, 40, 100);
        var text = box.AddComponent<Text>();
        text.fontSize = 10;
        var seen = new List<string>();
        text.changed = (_, v) => seen.Add(v);
        text.text = "あいうえおか";
        Assert.Equal(["あいうえ", "おか"], TextLayout.LineTexts(text.Layout()));
        // Only the rectangle changes here, from four characters wide to six, and the next Layout
        // call must notice it although the text is the same.
        box.GetComponent<RectTransform>()!.size = new(60, 100);
        Assert.Equal(["あいうえおか"], TextLayout.LineTexts(text.Layout()));
        text.text = "<color=aqua>鍵</color>";
        Assert.Equal("鍵", text.PlainText);
        // The callback receives the text as it was set, markup included. The resize between the
        // two settings adds no entry.
        Assert.Equal(["あいうえおか", "<color=aqua>鍵</color>"], seen);
    }

    [Theory]
    [InlineData('あ', true)]
    [InlineData('漢', true)]
    [InlineData('ー', true)]
    [InlineData('―', true)]
    [InlineData('！', true)]
    [InlineData('…', true)]
    [InlineData('　', true)]
    [InlineData('A', false)]
    [InlineData('1', false)]
    [InlineData(' ', false)]
    [InlineData('ｱ', false)]
    [InlineData('※', true)]
    [InlineData('①', true)]
    [InlineData('■', true)]
    [InlineData('→', true)]
    [InlineData('Ω', true)]
    [InlineData('“', false)]
    [InlineData('—', false)]
    public void Wide_and_narrow_characters(char c, bool wide)
    {
        // A wide character advances by the full font size and a narrow one by half of it. Likeness
        // is no guide: ― is wide while — is narrow, and the half-width ｱ counts as narrow although
        // it is kana.
        Assert.Equal(wide ? 16f : 8f, TextLayout.Advance(c, 16));
    }
}

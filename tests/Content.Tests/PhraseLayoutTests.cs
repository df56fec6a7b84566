/*
 * Runs texts through PhraseLayoutCheck.Problems and fails on a break inside a phrase, a short
 * leftover or an overfull box. The first test takes the whole of ReadableTexts.All; the second
 * makes sure that list holds the expected sources, since an empty list would pass the first. The
 * others hand the checker a single line, a small scene or a ready-made layout and expect a report,
 * so a checker that finds nothing fails too.
 */
using Thief.Platform;
using Xunit.Abstractions;

namespace Thief.Content.Tests;

/// <summary>Every text the player reads, laid out at its own box: breaks fall between phrases.</summary>
public class PhraseLayoutTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shows 6 lines by TextBox.MaxLines: (132 - 18) / (18 * 1.25) is about 5.07, floored to 5,
    /// plus 1.
    /// </summary>
    static readonly TextBox FieldBox = new("field text box", 320, 132, 18, 1.25f);

    [Fact]
    public void Every_text_the_player_reads_breaks_only_between_phrases_and_fits_its_box()
    {
        var texts = ReadableTexts.All;
        var found = texts.Select(t => (t, problems: PhraseLayoutCheck.Problems(t))).ToList();
        var problems = found.SelectMany(f => f.problems).ToList();
        // The search text starts at the colon so that only wrapped breaks count: a break written
        // in the text is reported as "a written break" and does not match.
        output.WriteLine($"{texts.Count} texts laid out; {found.Count(f => f.problems.Any(p => p.Contains(": a break inside a phrase")))} break inside a phrase; {problems.Count} problems");
        // the texts a scene writes into its own boxes (labels, titles) count as one group
        foreach (var box in found.GroupBy(f => f.t.where.EndsWith(" text", StringComparison.Ordinal) ? "scenes' own boxes" : f.t.box.name).OrderByDescending(g => g.Count()))
            output.WriteLine($"  {box.Key}: {box.Count()} texts, {box.Count(f => f.problems.Any(p => p.Contains(": a break inside a phrase")))} break inside a phrase");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_texts_laid_out_cover_the_scenes_the_catalogue_the_battles_the_result_and_the_book()
    {
        var texts = ReadableTexts.All;
        // Each catalogue item is gathered once per window, so both counts equal the catalogue's
        // length and must change with it.
        Assert.True(texts.Count(t => t.where.Contains("in the battle")) == 91);
        Assert.True(texts.Count(t => t.where.Contains("in the field menu")) == 91);
        // The label 盗む is given only to the steal command, so a match proves that stealing was
        // played out against this opponent.
        foreach (var enemy in new[] { "門番", "親分", "試練の竜" })
            Assert.Contains(texts, t => t.where.StartsWith("battle against " + enemy + ", 盗む"));
        Assert.Contains(texts, t => t.where.StartsWith("result panel"));
        Assert.Contains(texts, t => t.where.StartsWith("book entry"));
        Assert.Contains(texts, t => t.where.Contains("Stage2_") && t.box.name == "field text box");
        Assert.Contains(texts, t => t.where.Contains("StageSelect") && t.text == "砂漠のピラミッド");
    }

    [Theory]
    // a written break in the middle of a word
    [InlineData("砂漠の真ん中にピラ\\nミッドが見える。")]
    // one word wider than the box must be split somewhere
    [InlineData("トレジャーハンターズギルドマスターアンドサブマスター")]
    public void A_line_that_splits_a_word_is_reported_with_its_place(string line)
    {
        // The place is free text that the checker only copies into its message. The backslash and
        // n in the first case are two characters, which the checker has to read as a line break.
        var r = new Readable("Test.yaml:7 NPC.talk[0]", line, FieldBox);
        var problem = Assert.Single(PhraseLayoutCheck.Problems(r));
        Assert.Contains("Test.yaml:7 NPC.talk[0]", problem);
        Assert.Contains("inside a phrase", problem);
    }

    [Fact]
    public void A_scene_line_that_splits_a_word_fails_the_check_naming_its_scene_object_and_line()
    {
        // The single-quoted YAML keeps the backslash and n as written. The break falls between ア
        // and シ, both katakana, so SameScript holds and the split is reported.
        using var content = new TestContent().Scene("Oasis", """
            objects:
              - name: WaterSeller
                components:
                  - kind: NPC_Talk
                    name: 水売り
                    talk:
                      - 冷たい水はいかが？
                      - 'このあたりで一番大きなオア\nシスの水だよ。'
            """);
        var e = SceneChecker.Inspect(content.root, TestContent.Registry, "Oasis", out var problems);
        Assert.Empty(problems);
        var found = ReadableTexts.InScene(e, "Oasis", FieldBox, new TextBox("name box", 320, 24, 16, 1.25f))
            .SelectMany(PhraseLayoutCheck.Problems).ToList();
        var problem = Assert.Single(found);
        // The 2 is the line of the object's name in the scene, not of the spoken line; talk[1]
        // points to that, counted from 0.
        Assert.StartsWith("scenes/Oasis.yaml:2 WaterSeller NPC_Talk.talk[1] (field text box): a written break inside a phrase: \"このあたりで一番大きなオア\" / \"シスの水だよ。\"", problem);
    }

    [Fact]
    public void A_layout_that_breaks_by_the_character_is_reported_where_it_splits_the_word()
    {
        // the old wrap at the box's 17 characters: "オアシス" split after "オアシ"
        var r = new Readable("Stage2.yaml:40 NPC.talk[1]", "この町の真ん中には大きなオアシスがあるんだ。", FieldBox);
        // The game's own layout of this text is clean, so the problem below comes from the given
        // lines alone.
        Assert.Empty(PhraseLayoutCheck.Problems(r));
        // Joined together, the given lines must equal the text, or the checker stops early with
        // "the layout changed".
        var problems = PhraseLayoutCheck.Problems(r, ["この町の真ん中には大きなオアシ", "スがあるんだ。"]);
        Assert.Contains(problems, p => p.Contains("Stage2.yaml:40 NPC.talk[1]") && p.Contains("\"大きなオアシ\"") is false && p.Contains("オアシ\" / \"ス"));
    }

    [Fact]
    public void A_leftover_the_line_before_could_take_and_an_overfull_box_are_reported()
    {
        // This box shows one line: (40 - 18) / 22.5 is below 1. The two lines given are therefore
        // also too many, which is why the assertion looks for one message among several.
        var r = new Readable("Test.yaml:9 NPC.talk[0]", "ありがとう、助かったよ。", new TextBox("narrow", 200, 40, 18, 1.25f));
        Assert.Contains(PhraseLayoutCheck.Problems(r, ["ありがとう、助かったよ", "。"]), p => p.Contains("left alone"));
        // Room for two lines: (50 - 18) / 22.5 is about 1.42, floored to 1, plus 1.
        var tall = new Readable("Test.yaml:11 NPC.talk[0]", "はい。\\nいいえ。\\nまた。", new TextBox("two lines", 200, 50, 18, 1.25f));
        var problem = Assert.Single(PhraseLayoutCheck.Problems(tall));
        Assert.StartsWith("Test.yaml:11 NPC.talk[0] (two lines): 3 lines where the box shows 2", problem);
    }
}

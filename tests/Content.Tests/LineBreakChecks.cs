using Thief.Platform;

namespace Thief.Content.Tests;

public partial class WorldChecks
{
    public static TheoryData<string> TutorialStageOneAndBossScenes()
    {
        var d = new TheoryData<string> { "Tutorial", "Event" };
        foreach (var s in StageOneMaps.Value) d.Add(s);
        return d;
    }

    /// <summary>
    /// A spoken line that wraps in the field text box (320 px wide, 18 px text) must not leave
    /// one or two characters alone on its last line; the writer breaks it at a phrase end instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(TutorialStageOneAndBossScenes))]
    public void Spoken_lines_leave_no_word_alone_on_a_wrapped_line(string scene)
    {
        var bad = new List<string>();
        foreach (var go in All(Scene(scene)))
            foreach (var c in go.GetComponents())
                foreach (var line in Lines(c))
                    foreach (var paragraph in line.Replace("\\n", "\n").Split('\n'))
                    {
                        var laid = TextLayout.Build(paragraph, Color.White, 18, 320).lines;
                        if (laid.Count < 2) continue;
                        var last = string.Concat(laid[^1].runs.Select(r => r.text));
                        if (last.Length <= 2) bad.Add($"{go.origin}: \"{paragraph}\" ends on \"{last}\"");
                    }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}

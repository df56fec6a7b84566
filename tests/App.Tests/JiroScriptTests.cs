/*
 * Plays one scripted visit to the Tutorial scene and reads the spoken lines back from the trace.
 * The theft's line splits that list in two, and each of ジロー's remarks is then looked for on its
 * proper side.
 */
namespace Thief.App.Tests;

/// <summary>ジロー in the real tutorial yard, played through script mode as a player would.</summary>
public class JiroScriptTests
{
    [Fact]
    public void Jiro_dares_the_thief_before_the_theft_and_is_caught_out_after_it()
    {
        var r = StoryRunTests.Run("""
            frames 2
            tap-until 門の前で待ってるぜ
            tap
            frames 90
            # beside him (a crate stands in front): he turns and talks
            pos 8 6
            face right
            key a 2
            tap-until 盗んでみな
            taps 3
            frames 5
            # he now looks left, at where the thief stood: behind him is the cell to his right
            pos 10 6
            face left
            key a 2
            tap-until を盗んだ。
            taps 2
            frames 5
            pos 8 6
            face right
            key a 2
            tap-until 木の剣がない
            taps 4
            frames 5
            """, first: "Tutorial", standIns: false);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Of("line").Select(x => x.GetProperty("text").GetString()!).ToList();
        int theft = lines.FindIndex(l => l == "<color=aqua>木の剣</color>を盗んだ。");
        // FindIndex gives -1 when the theft never happened, and 0 would mean nobody spoke before
        // it; either fails and prints the lines heard.
        Assert.True(theft > 0, string.Join("\n", lines));
        Assert.Contains(lines.Take(theft), l => l.Contains("木の剣を盗んでみな"));
        // Skip(theft) keeps the theft's own line, which is harmless here because it ends in 盗んだ,
        // not 盗んでみな.
        Assert.DoesNotContain(lines.Skip(theft), l => l.Contains("盗んでみな"));
        Assert.Contains(lines.Skip(theft), l => l.Contains("木の剣がない"));
        // The end state must also list item 1 as owned, so the talk alone cannot pass the test.
        Assert.Contains(1, r.State.GetProperty("owned").EnumerateArray().Select(e => e.GetInt32()));
    }
}

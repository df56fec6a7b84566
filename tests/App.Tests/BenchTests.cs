using System.Text;
using Thief.App.Script;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>A script line and a bench call run the same code: the same battle gives the same trace.</summary>
public class BenchTests
{
    static string ScriptTrace(string file, int seed)
    {
        var world = World.Game(seed: seed, traced: false).First("Battle");
        var trace = new MemoryStream();
        var err = new StringWriter();
        int code = ScriptSession.Run(world.engine, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", file), Encoding.UTF8), trace, err);
        Assert.True(code == 0, err.ToString());
        return Encoding.UTF8.GetString(trace.ToArray());
    }

    [Fact]
    public void The_same_battle_as_a_script_file_and_as_bench_calls_writes_the_same_trace()
    {
        var script = ScriptTrace("boss-battle.txt", seed: 3);

        var w = World.Game(seed: 3).First("Battle");
        w.Frames(1).Give("鉄の剣").Give("薬草").Hp(120);
        w.TapUntil("自分のターン");
        w.Command("鉄の剣");
        w.TapUntil("自分のターン");
        w.Command("薬草", 40).Frames(3);
        w.Command("盗む");
        w.TapUntil("自分のターン");
        w.Command("薬草");
        w.TapUntil("自分のターン");
        w.Frames(10);
        w.End();

        var bench = string.Concat(w.trace.Raw().Select(l => l + "\n"));
        // a battle that did not happen would make two empty traces equal
        Assert.Contains("\"e\":\"rows\"", bench);
        Assert.Contains("\"e\":\"hp\"", bench);
        Assert.Equal(script, bench);
    }
}

/// <summary>The bench's verbs fail as the script's commands do, with the same words.</summary>
public class BenchVerbErrorTests
{
    [Fact]
    public void A_row_that_is_not_shown_fails_with_the_scripts_message()
    {
        var w = World.Game().Start("Battle");
        var e = Assert.Throws<Thief.Game.VerbError>(() => w.Command("天空神の剣"));
        Assert.Equal("command: no shown row labelled \" ・ 天空神の剣\"", e.Message);
        var r = Harness.Run(World.Game(traced: false).First("Battle"), "frames 1\ncommand 天空神の剣");
        Assert.Equal("script:2: " + e.Message, Assert.Single(r.StderrLines));
    }

    [Fact]
    public void Tap_until_counts_its_taps_and_gives_up_with_what_is_shown()
    {
        // the opening line shows in the frame after the load
        var w = World.Game().Start("Battle", frames: 2);
        Assert.Equal(0, w.TapUntil("親分が現れた"));
        Assert.True(w.TapUntil("自分のターン") > 0);
        var e = Assert.Throws<Thief.Game.VerbError>(() => w.TapUntil("勝利", 2));
        Assert.StartsWith("tap-until: no line with \"勝利\" after 2 taps (shown: battle \"", e.Message);
    }
}

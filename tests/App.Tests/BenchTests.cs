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

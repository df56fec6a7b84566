using System.Text.Json;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>
/// The whole game played from the stage select on an empty save folder, through the program's
/// own command line, the real content and the script in Playthrough/full.txt.
/// </summary>
public class PlaythroughTests
{
    static string Script => Path.Combine(AppContext.BaseDirectory, "Playthrough", "full.txt");

    sealed record Play(int Code, string Stderr, List<JsonElement> Events, string Saved)
    {
        public IEnumerable<JsonElement> Of(string e) => Events.Where(x => x.GetProperty("e").GetString() == e);
        public IEnumerable<string> Texts(string e) => Of(e).Select(x => x.GetProperty("text").GetString()!);
        public IEnumerable<string> Scenes => Of("scene").Select(x => x.GetProperty("name").GetString()!);
        public JsonElement State => Of("end").Single().GetProperty("state");

        /// <summary>The events from the load of the n-th scene named <paramref name="name"/> on.</summary>
        public int LoadIndex(string name, int n = 1)
        {
            int seen = 0;
            for (int i = 0; i < Events.Count; i++)
                if (Events[i].GetProperty("e").GetString() == "scene" && Events[i].GetProperty("name").GetString() == name && ++seen == n)
                    return i;
            return -1;
        }
    }

    static Play Run()
    {
        using var dir = new TempDir();
        var save = Path.Combine(dir.Path, "save");
        var trace = Path.Combine(dir.Path, "trace.jsonl");
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--script", Script, "--trace", trace, "--seed", "7", "--save-dir", save], new StringWriter(), err);
        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        string saved = File.Exists(Path.Combine(save, PreferenceStore.FileName)) ? File.ReadAllText(Path.Combine(save, PreferenceStore.FileName)) : "";
        return new Play(code, err.ToString(), events, saved);
    }

    static readonly Lazy<Play> Once = new(Run);

    [Fact]
    public void The_tutorial_is_played_with_what_the_yard_gives_and_won()
    {
        var p = Once.Value;
        Assert.True(p.Code == 0, p.Stderr);
        Assert.Equal(["StageSelect", "Tutorial", "Battle"], p.Scenes.Take(3));
        // drawn once on the first start, shown again on every return
        Assert.Equal("ID:542", Assert.Single(p.Texts("id").Distinct()));
        // the yard's chest and the theft from ジロー, then the practice items of the battle
        Assert.Equal([24, 1, 87, 85, 85], p.Of("gain").Select(e => e.GetProperty("item").GetInt32()).Take(5));
        var battle = p.Events.Skip(p.LoadIndex("Battle")).Where(e => e.GetProperty("e").GetString() == "line")
            .Select(e => e.GetProperty("text").GetString()!).ToList();
        Assert.Contains("盗賊は木の剣で切りつけた", battle);
        Assert.Contains("盗賊は皮の盾で身を守っている", battle);
        // a thief with a sword and a shield of his own is lent neither
        Assert.DoesNotContain("盗賊は練習用の剣を手に入れた。", battle);
        Assert.DoesNotContain("盗賊は練習用の盾を手に入れた。", battle);
        Assert.Contains("門番をやっつけた", battle);
        Assert.Equal(1, p.State.GetProperty("prefs").GetProperty("Tutorial").GetInt32());
    }

    static List<string> BattleLines(Play p, int n)
    {
        int from = p.LoadIndex("Battle", n);
        return p.Events.Skip(from + 1).TakeWhile(e => e.GetProperty("e").GetString() != "scene")
            .Where(e => e.GetProperty("e").GetString() == "line").Select(e => e.GetProperty("text").GetString()!).ToList();
    }

    [Fact]
    public void Stage_1_steals_trades_opens_and_wins_the_boss_with_its_own_finds()
    {
        var p = Once.Value;
        Assert.True(p.Code == 0, p.Stderr);
        Assert.Equal(["StageSelect", "Tutorial", "Battle", "Stage1", "S1_WeaponShop", "Stage1", "S1_Herbalist", "Stage1", "S1_Clinic", "Stage1",
            "S1_Herbalist", "Stage1", "Event", "Battle", "Event", "StageSelect"], p.Scenes.Take(16));
        var gains = p.Events.Skip(p.LoadIndex("Stage1")).TakeWhile(e => e.GetProperty("e").GetString() != "scene" || e.GetProperty("name").GetString() != "Event")
            .Where(e => e.GetProperty("e").GetString() == "gain").Select(e => e.GetProperty("item").GetInt32()).ToList();
        // steals (鉄の剣, ハンティングナイフ, 薙刀, 鋼の剣, 大金槌, 上薬草), chests and pots (鋼の盾, 薬草, 特薬草, 回復薬),
        // the errand's herb, the doctor's trade (上回復薬) and the errand's reward (超薬草)
        Assert.Equal([0, 18, 8, 9, 31, 14, 32, 32, 34, 33, 37, 36, 35], gains);
        // the doctor took the herb
        Assert.Contains(p.Events.Skip(p.LoadIndex("S1_Clinic")), e => e.GetProperty("e").GetString() == "release" && e.GetProperty("item").GetInt32() == 32);

        var boss = BattleLines(p, 2);
        Assert.Equal("親分が現れた", boss[0]);
        foreach (var used in new[] { "盗賊は薙刀で切りつけた", "盗賊は上回復薬を使用した", "盗賊は大金槌を振り下ろした", "盗賊の鋼の剣で切りつけた", "盗賊はハンティングナイフで切り裂いた" })
            Assert.Contains(used, boss);
        Assert.Equal("親分をやっつけた", boss[^1]);
        Assert.DoesNotContain("GameOver", boss);

        int firstResult = p.Events.FindIndex(e => e.GetProperty("e").GetString() == "result");
        Assert.Equal(["集めたアイテムの数  13個", "アイテムコンプ率  14/52"], p.Texts("result").Take(2));
        // stage 2 is unlocked by the stage-1 closing scene, before the way back
        Assert.True(firstResult < p.LoadIndex("StageSelect", 2));
    }
}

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
        var battle = BattleLines(p, 1);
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
        // steals (鉄の剣, 炎精の杖, 薙刀, 鋼の剣, 大金槌, 上薬草), chests and pots (鋼の盾, 薬草, 特薬草, 回復薬),
        // the errand's herb, the doctor's trade (上回復薬) and the errand's reward (超薬草)
        Assert.Equal([0, 10, 8, 9, 31, 14, 32, 32, 34, 33, 37, 36, 35], gains);
        // the doctor took the herb
        Assert.Contains(p.Events.Skip(p.LoadIndex("S1_Clinic")), e => e.GetProperty("e").GetString() == "release" && e.GetProperty("item").GetInt32() == 32);

        var boss = BattleLines(p, 2);
        Assert.Equal("親分が現れた", boss[0]);
        foreach (var used in new[] { "盗賊は薙刀で切りつけた", "盗賊は上回復薬を使用した", "盗賊は大金槌を振り下ろした", "盗賊の鋼の剣で切りつけた", "盗賊は炎精の杖を振って火の魔法を放った" })
            Assert.Contains(used, boss);
        Assert.Equal("親分をやっつけた", boss[^1]);
        Assert.DoesNotContain("GameOver", boss);

        int firstResult = p.Events.FindIndex(e => e.GetProperty("e").GetString() == "result");
        Assert.Equal(["集めたアイテムの数  13個", "アイテムコンプ率  14/52"], p.Texts("result").Take(2));
        // stage 2 is unlocked by the stage-1 closing scene, before the way back
        Assert.True(firstResult < p.LoadIndex("StageSelect", 2));
    }

    /// <summary>The items gained between the load of the n-th <paramref name="from"/> and the next load of <paramref name="to"/>.</summary>
    static List<int> GainsBetween(Play p, string from, int n, string to)
    {
        return p.Events.Skip(p.LoadIndex(from, n))
            .TakeWhile(e => e.GetProperty("e").GetString() != "scene" || e.GetProperty("name").GetString() != to)
            .Where(e => e.GetProperty("e").GetString() == "gain").Select(e => e.GetProperty("item").GetInt32()).ToList();
    }

    [Fact]
    public void Stage_2_is_unlocked_and_its_run_opens_the_pyramid_and_wins_the_dragon()
    {
        var p = Once.Value;
        Assert.True(p.Code == 0, p.Stderr);
        // the stage-2 button answers at once on the stage select the stage-1 result led back to
        var scenes = p.Scenes.ToList();
        int back = scenes.IndexOf("StageSelect", 1);
        Assert.Equal("StartStage2", scenes[back + 1]);
        Assert.Equal(["StartStage2", "Stage2", "Stage2_Bar", "Stage2", "Stage2_Bazaar", "Stage2", "Stage2_Ruins", "Stage2",
            "Stage2_Pyramid", "Stage2_PyramidHall", "Stage2_PyramidChamber", "Stage2_PyramidHall", "Stage2_Pyramid", "Stage2",
            "Event", "Battle", "Event", "StageSelect"], scenes.Skip(back + 1));

        // steals (宝箱のカギ, バトルアックス, シミター, 分厚い本, 鉄のオノ), a barrel (特薬草), the archaeologist's trade
        // (石板), the chest the key opens (黄金の仮面) and the three chests behind the pyramid's door
        Assert.Equal([79, 34, 57, 58, 77, 56, 64, 75, 60, 62, 63], GainsBetween(p, "Stage2", 1, "Event"));
        var field = p.Events.Skip(p.LoadIndex("Stage2_PyramidHall")).Where(e => e.GetProperty("e").GetString() == "line")
            .Select(e => e.GetProperty("text").GetString()!).ToList();
        Assert.Equal(["盗賊は<color=aqua>石板</color>をはめ込んだ。", "謎の台は光を放ち始めた。", "トビラが開いたようだ。"],
            field.SkipWhile(l => !l.Contains("はめ込んだ")).Take(3));
        // the tablet stays in the pedestal, the book with the archaeologist, the key in the lock
        var released = p.Events.Skip(p.LoadIndex("Stage2")).TakeWhile(e => e.GetProperty("e").GetString() != "scene" || e.GetProperty("name").GetString() != "Event")
            .Where(e => e.GetProperty("e").GetString() == "release").Select(e => e.GetProperty("item").GetInt32());
        Assert.Equal([77, 79, 64], released);
        // the napper's Yes leaves six seconds on the clock
        Assert.Contains("00:06", p.Texts("timer"));

        var dragon = BattleLines(p, 3);
        Assert.Equal("試練の竜が現れた", dragon[0]);
        foreach (var used in new[] { "盗賊は天空神の剣で切りつけた。", "試練の竜は呪われた", "盗賊は竜の爪を盗んだ", "盗賊は特薬草を使用した", "盗賊はバトルアックスを振り下ろした", "盗賊は竜の爪で切りつけた" })
            Assert.Contains(used, dragon);
        Assert.Equal("試練の竜は大空に飛び去った。", dragon[^1]);
        Assert.Equal(["集めたアイテムの数  11個", "アイテムコンプ率  16/50"], p.Texts("result").Skip(2));
    }

    [Fact]
    public void The_game_ends_at_the_stage_select_with_a_grown_collection_and_nothing_of_the_runs_left()
    {
        var p = Once.Value;
        Assert.True(p.Code == 0, p.Stderr);
        // every rigged draw was used where it was meant: no warning of values left over
        Assert.Equal("", p.Stderr);
        var state = p.State;
        Assert.Equal("StageSelect", state.GetProperty("scene").GetString());
        var prefs = state.GetProperty("prefs");
        Assert.Equal(1, prefs.GetProperty("Stage2").GetInt32());
        Assert.Equal(1, prefs.GetProperty("Tutorial").GetInt32());
        Assert.Equal(11, prefs.GetProperty("ItemQty").GetInt32());
        // every item gained on the way, and nothing else, is in the book
        var collection = prefs.GetProperty("Collection").GetString()!;
        Assert.Equal(91, collection.Length);
        var gained = p.Of("gain").Select(e => e.GetProperty("item").GetInt32()).ToHashSet();
        Assert.Equal(gained.Order(), Enumerable.Range(0, 91).Where(i => collection[i] == '1'));
        Assert.Equal(14, Enumerable.Range(0, 52).Count(i => collection[i] == '1'));
        // stage 2 added pages of its own: its ten finds of 52 to 81 and the dragon's claw
        var before = p.Events.Take(p.LoadIndex("StartStage2")).Where(e => e.GetProperty("e").GetString() == "gain")
            .Select(e => e.GetProperty("item").GetInt32()).ToHashSet();
        Assert.Equal([56, 57, 58, 60, 62, 63, 64, 75, 77, 79, 82], gained.Except(before).Order());
        // the save on disk holds the same progress, the stage-2 unlock included
        using (var saved = JsonDocument.Parse(p.Saved))
        {
            Assert.Equal(collection, saved.RootElement.GetProperty("strings").GetProperty("Collection").GetString());
            Assert.Equal(1, saved.RootElement.GetProperty("ints").GetProperty("Stage2").GetInt32());
        }
        var persistent = state.GetProperty("persistent");
        foreach (var gone in new[] { "Player", "Property", "TimeCanvas", "Message" })
            Assert.Equal(0, persistent.GetProperty(gone).GetInt32());
        Assert.Equal(1, persistent.GetProperty("AudioController").GetInt32());
        Assert.False(state.TryGetProperty("owned", out _));
    }
}

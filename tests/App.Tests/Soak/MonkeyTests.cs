using System.Text;
using Thief.App.Script;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Tests.Soak;

/// <summary>
/// Seeded random play over every scene, and rigged boss wins followed by random play over the
/// result panels. Short here; tools/soak.sh runs the long ones (THIEF_SOAK_FRAMES).
/// </summary>
public class MonkeyTests
{
    /// <summary>The stage-1 boss beaten with rigged draws (his blows all the sword, the hammer's draw a hit).</summary>
    public const string Oyabun = """
        load Stage1
        give 薙刀
        give 上回復薬
        give 大金槌
        give 鋼の剣
        give 炎精の杖
        enemy 親分
        load Battle
        rig 0 0 0 0 0
        tap-until 自分のターン
        command 薙刀 6
        tap-until 自分のターン
        command 上回復薬 6
        tap-until 自分のターン
        command 大金槌 6
        tap-until 自分のターン
        command 鋼の剣 6
        tap-until 自分のターン
        command 炎精の杖 6
        tap-until 親分をやっつけた
        tap
        wait-until-scene Event
        """;

    /// <summary>The dragon beaten with rigged draws (its blows all the fist, the stolen part a claw).</summary>
    public const string Dragon = """
        load Stage2
        give 天空神の剣
        give 冥界の杖
        give アルババの盗剣
        give 特薬草
        give バトルアックス
        give 竜の爪
        enemy 試練の竜
        load Battle
        rig 0 0 0 0 0
        tap-until 自分のターン
        command 天空神の剣 6
        tap-until 自分のターン
        command 冥界の杖 6
        tap-until 自分のターン
        command アルババの盗剣 6
        tap-until 自分のターン
        command 特薬草 6
        tap-until 自分のターン
        command バトルアックス 6
        tap-until 自分のターン
        command 竜の爪 6
        tap-until 大空に飛び去った
        tap
        wait-until-scene Event
        """;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_play_over_every_scene_breaks_no_rule(int series)
    {
        SoakBudget.Runs(series, seed => new Monkey(seed).Play(SoakBudget.MonkeyFrames));
    }

    [Theory]
    [InlineData(11, Oyabun, "S1クリア")]
    [InlineData(12, Dragon, "S2クリア")]
    public void A_rigged_boss_win_reaches_its_result_panel_and_random_play_after_it_breaks_no_rule(int series, string fight, string marker)
    {
        SoakBudget.Runs(series, seed =>
        {
            var m = new Monkey(seed).Lines(fight);
            if (m.Failure != null) return m;
            Assert.Equal("Event", m.Engine.Scenes.activeSceneName);
            Assert.Equal(marker, GameProbe.Player(m.Engine)?.GetComponent<PlayerStatus>()?.enemyName);
            return m.Play(m.Frames + SoakBudget.MonkeyFrames / 2);
        });
    }

    [Fact]
    public void The_script_of_a_run_replays_it_in_script_mode()
    {
        var m = new Monkey(5).Lines(Oyabun).Play(4000);
        Assert.Null(m.Failure);
        using var dir = new TempDir();
        var engine = new Engine(new PreferenceStore(dir.Path, new GameLog(), Prefs.Keys), 5, new FileScenes(ContentPaths.Find(), GameSetup.Registry));
        var trace = new MemoryStream();
        int code = ScriptSession.Run(engine, m.Script(), trace, new StringWriter());
        Assert.Equal(0, code);
        // the same frames, the same place: the state the monkey left is the state the script ends in
        Assert.Equal(m.Frames, engine.Time.frameCount);
        Assert.Equal(m.Engine.Scenes.activeSceneName, engine.Scenes.activeSceneName);
        Assert.Equal(m.Engine.Prefs.GetCollection(), engine.Prefs.GetCollection());
        Assert.Equal(m.Engine.Prefs.GetItemQty(), engine.Prefs.GetItemQty());
        Assert.Equal(Cell(m.Engine), Cell(engine));
        Assert.Equal(Hp(m.Engine), Hp(engine));
    }

    [Fact]
    public void The_nap_before_the_dragon_holds_the_hero_only_behind_its_black_out()
    {
        // the napper's half second of night locks the hero with the window closed: a window of its own
        var m = new Monkey(7).Lines("""
            load StartStage2
            tap-until 竜に食べられないでください
            tap
            wait-until-scene Stage2
            tap-until せいぜい稼いでください
            tap
            frames 5
            pos -4 0
            face left
            key a 1
            tap-until ひと眠り
            tap
            yes
            tap-until 空が赤くなって
            tap
            wait-until-scene Event
            """);
        Assert.Null(m.Failure);
        Assert.Equal("Event", m.Engine.Scenes.activeSceneName);
    }

    [Fact]
    public void A_broken_rule_stops_the_run_on_its_frame_and_its_script_replays_to_it()
    {
        // a collection of the wrong length is what the game must never keep
        var m = new Monkey(6).Lines("frames 3\npref-str Collection 0101\nframes 5\ntap\n");
        Assert.Equal("frame 4: the collection \"0101\" is not 91 characters of 0 and 1", m.Failure);
        Assert.Equal(4, m.Frames);
        var script = m.Script();
        Assert.Contains("# monkey run 6: 4 frames, then: frame 4:", script, StringComparison.Ordinal);
        // the lines up to the one that broke the rule, and nothing after it
        Assert.EndsWith("frames 3\npref-str Collection 0101\nframes 5\n", script.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        using var dir = new TempDir();
        var engine = new Engine(new PreferenceStore(dir.Path, new GameLog(), Prefs.Keys), 6, new FileScenes(ContentPaths.Find(), GameSetup.Registry));
        Assert.Equal(0, ScriptSession.Run(engine, script, null, new StringWriter()));
        Assert.Equal("0101", engine.Prefs.GetCollection());
    }

    static string Cell(Engine e) => GameProbe.Player(e)?.transform.position.ToString() ?? "none";
    static int Hp(Engine e) => GameProbe.Player(e)?.GetComponent<PlayerStatus>()?.playerStatus.hp ?? -1;
}

/*
 * Plays battles from text scripts and checks what came out of them. Each test passes its script to
 * Run, which builds a seeded game, starts it in "Battle" and returns a RunResult; nothing is kept
 * between tests. The checks then read the recorded events by kind (line, rows, hp, bgm), the exit
 * code, the error lines and the end state. Where a scene load may fail, they read the engine's own
 * objects instead. Scripts that give a "rig" line fix the draws in the order they are used, so
 * adding or removing a draw in the battle shifts the meaning of the later numbers.
 */
using System.Text;
using System.Text.Json;
using Thief.App.Script;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>Whole battles of the real scene "Battle", driven by scripts in-process.</summary>
public class BattleScriptTests
{

    /// <summary>A script run on the content folder's scenes, starting in "Battle".</summary>
    static RunResult Run(string script, int seed = 1) => Harness.Run(World.Game(seed: seed, traced: false).First("Battle"), script);

    /// <summary>The battle message lines (the field window of a scene loaded after the battle has lines of its own).</summary>
    static List<string> Lines(RunResult r) => r.Of("line").Where(e => e.GetProperty("box").GetString() == "battle").Select(e => e.GetProperty("text").GetString()!).ToList();

    /// <summary>
    /// Gives one array of labels for each "rows" event, in event order. Repeats are kept, so a
    /// panel rebuilt with the same labels appears twice and Last() is the newest panel.
    /// </summary>
    static List<string[]> Rows(RunResult r) =>
        r.Of("rows").Select(e => e.GetProperty("labels").EnumerateArray().Select(x => x.GetString()!).ToArray()).ToList();

    /// <summary>
    /// The run asked for <paramref name="scene"/>: it has loaded, or (while that scene is not
    /// written yet) the run ended with the one line that names it.
    /// </summary>
    static void AskedFor(RunResult r, string scene)
    {
        // Exit code 0 alone proves little, as a run that never left the battle could end that way
        // too; the scene event has to be there as well.
        if (r.ExitCode == 0)
        {
            Assert.Contains(r.Of("scene"), e => e.GetProperty("name").GetString() == scene);
            return;
        }
        // Both the code and the single line must match, so a run that broke for another reason, or
        // printed anything more, still fails here.
        Assert.Equal(1, r.ExitCode);
        Assert.Equal($"thief: scene \"{scene}\" does not exist", Assert.Single(r.StderrLines));
    }

    /// <summary>
    /// The two lines that answer a steal while the lesson asks for something else. The script below
    /// waits for the second one by its literal text, so a change here must be made in its three
    /// tap-until lines too.
    /// </summary>
    const string Refusal1 = "違うそれじゃない。", Refusal2 = "もう一度選んでみろ。";

    /// <summary>
    /// Three guided turns each try a steal first, which must be refused without using up the turn,
    /// and then the item asked for. The fourth turn is free: the steal yields a practice sword,
    /// which the next command uses to finish the fight.
    /// </summary>
    [Fact]
    public void The_whole_lesson_against_the_gate_keeper_ends_in_stage_1_with_nothing_and_full_hit_points()
    {
        // ItemQty is set to 5 so that the 0 expected at the end can only come from the game
        // writing it. The enemy's name has to be set before the load, since the battle already
        // running is the boss's.
        var r = Run("""
            # the scene fights the stage-1 boss on its own; the gate keeper's battle is loaded with his name
            frames 1
            pref-int ItemQty 5
            enemy 門番
            load Battle
            tap-until 自分のターン
            # turn 1: a sword is asked for; stealing is refused
            command 盗む
            tap-until もう一度選んでみろ。
            tap
            command 練習用の剣
            tap-until 自分のターン
            # turn 2: a shield; stealing refused again
            command 盗む
            tap-until もう一度選んでみろ。
            tap
            command 練習用の盾
            tap-until 自分のターン
            # turn 3: recovery
            command 盗む
            tap-until もう一度選んでみろ。
            tap
            command 練習用の回復薬
            tap-until 自分のターン
            # turn 4: free to act; nothing left but stealing
            command 盗む
            tap-until 自分のターン
            command 練習用の剣
            tap-until 門番をやっつけた
            tap
            frames 2
            """);
        AskedFor(r, "Stage1");
        // Skip(1) drops the line of the battle the run starts in, spoken before the gate keeper's
        // is loaded. The rest is compared whole, so an extra, missing or reordered line fails.
        Assert.Equal([
            "門番が現れた",
            "よし、じゃあまずは攻撃の方法だ。\n剣を選んでみろ。",
            "なんだお前、剣を持っていないじゃないか。\n仕方ない、これを使え。",
            "盗賊は練習用の剣を手に入れた。",
            "受け取ったな？じゃあその剣を使って攻撃してみろ。",
            "自分のターン",
            Refusal1, Refusal2,
            "盗賊は練習用の剣で切りつけた",
            "門番に20のダメージを与えた",
            "いい攻撃だ。",
            "アイテムは一度使用するとなくなるから気を付けるんだぞ。",
            "それと、どんな戦闘でも行動は必ずお前からになる。\nこれは大事だからよく覚えておくんだぜ。",
            "では次はこちらからいかせてもらうぞ。",
            "門番は力をためている。",
            "敵がこういった行動をしてきたら、\n次のターンに強い攻撃をしてくるって証拠だ。",
            "こんな時には盾で防御するんだ\n盾を選んでみろ",
            "なんだお前、盾を持っていないじゃないか。\n仕方ない、これを使え。",
            "盗賊は練習用の盾を手に入れた。",
            "受け取ったな？じゃあその盾を使って防御してみろ。",
            "自分のターン",
            Refusal1, Refusal2,
            "盗賊は練習用の盾で身を守っている。",
            "盾で身を守ることができたな。\nでは思い切りいくぞ！",
            "門番は勢いよく斬りかかってきた",
            "盗賊は140のダメージを受けた",
            "かなりダメージを食らってしまったようだな。\nそんな時は回復だ。回復を選んでみろ。",
            "おっと、言い忘れてたな。\nアイテムを長押しすると効果の確認ができるぜ。\nこれも大事だからよく覚えておけよ",
            "なんだお前、回復を持っていないじゃないか。\n仕方ない、これを使え。",
            "盗賊は練習用の回復薬を手に入れた。",
            "受け取ったな？じゃあその回復薬を使って回復してみろ。",
            "自分のターン",
            Refusal1, Refusal2,
            "盗賊は練習用の回復薬を使用した",
            "盗賊のHPが全回復した",
            "よし、HPが回復したな？\n戦闘ではこれが0になったらゲームオーバーだ。",
            "回復アイテムは特に多く集めておいた方がいいぜ。",
            "もしアイテムがなくなってしまったら相手から盗むんだぞ。\nそれが盗賊ってもんだ。",
            "さて、俺に教えられるのはこんなところだ。\nあとはお前の好きなようにやってみろ。",
            "自分のターン",
            "盗賊の盗む",
            "盗賊は練習用の剣を盗んだ",
            "門番の攻撃",
            "盗賊は20のダメージを受けた",
            "自分のターン",
            "盗賊は練習用の剣で切りつけた",
            "門番に20のダメージを与えた",
            "門番をやっつけた",
        ], Lines(r).Skip(1));
        // each refusal rebuilds the same panel
        Assert.Equal([
            [" ・ 練習用の剣", " ・ 盗む"], [" ・ 練習用の剣", " ・ 盗む"],
            [" ・ 練習用の盾", " ・ 盗む"], [" ・ 練習用の盾", " ・ 盗む"],
            [" ・ 練習用の回復薬", " ・ 盗む"], [" ・ 練習用の回復薬", " ・ 盗む"],
            [" ・ 盗む"],
            [" ・ 練習用の剣", " ・ 盗む"],
        ], Rows(r));
        // The number only has to occur somewhere among the bgm events; the order and the other
        // tracks are left open.
        Assert.Contains(5, r.Of("bgm").Select(e => e.GetProperty("n").GetInt32()));

        // the hand-off, read from the game itself (a failed load writes no end state)
        var e = r.Engine;
        var player = e.FindIncludingInactive("Player")!.GetComponent<Thief.Game.PlayerStatus>()!;
        Assert.Equal("親分", player.enemyName);
        // The last blow of 20 came after the full recovery, which leaves 130 of 150, so 150 here
        // shows that the hit points were filled again after the fight.
        Assert.Equal(150, player.playerStatus.hp);
        Assert.DoesNotContain(true, e.FindIncludingInactive("Property")!.GetComponent<Thief.Game.ItemStatus>()!.itemFlags);
        Assert.Equal(0, e.Prefs.GetInt("ItemQty"));
        Assert.Equal('1', Thief.Game.Prefs.GetCollection(e.Prefs)[85]);
    }

    /// <summary>
    /// Five commands need only three draws: the boss charges in turns 1, 3 and 5 and strikes in
    /// turns 2 and 4.
    /// </summary>
    [Fact]
    public void The_stage_1_boss_falls_to_poison_before_the_holy_stone_heals()
    {
        // three boss draws, all the charge (6); each charge is followed by the full blow without a draw
        var r = Run("""
            rig 6 6 6
            frames 1
            give 天空神の剣
            give 竜の剣
            give 毒蛇のナイフ
            give 聖なる石
            give 錆びた剣
            tap-until 自分のターン
            command 天空神の剣
            tap-until 自分のターン
            command 竜の剣
            tap-until 自分のターン
            command 毒蛇のナイフ
            tap-until 自分のターン
            command 聖なる石
            tap-until 自分のターン
            command 錆びた剣
            tap-until 親分をやっつけた
            tap
            frames 2
            """);
        AskedFor(r, "Event");
        var lines = Lines(r);
        int last = lines.LastIndexOf("盗賊は錆びた剣で切りつけた");
        // The slice runs from the last sword stroke to the defeat, both included, so the
        // comparison leaves no room for a heal between the poison and the fall.
        Assert.Equal([
            "盗賊は錆びた剣で切りつけた",
            "親分に10のダメージを与えた",
            "親分は力を溜めている",
            "親分は毒で10ダメージ受けた",
            "親分をやっつけた",
        ], lines[last..(lines.IndexOf("親分をやっつけた") + 1)]);
        // the stone healed in the phase before, not in the last one
        Assert.Equal(1, lines.Count(l => l == "盗賊は聖なる石の効果でHPが30回復した"));
        Assert.Equal(3, lines.Count(l => l == "親分は毒で10ダメージ受けた"));
        var hp = r.Of("hp").Where(x => x.GetProperty("who").GetString() == "親分").Select(x => x.GetProperty("hp").GetInt32());
        // The two big swords take 80 and 30, which leaves 40. Poison then takes 10 at the end of
        // turns 3, 4 and 5, and the rusty sword 10 in turn 5: 40, 30, 20, 10, 0. The knife takes
        // nothing by itself.
        Assert.Equal([150, 70, 40, 30, 20, 10, 0], hp);
        Assert.NotEmpty(r.Of("stop"));
        var player = r.Engine.FindIncludingInactive("Player")!.GetComponent<Thief.Game.PlayerStatus>()!;
        Assert.Equal("S1クリア", player.enemyName);
        // 150 less 100 from the two full blows, plus 30 from the stone, is 80.
        Assert.Equal(80, player.playerStatus.hp);
    }

    /// <summary>
    /// Hit points are set to 30 because the boss's sword takes exactly 30, so a single blow brings
    /// the defeat.
    /// </summary>
    [Fact]
    public void A_defeat_ends_the_run_at_the_stage_select()
    {
        // the loot draw of the steal, then the boss's sword
        var r = Run("""
            rig 0 0
            frames 1
            hp 30
            tap-until 自分のターン
            command 盗む
            tap-until GameOver
            tap
            frames 2
            """);
        // Written as True with the error text as its message, so a failing run shows why it
        // stopped and not just a wrong code.
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Skip(2) passes over the boss's appearance and the first turn line.
        Assert.Equal(["盗賊の盗む", "盗賊は親分の剣を盗んだ", "親分は剣で切りかかってきた", "盗賊は30のダメージを受けた", "GameOver"], Lines(r).Skip(2));
        Assert.Contains(9, r.Of("bgm").Select(e => e.GetProperty("n").GetInt32()));
        var state = r.State;
        Assert.Equal("StageSelect", state.GetProperty("scene").GetString());
        var persistent = state.GetProperty("persistent");
        // These are counts of objects: the player, the property and the time canvas must be gone
        // after a defeat, while one audio controller stays. With them go the "hp" and "owned"
        // entries of the end state.
        Assert.Equal(0, persistent.GetProperty("Player").GetInt32());
        Assert.Equal(0, persistent.GetProperty("Property").GetInt32());
        Assert.Equal(0, persistent.GetProperty("TimeCanvas").GetInt32());
        Assert.Equal(1, persistent.GetProperty("AudioController").GetInt32());
        Assert.False(state.TryGetProperty("hp", out _));
        Assert.False(state.TryGetProperty("owned", out _));
    }

    [Fact]
    public void The_clay_turns_into_a_steel_sword_and_strikes_with_it()
    {
        // 1 and 46 are drawn again, 9 is the steel sword; then the boss guards (5)
        var r = Run("""
            rig 1 46 9 5
            frames 1
            give 神秘の粘土
            tap-until 自分のターン
            command 神秘の粘土
            tap-until 自分のターン
            """);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal([
            "親分が現れた",
            "自分のターン",
            "盗賊は神秘の粘土を使用した",
            "神秘の粘土は鋼の剣に変化した",
            "盗賊の鋼の剣で切りつけた",
            "親分に60のダメージを与えた",
            "親分は盾で身を守っている",
            "親分の次に受けるダメージが減った",
            "自分のターン",
        ], Lines(r));
        Assert.Contains(29, r.Of("se").Select(e => e.GetProperty("n").GetInt32()));
        // The same item number is gained and then released: the sword does enter the property, but
        // the strike uses it up within the turn. That is why nothing is owned afterwards and only
        // stealing is left in the panel.
        Assert.Equal([42], r.Of("gain").Select(e => e.GetProperty("item").GetInt32()));
        Assert.Equal([42], r.Of("release").Select(e => e.GetProperty("item").GetInt32()));
        Assert.Empty(r.State.GetProperty("owned").EnumerateArray());
        Assert.Equal([" ・ 盗む"], Rows(r).Last());
    }

    [Fact]
    public void A_long_press_shows_the_description_and_uses_nothing()
    {
        var r = Run("""
            frames 1
            give 薬草
            tap-until 自分のターン
            command 薬草 40
            frames 2
            """);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var info = r.Of("info").Select(e => e.GetProperty("text").GetString()).ToList();
        Assert.Equal(2, info.Count);
        Assert.StartsWith("傷を癒してくれる草。", info[0]);
        Assert.Equal("", info[1]);
        // Item 32 still being owned is what proves that the long press did not use the herb.
        Assert.Equal([32], r.State.GetProperty("owned").EnumerateArray().Select(x => x.GetInt32()));
    }

    /// <summary>
    /// Eight items and the steal make nine rows, with the steal at the bottom, so the command has
    /// to reach the row furthest down the list.
    /// </summary>
    [Fact]
    public void A_row_scrolled_out_of_the_list_is_brought_into_view_by_command()
    {
        var r = Run("""
            rig 0 5
            frames 1
            give 鉄の剣
            give 銅の剣
            give 鋼の剣
            give 皮の盾
            give 鉄の盾
            give 薬草
            give 上薬草
            give 特薬草
            tap-until 自分のターン
            command 盗む
            frames 2
            """);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(9, Rows(r).Last().Length);
        // The run stops two frames after the command, so the steal's opening line is still the
        // newest; it appears only if the press landed on that row.
        Assert.Equal("盗賊の盗む", Lines(r)[^1]);
    }

    /// <summary>
    /// Pins down the exit code and the exact wording that AskedFor accepts as its second outcome;
    /// change them together.
    /// </summary>
    [Fact]
    public void A_load_of_a_scene_that_does_not_exist_is_one_line_naming_it()
    {
        var r = Run("frames 1\nload Nowhere\n");
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("thief: scene \"Nowhere\" does not exist", Assert.Single(r.StderrLines));
    }

    /// <summary>
    /// No enemy is named in the script, so this fixes the defaults that the other tests start from,
    /// among them the boss and the player's 150 hit points.
    /// </summary>
    [Fact]
    public void The_battle_started_alone_fights_the_stage_1_boss_at_once()
    {
        var r = Run("frames 3\n");
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(["親分が現れた"], Lines(r));
        // Compared as a whole list, unlike the other bgm checks: exactly these two tracks, in this
        // order.
        Assert.Equal([0, 4], r.Of("bgm").Select(e => e.GetProperty("n").GetInt32()));
        Assert.Equal("    盗賊 Lv1    HP150", r.Of("status").First().GetProperty("text").GetString());
        var state = r.State;
        Assert.Equal("Battle", state.GetProperty("scene").GetString());
        Assert.Equal("親分", state.GetProperty("enemyName").GetString());
        Assert.False(state.GetProperty("pose").GetBoolean());
        Assert.True(r.Engine.Find("Canvas/Stage/Oyabun") != null);
        Assert.Null(r.Engine.Find("Canvas/Stage/Maou"));
    }
}

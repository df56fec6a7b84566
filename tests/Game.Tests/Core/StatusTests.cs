/*
 * Checks the game's small state holders: hit points, defence, the next enemy's name, clear flags
 * and the defaults of the saved keys. The arithmetic of Status is tested on bare records, while
 * the component tests boot a "Battle" scene through Battle, which puts the player, three enemy
 * records and the text readout into one engine. A component owns its record, and the readout is
 * refreshed from the player's record by a separate call, so tests change the record first and then
 * ask for the refresh.
 */
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Core;

public class StatusTests
{
    /// <summary>
    /// The result is clamped after each call, not once at the end: 250 - 100 = 150, then + 99999
    /// stops at 250. In the int.MinValue row the first call stops at 0, so the second climbs from 0
    /// to 40; adding both changes before clamping would give 39.
    /// </summary>
    [Theory]
    [InlineData(40, 0, -500, 0)]
    [InlineData(40, 0, 99999, 40)]
    [InlineData(250, -100, 99999, 250)]
    [InlineData(150, -30, 0, 120)]
    [InlineData(150, -30, 10, 130)]
    [InlineData(150, -149, -1, 0)]
    [InlineData(40, int.MinValue, int.MaxValue, 40)]
    [InlineData(300, int.MaxValue, int.MinValue, 0)]
    public void Sethp_adds_and_stays_between_zero_and_the_maximum(int maxhp, int first, int second, int expected)
    {
        var s = new Status(maxhp);
        s.Sethp(first);
        s.Sethp(second);
        Assert.Equal(expected, s.Gethp());
        Assert.Equal(maxhp, s.maxhp);
    }

    [Fact]
    public void Setdef_accumulates_and_zero_resets()
    {
        // Zero is a reset and not an addition of nothing: 99999 + 20 = 100019, then 0 clears it.
        // Unlike hit points, defence may go below zero, as two calls with -5 leave -10.
        var s = new Status(150);
        Assert.Equal(0, s.Getdef());
        s.Setdef(99999);
        s.Setdef(20);
        Assert.Equal(100019, s.Getdef());
        s.Setdef(0);
        Assert.Equal(0, s.Getdef());
        s.Setdef(-5);
        s.Setdef(-5);
        Assert.Equal(-10, s.def);
    }

    static Engine Battle(out PlayerStatus player)
    {
        var e = Kit.Boot(new CodeScenes().Add("Battle", e =>
        {
            var p = e.CreateObject("Player");
            p.AddComponent<PlayerStatus>();
            var b = e.CreateObject("Battle");
            b.AddComponent<GateKeeperStatus>();
            b.AddComponent<OyabunStatus>();
            b.AddComponent<MaouStatus>();
            var status = e.CreateObject("Status");
            status.AddComponent<CreateStatus>();
            // The text is a child of "Status", which is why the readout test looks it up by the
            // path "Status/Text".
            e.CreateObject("Text", status.transform).AddComponent<Text>();
        }), "Battle");
        player = e.Find("Player")!.GetComponent<PlayerStatus>()!;
        return e;
    }

    [Fact]
    public void A_new_player_starts_with_150_of_150_no_defence_and_the_stage_one_boss_as_next_enemy()
    {
        Battle(out var player);
        var record = player.GetPlayerStatus();
        // The getter hands out the component's own record, so a change made through either
        // reference is seen through both.
        Assert.Same(player.playerStatus, record);
        Assert.NotSame(player, record);
        Assert.Equal((150, 150, 0), (record.maxhp, record.Gethp(), record.Getdef()));
        Assert.Equal("親分", player.GetEnemyName());
        Assert.Equal("親分", player.enemyName);
        player.SetEnemyName("門番");
        // SetEnemyName writes the public field that the cheats' tests read as well.
        Assert.Equal("門番", player.enemyName);
    }

    [Fact]
    public void The_battle_records_start_full_and_the_boss_guard_down()
    {
        var e = Battle(out _);
        var b = e.Find("Battle")!;
        Assert.Equal((40, 40), (b.GetComponent<GateKeeperStatus>()!.gateKeeperStatus.maxhp, b.GetComponent<GateKeeperStatus>()!.gateKeeperStatus.hp));
        var oyabun = b.GetComponent<OyabunStatus>()!;
        Assert.Equal((250, 250), (oyabun.oyabunStatus.maxhp, oyabun.oyabunStatus.hp));
        Assert.False(oyabun.defense);
        Assert.Equal((300, 300), (b.GetComponent<MaouStatus>()!.maouStatus.maxhp, b.GetComponent<MaouStatus>()!.maouStatus.hp));
    }

    /// <summary>
    /// Each change is applied to the starting 150, so -42 shows 108. The last two rows both show 0,
    /// because the value is clamped before it is printed.
    /// </summary>
    [Theory]
    [InlineData(0, "    盗賊 Lv1    HP150")]
    [InlineData(-42, "    盗賊 Lv1    HP108")]
    [InlineData(-150, "    盗賊 Lv1    HP0")]
    [InlineData(-99999, "    盗賊 Lv1    HP0")]
    public void The_readout_shows_the_current_hit_points_after_the_fixed_label(int change, string expected)
    {
        var e = Battle(out var player);
        var text = e.Find("Status/Text")!.GetComponent<Text>()!;
        Assert.Equal("    盗賊 Lv1    HP150", text.text);
        player.playerStatus.Sethp(change);
        // No frame runs after Sethp here, so it is this call that brings the new value into the
        // text.
        e.Find("Status")!.GetComponent<CreateStatus>()!.StateUpdate();
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void Hit_point_changes_are_traced_under_the_combatant_only_when_the_value_changes()
    {
        var e = Kit.NewEngine();
        // The bytes go to Stream.Null; keepLines holds the lines in trace.keep, where the test
        // reads them. The trace is attached before the records change, so no change is missed.
        var trace = new TraceWriter(Stream.Null, e.Time, keepLines: true);
        e.Trace = trace;
        var p = e.CreateObject("Player").AddComponent<PlayerStatus>();
        var m = e.CreateObject("Battle").AddComponent<MaouStatus>();
        // Four calls leave two lines: +10 at a full 150 and -1 at 0 change nothing, while -20
        // gives 130 and -300 gives 0.
        p.playerStatus.Sethp(10);
        p.playerStatus.Sethp(-20);
        m.maouStatus.Sethp(-300);
        m.maouStatus.Sethp(-1);
        Assert.Equal(
            ["{\"f\":0,\"e\":\"hp\",\"who\":\"盗賊\",\"hp\":130}", "{\"f\":0,\"e\":\"hp\",\"who\":\"試練の竜\",\"hp\":0}"],
            trace.keep);
    }

    [Fact]
    public void Ten_clear_flags_start_false()
    {
        var e = Kit.NewEngine();
        var flags = e.CreateObject("Player").AddComponent<FlagController>();
        Assert.Equal(10, flags.clearFlag.Length);
        Assert.All(Enumerable.Range(0, 10), n => Assert.False(flags.GetClearFlag(n)));
        // Set out of order, and the neighbours are read too, so a flag that spilled into another
        // index would show up. Valid indices run from 0 to 9.
        flags.SetClearFlag(9);
        flags.SetClearFlag(3);
        Assert.Equal([3, 9], Enumerable.Range(0, 10).Where(flags.GetClearFlag));
    }

    [Fact]
    public void A_fresh_store_reads_the_saved_keys_defaults()
    {
        var p = new PreferenceStore();
        // The collection is one character per item index, 91 in all, with '0' for an item not yet
        // gained.
        Assert.Equal(new string('0', 91), p.GetCollection());
        Assert.Equal(0, p.GetItemQty());
        Assert.Equal(0, p.GetStage2());
        Assert.Equal(0, p.GetTutorial());
        Assert.Equal("0000000000000000", p.GetID());
    }
}

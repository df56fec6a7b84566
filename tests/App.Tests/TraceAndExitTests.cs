/*
 * Runs small scenes through Harness.Run and checks what each run leaves behind: exit code, trace
 * events, error text and end state. A test hands over a callback that fills the engine with
 * objects, and a script with one command per line. Probe components carry start and update hooks,
 * so a test can raise an event on a frame it knows. The exit codes pinned here are 0 for a script
 * that ran through, 1 for an exception thrown by a hook and 2 for a script error.
 */
using System.Numerics;
using System.Text.Json;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Tests;

public class TraceAndExitTests
{
    [Fact]
    public void Every_line_has_its_frame_and_event_and_the_end_comes_last()
    {
        var r = Harness.Run(e =>
        {
            var p = e.CreateObject("Saver").AddComponent<Probe>();
            // The hook runs on every frame, so the frame test is what limits it to one save and
            // therefore one "save" event.
            p.onUpdate = x => { if (x.engine.Time.frameCount == 2) x.engine.Prefs.Save(); };
        }, "frames 4");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(["scene", "save", "end"], r.Events.Select(x => x.GetProperty("e").GetString()));
        // An event carries the frame count at the moment it is written: 0 for the scene, 2 for the
        // save made in that frame's update, and 4 for the end, once all four frames are done.
        Assert.Equal([0, 2, 4], r.Events.Select(x => x.GetProperty("f").GetInt32()));
        Assert.Equal("{\"f\":0,\"e\":\"scene\",\"name\":\"Test\"}", r.TraceLines[0]);
    }

    [Fact]
    public void What_the_game_writes_keeps_its_order_among_the_runners_own_lines()
    {
        var r = Harness.Run(e =>
        {
            var p = e.CreateObject("Battle").AddComponent<Probe>();
            p.onStart = x => x.engine.Trace?.Emit("bgm", "n", 4);
            p.onUpdate = x =>
            {
                if (x.engine.Time.frameCount != 1) return;
                // In C# source the double backslash makes two characters in the text, a backslash
                // and an n, not a line break. JSON then escapes the backslash, which is why the
                // expected trace line holds two backslashes before the n.
                x.engine.Trace?.Emit("line", "box", "battle", "text", "盗賊は<color=aqua>薬草</color>を使った\\nHPが30回復した。");
                x.engine.Prefs.Save();
                x.engine.Trace?.Emit("se", "n", 14);
            };
        }, "frames 3");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(["scene", "bgm", "line", "save", "se", "end"], r.Events.Select(x => x.GetProperty("e").GetString()));
        // Japanese and markup are written as they are, not escaped
        Assert.Equal("{\"f\":1,\"e\":\"line\",\"box\":\"battle\",\"text\":\"盗賊は<color=aqua>薬草</color>を使った\\\\nHPが30回復した。\"}", r.TraceLines[2]);
    }

    [Fact]
    public void A_fault_of_the_game_exits_1_with_the_exception_and_the_trace_up_to_it()
    {
        var r = Harness.Run(e =>
        {
            var p = e.CreateObject("Faulty").AddComponent<Probe>();
            p.onUpdate = x =>
            {
                if (x.engine.Time.frameCount == 3) throw new InvalidOperationException("the boss ran away");
                x.engine.Trace?.Emit("se", "n", (int)x.engine.Time.frameCount);
            };
        }, "frames 10");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("System.InvalidOperationException: the boss ran away", r.Stderr);
        // The three "se" events belong to frames 0, 1 and 2. On frame 3 the hook throws before it
        // reaches Emit, and a run that dies this way writes no "end" event.
        Assert.Equal(["scene", "se", "se", "se"], r.Events.Select(x => x.GetProperty("e").GetString()));
        Assert.Empty(r.Of("end"));
    }

    [Fact]
    public void A_script_error_exits_2_after_the_commands_before_it_ran()
    {
        var r = Harness.Run(e => e.CreateObject("X"), "frames 3\n\nclick Nothing\nframes 100");
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("script:3: click: no shown control named \"Nothing\" in scene \"Test\"", Assert.Single(r.StderrLines));
        Assert.Equal(3, r.Engine.Time.frameCount);
        // Unlike an exception from the game, a script error still closes the trace with an "end"
        // event, stamped with the frame where the script stopped.
        Assert.Equal(3, r.End.GetProperty("f").GetInt32());
    }

    [Fact]
    public void A_mistake_in_the_script_is_found_before_anything_runs()
    {
        var r = Harness.Run(e => e.CreateObject("X"), "frames 100\nfrmes 3");
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("script:2: unknown command \"frmes\"", Assert.Single(r.StderrLines));
        Assert.Equal(0, r.Engine.Time.frameCount);
        Assert.Empty(r.TraceLines);
    }

    [Fact]
    public void The_end_state_reads_the_player_the_inventory_and_the_saved_keys()
    {
        var r = Harness.Run(e =>
        {
            var player = e.CreateObject("Player");
            player.AddComponent<PlayerStatus>();
            // The x value is an exact half, so it tells rounding to even (2) from rounding up (3).
            // The y value tells rounding to nearest (-3) from flooring (-4).
            player.transform.position = new Vector2(2.5f, -3.4f);
            var property = e.CreateObject("Property");
            property.AddComponent<ItemDataBase>();
            property.AddComponent<ItemStatus>();
            e.CreateObject("AudioController");
            var hidden = e.CreateObject("TimeCanvas");
            // An inactive object and an active one share this name, and the expected count of 2
            // shows that hidden objects are counted too.
            hidden.SetActive(false);
            e.CreateObject("TimeCanvas");
        }, "frames 1\nhp 77\ngive 51\ngive 3");
        Assert.Equal(0, r.ExitCode);
        var s = r.State;
        Assert.Equal(["scene", "hp", "maxhp", "enemyName", "owned", "cell", "prefs", "persistent"], s.EnumerateObject().Select(p => p.Name));
        // The script gives 51 before 3, so the expected list shows ascending order rather than the
        // order of receipt.
        Assert.Equal([3, 51], s.GetProperty("owned").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal(77, s.GetProperty("hp").GetInt32());
        Assert.Equal(150, s.GetProperty("maxhp").GetInt32());
        Assert.Equal("親分", s.GetProperty("enemyName").GetString());
        // a half cell goes to the even one, like the hero's own snap
        Assert.Equal([2, -3], s.GetProperty("cell").EnumerateArray().Select(x => x.GetInt32()));
        var prefs = s.GetProperty("prefs");
        // One digit per item, indexed from 0: "0001" sets index 3, and after 47 more zeros the
        // next 1 falls on index 51. The total is 4 + 47 + 1 + 39 = 91 digits.
        Assert.Equal("0001" + new string('0', 47) + "1" + new string('0', 39), prefs.GetProperty("Collection").GetString());
        Assert.Equal(2, prefs.GetProperty("ItemQty").GetInt32());
        var counts = s.GetProperty("persistent");
        Assert.Equal(["Player", "Property", "Message", "AudioController", "TimeCanvas"], counts.EnumerateObject().Select(p => p.Name));
        // The counts follow the order of the names above. "Message" has no object in this scene
        // but is still listed, with 0.
        Assert.Equal([1, 1, 0, 1, 2], counts.EnumerateObject().Select(p => p.Value.GetInt32()));
    }

    [Fact]
    public void Without_a_player_the_hero_fields_are_absent_and_the_keys_read_their_defaults()
    {
        var r = Harness.Run(e => e.CreateObject("Map"), "frames 1");
        Assert.Equal(0, r.ExitCode);
        // Hero fields are left out altogether rather than written as null, so a reader of the
        // state has to test for the key.
        Assert.Equal(["scene", "prefs", "persistent"], r.State.EnumerateObject().Select(p => p.Name));
        var prefs = r.State.GetProperty("prefs");
        Assert.Equal(new string('0', 91), prefs.GetProperty("Collection").GetString());
        Assert.Equal(0, prefs.GetProperty("ItemQty").GetInt32());
        Assert.Equal(0, prefs.GetProperty("Stage2").GetInt32());
        Assert.Equal(0, prefs.GetProperty("Tutorial").GetInt32());
        Assert.Equal("0000000000000000", prefs.GetProperty("ID").GetString());
        Assert.All(r.State.GetProperty("persistent").EnumerateObject(), p => Assert.Equal(0, p.Value.GetInt32()));
    }
}

/*
 * Drives the real battle from the thief's command turn with keys and pointer presses, and reads
 * the outcome from the owned items and the trace. AtTurn brings a test to that turn and Row finds
 * the row of an item. A trace mark taken before the input keeps the lines of the opening out of
 * the checks.
 */
using System.Numerics;
using Thief.Platform;

namespace Thief.Game.Tests.Battle;

/// <summary>The real battle's rows pressed with keys, and a pointer press that slides off a row.</summary>
public class RowKeysTests
{
    static World AtTurn(params string[] owned)
    {
        // Items and opponent are set before Battle is loaded, and the tapping stops at the line
        // that opens the command turn. The fixed seed keeps the runs alike.
        var w = World.Game(seed: 7).Start("Stage1");
        w.Give(owned).Enemy("親分");
        w.Load("Battle");
        w.TapUntil("自分のターン");
        return w;
    }

    static GameObject Row(World w, string item) => GameProbe.CommandRow(w.engine, item)!;

    [Fact]
    public void A_press_on_a_row_let_go_off_it_uses_nothing()
    {
        var w = AtTurn("鉄の剣", "薬草");
        int mark = w.trace.Mark;
        var at = EventSystem.ClickPoint(Row(w, "鉄の剣"))!.Value;
        w.Pointer(at, 6, releaseAt: new Vector2(at.X, 40));
        // The extra frames give a late use of the item time to show before the checks.
        w.Frames(30);
        Assert.True(w.Owns("鉄の剣"));
        Assert.Empty(w.trace.Releases(mark));
        Assert.DoesNotContain(w.trace.Lines(mark), l => l.Contains("切りつけた"));
        // the same press let go on the row is the command
        w.Pointer(at, 6);
        w.Frames(2);
        Assert.False(w.Owns("鉄の剣"));
    }

    [Fact]
    public void The_selection_starts_on_the_first_row_and_a_short_confirm_uses_the_selected_item()
    {
        var w = AtTurn("鉄の剣", "薬草");
        Assert.Same(Row(w, "鉄の剣"), w.engine.UI.Selected);
        w.Press(Key.Down);
        Assert.Same(Row(w, "薬草"), w.engine.UI.Selected);
        int mark = w.trace.Mark;
        w.Press(Key.Enter, 2);
        Assert.False(w.Owns("薬草"));
        Assert.True(w.Owns("鉄の剣"));
        Assert.Single(w.trace.Releases(mark));
    }

    [Fact]
    public void A_confirm_held_past_half_a_second_shows_the_description_and_uses_nothing()
    {
        var w = AtTurn("鉄の剣");
        int mark = w.trace.Mark;
        // Letting go after the long hold clears the description, hence two info texts, and does
        // not count as a confirm.
        w.Key(Key.Z, 40).Frames(3);
        Assert.True(w.Owns("鉄の剣"));
        var info = w.trace.Texts("info", mark);
        Assert.Equal(2, info.Count);
        Assert.NotEqual("", info[0]);
        Assert.Equal("", info[1]);
    }

    [Theory]
    [InlineData(Key.C)]
    [InlineData(Key.LeftShift)]
    public void The_details_key_shows_the_description_at_once_for_as_long_as_it_is_held(Key details)
    {
        var w = AtTurn("鉄の剣");
        int mark = w.trace.Mark;
        // Three frames are far short of the long hold, so the description cannot come from
        // waiting.
        w.Key(details, 3);
        Assert.Single(w.trace.Texts("info", mark));
        Assert.NotEqual("", w.trace.Texts("info", mark)[0]);
        w.Frames(3);
        Assert.Equal("", w.trace.Texts("info", mark)[^1]);
        Assert.True(w.Owns("鉄の剣"));
    }
}

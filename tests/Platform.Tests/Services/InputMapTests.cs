/*
 * Checks the table that binds keys and pad buttons to operations, first as data and then through a
 * running engine's input. The second test presses one key or button, runs a frame and asks which
 * operations are held.
 */
using Thief.Platform;

namespace Thief.Platform.Tests.Services;

/// <summary>The one map of keys and pad buttons to operations, as the state tables read it.</summary>
public class InputMapTests
{
    [Fact]
    public void Every_operation_has_keys_and_pad_buttons_and_the_numbering_ends_at_the_last()
    {
        var all = Enum.GetValues<Op>();
        Assert.Equal(InputMap.Last, all.Max());
        // The values must run 0, 1, 2 and so on without a gap or a duplicate: values 0, 1, 3 would
        // fail against 0, 1, 2.
        Assert.Equal(Enumerable.Range(0, all.Length), all.Select(op => (int)op));
        foreach (var op in all)
        {
            var (keys, pads) = InputMap.Bindings(op);
            Assert.True(keys.Length > 0 && pads.Length > 0, $"{op} has no key or no pad button");
        }
    }

    [Theory]
    [InlineData(Key.Up, null, Op.Up)]
    [InlineData(null, Pad.StickDown, Op.Down)]
    [InlineData(Key.Space, null, Op.Confirm)]
    [InlineData(Key.Backspace, null, Op.Cancel)]
    [InlineData(null, Pad.Start, Op.Cancel)]
    [InlineData(Key.RightShift, null, Op.Details)]
    [InlineData(null, Pad.Y, Op.Details)]
    public void A_mapped_key_or_button_held_holds_its_operation_and_no_other(Key? key, Pad? pad, Op op)
    {
        var e = Kit.NewEngine();
        if (key is { } k) e.Input.SetKey(k, true);
        if (pad is { } p) e.Input.SetPad(p, true);
        e.Frames(1);
        // The whole list of held operations is compared, so a key bound to a second operation
        // fails too.
        Assert.Equal([op], Enum.GetValues<Op>().Where(o => e.Input.Held(o)));
    }
}

/*
 * Feeds faulty definitions to SoundRenderer.Render and checks the SoundFormatException that comes
 * back. Each row holds a definition, the 1-based line to be blamed and a fragment of the expected
 * message. One test method runs them all, so a new parser rule needs only a new row.
 */
using Thief.Platform.Audio;

namespace Thief.Platform.Tests.Audio;

public class SoundFormatErrorTests
{
    [Theory]
    [InlineData("tempo fast\nA: c", 1, "tempo needs a number")]
    [InlineData("tempo 1000\nA: c", 1, "tempo 1000 is outside")]
    [InlineData("wobble 3\nA: c", 1, "unknown line")]
    [InlineData("A: c4 x", 1, "unexpected 'x'")]
    [InlineData("; intro\n\nA: @nope c", 3, "unknown instrument @nope")]
    [InlineData("A: [c4 e4", 1, "'[' is never closed")]
    [InlineData("A: c4 ]", 1, "']' without a matching '['")]
    [InlineData("A: [c4]100", 1, "repeat count 100")]
    [InlineData("A: v16 c", 1, "v16 is outside 0..15")]
    [InlineData("A: q0 c", 1, "q0 is outside 1..8")]
    [InlineData("A: o9 c", 1, "o9 is outside 0..8")]
    [InlineData("A: o8 > c", 1, "octave 9 is outside")]
    [InlineData("A: c0", 1, "length 0 is outside")]
    [InlineData("A: & c4", 1, "'&' must follow a note")]
    [InlineData("A: r4&c4", 1, "a rest cannot be tied")]
    [InlineData("A: c4 | c4", 1, "'|' belongs inside a repeat")]
    [InlineData("A: [c4 L c4]2", 1, "loop point L cannot be inside a repeat")]
    [InlineData("A: c4 L c4 L c4", 1, "second loop point")]
    [InlineData("A: $X c", 1, "unknown macro $X")]
    [InlineData("macro X c4 z\nA: $X", 1, "unexpected 'z'")]
    [InlineData("macro X $X\nA: $X", 1, "pastes itself too deeply")]
    [InlineData("inst x wave=buzz\nA: c", 1, "wave=buzz")]
    [InlineData("inst x frob=1\nA: c", 1, "unknown instrument setting \"frob\"")]
    [InlineData("inst x a=-1\nA: c", 1, "a (attack) -1 is outside")]
    [InlineData("inst x vib=1\nA: c", 1, "vib needs 2 to 3 numbers")]
    [InlineData("inst x lpf=4000,0.5\nA: c", 1, "lpf needs hz, or from,to,time")]
    [InlineData("inst x lpf=5\nA: c", 1, "lpf 5 is outside 20..20000")]
    [InlineData("inst x\ninst x\nA: c", 2, "instrument x is defined twice")]
    [InlineData("inst y like=z\nA: c", 1, "like=z: no such instrument")]
    [InlineData("echo B 0.2 0.3 0.3\nA: c", 1, "echo names channel B")]
    [InlineData("echo A 0.2 0.3\nA: c", 1, "echo needs")]
    [InlineData("", 1, "no channels")]
    [InlineData("A: r4", 1, "no notes in any channel")]
    [InlineData("A: c4\n\n; more of A\nA: c4 q9 c4", 4, "q9 is outside")]
    [InlineData("A: c4 L c4\nB: c4 c4 c4", 2, "channel B has no loop point L but plays past the loop point")]
    [InlineData("A: c4 L c4\nB: c4 L c4 c4", 2, "looping channel B ends at 1.5 s, channel A at 1 s")]
    [InlineData("A: c4 L c4\nB: c8 L c4 c8", 2, "channel B has its loop point at 0.25 s")]
    [InlineData("A: c4 L", 1, "shorter than 0.1 s")]
    [InlineData("A: [[[c1]99]99]99", 1, "runs longer than")]
    public void Bad_definitions_name_the_clip_and_line(string text, int line, string problem)
    {
        var e = Assert.Throws<SoundFormatException>(() => SoundRenderer.Render(text, "se/99_test"));
        Assert.StartsWith($"se/99_test:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);
        // Callers can read the place from the properties without parsing the message, so both must
        // agree with it.
        Assert.Equal(line, e.Line);
        Assert.Equal("se/99_test", e.ClipName);
    }
}

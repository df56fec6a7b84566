/*
 * Feeds script text to ScriptParser.Parse and checks the commands it returns, or the ScriptError
 * it throws, without running a game. The tests go from line numbers and word splitting over line
 * ends to the mistakes, then to the forms and names a script may use. A command's Line and an
 * error's Line both count from 1 over the raw text, blank and comment lines included.
 */
using Thief.App.Script;

namespace Thief.App.Tests;

public class ParserTests
{
    [Fact]
    public void Commands_keep_their_line_numbers_past_blank_lines_and_comments()
    {
        var list = ScriptParser.Parse("# set-up\n\nrig 1 2   # two draws\n  frames 10\n#frames 99\ntap\n");
        Assert.Equal(["rig", "frames", "tap"], list.Select(c => c.Name));
        Assert.Equal([3, 4, 6], list.Select(c => c.Line));
        Assert.Equal(["1", "2"], list[0].Args);
        Assert.Equal(10, list[1].Int(0));
    }

    /// <summary>
    /// Just \" and \\ are escapes: \n stays a backslash and an n. A tab parts words as a space
    /// does, quotes inside a word join it (ab"c d"e is one word), and "" is a word of its own.
    /// </summary>
    [Theory]
    [InlineData("tap-until \"盗賊の 攻撃\" 5", new[] { "盗賊の 攻撃", "5" })]
    [InlineData("pref-str ID \"\"", new[] { "ID", "" })]
    [InlineData("tap-until \"say \\\"hi\\\" # not a comment\"", new[] { "say \"hi\" # not a comment" })]
    [InlineData("tap-until \"a\\\\b\"", new[] { "a\\b" })]
    [InlineData("wait-until-line \"HPが30回復した。\\n\"", new[] { "HPが30回復した。\\n" })]
    [InlineData("command 薬草\t10", new[] { "薬草", "10" })]
    [InlineData("click ab\"c d\"e", new[] { "abc de" })]
    public void Quotes_group_words_and_escape_quotes_and_backslashes(string line, string[] args)
    {
        var c = Assert.Single(ScriptParser.Parse(line));
        Assert.Equal(args, c.Args);
    }

    [Fact]
    public void Windows_line_ends_and_a_byte_order_mark_are_read_as_plain_lines()
    {
        // A carriage return left on the line would turn tap into an unknown command. The end of
        // the last line starts no third command.
        var list = ScriptParser.Parse("\uFEFFframes 1\r\ntap\r\n");
        Assert.Equal(["frames", "tap"], list.Select(c => c.Name));
        Assert.Equal([1, 2], list.Select(c => c.Line));
    }

    [Theory]
    [InlineData("frames 1\njump 3", 2, "unknown command \"jump\"")]
    [InlineData("\n\ntap-until \"open", 3, "a quote is not closed")]
    [InlineData("frames", 1, "frames takes N")]
    [InlineData("frames 1 2", 1, "frames takes N")]
    [InlineData("frames -1", 1, "not a count")]
    [InlineData("frames ten", 1, "not a count")]
    [InlineData("key q 0", 1, "not a count of frames")]
    [InlineData("key hyper 2", 1, "unknown key \"hyper\"")]
    [InlineData("hold Button 0", 1, "not a count of frames")]
    [InlineData("face north", 1, "not a direction")]
    [InlineData("pos 1", 1, "pos takes N N")]
    [InlineData("pos 1 y", 1, "\"y\" is not a whole number")]
    [InlineData("rig", 1, "rig takes N ...")]
    [InlineData("rig 1 x", 1, "\"x\" is not a whole number")]
    [InlineData("tap 3", 1, "tap takes no words")]
    [InlineData("give \"\"", 1, "empty text")]
    public void Mistakes_name_their_line(string script, int line, string message)
    {
        var e = Assert.Throws<ScriptError>(() => ScriptParser.Parse(script));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"script:{line}: ", e.Report);
    }

    /// <summary>
    /// The count after key and command may be left out, and hp, pos and rig take negative numbers
    /// where frames refuses them.
    /// </summary>
    [Theory]
    [InlineData("key up 3")]
    [InlineData("key a")]
    [InlineData("key f11 1")]
    [InlineData("key enter 2")]
    [InlineData("command 盗む")]
    [InlineData("command 薬草 12")]
    [InlineData("tap-until 盗んだ 20")]
    [InlineData("wait-until-scene Battle 600")]
    [InlineData("hp -5")]
    [InlineData("pos -3 7")]
    [InlineData("rig 0 -1 5")]
    [InlineData("pref-str Collection 0101")]
    [InlineData("yes")]
    public void Every_form_of_the_contract_is_accepted(string line) => Assert.Single(ScriptParser.Parse(line));

    [Fact]
    public void Every_command_of_the_contract_is_known()
    {
        string[] contract =
        [
            "frames", "tap", "taps", "key", "click", "hold", "command", "yes", "no", "tap-until", "wait-until-line",
            "wait-until-scene", "screenshot", "load", "give", "take", "enemy", "hp", "pos", "face", "pref-int", "pref-str",
            "pref-del", "rig",
        ];
        // the keyboard and the pad's own verbs extend it
        string[] extensions = ["pad", "stick", "key-until", "pad-until", "input", "seed", "at-load"];
        // Both lists are sorted, so order does not matter, but a command added to the parser fails
        // here until it is listed.
        Assert.Equal(contract.Concat(extensions).Order(), ScriptParser.CommandNames.Order());
    }
}

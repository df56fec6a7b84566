using System.Text.Json;

namespace Thief.App.Tests;

/// <summary>
/// Walks through the program on the maps of FieldWalk/content (a yard and its storehouse, built
/// from the game's own templates and art): a theft from behind, a trade, a locked door.
/// </summary>
public class FieldWalkTests
{
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "FieldWalk", "content");

    // One cell a step: the key is held for two frames so that one of them runs a physics step,
    // then the step's 0.18 s run out before the next command.
    static string Step(string dir) => $"key {dir} 2\nframes 13\n";

    const string ToDoor = "key up 2\nframes 13\n";

    static (List<JsonElement> events, JsonElement state) Run(string script)
    {
        using var dir = new TempDir();
        var path = dir.File("walk.txt", script);
        var trace = Path.Combine(dir.Path, "trace.jsonl");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--content", Content, "--scene", "WalkYard", "--script", path, "--trace", trace,
            "--seed", "1", "--save-dir", Path.Combine(dir.Path, "save")], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (events, events[^1].GetProperty("state"));
    }

    /// <summary>The events a player sees and hears, as "kind detail", without the saves.</summary>
    static List<string> Seen(List<JsonElement> events) => events
        .Select(Describe)
        .Where(s => s != null)
        .Select(s => s!)
        .ToList();

    static string? Describe(JsonElement x) => x.GetProperty("e").GetString() switch
    {
        "scene" => "scene " + x.GetProperty("name").GetString(),
        "name" => "name " + x.GetProperty("text").GetString(),
        "line" => "line " + x.GetProperty("text").GetString(),
        "se" => "se " + x.GetProperty("n").GetInt32(),
        "bgm" => "bgm " + x.GetProperty("n").GetInt32(),
        "gain" => "gain " + x.GetProperty("item").GetInt32(),
        "release" => "release " + x.GetProperty("item").GetInt32(),
        _ => null,
    };

    static int FrameOf(List<JsonElement> events, string what, int from = 0)
    {
        for (int i = from; i < events.Count; i++)
            if (Describe(events[i]) == what) return events[i].GetProperty("f").GetInt32();
        throw new Xunit.Sdk.XunitException($"no \"{what}\" in the trace");
    }

    static int[] Owned(JsonElement state) => state.GetProperty("owned").EnumerateArray().Select(x => x.GetInt32()).ToArray();

    [Fact]
    public void The_thief_robs_the_farmer_trades_the_sword_for_the_key_and_opens_the_storehouse()
    {
        var (events, state) = Run(
            "frames 2\n" +
            // the door before the key: it stays shut
            ToDoor + "key a 1\ntap-until カギがかかっている。\ntap\n" +
            // round to the farmer's back: he looks down, and so does the thief above him
            Step("left") + Step("left") + Step("down") + "key a 1\ntap-until を盗んだ。\ntap\n" +
            // to the merchant's front: he looks left along his row
            Step("right") + Step("right") + Step("right") + Step("down") + Step("right") +
            "key a 1\ntap-until 渡しますか？\ntap\nyes\ntap-until まいど。\ntap\n" +
            // back to the door with the key: the first action opens it, the second leads through
            Step("up") + Step("left") + Step("up") + "key a 1\ntap-until カギが開いたようだ。\ntap\n" +
            "key a 1\nwait-until-scene WalkStore\nframes 2\n");

        Assert.Equal(
            [
                "scene WalkYard", "bgm 0",
                "name トビラ", "se 8", "line カギがかかっている。", "se 0",
                "name 農夫", "se 11", "gain 0", "line <color=aqua>鉄の剣</color>を盗んだ。", "se 0",
                "name 商人",
                "line おや、いい剣を持っているね。", "se 0",
                "line その剣と、倉庫のカギを\\n取りかえてくれないか？", "se 0",
                "line <color=aqua>鉄の剣</color>を渡しますか？", "se 0",
                "name 商人", "release 0", "gain 49", "line まいど。これが倉庫のカギだ。", "se 0",
                "release 49", "name トビラ", "se 7", "line カギが開いたようだ。", "se 0",
                "se 6", "scene WalkStore",
            ],
            Seen(events));

        // the phrase sound, one frame, the line, then the page sound on the tap that closes it
        int theft = events.FindIndex(x => Describe(x) == "se 11");
        int stealFrame = events[theft].GetProperty("f").GetInt32();
        int lineFrame = FrameOf(events, "line <color=aqua>鉄の剣</color>を盗んだ。");
        Assert.Equal(stealFrame + 1, lineFrame);
        Assert.True(FrameOf(events, "se 0", theft) > lineFrame);
        // the item is the thief's at once, before its line shows
        Assert.Equal(stealFrame, FrameOf(events, "gain 0"));
        // the unlocked door leads through in the frame of the action
        Assert.Equal(FrameOf(events, "se 6"), FrameOf(events, "scene WalkStore"));

        Assert.Equal("WalkStore", state.GetProperty("scene").GetString());
        Assert.Equal([2, 1], state.GetProperty("cell").EnumerateArray().Select(x => x.GetInt32()));
        // the sword went to the merchant, the key into the lock
        Assert.Empty(Owned(state));
        var collection = state.GetProperty("prefs").GetProperty("Collection").GetString()!;
        Assert.Equal('1', collection[0]);
        Assert.Equal('1', collection[49]);
        Assert.Equal(2, state.GetProperty("prefs").GetProperty("ItemQty").GetInt32());
        Assert.True(state.GetProperty("pose").GetBoolean());
    }

    [Fact]
    public void From_the_front_the_farmer_talks_and_a_robbed_farmer_gives_nothing_more()
    {
        var (events, state) = Run(
            "frames 2\n" +
            // in front of him (below), looking up at him: he talks
            Step("down") + Step("down") + Step("left") + Step("left") + Step("up") +
            "key a 1\ntap-until いい天気だねえ。\ntap\n" +
            // round to his back and rob him twice
            Step("right") + Step("up") + Step("up") + Step("left") + Step("down") +
            "key a 1\ntap-until を盗んだ。\ntap\nkey a 1\nframes 3\n");

        Assert.Equal(
            [
                "scene WalkYard", "bgm 0",
                "name 農夫", "line いい天気だねえ。", "se 0",
                "name 農夫", "se 11", "gain 0", "line <color=aqua>鉄の剣</color>を盗んだ。", "se 0",
            ],
            Seen(events));
        Assert.Equal([0], Owned(state));
        Assert.Equal([2, 4], state.GetProperty("cell").EnumerateArray().Select(x => x.GetInt32()));
    }

    [Fact]
    public void Without_the_sword_the_merchant_only_asks_and_a_no_keeps_it()
    {
        var (events, state) = Run(
            "frames 2\n" +
            Step("right") + Step("down") + Step("right") + "key a 1\ntap-until 取りかえてくれないか？\ntap\nframes 2\n" +
            "give 鉄の剣\nkey a 1\ntap-until 渡しますか？\ntap\nno\nframes 2\n");

        Assert.Equal(
            [
                "scene WalkYard", "bgm 0",
                "name 商人",
                "line おや、いい剣を持っているね。", "se 0",
                "line その剣と、倉庫のカギを\\n取りかえてくれないか？", "se 0",
                "gain 0",
                "name 商人",
                "line おや、いい剣を持っているね。", "se 0",
                "line その剣と、倉庫のカギを\\n取りかえてくれないか？", "se 0",
                "line <color=aqua>鉄の剣</color>を渡しますか？", "se 0",
            ],
            Seen(events));
        Assert.Equal([0], Owned(state));
        Assert.True(state.GetProperty("pose").GetBoolean());
    }
}

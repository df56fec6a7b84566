using System.Text.Json;

namespace Thief.App.Tests;

/// <summary>
/// The tutorial, stage 1 and its boss played with keys only and with pad buttons only
/// (Controls/keyboard.txt, Controls/pad.txt) come out exactly as the pointer's playthrough
/// of the same route: the same scenes, finds, battle lines, hit points and result panel.
/// </summary>
public class ControlsPlaythroughTests
{
    static string ScriptOf(string dir, string name) => Path.Combine(AppContext.BaseDirectory, dir, name);

    static List<JsonElement> Run(string script)
    {
        using var dir = new TempDir();
        var trace = Path.Combine(dir.Path, "trace.jsonl");
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--script", script, "--trace", trace, "--seed", "7", "--save-dir", Path.Combine(dir.Path, "save")], new StringWriter(), err);
        Assert.True(code == 0, err.ToString());
        return File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>What a player sees and gets, frame numbers left out, up to the second visit of the stage select.</summary>
    static List<string> Story(List<JsonElement> events)
    {
        var story = new List<string>();
        int selects = 0;
        foreach (var e in events)
        {
            var kind = e.GetProperty("e").GetString();
            if (kind == "scene" && e.GetProperty("name").GetString() == "StageSelect" && ++selects == 2)
            {
                story.Add("back at the stage select");
                break;
            }
            if (kind is "scene" or "gain" or "release" or "line" or "hp" or "result")
                story.Add(kind + " " + string.Join(" ", e.EnumerateObject().Where(p => p.Name is not ("f" or "e")).Select(p => p.Value.ToString())));
        }
        return story;
    }

    static readonly Lazy<List<string>> Pointer = new(() => Story(Run(ScriptOf("Playthrough", "full.txt"))));

    [Theory]
    [InlineData("keyboard.txt", "key")]
    [InlineData("pad.txt", "pad")]
    public void A_run_to_the_stage_1_result_plays_the_same_with_keys_or_pad_buttons_only(string file, string verb)
    {
        var script = ScriptOf("Controls", file);
        // nothing but the device's own presses: no pointer and no shortcut into the game's answers
        var words = File.ReadLines(script).Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0).Select(l => l.Split(' ')[0]).ToHashSet();
        Assert.Empty(words.Intersect(["tap", "taps", "tap-until", "click", "hold", "command", "yes", "no"]));
        Assert.Contains(verb, words);
        Assert.DoesNotContain(verb == "key" ? "pad" : "key", words);

        var story = Story(Run(script));
        Assert.Contains("scene Battle", story);
        Assert.Contains("line battle 親分をやっつけた", story);
        Assert.Contains(story, s => s.StartsWith("result "));
        Assert.Equal("back at the stage select", story[^1]);
        Assert.Equal(Pointer.Value, story);
    }
}

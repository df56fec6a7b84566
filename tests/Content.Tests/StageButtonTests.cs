/*
 * Runs the content check over a copy of the real game content in which the stage select's text can
 * be altered. RealWith makes the copy and applies the edit; one test misspells a scene name and
 * expects a single problem at that line, the other changes nothing and expects none.
 */
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>The stage buttons name the scene they start, checked like stairs and doors.</summary>
public class StageButtonTests
{
    static readonly string Real = ContentPaths.Find();

    /// <summary>A copy of the game's scenes, art and sound, with the stage select's text changed.</summary>
    static TestContent RealWith(Func<string, string> edit)
    {
        // Working on a copy keeps the edit away from the real files. The caller disposes it.
        var content = new TestContent();
        foreach (var folder in new[] { "scenes", "art", "audio" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Real, folder), "*", SearchOption.AllDirectories))
            {
                // The relative path keeps each file in its folder, so references between files
                // still hold.
                var to = Path.Combine(content.root, Path.GetRelativePath(Real, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        var select = Path.Combine(content.root, "scenes", "StageSelect.yaml");
        File.WriteAllText(select, edit(File.ReadAllText(select)));
        return content;
    }

    [Theory]
    [InlineData("Stage1", "Stage01")]
    [InlineData("StartStage2", "StartStag2")]
    public void A_misspelt_stage_button_scene_is_told_with_its_file_and_line(string scene, string typo)
    {
        // The line break in the search text pins the end of the name, so Stage1 cannot match the
        // start of a longer one.
        using var content = RealWith(text => text.Replace("sceneName: " + scene + "\n", "sceneName: " + typo + "\n"));
        var lines = File.ReadAllLines(Path.Combine(content.root, "scenes", "StageSelect.yaml"));
        int line = Array.FindIndex(lines, l => l.Trim() == "sceneName: " + typo) + 1;
        // FindIndex gives -1 when the typo is absent, which becomes 0 here; this catches a
        // replacement that matched nothing.
        Assert.True(line > 0);

        var only = Assert.Single(content.Check());
        Assert.Equal($"scenes/StageSelect.yaml:{line}: ScenesChanger.sceneName: no scene file defines \"{typo}\"", only);
    }

    [Fact]
    public void The_real_stage_buttons_name_existing_scenes()
    {
        using var content = RealWith(text => text);
        Assert.Empty(content.Check());
    }
}

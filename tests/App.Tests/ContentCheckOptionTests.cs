/*
 * Runs the program in-process through Harness.RunProgram and holds it to its command-line contract
 * for --check and for an unknown --scene. Content problems go to stdout, one a line as file, line
 * number and message, while the closing count and the option errors go to stderr. The exit code
 * tells the cases apart: 0 for content without problems, 1 for content with some, 2 for options
 * that cannot be carried out.
 */
using Thief.Platform;

namespace Thief.App.Tests;

public class ContentCheckOptionTests
{
    [Fact]
    public void The_shipped_content_passes_the_check()
    {
        var (code, stdout, stderr) = Harness.RunProgram("--check");
        Assert.True(code == 0, stdout);
        Assert.Equal("", stdout);
        Assert.EndsWith("no problems", stderr.Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void Each_broken_scene_picture_and_sound_is_one_line_with_its_file_and_line_and_exit_1()
    {
        using var dir = new TempDir();
        // The one well-formed file of the five: it must add no line, which the count of 4 below
        // confirms.
        dir.File("scenes/StageSelect.yaml", "objects:\n  - name: A\n");
        // The '[' opens on the third line of this text, so the report must say 3.
        dir.File("scenes/Broken.yaml", "objects:\n  - name: A\n    position: [1, 2\n  - name: B\n");
        dir.File("scenes/templates/Half.yaml", "name: T\ncomponents: [{kind: Image\n");
        dir.File("art/ui/junk.png", "a text saved under a picture's name");
        dir.File("audio/se/00_bad.mml", "tempo 120\nA: c d e\nnot a line\n");
        var (code, stdout, stderr) = Harness.RunProgram("--check", "--content", dir.Path);
        Assert.Equal(1, code);
        Assert.Equal(
        [
            "scenes/Broken.yaml:3: YAML: this '[' is never closed (a ']' is missing)",
            "scenes/templates/Half.yaml:2: YAML: this '[' is never closed (a ']' is missing)",
            "art/ui/junk.png:1: the picture cannot be decoded: it is not a PNG picture",
        ], stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[..3]);
        // Only the file and line are compared, since "not a line" is the third line of the tune;
        // the message after them is free to change.
        Assert.StartsWith("audio/se/00_bad.mml:3: ", stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[3], StringComparison.Ordinal);
        Assert.Equal(4, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.EndsWith("4 problems", stderr.Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_that_no_file_defines_is_an_option_error()
    {
        using var dir = new TempDir();
        // The script itself is valid, which leaves the scene name as the only thing to complain
        // about.
        var script = dir.File("s.txt", "frames 1\n");
        var (code, stdout, stderr) = Harness.RunProgram("--scene", "Stage3", "--headless", "--script", script, "--save-dir", dir.Path);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("thief: --scene: no scene \"Stage3\"", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_check_runs_no_game_so_a_script_with_it_is_an_option_error()
    {
        var (code, _, stderr) = Harness.RunProgram("--check", "--headless", "--script", "x");
        Assert.Equal(2, code);
        Assert.Contains("--check", stderr, StringComparison.Ordinal);
    }
}

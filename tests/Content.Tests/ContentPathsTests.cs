/*
 * Lays out a temporary tree with a program folder, a repository and a deep folder inside it, then
 * checks which content folder ContentPaths.TryFind picks for the two starting points.
 */
using Thief.Platform;

namespace Thief.Content.Tests;

public class ContentPathsTests
{
    [Fact]
    public void Content_next_to_the_program_wins_else_the_one_beside_the_solution()
    {
        using var t = new TestContent();
        var program = Path.Combine(t.root, "bin");
        var repo = Path.Combine(t.root, "repo");
        var deep = Path.Combine(repo, "tests", "x", "bin");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(repo, "content"));
        File.WriteAllText(Path.Combine(repo, "Thief.slnx"), "<Solution />");
        Directory.CreateDirectory(program);

        Assert.Equal(Path.Combine(repo, "content"), ContentPaths.TryFind(program, deep));
        // Creating this folder changes the answer: the same call returned the repository's content
        // just before.
        Directory.CreateDirectory(Path.Combine(program, "content"));
        Assert.Equal(Path.Combine(program, "content"), ContentPaths.TryFind(program, deep));
        Assert.Null(ContentPaths.TryFind(Path.Combine(t.root, "none"), t.root));
    }
}

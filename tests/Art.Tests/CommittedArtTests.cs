/*
 * Compares the committed art with a fresh generation in both directions: a committed picture must
 * still be generated, and a generated file must be committed. The tests share the single run held
 * in Repo.Fresh, which starts when one of them first asks for it. The last test generates a second
 * time, because comparing with committed files only makes sense if the generator is deterministic.
 */
namespace Art.Tests;

/// <summary>The committed pictures are exactly what the tool paints from the committed sources.</summary>
public class CommittedArtTests
{
    [Fact]
    public void Every_committed_picture_matches_a_fresh_run_pixel_for_pixel()
    {
        var (dir, _, files) = Repo.Fresh.Value;
        var committed = Repo.Committed("*.png").ToList();
        Assert.NotEmpty(committed);
        var mismatched = new List<string>();
        foreach (var rel in committed)
        {
            var fresh = Path.Combine(dir, rel);
            // Problems are collected instead of asserted at once, so one failure message names all
            // the pictures that need regenerating.
            if (!File.Exists(fresh)) { mismatched.Add(rel + " (no longer generated)"); continue; }
            var a = Repo.Load(Path.Combine(Repo.Art, rel));
            var b = Repo.Load(fresh);
            // Decoded pixels are compared, not file bytes, so a different PNG compression alone
            // does not fail. The size check is needed because 2x8 and 4x4 pictures have equally
            // long data.
            if (a.Width != b.Width || a.Height != b.Height || !a.Data.AsSpan().SequenceEqual(b.Data)) mismatched.Add(rel);
        }
        Assert.True(mismatched.Count == 0, "regenerate with 'dotnet run --project tools/ArtGen -- content/art': " + string.Join(", ", mismatched));
        Assert.Contains("chars/thief.png", files);
    }

    [Fact]
    public void Every_generated_file_is_committed_and_text_files_are_identical()
    {
        var (dir, _, files) = Repo.Fresh.Value;
        foreach (var rel in files)
        {
            var committed = Path.Combine(Repo.Art, rel);
            Assert.True(File.Exists(committed), $"{rel} is generated but not committed");
            // JSON is compared as text, so even a change of whitespace or line endings counts.
            if (rel.EndsWith(".json")) Assert.Equal(File.ReadAllText(Path.Combine(dir, rel)), File.ReadAllText(committed));
        }
    }

    [Fact]
    public void The_contact_sheet_in_docs_is_current()
    {
        var (_, sheet, _) = Repo.Fresh.Value;
        var a = Repo.Load(Path.Combine(Repo.Root, "docs", "art-contact-sheet.png"));
        var b = Repo.Load(sheet);
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        Assert.True(a.Data.AsSpan().SequenceEqual(b.Data), "docs/art-contact-sheet.png is stale");
    }

    [Fact]
    public void Two_runs_write_the_same_bytes()
    {
        var (dir, _, files) = Repo.Fresh.Value;
        var again = Path.Combine(Path.GetTempPath(), "artgen-" + Guid.NewGuid().ToString("N"));
        // No contact sheet is requested this time, yet the file lists must be equal, so the
        // returned list must not depend on the sheet.
        var files2 = ArtGen.Generator.Run(Repo.Src, again, null);
        Assert.Equal(files, files2);
        foreach (var rel in files.Where(f => f.EndsWith(".png")))
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, rel)), File.ReadAllBytes(Path.Combine(again, rel)));
    }
}

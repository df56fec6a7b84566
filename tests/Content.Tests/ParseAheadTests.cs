/*
 * Compares two ways of loading a scene: with files parsed beforehand by worker threads, and with
 * files read during the load. Build runs a scene through a FileScenes into a new Engine and
 * returns a text dump plus the error message, so one equality covers both. The tests use the
 * game's own scenes, then deliberately broken ones, and finally a load that starts without waiting
 * for the workers. FilesTakenParsed shows that the parsed files were really used.
 */
using System.Collections;
using System.Text;
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>
/// Files parsed on workers before their load give a load exactly what reading them at the
/// load gives: the same objects and values, the same problems, in the same order.
/// </summary>
public class ParseAheadTests
{
    /// <summary>Everything a build made, one line an object: place, flags, components and their scene-settable values.</summary>
    static string Dump(Engine e, ComponentRegistry registry)
    {
        var text = new StringBuilder();
        foreach (var go in TestContent.Objects(e))
        {
            var t = go.transform;
            int depth = 0;
            // The number of ancestors becomes the indentation, so an object under the wrong parent
            // changes the dump.
            for (var p = t.parent; p != null; p = p.parent) depth++;
            text.Append(' ', depth * 2).Append($"{go.name} {go.activeSelf} {go.tag} {go.layer} {t.localPosition} {t.localScale} {t.localRotation}");
            foreach (var c in go.GetComponents())
            {
                text.Append(" | ").Append(c.GetType().Name);
                // Sorted by ordinal name, so the text does not depend on the order in which the
                // registry lists fields.
                foreach (var slot in registry.FieldsOf(c.GetType()).Values.OrderBy(s => s.name, StringComparer.Ordinal))
                    text.Append(' ').Append(slot.name).Append('=').Append(Show(slot.Get(c)));
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Objects and components are shown by name only, which keeps references that point back at
    /// each other from recursing forever. The string case must precede IEnumerable, as a string is
    /// also a sequence of characters. A class that does not override ToString is shown by its short
    /// type name.
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "null",
        GameObject go => "@" + go.name,
        Component c => "@" + c.gameObject.name + "." + c.GetType().Name,
        string s => '"' + s + '"',
        IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Show)) + "]",
        _ => v.GetType().IsClass && v.GetType().ToString() == v.ToString() ? v.GetType().Name : v.ToString() ?? "",
    };

    /// <summary>
    /// A GameException does not discard the engine: what was built before the failure is dumped
    /// with the message, so partial results are compared too. Other exceptions escape and fail the
    /// test.
    /// </summary>
    static (string dump, string? error) Build(FileScenes scenes, string scene, ComponentRegistry registry)
    {
        var engine = new Engine();
        try
        {
            engine.BeginBuild();
            scenes.Build(scene, engine);
            return (Dump(engine, registry), null);
        }
        catch (GameException e) { return (Dump(engine, registry), e.Message); }
    }

    [Fact]
    public void Every_scene_of_the_game_parsed_ahead_builds_as_one_read_at_its_load()
    {
        var root = ContentPaths.Find();
        var names = SceneChecker.SceneNames(root);
        var ahead = new FileScenes(root, GameKinds.Registry);
        ahead.ParseAhead(3);
        // Without this wait the load could reach files before the workers do, and the count
        // checked at the end would depend on timing.
        ahead.WaitForParsingAhead();
        var plain = new FileScenes(root, GameKinds.Registry);
        foreach (var name in names)
        {
            var expected = Build(plain, name, GameKinds.Registry);
            var got = Build(ahead, name, GameKinds.Registry);
            // Checked on its own, because two loads failing alike would also be equal.
            Assert.Null(expected.error);
            Assert.Equal(expected, got);
        }
        // every scene file, and the templates and legends they use, came from the workers
        Assert.True(ahead.FilesTakenParsed > names.Count, $"only {ahead.FilesTakenParsed} files were taken parsed");
    }

    /// <summary>
    /// The Torn template, the Torn scene and the town legend each leave a bracket open, so they are
    /// not valid YAML, while Good has nothing wrong. Rows uses the Row template on both sides of
    /// Torn, so reusing a template after a broken one is compared as well.
    /// </summary>
    static TestContent Broken() => new TestContent()
        .Template("Row", "name: Row\ncomponents:\n  - kind: Probe\n    count: lots\n")
        .Template("Torn", "name: Torn\ncomponents: [\n")
        .Write("scenes/legends/town.yaml", "legend:\n  g: [grass\n")
        .Scene("Good", "objects:\n  - name: Panel\n    components:\n      - kind: Probe\n        label: fine\n")
        .Scene("Rows", "objects:\n  - template: Row\n  - template: Torn\n  - template: Row\n    name: Second\n  - name: After\n    components:\n      - kind: Probe\n        speed: fast\n")
        .Scene("Torn", "objects:\n  - name: A\n    position: [1, 2\n")
        .Scene("Town", "objects:\n  - name: Map\n    map:\n      sheet: town\n      rows: |\n        gg\n");

    [Theory]
    [InlineData("Good")]
    [InlineData("Rows")]
    [InlineData("Torn")]
    [InlineData("Town")]
    public void A_scene_parsed_ahead_gives_the_same_objects_and_the_same_problems(string scene)
    {
        using var content = Broken();
        var plain = content.Scenes();
        var ahead = content.Scenes();
        ahead.ParseAhead(2);
        ahead.WaitForParsingAhead();
        var expected = Build(plain, scene, TestContent.Registry);
        var got = Build(ahead, scene, TestContent.Registry);
        Assert.Equal(expected, got);
        // Guards against a comparison of two plain loads: at least one file must have come from
        // the workers.
        Assert.True(ahead.FilesTakenParsed > 0);
        // Makes sure that the broken scenes do report something, as two missing errors would be
        // equal as well.
        if (scene != "Good") Assert.NotNull(got.error);
    }

    [Fact]
    public void A_load_that_comes_before_the_workers_reach_its_files_reads_them_itself()
    {
        using var content = Broken();
        var scenes = content.Scenes();
        // asked for at once: the load may read some files itself, take others or wait for them
        scenes.ParseAhead(1);
        var got = Build(scenes, "Rows", TestContent.Registry);
        Assert.Equal(Build(content.Scenes(), "Rows", TestContent.Registry), got);
        // Lets the worker finish first, so the repeated load runs with no parsing still under way.
        scenes.WaitForParsingAhead();
        // a second load of the scene uses what the first one read
        Assert.Equal(got, Build(scenes, "Rows", TestContent.Registry));
    }
}

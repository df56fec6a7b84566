/*
 * Checks that preparing a scene ahead of its load changes neither the loaded objects nor the
 * errors. Each test builds a small content folder, calls Prepare or PrepareNow on its scenes, and
 * then mostly runs an engine over the same scenes object for one frame. OrderProbe.Log records
 * lifecycle calls, so a test that reads it first puts in a fresh list.
 */
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>A scene got ready on a worker thread before its load loads exactly as one that was not.</summary>
public class PrepareTests
{
    /// <summary>
    /// First sets label and target but not count, so a loaded count of 3 can only come from the Row
    /// template.
    /// </summary>
    const string Good = """
        objects:
          - name: Panel
            components:
              - kind: OrderProbe
          - template: Row
            name: First
            components:
              - kind: Probe
                label: first
                target: Panel
        """;

    static TestContent Content() => new TestContent()
        .Template("Row", "name: Row\ncomponents:\n  - kind: Probe\n    count: 3\n    label: row\n")
        .Scene("Good", Good)
        .Scene("Bad", "objects:\n  - name: Early\n    components:\n      - kind: OrderProbe\n  - name: Broken\n    components:\n      - kind: Probe\n        count: many\n");

    /// <summary>
    /// "no" prepares nothing and is the yardstick: the same assertions must hold for all three
    /// ways.
    /// </summary>
    [Theory]
    [InlineData("no")]
    [InlineData("worker")]
    [InlineData("here")]
    public void A_prepared_scene_loads_its_values_and_lifecycle_once(string prepare)
    {
        OrderProbe.Log.Value = new List<string>();
        using var content = Content();
        var scenes = content.Scenes();
        if (prepare == "worker") scenes.Prepare("Good");
        if (prepare == "here") scenes.PrepareNow("Good");
        // The engine is made after the preparation and from the same scenes object, which is what
        // carries the prepared work over.
        var engine = World.Over(scenes, traced: false).engine;
        engine.Scenes.SetInitialScene("Good");
        engine.Frames(1);

        Assert.Equal(["Panel", "First"], engine.Roots.Select(r => r.name));
        var p = engine.Find("First")!.GetComponent<Probe>()!;
        // labelAtAwake shows that the fields were already filled when Awake ran.
        Assert.Equal((3, "first", "first"), (p.count, p.label, p.labelAtAwake));
        // The reference must lead to the Panel living in this engine, not to one from the
        // preparation.
        Assert.Same(engine.Find("Panel"), p.target);
        Assert.Same(p.target, p.targetAtAwake);
        // the throwaway build woke nothing
        Assert.Equal(["awake Panel", "start Panel"], OrderProbe.Log.Value);
    }

    [Fact]
    public void A_prepared_scene_with_problems_still_fails_its_load_with_every_problem()
    {
        OrderProbe.Log.Value = new List<string>();
        using var content = Content();
        var scenes = content.Scenes();
        // Preparing a broken scene must not throw here; the error belongs to the load, inside
        // Frames below.
        scenes.Prepare("Bad");
        var engine = World.Over(scenes, traced: false).engine;
        engine.Scenes.SetInitialScene("Bad");
        var e = Assert.Throws<GameException>(() => engine.Frames(1));
        Assert.Equal("scene \"Bad\" has problems:\nscenes/Bad.yaml:8: Probe.count: expected a whole number, got \"many\"",
            e.Message.ReplaceLineEndings("\n"));
        Assert.Empty(engine.Roots);
        Assert.Empty(OrderProbe.Log.Value);
    }

    [Fact]
    public void Preparing_a_missing_scene_changes_nothing()
    {
        using var content = Content();
        var scenes = content.Scenes();
        // An unknown name must neither throw, nor make the scene exist, nor disturb the later load
        // of Good.
        scenes.Prepare("Nowhere");
        Assert.False(scenes.Exists("Nowhere"));
        var engine = World.Over(scenes, traced: false).engine;
        engine.Scenes.SetInitialScene("Good");
        engine.Frames(1);
        Assert.NotNull(engine.Find("First"));
    }

    [Fact]
    public void A_template_asked_for_while_its_scene_is_prepared_is_whole()
    {
        using var content = Content();
        var scenes = content.Scenes();
        scenes.Prepare("Good");
        var engine = Kit.NewEngine();
        // Asked for right after Prepare, without waiting for it. The values must be the template's
        // own, 3 and "row", not the "first" that scene Good puts over the label.
        var row = engine.Instantiate(scenes.Template("Row"));
        Assert.Equal((3, "row"), (row.GetComponent<Probe>()!.count, row.GetComponent<Probe>()!.label));
    }
}

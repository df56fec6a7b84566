/*
 * Writes small pieces of scene YAML into a temporary content folder and compares what reaches
 * Probe fields, sprites, animator controllers and objects with what the text says. A test sets up
 * its files through TestContent, mostly asks Check for problems first, and then calls Load, which
 * also runs awake and start, or Build with an Engine of its own. ProbeScene wraps field lines in a
 * fixed layout, and the line numbers in the expected problems depend on it. Show turns values into
 * text, so that differently typed values can be compared.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Thief.Platform;

namespace Thief.Content.Tests;

public class ValueTests
{
    /// <summary>A scene with one object "P" whose Probe gets the given field lines.</summary>
    internal static string ProbeScene(string fields, string extraObjects = "") =>
        "objects:\n  - name: P\n    components:\n      - kind: Probe\n"
        + string.Join("", fields.Split('\n').Select(l => "        " + l + "\n"))
        + extraObjects;

    /// <summary>
    /// Strings come before IEnumerable because a string is itself a sequence of characters and
    /// would print as a bracketed list. Lists recurse, so enums in one show as [UP, DOWN]. Numbers
    /// and vectors use the invariant culture, which keeps 1.5 from turning into 1,5 on another
    /// machine; a bool isn't IFormattable and falls through to ToString, giving True.
    /// </summary>
    internal static string Show(object? v) => v switch
    {
        null => "null",
        string s => s,
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Show)) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// Each row holds the field lines, the field to read and the expected value. Null means the
    /// field must end up null, except in the row for lines, where it marks text that must be
    /// rejected. As an example of a conversion, #FF000080 ends in hex 80, which is 128, so its
    /// alpha is 128 / 255.
    /// </summary>
    public static TheoryData<string, string, object?> Values => new()
    {
        { "count: 7", "count", 7 },
        { "count: -3", "count", -3 },
        { "speed: 1.5", "speed", 1.5f },
        { "flag: true", "flag", true },
        { "label: 盗賊", "label", "盗賊" },
        // single quotes keep the two characters \n that battle lines use as a break
        { "label: 'a\\nb'", "label", "a\\nb" },
        { "label: 12", "label", "12" },
        { "facing: LEFT", "facing", Facing.LEFT },
        { "offset: [1.5, -2]", "offset", new Vector2(1.5f, -2) },
        { "tint: \"#FF000080\"", "tint", new Color(1, 0, 0, 128 / 255f) },
        { "tint: \"#00FF00\"", "tint", new Color(0, 1, 0, 1) },
        { "tint: aqua", "tint", Color.Aqua },
        { "tint: [0, 0.5, 1, 0.25]", "tint", new Color(0, 0.5f, 1, 0.25f) },
        { "numbers: [1, 2, 3]", "numbers", new[] { 1, 2, 3 } },
        { "numbers: []", "numbers", Array.Empty<int>() },
        { "weights: [0.5, 2]", "weights", new List<float> { 0.5f, 2 } },
        { "lines:\n  - いらっしゃい。\n  - \"二行目\\nです\"", "lines", new[] { "いらっしゃい。", "二行目\nです" } },
        { "lines: |-\n  not a list", "lines", null },
        { "clip: se/12_hit", "clip", "se/12_hit" },
        { "clips: [bgm/00_title, se/00_page]", "clips", new[] { "bgm/00_title", "se/00_page" } },
        { "area: [0, 0, 10, 5]", "area", new Rect(0, 0, 10, 5) },
        { "area: ~", "area", null },
        { "area:", "area", null },
        { "label:", "label", "" },
        { "clip: ~", "clip", null },
        { "enabled: false", "enabled", false },
        // each kind is worked out once a type: these share types with the fields above
        { "maybeFacing: RIGHT", "maybeFacing", Facing.RIGHT },
        { "maybeFacing: ~", "maybeFacing", null },
        { "maybeFacing:", "maybeFacing", null },
        { "maybeCount: 4", "maybeCount", 4 },
        { "maybeCount: ~", "maybeCount", null },
        { "facings: [LEFT, UP, LEFT]", "facings", new List<Facing> { Facing.LEFT, Facing.UP, Facing.LEFT } },
        { "route: [DOWN, RIGHT]", "route", new[] { Facing.DOWN, Facing.RIGHT } },
        { "small: 255", "small", (byte)255 },
        { "medium: -32768", "medium", (short)-32768 },
        { "big: 9000000000", "big", 9000000000L },
        { "precise: 0.1", "precise", 0.1 },
        { "depth: [1, 2]", "depth", new Vector3(1, 2, 0) },
        { "depth: [1, 2, 3]", "depth", new Vector3(1, 2, 3) },
    };

    /// <summary>
    /// Changes P's enum and its list entry after loading. Q must keep LEFT, and P's list must not
    /// write through to its single field, so P ends with UP in one and DOWN in the other.
    /// </summary>
    [Fact]
    public void One_enum_value_set_on_many_objects_stays_apart_on_each()
    {
        using var content = new TestContent().Scene("T", ProbeScene("facing: LEFT\nfacings: [LEFT]", "  - name: Q\n    components:\n      - kind: Probe\n        facing: LEFT\n"));
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        var p = engine.Find("P")!.GetComponent<Probe>()!;
        var q = engine.Find("Q")!.GetComponent<Probe>()!;
        p.facing = Facing.UP;
        p.facings[0] = Facing.DOWN;
        Assert.Equal((Facing.LEFT, Facing.UP, Facing.DOWN), (q.facing, p.facing, p.facings[0]));
    }

    /// <summary>
    /// Both builds go through one FileScenes, so anything it keeps between calls is put to the
    /// test: the second build must give equal values that share no list with the first, and a
    /// broken scene must fail with the same message again.
    /// </summary>
    [Fact]
    public void A_scene_built_again_from_the_same_files_gets_the_same_values_apart_and_the_same_problems()
    {
        string[] fields = ["count", "facing", "offset", "tint", "facings", "maybeCount", "depth", "area", "flag", "small"];
        using var content = new TestContent()
            .Scene("T", ProbeScene("count: 7\nfacing: LEFT\noffset: [1.5, -2]\ntint: [0, 0.5, 1]\nfacings: [UP, DOWN]\nmaybeCount: 3\ndepth: [1, 2, 3]\narea: [0, 1, 2, 3]\nflag: true\nsmall: 9"))
            .Scene("Bad", ProbeScene("count: many\nsmall: 300\noffset: [1]\ncolour: red"));
        var scenes = content.Scenes();
        var slots = TestContent.Registry.FieldsOf(typeof(Probe));
        var seen = new List<string[]>();
        for (int i = 0; i < 2; i++)
        {
            var engine = new Engine();
            scenes.Build("T", engine);
            var probe = engine.Find("P")!.GetComponent<Probe>()!;
            // The values become text at once, because the probe is changed right afterwards and
            // the record must not change with it.
            seen.Add(fields.Select(f => Show(slots[f].Get(probe))).ToArray());
            // what the first copy does to its values leaves the second's alone
            probe.offset = default;
            // Writing into the list in place is the telling step: were it shared between builds,
            // the second round would read [RIGHT, DOWN].
            probe.facings[0] = Facing.RIGHT;
            probe.area = null;
        }
        Assert.Equal(["7", "LEFT", "<1.5, -2>", Show(new Color(0, 0.5f, 1, 1)), "[UP, DOWN]", "3", "<1, 2, 3>", Show(new Rect(0, 1, 2, 3)), "True", "9"], seen[0]);
        Assert.Equal(seen[0], seen[1]);
        var first = Assert.Throws<GameException>(() => scenes.Build("Bad", new Engine())).Message;
        var again = Assert.Throws<GameException>(() => scenes.Build("Bad", new Engine())).Message;
        Assert.Equal(first, again);
        Assert.Contains("scenes/Bad.yaml:5: Probe.count: expected a whole number, got \"many\"", again);
        Assert.Contains("scenes/Bad.yaml:6: Probe.small: expected a whole number that fits Byte, got \"300\"", again);
        Assert.Contains("scenes/Bad.yaml:7: Probe.offset: expected [x, y], got a list", again);
        Assert.Contains("scenes/Bad.yaml:8: unknown field 'colour' of Probe", again);
    }

    /// <summary>
    /// P stands first in the file yet names B and A/C, which come after it, so its references can't
    /// be resolved while P is being read. A/C is a path to a child, P may name itself, and the
    /// written order must be kept.
    /// </summary>
    [Fact]
    public void Lists_of_references_are_filled_in_once_every_object_exists()
    {
        using var content = new TestContent().Scene("T", ProbeScene("group: [B, A/C]\npartners: [B, P]",
            "  - name: A\n    children:\n      - name: C\n  - name: B\n    components:\n      - kind: Probe\n"));
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        var p = engine.Find("P")!.GetComponent<Probe>()!;
        Assert.Equal([engine.Find("B")!, engine.Find("A/C")!], p.group);
        Assert.Equal([engine.Find("B")!.GetComponent<Probe>()!, p], p.partners);
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_kind_of_value_reaches_its_field(string yaml, string field, object? expected)
    {
        using var content = new TestContent().Scene("T", ProbeScene(yaml));
        // A null expectation alone doesn't pick out the failing case, since area, clip and the
        // nullable fields expect null as a proper value; the field name decides.
        if (field == "lines" && expected == null)
        {
            // a text where a list belongs is a problem, not a one-element list
            Assert.Contains(content.Check(), p => p.StartsWith("scenes/T.yaml:5:") && p.Contains("Probe.lines: expected a list"));
            return;
        }
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        var probe = engine.Find("P")!.GetComponent<Probe>()!;
        var slot = TestContent.Registry.FieldsOf(typeof(Probe))[field];
        // Compared as text because the types differ: the clips row expects a string array while
        // the field holds a list of AudioClip. A wrong order of elements still shows.
        Assert.Equal(Show(expected), Show(slot.Get(probe)));
    }

    [Fact]
    public void Clips_are_checked_against_the_audio_folder_only_when_it_exists()
    {
        using var content = new TestContent().Scene("T", ProbeScene("clips: [bgm/00_title, se/03_drawers]"));
        // No audio folder exists yet, so both names pass unchecked.
        Assert.Empty(content.Check());
        // Writing one clip creates the audio folder and so turns the check on. The first name is
        // now present, which leaves the entry at index 1, counted from zero, as the one problem.
        content.Clip("bgm/00_title");
        var problems = content.Check();
        Assert.Equal(["scenes/T.yaml:5: Probe.clips[1]: missing audio clip audio/se/03_drawers.mml"], problems);
    }

    [Fact]
    public void Whole_png_and_atlas_region_sprites_with_their_options()
    {
        using var content = new TestContent()
            .Png("ui/window", 24, 24).Art("ui/window.png.json", """{"border":[8,8,8,8],"pivot":[0,1]}""")
            .Png("ui/icons", 64, 32).Art("ui/icons.atlas.json", """{"talk":[16,0,16,16],"steal":{"rect":[32,16,16,16],"pivot":[0.5,1]}}""")
            .Scene("T", """
                objects:
                  - name: P
                    components:
                      - kind: Probe
                        picture: ui/window
                  - name: Q
                    components:
                      - kind: Probe
                        picture: ui/icons#talk
                  - name: R
                    components:
                      - kind: Probe
                        picture: ui/icons#steal
                """);
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        var window = engine.Find("P")!.GetComponent<Probe>()!.picture!;
        // The options set border and pivot but no scale, so 16 pixels per unit is the default
        // here, and the rect spans the full 24 by 24 PNG.
        Assert.Equal(("ui/window", new Rect(0, 0, 24, 24), new Vector4(8, 8, 8, 8), new Vector2(0, 1), 16f),
            (window.texture, window.rect, window.border, window.pivot, window.pixelsPerUnit));
        var talk = engine.Find("Q")!.GetComponent<Probe>()!.picture!;
        Assert.Equal(("ui/icons", new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f)), (talk.texture, talk.rect, talk.pivot));
        var steal = engine.Find("R")!.GetComponent<Probe>()!.picture!;
        Assert.Equal((new Rect(32, 16, 16, 16), new Vector2(0.5f, 1)), (steal.rect, steal.pivot));
    }

    [Fact]
    public void Objects_showing_the_same_picture_each_get_a_sprite_of_their_own_and_a_bad_one_is_told_each_time()
    {
        using var content = new TestContent()
            .Png("ui/window", 24, 24).Art("ui/window.png.json", """{"border":[8,8,8,8],"pivot":[0,1],"pixelsPerUnit":8}""")
            .Scene("T", ProbeScene("picture: ui/window", "  - name: Q\n    components:\n      - kind: Probe\n        picture: ui/window\n"))
            .Scene("Bad", ProbeScene("picture: ui/nothing", "  - name: Q\n    components:\n      - kind: Probe\n        picture: ui/nothing\n"));
        var scenes = content.Scenes();
        var pictures = new List<Sprite>();
        for (int i = 0; i < 2; i++)
        {
            var engine = new Engine();
            scenes.Build("T", engine);
            pictures.Add(engine.Find("P")!.GetComponent<Probe>()!.picture!);
            pictures.Add(engine.Find("Q")!.GetComponent<Probe>()!.picture!);
        }
        // Two builds of two objects give four sprites that look alike but must count as four, so
        // neither a second object nor a second build may receive an instance already handed out.
        Assert.Equal(4, pictures.Distinct().Count());
        Assert.All(pictures, p => Assert.Equal(("ui/window", new Rect(0, 0, 24, 24), new Vector4(8, 8, 8, 8), new Vector2(0, 1), 8f),
            (p.texture, p.rect, p.border, p.pivot, p.pixelsPerUnit)));
        var problem = Assert.Throws<GameException>(() => scenes.Build("Bad", new Engine())).Message;
        Assert.Contains("scenes/Bad.yaml:5: Probe.picture: sprite \"ui/nothing\": missing texture art/ui/nothing.png", problem);
        Assert.Contains("scenes/Bad.yaml:9: Probe.picture: sprite \"ui/nothing\": missing texture art/ui/nothing.png", problem);
    }

    /// <summary>
    /// The rows cover the four combinations of option files. The .png.json sets the pivot to 0 and
    /// the .json to 1, so the 0 in the third row shows that the first wins when both exist; with
    /// neither, the pivot is the centre.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, 0f)]
    [InlineData(false, false, 0.5f)]
    public void A_whole_pictures_options_come_from_its_png_json_else_its_json_for_every_object_that_shows_it(bool pngJson, bool plainJson, float pivotX)
    {
        using var content = new TestContent().Png("ui/box", 16, 16);
        if (pngJson) content.Art("ui/box.png.json", """{"pivot":[0,0]}""");
        if (plainJson) content.Art("ui/box.json", """{"pivot":[1,1]}""");
        content.Scene("T", """
            objects:
              - name: P
                components:
                  - kind: Probe
                    picture: ui/box
              - name: Q
                components:
                  - kind: Probe
                    picture: ui/box
            """);
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        foreach (var name in new[] { "P", "Q" })
            Assert.Equal(new Vector2(pivotX, pivotX), engine.Find(name)!.GetComponent<Probe>()!.picture!.pivot);
    }

    /// <summary>
    /// The 48 by 96 sheet divides into three columns of 16 and four rows of 24. The rows are up,
    /// down, left and right, and each gives a Walk and a Stay state, hence eight states and eight
    /// triggers.
    /// </summary>
    [Fact]
    public void A_character_sheet_name_gives_the_standard_walking_controller()
    {
        using var content = new TestContent().Png("chars/thief", 48, 96).Scene("T", ProbeScene("controller: chars/thief"));
        Assert.Empty(content.Check());
        var c = content.Load("T").Find("P")!.GetComponent<Probe>()!.controller!;
        Assert.Equal("Stay_D", c.defaultState);
        Assert.Equal(8, c.states.Count);
        foreach (var (dir, row) in new[] { ("U", 0), ("D", 1), ("L", 2), ("R", 3) })
        {
            var walk = c.states["Walk_" + dir];
            // Walking plays columns 1, 0, 2, 0, so the standing picture returns between steps.
            Assert.Equal(new[] { 16f, 0, 32, 0 }, walk.frames.Select(f => f.rect.x));
            // The expected rect borrows x from the frame, as x is settled by the line above; what
            // is checked here is row and size. For L, row 2 gives y 48.
            Assert.All(walk.frames, f => Assert.Equal(new Rect(f.rect.x, row * 24, 16, 24), f.rect));
            Assert.Equal((6f, true), (walk.framesPerSecond, walk.loop));
            var stay = c.states["Stay_" + dir];
            Assert.Equal(new Rect(0, row * 24, 16, 24), Assert.Single(stay.frames).rect);
            Assert.Equal("Walk_" + dir, c.triggers["Walk_" + dir + "_Trigger"]);
            Assert.Equal("Stay_" + dir, c.triggers["Stay_" + dir + "_Trigger"]);
        }
        var frame = c.states["Stay_D"].frames[0];
        Assert.Equal(("chars/thief", new Vector2(0.5f, 16f / 24), 16f), (frame.texture, frame.pivot, frame.pixelsPerUnit));
        Assert.Equal(8, c.triggers.Count);
    }

    [Fact]
    public void The_controller_drives_an_animator_from_the_scene()
    {
        using var content = new TestContent().Png("chars/thief", 48, 96).Scene("T", """
            objects:
              - name: Hero
                components:
                  - kind: SpriteRenderer
                  - kind: Animator
                    controller: chars/thief
            """);
        var engine = content.Load("T");
        var hero = engine.Find("Hero")!;
        // The animator needs a frame to write its default state to the renderer. Stay_D lies in
        // row 1, so y is 24.
        engine.Frames(1);
        Assert.Equal(new Rect(0, 24, 16, 24), hero.GetComponent<SpriteRenderer>()!.sprite!.rect);
        // The trigger shows after the next frame: Walk_L begins at column 1 of row 2, which is x
        // 16 and y 48.
        hero.GetComponent<Animator>()!.SetTrigger("Walk_L_Trigger");
        engine.Frames(1);
        Assert.Equal(("Walk_L", new Rect(16, 48, 16, 24)), (hero.GetComponent<Animator>()!.currentState, hero.GetComponent<SpriteRenderer>()!.sprite!.rect));
    }

    [Fact]
    public void Object_values_name_active_tag_layer_position_scale()
    {
        using var content = new TestContent().Scene("T", """
            objects:
              - name: Hero
                tag: Player
                layer: Player
                position: [3, -4]
                scale: 2
                children:
                  - name: Hidden
                    active: false
                    layer: 9
                    scale: [1, -1]
            """);
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        var hero = engine.Find("Hero")!;
        Assert.Equal(("Player", Layers.Player, new Vector2(3, -4), new Vector2(2, 2)), (hero.tag, hero.layer, hero.transform.localPosition, hero.transform.localScale));
        // Find passes over inactive objects, so null here shows that active: false took effect,
        // and reading the object's values takes the other lookup.
        Assert.Null(engine.Find("Hero/Hidden"));
        var hidden = engine.FindIncludingInactive("Hero/Hidden")!;
        Assert.Equal((false, Layers.NPC, new Vector2(1, -1)), (hidden.activeSelf, hidden.layer, hidden.transform.localScale));
    }

    [Fact]
    public void Awake_sees_the_values_of_the_file_and_runs_in_file_order()
    {
        // The log must be set before Load, because OrderProbe writes only where one is present.
        // AsyncLocal keeps it to this test's flow, so tests running at the same time don't add to
        // it.
        OrderProbe.Log.Value = new List<string>();
        using var content = new TestContent().Scene("T", """
            objects:
              - name: First
                components:
                  - kind: OrderProbe
                children:
                  - name: Child
                    components:
                      - kind: OrderProbe
              - name: Second
                components:
                  - kind: OrderProbe
                  - kind: Probe
                    label: set before awake
                    target: First
            """);
        var engine = content.Load("T");
        // Awake finishes for the whole scene before the first start, with a parent ahead of its
        // child and roots in file order.
        Assert.Equal(["awake First", "awake Child", "awake Second", "start First", "start Child", "start Second"], OrderProbe.Log.Value);
        var probe = engine.Find("Second")!.GetComponent<Probe>()!;
        // Reads the copies Probe took in Awake, which shows that plain values and references were
        // both set by then.
        Assert.Equal(("set before awake", engine.Find("First")), (probe.labelAtAwake, probe.targetAtAwake));
    }
}

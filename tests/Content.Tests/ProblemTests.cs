/*
 * Pins down the messages for mistakes in scene and template files, each with its file and line.
 * The table Cases feeds one theory, which writes the text as scene T, runs content.Check() and
 * expects exactly one problem. The other tests load a broken scene through the engine, follow
 * problems into templates, and check which files the check visits. The cases lean on the pictures,
 * atlases and clip that WithAssets lays down, so changing those can change the expected messages.
 */
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>
/// Line numbers count from 1 within the generated file and are part of the expectation: a line
/// added to a shared prefix such as Probe or Map shifts the cases built on it.
/// </summary>
public class ProblemTests
{
    /// <summary>Art and sound that the cases may name; audio/ exists, so clips are checked.</summary>
    static TestContent WithAssets() => new TestContent()
        .Png("ui/icons", 32, 16).Art("ui/icons.atlas.json", """{"talk":[0,0,16,16]}""")
        .Png("ui/plain", 16, 16)
        .Png("chars/small", 32, 32)
        .Png("tiles/town", 32, 16).Art("tiles/town.atlas.json", """{"tileSize":16,"columns":2,"tiles":{"grass":0,"wall":1},"solid":["wall"]}""")
        .Clip("se/00_page")
        .Art("ui/broken.png", "a text saved under a picture's name");

    const string Probe = "objects:\n  - name: P\n    components:\n      - kind: Probe\n";

    /// <summary>
    /// Scene text, line of the problem, and a part of its message. Number cases sit outside the
    /// field's range: 256 and -1 for a Byte, 40000 above Int16's 32767, 3000000000 above Int32's
    /// 2147483647. Map rows are counted in whole characters: g𝔸g is 3 cells although 𝔸 takes two
    /// chars in a C# string. A bracket left open is reported where it was opened, not where the
    /// parser gave up, and a bracket inside quotes does not count.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "objects:\n  - name: A\n    components:\n      - kind: Nope\n", 4, "unknown component kind 'Nope'" },
        { Probe + "        colour: red\n", 5, "unknown field 'colour' of Probe" },
        { Probe + "        count: many\n", 5, "Probe.count: expected a whole number, got \"many\"" },
        { Probe + "        speed: [1, 2]\n", 5, "Probe.speed: expected a number, got a list" },
        { Probe + "        numbers: [1, x]\n", 5, "Probe.numbers[1]: expected a whole number, got \"x\"" },
        { Probe + "        tint: \"#12345\"\n", 5, "Probe.tint: expected a colour" },
        { Probe + "        facing: NORTH\n", 5, "Probe.facing: unknown Facing value \"NORTH\" (one of UP, DOWN, LEFT, RIGHT)" },
        { Probe + "        facing: left\n", 5, "Probe.facing: unknown Facing value \"left\" (one of UP, DOWN, LEFT, RIGHT)" },
        { Probe + "        facing: 2\n", 5, "Probe.facing: unknown Facing value \"2\" (one of UP, DOWN, LEFT, RIGHT)" },
        { Probe + "        facing: [UP]\n", 5, "Probe.facing: unknown Facing value a list (one of UP, DOWN, LEFT, RIGHT)" },
        { Probe + "        facings: [UP, WEST]\n", 5, "Probe.facings[1]: unknown Facing value \"WEST\" (one of UP, DOWN, LEFT, RIGHT)" },
        { Probe + "        maybeFacing: WEST\n", 5, "Probe.maybeFacing: unknown Facing value \"WEST\" (one of UP, DOWN, LEFT, RIGHT)" },
        { Probe + "        maybeCount: x\n", 5, "Probe.maybeCount: expected a whole number, got \"x\"" },
        { Probe + "        small: 256\n", 5, "Probe.small: expected a whole number that fits Byte, got \"256\"" },
        { Probe + "        small: -1\n", 5, "Probe.small: expected a whole number that fits Byte, got \"-1\"" },
        { Probe + "        medium: 40000\n", 5, "Probe.medium: expected a whole number that fits Int16, got \"40000\"" },
        { Probe + "        count: 3000000000\n", 5, "Probe.count: expected a whole number that fits Int32, got \"3000000000\"" },
        { Probe + "        depth: [1]\n", 5, "Probe.depth: expected [x, y, z], got a list" },
        { Probe + "        tint: [0, 2, 0]\n", 5, "Probe.tint: expected a colour" },
        { Probe + "        group: [B, Nobody]\n  - name: B\n", 5, "unknown object path \"Nobody\"" },
        { Probe + "        partners: [B]\n  - name: B\n", 5, "Probe.partners[0]: object \"B\" has no Probe" },
        { Probe + "        callback: x\n", 5, "Probe.callback: fields of type Action cannot be set from a scene file" },
        { Probe + "        calls: [x]\n", 5, "Probe.calls is read-only" },
        { "objects:\n  - name: A\n  - template: Nothing\n", 3, "unknown template 'Nothing' (no file scenes/templates/Nothing.yaml)" },
        { Probe + "        row: Missing\n", 5, "unknown template 'Missing'" },
        { Probe + "        picture: ui/none\n", 5, "Probe.picture: sprite \"ui/none\": missing texture art/ui/none.png" },
        { Probe + "        picture: ui/icons#steal\n", 5, "sprite \"ui/icons#steal\": no region \"steal\" in art/ui/icons.atlas.json" },
        { Probe + "        picture: ui/plain#x\n", 5, "sprite \"ui/plain#x\": missing art/ui/plain.atlas.json" },
        { Probe + "        clip: se/99_none\n", 5, "Probe.clip: missing audio clip audio/se/99_none.mml" },
        { Probe + "        controller: chars/none\n", 5, "character sheet \"chars/none\": missing texture art/chars/none.png" },
        { Probe + "        controller: chars/small\n", 5, "art/chars/small.png is 32×32, a character sheet is 48×96" },
        { Probe + "        target: Canvas/Kakunin\n", 5, "unknown object path \"Canvas/Kakunin\"" },
        { Probe + "        partner: B\n  - name: B\n", 5, "Probe.partner: object \"B\" has no Probe" },
        { Probe + "        next: Nowhere\n", 5, "Probe.next: no scene file defines \"Nowhere\"" },
        { "objects:\n  - name: A\n    layer: Walls\n", 3, "unknown layer \"Walls\"" },
        { "objects:\n  - name: A\n    colour: red\n", 3, "unknown key 'colour'" },
        { "objects:\n  - name: A\n    name: B\n", 3, "duplicate key 'name'" },
        { "objects:\n  - tag: Player\n", 2, "an object needs a name" },
        { "objects:\n  - name: A\n    components:\n      - kind: Button\n        onClick: [Probe.Jump]\n", 5, "Button.onClick: Probe has no public method Jump taking nothing" },
        { Map("g: grass\n\"#\": wall\ng: wall", "#g\ngg"), 8, "duplicate legend character 'g' (first on line 6)" },
        { Map("g: grass\n\"#\": wall", "##\n#g#\ngg"), 10, "row 2 of 'rows' has 3 cells, the first row has 2" },
        { Map("g: grass", "gx"), 8, "'x' in row 1 of 'rows' not in the legend" },
        { Map("g: grass", "gxyxg"), 8, "'x', 'y' in row 1 of 'rows' not in the legend" },
        { Map("g: grass", "g𝔹木"), 8, "'𝔹', '木' in row 1 of 'rows' not in the legend" },
        { Map("g: grass\n\"𝔸\": wall", "g𝔸\ng𝔸g"), 10, "row 2 of 'rows' has 3 cells, the first row has 2" },
        { Map("g: sand", "gg"), 6, "tile \"sand\" of 'g' is not in tile sheet \"town\"" },
        { Map("g: grass", "gg", sheet: "desert"), 4, "tile sheet \"desert\": missing art/tiles/desert.atlas.json" },
        { "objects:\n  - name: [A\n", 2, "YAML: this '[' is never closed (a ']' is missing)" },
        { "objects:\n  - name: A\n    position: [1, 2\n    components:\n      - kind: Probe\n", 3, "YAML: this '[' is never closed" },
        { Probe + "        tint: {r: 1, g: 0\n  - name: B\n    position: [0, 0]\n", 5, "YAML: this '{' is never closed (a '}' is missing)" },
        { Probe + "        label: \"[not a list\"\n        numbers: [1, 2\n", 6, "YAML: this '[' is never closed" },
        { Probe + "        picture: ui/broken\n", 5, "Probe.picture: sprite \"ui/broken\": art/ui/broken.png cannot be decoded: is not a PNG picture" },
    };

    /// <summary>A map block: the legend starts on line 6, the rows one line after the legend.</summary>
    static string Map(string legend, string rows, string sheet = "town") =>
        $"objects:\n  - name: M\n    map:\n      sheet: {sheet}\n      legend:\n"
        + string.Join("", legend.Split('\n').Select(l => "        " + l + "\n"))
        + "      rows: |\n"
        + string.Join("", rows.Split('\n').Select(r => "        " + r + "\n"));

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_problem_is_told_with_its_file_and_line(string scene, int line, string message)
    {
        using var content = WithAssets().Scene("T", scene);
        // Each problem comes back as one string: path, line, message.
        var problems = content.Check();
        var prefix = $"scenes/T.yaml:{line}: ";
        // one mistake, one line: no knock-on problems
        var only = Assert.Single(problems);
        Assert.StartsWith(prefix, only);
        // Only a part is compared, so a case may leave out the field's name or the end of a long
        // message.
        Assert.Contains(message, only);
    }

    /// <summary>
    /// Goes through a real load instead of Check: all the scene's problems arrive in one exception,
    /// and the sound object before the broken one must not survive.
    /// </summary>
    [Fact]
    public void A_scene_with_problems_is_not_loaded_and_leaves_nothing_behind()
    {
        // A fresh list, so that the emptiness asserted at the end speaks for this load alone.
        OrderProbe.Log.Value = new List<string>();
        using var content = WithAssets().Scene("Bad", """
            objects:
              - name: Early
                components:
                  - kind: OrderProbe
              - name: Broken
                components:
                  - kind: Probe
                    count: many
                    facing: NORTH
            """);
        var engine = World.Over(content.Scenes(), traced: false).engine;
        engine.Scenes.SetInitialScene("Bad");
        // Setting the initial scene does not throw; the load and its exception come with the first
        // frame.
        var e = Assert.Throws<GameException>(() => engine.Frames(1));
        // The whole text is compared, so the order of the problems, by line, counts as well.
        Assert.Equal(
            "scene \"Bad\" has problems:\n"
            + "scenes/Bad.yaml:8: Probe.count: expected a whole number, got \"many\"\n"
            + "scenes/Bad.yaml:9: Probe.facing: unknown Facing value \"NORTH\" (one of UP, DOWN, LEFT, RIGHT)",
            e.Message.ReplaceLineEndings("\n"));
        Assert.Empty(engine.Roots);
        // An entry here would mean that Early's component was woken before the scene was found
        // faulty.
        Assert.Empty(OrderProbe.Log.Value);
    }

    [Fact]
    public void Problems_of_a_used_template_are_told_at_the_template_line()
    {
        using var content = WithAssets()
            .Template("Row", "name: Row\ncomponents:\n  - kind: Probe\n    speed: fast\n")
            .Scene("T", "objects:\n  - template: Row\n  - template: Row\n    name: Row2\n");
        Assert.Equal(["scenes/templates/Row.yaml:4: Probe.speed: expected a number, got \"fast\""], content.Check());
    }

    [Fact]
    public void A_template_used_inside_itself_is_a_problem_not_a_hang()
    {
        using var content = WithAssets()
            .Template("Loop", "name: Loop\nchildren:\n  - template: Loop\n")
            .Scene("T", "objects:\n  - template: Loop\n");
        // Looks for this one message and leaves room for others, unlike the exact lists in the
        // neighbouring tests.
        Assert.Contains("scenes/templates/Loop.yaml:3: template 'Loop' is used inside itself", content.Check());
    }

    [Fact]
    public void The_check_covers_every_scene_and_template_and_a_clean_folder_has_none()
    {
        using var content = WithAssets()
            .Scene("A", "objects:\n  - name: A\n")
            .Scene("B", "objects:\n  - name: B\n    active: maybe\n")
            .Template("Unused", "name: U\ncomponents:\n  - kind: Nope\n");
        // The order is fixed too: the scene's problem comes before the template's.
        Assert.Equal(
            ["scenes/B.yaml:3: 'active': expected true or false, got \"maybe\"", "scenes/templates/Unused.yaml:3: unknown component kind 'Nope'"],
            content.Check());
        // Made without WithAssets: a folder with no pictures or sounds is still clean as long as
        // nothing refers to them.
        using var clean = new TestContent().Scene("A", "objects:\n  - name: A\n");
        Assert.Empty(clean.Check());
    }
}

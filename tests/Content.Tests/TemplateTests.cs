/*
 * Checks templates from both ends: instances written in a scene with overrides, and prefabs
 * instantiated while the engine runs. Content is assembled in memory, checked, loaded, and then
 * compared field by field. The recurring rule is that every instance owns its copy: its references
 * point inside itself, and an override changes only what it names. OrderProbe's log is used to see
 * when awake and start happen.
 */
using System.Numerics;
using Thief.Platform;

namespace Thief.Content.Tests;

public class TemplateTests
{
    /// <summary>
    /// The target path begins with the template's own name, Window, and must still resolve in an
    /// instance that is called something else. Icon starts inactive so that an override can switch
    /// it on.
    /// </summary>
    const string Window = """
        name: Window
        position: [10, 20]
        components:
          - kind: RectTransform
            size: [200, 80]
          - kind: Probe
            label: default
            count: 1
            target: Window/Label
        children:
          - name: Label
            components:
              - kind: Text
                text: はい
          - name: Icon
            active: false
        """;

    [Fact]
    public void An_instance_takes_the_template_and_its_overrides()
    {
        // The first instance changes nothing and shows the template's defaults; the second
        // overrides the root, a component and objects inside, and adds a child.
        using var content = new TestContent().Template("Window", Window).Scene("T", """
            objects:
              - template: Window
              - template: Window
                name: Kakunin
                position: [0, 300]
                active: false
                components:
                  - kind: Probe
                    label: 確認
                inside:
                  Label:
                    components:
                      - kind: Text
                        text: いいえ
                  Icon:
                    active: true
                children:
                  - name: Extra
            """);
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        var plain = engine.Find("Window")!;
        var probe = plain.GetComponent<Probe>()!;
        Assert.Equal(("default", 1, new Vector2(10, 20)), (probe.label, probe.count, plain.transform.localPosition));
        Assert.Equal("はい", plain.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        Assert.Same(plain.transform.Find("Label")!.gameObject, probe.target);

        // The override made Kakunin inactive, so the plain lookup is not used.
        var k = engine.FindIncludingInactive("Kakunin")!;
        var kp = k.GetComponent<Probe>()!;
        // Overrides merge by field: the label is replaced while count keeps the template's 1.
        Assert.Equal((false, "確認", 1, new Vector2(0, 300)), (k.activeSelf, kp.label, kp.count, k.transform.localPosition));
        // A component the instance does not mention comes over unchanged.
        Assert.Equal(new Vector2(200, 80), k.GetComponent<RectTransform>()!.size);
        Assert.Equal("いいえ", k.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        Assert.True(k.transform.Find("Icon")!.gameObject.activeSelf);
        // Added children follow the template's own.
        Assert.Equal(["Label", "Icon", "Extra"], k.transform.Children.Select(c => c.name));
        // the template's own reference points into its own copy
        Assert.Same(k.transform.Find("Label")!.gameObject, kp.target);
    }

    public static TheoryData<string, string> BadOverrides => new()
    {
        { "    components:\n      - kind: Image\n        color: red\n", "scenes/T.yaml:4: template 'Window' has no Image on its root to override" },
        { "    components:\n      - kind: Probe\n        colour: red\n", "scenes/T.yaml:5: unknown field 'colour' of Probe" },
        { "    inside:\n      Nobody:\n        active: false\n", "scenes/T.yaml:4: template 'Window' has no object 'Nobody'" },
        { "    map:\n      sheet: town\n", "scenes/T.yaml:3: a template instance cannot have its own map" },
    };

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void Bad_overrides_are_problems_of_the_scene(string overrides, string problem)
    {
        using var content = new TestContent().Template("Window", Window).Scene("T", "objects:\n  - template: Window\n" + overrides);
        Assert.Contains(problem, content.Check());
    }

    [Fact]
    public void A_prefab_field_instantiates_the_template_at_run_time()
    {
        // A fresh list before loading, so that the log holds only what this test causes.
        OrderProbe.Log.Value = new List<string>();
        using var content = new TestContent()
            .Template("Row", """
                name: Row
                components:
                  - kind: OrderProbe
                  - kind: Probe
                    label: 行
                    target: Row/Mark
                children:
                  - name: Mark
                """)
            .Scene("T", """
                objects:
                  - name: List
                    components:
                      - kind: Probe
                        row: Row
                """);
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        var list = engine.Find("List")!;
        var prefab = list.GetComponent<Probe>()!.row!;
        Assert.Equal("Row", prefab.name);
        // Loading fills the row field with the prefab but wakes nothing, so the log is still
        // empty.
        Assert.Empty(OrderProbe.Log.Value);
        GameObject? made = null;
        // Instantiating inside a callback separates the two moments: awake runs within the call,
        // start only once the callback has ended.
        engine.RunCallback(() =>
        {
            made = engine.Instantiate(prefab, list.transform);
            // awake at once, start after the callback that made it
            Assert.Equal(["awake Row"], OrderProbe.Log.Value);
        });
        Assert.Equal(["awake Row", "start Row"], OrderProbe.Log.Value);
        Assert.Same(list, made!.parent);
        var p = made.GetComponent<Probe>()!;
        // These values were noted during awake, so fields and references must be filled in before
        // it runs.
        Assert.Equal(("行", made.transform.Find("Mark")!.gameObject), (p.labelAtAwake, p.targetAtAwake));
        var second = engine.Instantiate(prefab);
        Assert.NotSame(made, second);
        // Each copy's target is its own Mark, not one shared through the prefab.
        Assert.NotSame(p.target, second.GetComponent<Probe>()!.target);
    }

    [Fact]
    public void A_template_may_be_based_on_another_and_instances_nest()
    {
        // Derived takes Base's Probe and raises count to 2, and also holds a separate Base as a
        // child.
        using var content = new TestContent()
            .Template("Base", "name: Base\ncomponents:\n  - kind: Probe\n    count: 1\n")
            .Template("Derived", "template: Base\nname: Derived\ncomponents:\n  - kind: Probe\n    count: 2\nchildren:\n  - template: Base\n")
            .Scene("T", "objects:\n  - template: Derived\n");
        Assert.Empty(content.Check());
        var d = content.Load("T").Find("Derived")!;
        // The result (2, 1) shows that the override stays on the derived root and does not reach
        // the nested Base.
        Assert.Equal((2, 1), (d.GetComponent<Probe>()!.count, d.transform.GetChild(0).gameObject.GetComponent<Probe>()!.count));
    }
}

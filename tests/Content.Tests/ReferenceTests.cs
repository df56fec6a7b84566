/*
 * Builds small YAML scenes in memory to check how text references turn into live links. Each test
 * first runs the content check, which must come back empty or with one exact problem, and only
 * then loads the scene and reads the Probe fields or the calls that Probe recorded. Button clicks
 * are fired through onClick.Invoke, so the lists in calls show both which component was reached
 * and in what order.
 */
using Thief.Platform;

namespace Thief.Content.Tests;

public class ReferenceTests
{
    [Fact]
    public void Paths_resolve_after_every_object_exists_to_objects_components_and_transforms()
    {
        // Chooser stands before Canvas in the scene, so its paths name objects built later. The
        // field's type decides what a path yields: Canvas/Kakunin becomes an object for target,
        // while Canvas/Kakunin/Yes becomes the Probe on that object for partner.
        using var content = new TestContent().Scene("T", """
            objects:
              - name: Chooser
                components:
                  - kind: Probe
                    target: Canvas/Kakunin
                    partner: Canvas/Kakunin/Yes
                    anchor: Canvas
                    targets: [Canvas, Canvas/Kakunin, Chooser]
              - name: Canvas
                children:
                  - name: Kakunin
                    active: false
                    children:
                      - name: Yes
                        components:
                          - kind: Probe
                            label: yes
            """);
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        var p = engine.Find("Chooser")!.GetComponent<Probe>()!;
        // Kakunin is inactive, hence the lookup that includes inactive objects; the reference has
        // to reach it all the same.
        var kakunin = engine.FindIncludingInactive("Canvas/Kakunin")!;
        Assert.Same(kakunin, p.target);
        Assert.Equal("yes", p.partner!.label);
        Assert.Same(engine.Find("Canvas")!.transform, p.anchor);
        Assert.Equal(["Canvas", "Kakunin", "Chooser"], p.targets.Select(t => t.name));
    }

    [Fact]
    public void Button_clicks_call_methods_of_components_with_or_without_an_argument()
    {
        // An entry without an object calls the component on the button's own object, so Ping and
        // Count land on Stage1 while Say lands on Other.
        using var content = new TestContent().Scene("T", """
            objects:
              - name: Stage1
                components:
                  - kind: Button
                    onClick:
                      - Probe.Ping
                      - { object: Other, call: Probe.Say, arg: こんにちは }
                      - { call: Probe.Count, arg: 3 }
                  - kind: Probe
              - name: Other
                components:
                  - kind: Probe
            """);
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        var button = engine.Find("Stage1")!.GetComponent<Button>()!;
        Assert.Equal(3, button.onClick.Count);
        button.onClick.Invoke();
        // The order follows the onClick list, and the 3 arrives as a number, recorded as n3.
        Assert.Equal(["ping", "n3"], engine.Find("Stage1")!.GetComponent<Probe>()!.calls);
        Assert.Equal(["こんにちは"], engine.Find("Other")!.GetComponent<Probe>()!.calls);
    }

    [Fact]
    public void A_call_argument_may_name_an_object_and_picks_its_overload()
    {
        // Both entries call Pick: the path leads to the inactive Book and records its name, the 2
        // takes the number overload.
        using var content = new TestContent().Scene("T", """
            objects:
              - name: Menu
                components:
                  - kind: Probe
                  - kind: Button
                    onClick:
                      - { call: Probe.Pick, arg: Windows/Book }
                      - { call: Probe.Pick, arg: 2 }
              - name: Windows
                children:
                  - name: Book
                    active: false
            """);
        Assert.Empty(content.Check());
        var engine = content.Load("T");
        engine.Find("Menu")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(["pick Book", "pick 2"], engine.Find("Menu")!.GetComponent<Probe>()!.calls);
    }

    [Fact]
    public void A_call_argument_of_the_wrong_type_is_a_problem()
    {
        using var content = new TestContent().Scene("T", """
            objects:
              - name: B
                components:
                  - kind: Probe
                  - kind: Button
                    onClick:
                      - { call: Probe.Count, arg: three }
            """);
        Assert.Equal(["scenes/T.yaml:7: Button.onClick[0].arg: expected a whole number, got \"three\""], content.Check());
    }
}

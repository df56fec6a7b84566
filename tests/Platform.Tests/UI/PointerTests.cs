/*
 * Feeds pointer presses, releases and wheel turns into an engine and checks which buttons, rows
 * and lists respond. ButtonScene and ScrollScene build small screens and run one frame before
 * returning them. Tests then queue input with calls such as Down, Up or Wheel and run frames to
 * have it handled, while Click is used on its own. Results are read from a log that listeners and
 * Row components write to, or from the list's scroll position.
 */
using System.Numerics;
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.UI;

/// <summary>A row that notes pointer-down and pointer-up events.</summary>
public sealed class Row(List<string> log) : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// The frame number goes into the entry, so a test can pin the exact frame in which an event
    /// arrived and not only the order of events.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => log.Add($"{name}:down@{engine.Time.frameCount}");
    public void OnPointerUp(PointerEventData e) => log.Add($"{name}:up@{engine.Time.frameCount}{(e.dragging ? " dragged" : "")}");
}

public class PointerTests
{
    /// <summary>
    /// OnButton is the middle of Yes (100 to 200 by 300 to 340) and OnOther the middle of No (y 480
    /// to 520). Elsewhere lies on neither.
    /// </summary>
    static readonly Vector2 OnButton = new(150, 320), Elsewhere = new(10, 10), OnOther = new(150, 500);

    static (Engine e, Button button, List<string> log) ButtonScene()
    {
        var e = Kit.NewEngine();
        var log = new List<string>();
        var canvas = e.Canvas();
        var go = e.Rect("Yes", canvas.transform, 100, 300, 100, 40);
        go.AddComponent<Image>();
        var label = e.Rect("Label", go.transform, 100, 300, 100, 40).AddComponent<Text>();
        label.text = "はい";
        // The label covers the whole button and takes the pointer, so presses land on the child.
        // The tests built on this scene therefore also need the click to find its way up to the
        // parent's button.
        label.raycastTarget = true;
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(() => log.Add("click"));
        var other = e.Rect("No", canvas.transform, 100, 480, 100, 40);
        other.AddComponent<Image>();
        other.AddComponent<Button>().onClick.AddListener(() => log.Add("other"));
        e.Frames(1);
        return (e, button, log);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void A_button_is_clicked_by_a_press_and_a_release_both_over_it(bool downOver, bool upOver, bool clicked)
    {
        var (e, _, log) = ButtonScene();
        // A release that misses Yes goes to No, which has a listener of its own. An empty log thus
        // also proves that a release alone does not click the button under it.
        e.Click(downOver ? OnButton : Elsewhere, upOver ? OnButton : OnOther);
        Assert.Equal(clicked ? ["click"] : [], log);
    }

    [Fact]
    public void A_click_lands_on_the_release_frame_and_a_long_hold_still_clicks()
    {
        var (e, _, log) = ButtonScene();
        e.Down(OnButton);
        // The button stays held for 30 frames, which shows that neither the press nor the passing
        // of time clicks it.
        e.Frames(30);
        Assert.Empty(log);
        e.Up(OnButton);
        e.Frames(1);
        Assert.Equal(["click"], log);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("hidden")]
    [InlineData("covered")]
    public void A_button_that_cannot_be_used_is_not_clicked(string why)
    {
        var (e, button, log) = ButtonScene();
        if (why == "not interactable") button.interactable = false;
        if (why == "hidden") button.gameObject.SetActive(false);
        if (why == "covered")
        {
            var top = e.Canvas("Over", order: 5);
            // The blocker has a picture but no handler. Being in front is enough to keep the press
            // from the button behind.
            e.Rect("Blocker", top.transform, 0, 0, 360, 640).AddComponent<Image>();
        }
        e.Click(OnButton);
        Assert.Empty(log);
    }

    [Fact]
    public void A_listener_can_remove_all_listeners_during_the_click()
    {
        var (e, button, log) = ButtonScene();
        // The listeners are cleared halfway through the first click, yet third must still run,
        // because that click goes on with the listeners it began with. The second click finds none
        // and adds nothing to the log.
        button.onClick.AddListener(() => { log.Add("second"); button.onClick.RemoveAllListeners(); });
        button.onClick.AddListener(() => log.Add("third"));
        e.Click(OnButton);
        e.Click(OnButton);
        Assert.Equal(["click", "second", "third"], log);
        Assert.Equal(0, button.onClick.Count);
    }

    [Fact]
    public void Pointer_down_and_up_reach_the_pressed_row_even_when_released_elsewhere()
    {
        var e = Kit.NewEngine();
        var log = new List<string>();
        var canvas = e.Canvas();
        var row = e.Rect("Row", canvas.transform, 0, 100, 200, 30);
        row.AddComponent<Image>();
        row.Add(new Row(log));
        var label = e.Rect("Label", row.transform, 0, 100, 200, 30).AddComponent<Text>();
        label.raycastTarget = true;
        e.Frames(1);

        // The setup ran frame 0, so the press is handled in frame 1. Three idle frames follow, 2
        // to 4, and the release is handled in frame 5. The press lands on the label, and the row
        // above it in the tree gets the event.
        e.Down(new Vector2(50, 110));
        e.Frames(1);
        e.Frames(3);
        e.Up(new Vector2(300, 600));
        e.Frames(1);
        Assert.Equal(["Row:down@1", "Row:up@5"], log);

        log.Clear();
        // With no press held on the row, a click at the same outside point must not reach it.
        e.Click(new Vector2(300, 600));
        Assert.Empty(log);
    }

    /// <summary>
    /// The view is 300 high and the content starts at its top, so the scroll range is the content
    /// height less 300. A height of 500 gives 200, and 100 gives none.
    /// </summary>
    static (Engine e, ScrollRect scroll, RectTransform content) ScrollScene(float contentHeight)
    {
        var e = Kit.NewEngine();
        var canvas = e.Canvas();
        var view = e.Rect("View", canvas.transform, 0, 100, 200, 300);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = e.Rect("Content", view.transform, 0, 100, 200, contentHeight).GetComponent<RectTransform>()!;
        e.Frames(1);
        return (e, scroll, content);
    }

    [Theory]
    [InlineData(-1f, 40f)]
    [InlineData(-3f, 120f)]
    [InlineData(-10f, 200f)]
    [InlineData(2f, 0f)]
    public void The_wheel_scrolls_a_list_and_stops_at_its_ends(float wheel, float expected)
    {
        // One wheel unit moves the list by 40, and a negative turn moves it towards its end. A
        // turn of -10 would give 400 but stops at 200, and a turn of 2 from the top stays at 0.
        // The content itself moves up, so its local Y is the scroll position negated.
        var (e, scroll, content) = ScrollScene(500);
        e.PointerAt(new Vector2(100, 200));
        e.Wheel(wheel);
        e.Frames(1);
        Assert.Equal(expected, scroll.scrollPosition);
        Assert.Equal(-expected, content.transform.localPosition.Y);
        Assert.Equal(200f, scroll.MaxScroll);
    }

    [Fact]
    public void A_short_list_does_not_scroll_and_the_wheel_outside_a_list_does_nothing()
    {
        var (e, scroll, _) = ScrollScene(100);
        e.PointerAt(new Vector2(100, 200));
        e.Wheel(-5);
        e.Frames(1);
        Assert.Equal(0f, scroll.scrollPosition);

        var (e2, scroll2, _) = ScrollScene(500);
        // The view covers x 0 to 200 and y 100 to 400, so this point is outside it. The list is
        // long enough to scroll, which leaves the pointer's place as the reason it stays still.
        e2.PointerAt(new Vector2(300, 600));
        e2.Wheel(-5);
        e2.Frames(1);
        Assert.Equal(0f, scroll2.scrollPosition);
    }

    [Fact]
    public void Only_the_visible_part_of_a_row_inside_a_scrolled_list_takes_the_pointer()
    {
        var (e, scroll, content) = ScrollScene(500);
        var log = new List<string>();
        // The row spans y 450 to 490. The click at 460 is inside that rectangle but past the
        // view's end at 400, so the mask keeps it out.
        var row = e.Rect("Row", content.transform, 0, 100 + 350, 200, 40);
        row.AddComponent<Image>();
        row.Add(new Row(log));
        // the row is below the view (100..400): not pressable until scrolled into it
        e.Click(new Vector2(100, 460));
        Assert.Empty(log);
        // Scrolling by 100 moves the row to y 350 to 390, wholly inside the view. One click then
        // logs a down and an up, and the row's click point is its middle, at y 370.
        scroll.SetScroll(100);
        e.Click(new Vector2(100, 360));
        Assert.Equal(2, log.Count);
        Assert.Same(row, e.UI.HitTest(new Vector2(100, 360)));
        Assert.Equal(new Vector2(100, 370), EventSystem.ClickPoint(row));
    }

    [Fact]
    public void A_list_can_scroll_a_named_content_that_is_not_its_first_child()
    {
        var e = Kit.NewEngine();
        var canvas = e.Canvas();
        var view = e.Rect("View", canvas.transform, 0, 100, 200, 300);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var back = e.Rect("Back", view.transform, 0, 100, 200, 300);
        back.AddComponent<Image>();
        var content = e.Rect("Content", view.transform, 0, 100, 200, 500).GetComponent<RectTransform>()!;
        // Back is the first child, as tall as the view, so it would leave nothing to scroll.
        // Naming the content gives the list its range of 500 - 300.
        scroll.contentRect = content;
        e.Frames(1);
        Assert.Same(content, scroll.content);
        Assert.Equal(200f, scroll.MaxScroll);

        // the wheel over the list's background moves the named content, not the first child
        e.PointerAt(new Vector2(100, 200));
        e.Wheel(-2);
        e.Frames(1);
        Assert.Equal(80f, scroll.scrollPosition);
        Assert.Equal(-80f, content.transform.localPosition.Y);
        Assert.Equal(0f, back.transform.localPosition.Y);

        // a content destroyed is no content: nothing moves, nothing fails
        e.Destroy(content.gameObject);
        // The content reads as null at once, with no frame run in between. The list must not turn
        // to Back instead, which is why Back's position is checked after ScrollBy.
        Assert.Null(scroll.content);
        Assert.Equal(0f, scroll.MaxScroll);
        scroll.ScrollBy(50);
        Assert.Equal(0f, back.transform.localPosition.Y);
    }
}

using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// Where script mode and the test bench find the game's objects: by the same names and child
/// positions the game's own components use.
/// </summary>
public static class GameProbe
{
    public const string BattleLinePath = "Information/Text";

    /// <summary>The hero's object, shown or hidden (the battle hides parts of it).</summary>
    public static GameObject? Player(Engine e) => e.FindIncludingInactive("Player");

    public static GameObject? Property(Engine e) => e.FindIncludingInactive("Property");

    /// <summary>The inventory on "Property".</summary>
    public static ItemStatus? Inventory(Engine e) => Property(e)?.GetComponent<ItemStatus>();

    /// <summary>The message canvas: the shown one first, else a hidden one.</summary>
    public static GameObject? Message(Engine e) => e.Find("Message") ?? e.FindIncludingInactive("Message");

    /// <summary>The field text window: "Message", its first child, that one's child 1.</summary>
    public static GameObject? FieldWindow(Engine e) => WindowOf(Message(e));

    static GameObject? WindowOf(GameObject? message) => message?.transform.TryGetChild(0)?.TryGetChild(1)?.gameObject;

    static GameObject? WindowPart(Engine e, int index) => FieldWindow(e)?.transform.TryGetChild(index)?.gameObject;

    static Text? TextBoxOf(GameObject? window) => window?.transform.TryGetChild(1)?.gameObject.GetComponent<Text>();

    public static Text? FieldTextBox(Engine e) => TextBoxOf(FieldWindow(e));
    public static GameObject? YesButton(Engine e) => WindowPart(e, 2);
    public static GameObject? NoButton(Engine e) => WindowPart(e, 3);

    /// <summary>The battle message line while it is shown.</summary>
    public static Text? ShownBattleLine(Engine e) => e.Find(BattleLinePath)?.GetComponent<Text>();

    /// <summary>The field text box while its window is shown.</summary>
    public static Text? ShownFieldText(Engine e)
    {
        // only a shown "Message" can hold a shown window: the hidden one Message(e) falls back
        // to would cost a walk of every hidden branch, each frame a script waits for a line
        var window = WindowOf(e.Find("Message"));
        return window is { activeInHierarchy: true } ? TextBoxOf(window) : null;
    }

    /// <summary>Whether the battle line or the shown field text box holds a text containing <paramref name="needle"/>.</summary>
    public static bool LineShows(Engine e, string needle) =>
        Contains(ShownBattleLine(e)?.text, needle) || Contains(ShownFieldText(e)?.text, needle);

    /// <summary>
    /// Matches the text as the code set it, and as the player reads it (colour markup left out,
    /// the written "\n" escape and a real line break taken as the same).
    /// </summary>
    public static bool Contains(string? text, string needle)
    {
        if (string.IsNullOrEmpty(text)) return false;
        if (text.Contains(needle, StringComparison.Ordinal)) return true;
        static string Norm(string s) => TextLayout.StripMarkup(s).Replace("\\n", "\n", StringComparison.Ordinal);
        return Norm(text).Contains(Norm(needle), StringComparison.Ordinal);
    }

    /// <summary>The first shown object named <paramref name="name"/> in hierarchy order that has a rectangle on screen.</summary>
    public static GameObject? ShownControl(Engine e, string name)
    {
        foreach (var go in e.AllObjects())
            if (go.name == name && go.activeInHierarchy && go.GetComponent<RectTransform>()?.VisibleRect != null) return go;
        return null;
    }

    /// <summary>The shown texts labelled " ・ " + <paramref name="name"/>, in hierarchy order.</summary>
    public static List<Text> RowLabels(Engine e, string name)
    {
        // what FindObjectsOfType<Text> finds, filtered as it goes; a hidden object hides all
        // below it, so its branch (the closed menus and books) is not entered at all
        var label = " ・ " + name;
        var texts = new List<Text>();
        foreach (var root in e.Roots) CollectLabels(root, label, texts);
        return texts;
    }

    static void CollectLabels(GameObject go, string label, List<Text> into)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        foreach (var c in go.GetComponents())
            if (c is Text t && !c.IsDestroyed && t.text == label) into.Add(t);
        var tr = go.transform;
        for (int i = 0; i < tr.childCount; i++) CollectLabels(tr.GetChild(i).gameObject, label, into);
    }

    /// <summary>The command row labelled " ・ " + <paramref name="name"/>: the label's nearest pressable parent (or the label).</summary>
    public static GameObject? CommandRow(Engine e, string name) => CommandRow(RowLabels(e, name));

    /// <summary>The command row of the first of these labels that has one on screen.</summary>
    public static GameObject? CommandRow(IReadOnlyList<Text> labels)
    {
        foreach (var text in labels)
        {
            for (var t = text.transform; t != null; t = t.parent)
            {
                if (IsPressable(t.gameObject) && t.gameObject.GetComponent<RectTransform>()?.VisibleRect != null) return t.gameObject;
                if (t.gameObject.GetComponent<Canvas>() != null) break;
            }
            if (text.GetComponent<RectTransform>()?.VisibleRect != null) return text.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Scrolls the list that holds the row labelled " ・ " + <paramref name="name"/> until the
    /// whole row is in view, as a player would before pressing it; false when no shown list holds one.
    /// </summary>
    public static bool ScrollRowIntoView(Engine e, string name) => ScrollRowIntoView(RowLabels(e, name));

    /// <summary>
    /// The same for labels already found: scrolling moves rows, it neither makes, removes nor
    /// relabels any, so one search serves the scroll and the press after it.
    /// </summary>
    public static bool ScrollRowIntoView(IReadOnlyList<Text> labels)
    {
        foreach (var text in labels)
        {
            for (var t = text.transform; t != null; t = t.parent)
            {
                if (!IsPressable(t.gameObject) || t.gameObject.GetComponent<RectTransform>() is not { } rect) continue;
                var list = t.gameObject.GetComponentInParent<ScrollRect>();
                if (list == null || !list.isActiveAndEnabled) return false;
                list.ScrollIntoView(rect);
                return true;
            }
        }
        return false;
    }

    static bool IsPressable(GameObject go) =>
        go.GetComponent<Button>() != null || go.GetComponent<IPointerDownHandler>() != null || go.GetComponent<IPointerUpHandler>() != null;

    /// <summary>Whether a press at this point would reach a control (the same walk the event system makes).</summary>
    public static bool HitsControl(Engine e, Vector2 p)
    {
        for (var t = e.UI.HitTest(p)?.transform; t != null; t = t.parent)
        {
            if (IsPressable(t.gameObject)) return true;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return false;
    }

    /// <summary>A point of the screen where a press reaches no control, searched row by row from the top left.</summary>
    public static Vector2 FreeSpot(Engine e)
    {
        const float step = 20;
        for (float y = step / 2; y < Engine.ScreenSize.Y; y += step)
            for (float x = step / 2; x < Engine.ScreenSize.X; x += step)
            {
                var p = new Vector2(x, y);
                if (!HitsControl(e, p)) return p;
            }
        // every pixel is covered by controls: press just outside the screen
        return new Vector2(-1, -1);
    }
}

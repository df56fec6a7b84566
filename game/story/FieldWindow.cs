using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The parts of the field message window on "Message": first child → child 1 is the text
/// window with 0 name box, 1 text box, 2 Yes, 3 No. Locating it also hooks the name and text
/// boxes to the trace, so every writer of field lines is traced alike.
/// </summary>
public sealed class FieldWindow
{
    public GameObject? textWindow;
    public Text? namebox;
    public Text? textbox;
    public GameObject? yesIcon;
    public GameObject? noIcon;
    /// <summary>Children 0 and 2 of the holder: the dark panel and the black-out panel.</summary>
    public GameObject? dark;
    public GameObject? blackOut;

    public static FieldWindow Locate(Engine engine)
    {
        var w = new FieldWindow();
        var holder = engine.Find("Message")?.transform.TryGetChild(0);
        if (holder == null) return w;
        w.dark = holder.TryGetChild(0)?.gameObject;
        w.blackOut = holder.TryGetChild(2)?.gameObject;
        var window = holder.TryGetChild(1);
        if (window == null) return w;
        w.textWindow = window.gameObject;
        w.namebox = window.TryGetChild(0)?.gameObject.GetComponent<Text>();
        w.textbox = window.TryGetChild(1)?.gameObject.GetComponent<Text>();
        w.yesIcon = window.TryGetChild(2)?.gameObject;
        w.noIcon = window.TryGetChild(3)?.gameObject;
        if (w.namebox != null)
        {
            w.namebox.changed -= TraceName;
            w.namebox.changed += TraceName;
        }
        if (w.textbox != null)
        {
            w.textbox.changed -= TraceLine;
            w.textbox.changed += TraceLine;
        }
        return w;
    }

    static void TraceName(Text box, string text) => box.engine.Trace?.Emit(TraceEvents.Name, "text", text);

    static void TraceLine(Text box, string text)
    {
        if (text.Length > 0) box.engine.Trace?.Emit(TraceEvents.Line, "box", "field", "text", text);
    }

    /// <summary>
    /// Shows lines one tap at a time: the phrase sound (if any), one frame, the line, a tap,
    /// the page-turn sound 0. The frame keeps the tap that closed a line from closing the next.
    /// </summary>
    public static IEnumerator ShowLines(string[]? messe, Text? textbox, AudioController? audio, Func<string, int>? phraseSound = null)
    {
        if (messe == null) yield break;
        foreach (var entry in messe)
        {
            var line = entry ?? "";
            if (phraseSound != null && phraseSound(line) is int n and >= 0) audio?.PlaySE(n);
            yield return null;
            if (textbox != null) textbox.text = line;
            NextMark.Set(textbox, true);
            yield return Wait.Tap;
            NextMark.Set(textbox, false);
            audio?.PlaySE(0);
        }
    }

    /// <summary>Hides both choice buttons and forgets every listener on them, so a press never reaches an earlier question.</summary>
    public static void ClearChoices(GameObject? yesIcon, GameObject? noIcon)
    {
        yesIcon?.SetActive(false);
        noIcon?.SetActive(false);
        yesIcon?.GetComponent<Button>()?.onClick.RemoveAllListeners();
        noIcon?.GetComponent<Button>()?.onClick.RemoveAllListeners();
    }

    /// <summary>Shows both choice buttons and binds them to the asking component's answers.</summary>
    public static void OfferChoices(GameObject? yesIcon, GameObject? noIcon, Action yes, Action no)
    {
        yesIcon?.SetActive(true);
        noIcon?.SetActive(true);
        yesIcon?.GetComponent<Button>()?.onClick.AddListener(yes);
        noIcon?.GetComponent<Button>()?.onClick.AddListener(no);
    }
}

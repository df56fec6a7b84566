using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The ▼ beside a message box that blinks while the line waits for the next tap or key. It
/// is the box's sibling named "NextMark", shown only for the wait.
/// </summary>
public sealed class NextMark : Component
{
    public const string ObjectName = "NextMark";
    /// <summary>Seconds of one blink, and how much of it the mark is shown.</summary>
    public const float Period = 0.8f, Lit = 0.5f;
    float t;
    Text? text;

    protected override void OnEnable()
    {
        t = 0;
        Blink();
    }

    protected override void Update()
    {
        t += engine.Time.deltaTime;
        Blink();
    }

    void Blink()
    {
        text ??= GetComponent<Text>();
        if (text != null) text.enabled = t % Period < Lit;
    }

    /// <summary>Shows (waiting) or hides the mark that belongs to a message box.</summary>
    public static void Set(Text? box, bool waiting)
    {
        if (box == null || box.IsDestroyed) return;
        var mark = box.transform.parent?.Find(ObjectName)?.gameObject;
        if (mark != null && mark.activeSelf != waiting) mark.SetActive(waiting);
    }
}

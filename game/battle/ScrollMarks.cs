using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The little arrows of a scrolling list: one blinks at the bottom while rows are hidden
/// below, one at the top while rows are hidden above. It sits on an object that stays shown
/// (the list's window), since the list itself comes and goes.
/// </summary>
public sealed class ScrollMarks : Component
{
    public ScrollRect? list;
    public GameObject? up;
    public GameObject? down;
    /// <summary>Blinks per second; 0 keeps the marks steady.</summary>
    public float blink = 2f;

    protected override void LateUpdate()
    {
        bool shown = list != null && list.isActiveAndEnabled;
        float max = shown ? list!.MaxScroll : 0;
        bool on = blink <= 0 || (int)(engine.Time.timeAsDouble * blink * 2) % 2 == 0;
        up?.SetActive(shown && on && list!.scrollPosition > 0.5f);
        down?.SetActive(shown && on && list!.scrollPosition < max - 0.5f);
    }
}

using System.Numerics;

namespace Thief.Platform;

/// <summary>A root of screen-space UI, laid out in logical pixels from the top-left corner.</summary>
public sealed class Canvas : Component
{
    /// <summary>Higher canvases are drawn over lower ones and get the pointer first.</summary>
    public int sortingOrder;
}

/// <summary>The rectangle of a UI object: its top-left is the object's position, y grows downward.</summary>
public sealed class RectTransform : Component
{
    public Vector2 size = new(100, 30);

    public Rect rect
    {
        get
        {
            var p = transform.position;
            return new Rect(p.X, p.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle clipped by masks above it (null when nothing of it shows).</summary>
    public Rect? VisibleRect
    {
        get
        {
            var r = rect;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                if (t.gameObject.Mask is { } m && m.isActiveAndEnabled && t.gameObject.Rect is { } mr)
                {
                    var c = mr.rect;
                    float x0 = Math.Max(r.x, c.x), y0 = Math.Max(r.y, c.y), x1 = Math.Min(r.xMax, c.xMax), y1 = Math.Min(r.yMax, c.yMax);
                    if (x1 <= x0 || y1 <= y0) return null;
                    r = new Rect(x0, y0, x1 - x0, y1 - y0);
                }
            }
            return r;
        }
    }
}

/// <summary>Clips the drawing and the pointer of its children to its rectangle.</summary>
public sealed class RectMask : Component { }

public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether the pointer can hit it (and so is stopped by it).</summary>
    public bool raycastTarget = true;
    public RectTransform? rectTransform => GetComponent<RectTransform>();
}

/// <summary>A rectangle filled with a sprite (stretched, or nine-sliced by its borders) or a plain colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Stretch the sprite's middle and keep its borders (window frames).</summary>
    public bool sliced;
    /// <summary>Scale of the border of a sliced frame on screen.</summary>
    public float borderScale = 2f;
    public bool preserveAspect;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>UI text with colour runs (&lt;color=…&gt;), line breaks and Japanese wrapping inside its rectangle.</summary>
public sealed class Text : Graphic
{
    string value = "";
    public int fontSize = 16;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1.25f;
    /// <summary>A dark copy behind the letters, for legibility over pictures.</summary>
    public bool shadow;
    TextLayout.Result? layout;
    float layoutWidth;
    int layoutSize;
    Color layoutColor;
    /// <summary>Called whenever the text is set to a new value (script mode traces some texts).</summary>
    public Action<Text, string>? changed;

    public Text() { raycastTarget = false; }

    public string text
    {
        get => value;
        set
        {
            value ??= "";
            if (IsDestroyed) return;
            // a text set again to what it shows (a held row repeats its description every
            // frame) keeps its layout: phrases are found once per text, not per frame
            if (!string.Equals(this.value, value, StringComparison.Ordinal)) layout = null;
            this.value = value;
            changed?.Invoke(this, value);
        }
    }

    /// <summary>The text without markup, as the player reads it.</summary>
    public string PlainText => TextLayout.StripMarkup(value);

    public TextLayout.Result Layout()
    {
        float w = GetComponent<RectTransform>()?.size.X ?? float.MaxValue;
        // the runs carry the base colour, so a new colour is a new layout too
        if (layout == null || layoutWidth != w || layoutSize != fontSize || layoutColor != color)
        {
            layout = TextLayout.Build(value, color, fontSize, w);
            layoutWidth = w;
            layoutSize = fontSize;
            layoutColor = color;
        }
        return layout;
    }
}

/// <summary>Listeners called in the order added.</summary>
public sealed class ButtonEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke()
    {
        // listeners may add or remove listeners: those of the moment of the click are called
        using var now = new Snapshot<Action>(listeners);
        for (int i = 0; i < now.Count; i++) now[i]();
    }
}

/// <summary>A clickable control: a press and release over it calls its listeners.</summary>
public sealed class Button : Component
{
    public readonly ButtonEvent onClick = new();
    public bool interactable = true;
    public Color pressedTint = new(0.75f, 0.75f, 0.75f);
    /// <summary>Keys and pads can select it (the on-screen pad and the menu icon are for the pointer only).</summary>
    public bool navigable = true;
    /// <summary>The button a cancel key presses while its window is the one in front (No, Back, Close).</summary>
    public bool cancel;
    /// <summary>Where the selection starts when its window comes to the front.</summary>
    public bool startHere;
    internal bool pressed;
    public bool IsPressed => pressed;
}

public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public bool dragging;
    public GameObject? pressTarget;
    /// <summary>The pointer was let go over the control it pressed (a slide off and release elsewhere is no choice).</summary>
    public bool releasedOver = true;
}

/// <summary>A control keys and pads can select though it takes no press (an entry of the item book).</summary>
public sealed class Selectable : Component
{
    public bool startHere;
}

/// <summary>A control whose value left and right change while it is selected (a volume).</summary>
public interface IAdjustable
{
    void Adjust(int step);
}

/// <summary>A control whose long press a details key gives at once, held as long as the key is.</summary>
public interface IDetailsHandler
{
    void OnDetails(bool down);
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>
/// A scrolling list: its content (the first child, or <see cref="contentRect"/> when set) is
/// moved up and down inside this rectangle.
/// </summary>
public sealed class ScrollRect : Component
{
    public float scrollPosition;
    /// <summary>Pixels a wheel notch moves.</summary>
    public float wheelStep = 40f;
    /// <summary>The content when it is not the first child (a panel whose list sits at a fixed child position).</summary>
    public RectTransform? contentRect;
    // whether a click reaches the list, as the navigation's last gathering found it (see EventSystem.Reachable)
    internal long reachAsked;
    internal EventSystem? reachAsker;
    internal bool reachAnswer;

    public RectTransform? content
    {
        get
        {
            if (contentRect != null) return contentRect.IsDestroyed ? null : contentRect;
            return transform.childCount > 0 ? transform.GetChild(0).gameObject.GetComponent<RectTransform>() : null;
        }
    }

    public float MaxScroll
    {
        get
        {
            var view = GetComponent<RectTransform>();
            var c = content;
            if (view == null || c == null) return 0;
            return Math.Max(0, c.size.Y - view.size.Y);
        }
    }

    public void ScrollBy(float pixels) => SetScroll(scrollPosition + pixels);

    public void SetScroll(float value)
    {
        scrollPosition = Math.Clamp(value, 0, MaxScroll);
        var c = content;
        if (c != null) c.transform.localPosition = new Vector2(c.transform.localPosition.X, -scrollPosition);
    }

    /// <summary>Scrolls so that a child rectangle of the content is inside the view.</summary>
    public void ScrollIntoView(RectTransform item)
    {
        var view = GetComponent<RectTransform>();
        if (view == null) return;
        var r = item.rect; var v = view.rect;
        if (r.y < v.y) ScrollBy(r.y - v.y);
        else if (r.yMax > v.yMax) ScrollBy(r.yMax - v.yMax);
    }
}

/// <summary>Stacks the shown children top to bottom and sizes itself to them.</summary>
public sealed class VerticalLayout : Component
{
    public float spacing;
    public float padding;

    public void Arrange()
    {
        float y = padding;
        foreach (var child in transform.children)
        {
            if (!child.gameObject.activeSelf || child.gameObject.IsDestroyed) continue;
            var r = child.gameObject.GetComponent<RectTransform>();
            child.localPosition = new Vector2(child.localPosition.X, y);
            y += (r?.size.Y ?? 0) + spacing;
        }
        var own = GetComponent<RectTransform>();
        if (own != null) own.size = new Vector2(own.size.X, Math.Max(0, y - spacing + padding));
    }

    protected override void LateUpdate() => Arrange();
}

/*
 * Builds windows from nested objects, each placed by an offset from its parent's corner and given
 * a fixed size. Rect makes the bare object, and Fill, Label and Button add a picture, a text or a
 * click action to it. Modal stacks a canvas, dimmer, frame and panel, and Question fills such a
 * panel with a text and two answers. Nothing here locks the hero or keeps track of open windows;
 * destroying the returned root is what closes one.
 */
using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>UI built in code for the windows every scene can open (settings, the quit question).</summary>
static class Panels
{
    public static readonly Color Navy = new(0.05f, 0.05f, 0.2f, 0.96f);
    public static readonly Color Edge = new(0.55f, 0.5f, 0.8f, 1f);
    public static readonly Color ButtonFace = new(0.16f, 0.14f, 0.36f, 1f);

    public static GameObject Rect(Engine e, string name, Transform? parent, float x, float y, float w, float h)
    {
        var go = e.CreateObject(name, parent);
        go.transform.localPosition = new Vector2(x, y);
        go.AddComponent<RectTransform>().size = new Vector2(w, h);
        return go;
    }

    /// <summary>
    /// With blocks left true the image is a raycast target, which Modal relies on for its
    /// full-screen dimmer.
    /// </summary>
    public static Image Fill(GameObject go, Color c, bool blocks = true)
    {
        var img = go.AddComponent<Image>();
        img.color = c;
        img.raycastTarget = blocks;
        return img;
    }

    public static Text Label(Engine e, string name, Transform parent, float x, float y, float w, float h, string text, int size = 18, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Rect(e, name, parent, x, y, w, h).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = Color.White;
        return t;
    }

    /// <summary>A dimmed screen on a canvas of its own over everything, with a framed panel in the middle.</summary>
    public static (GameObject root, Transform panel) Modal(Engine e, string name, float w, float h, int order = 30)
    {
        var root = e.CreateObject(name);
        root.AddComponent<Canvas>().sortingOrder = order;
        root.AddComponent<RectTransform>().size = Engine.ScreenSize;
        var dim = Rect(e, "Dim", root.transform, 0, 0, Engine.ScreenSize.X, Engine.ScreenSize.Y);
        Fill(dim, new Color(0, 0, 0, 0.6f));
        float x = (Engine.ScreenSize.X - w) / 2, y = (Engine.ScreenSize.Y - h) / 2;
        // The frame is 2 units larger on each side, and the panel's offset of 2 inside it cancels
        // the shift, so a 2-unit border shows around a centred panel.
        var frame = Rect(e, "Frame", dim.transform, x - 2, y - 2, w + 4, h + 4);
        Fill(frame, Edge);
        var panel = Rect(e, "Panel", frame.transform, 2, 2, w, h);
        Fill(panel, Navy);
        return (root, panel.transform);
    }

    public static Button Button(Engine e, string name, Transform parent, float x, float y, float w, float h, string text, Action onClick)
    {
        var go = Rect(e, name, parent, x, y, w, h);
        Fill(go, ButtonFace);
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        Label(e, "Label", go.transform, 0, 0, w, h, text);
        return b;
    }
}

/// <summary>A yes-or-no question in a window of its own; いいえ is where the selection starts, and cancel answers it.</summary>
public static class Question
{
    public static GameObject Ask(Engine e, string name, string question, Action yes, Action? no = null)
    {
        var (root, panel) = Panels.Modal(e, name, 280, 176);
        Panels.Label(e, "Question", panel, 16, 24, 248, 56, question);
        // The window is destroyed before the answer runs. Across, 24 + 108 + 16 + 108 + 24 fills
        // the width of 280.
        Panels.Button(e, "YesButton", panel, 24, 104, 108, 48, "はい", () => { e.Destroy(root); yes(); });
        // Without a no action, this answer just closes the window.
        var n = Panels.Button(e, "NoButton", panel, 148, 104, 108, 48, "いいえ", () => { e.Destroy(root); no?.Invoke(); });
        n.cancel = true;
        n.startHere = true;
        return root;
    }
}

using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// Builders of the field's two surviving canvases: the message window ("Message") and the
/// stage clock ("TimeCanvas"). Components find their parts by child position, so the order
/// of children here is what they rely on.
/// </summary>
public static class FieldUi
{
    public static readonly Color WindowColor = new(0.05f, 0.05f, 0.2f, 0.92f);

    /// <summary>
    /// "Message" → child 0 → 0 dark panel, 1 text window (0 name box, 1 text box, 2 Yes,
    /// 3 No), 2 black-out panel. Everything but the canvas starts hidden.
    /// </summary>
    public static GameObject BuildMessage(Engine engine)
    {
        engine.BeginBuild();
        try
        {
            var root = engine.CreateObject("Message");
            root.AddComponent<Canvas>().sortingOrder = 20;
            root.AddComponent<MessageWindow>();
            root.layer = Layers.UI;

            var holder = Ui(engine, "Panel", root.transform, Vector2.Zero, Engine.ScreenSize);

            var dark = Ui(engine, "Dark", holder.transform, Vector2.Zero, Engine.ScreenSize);
            dark.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
            dark.SetActive(false);

            var window = Ui(engine, "TextWindow", holder.transform, new Vector2(8, 452), new Vector2(344, 180));
            window.AddComponent<Image>().color = WindowColor;
            var nameBox = Ui(engine, "NameBox", window.transform, new Vector2(12, 8), new Vector2(320, 24));
            var name = nameBox.AddComponent<Text>();
            name.fontSize = 16;
            name.color = Color.Yellow;
            var textBox = Ui(engine, "TextBox", window.transform, new Vector2(12, 40), new Vector2(320, 132));
            textBox.AddComponent<Text>().fontSize = 18;
            Choice(engine, "Yes", "はい", window.transform, new Vector2(196, -52));
            Choice(engine, "No", "いいえ", window.transform, new Vector2(272, -52));
            window.SetActive(false);

            var blackOut = Ui(engine, "BlackOut", holder.transform, Vector2.Zero, Engine.ScreenSize);
            blackOut.AddComponent<Image>().color = Color.Black;
            blackOut.SetActive(false);
            return root;
        }
        finally { engine.EndBuild(); }
    }

    /// <summary>
    /// "TimeCanvas" with the stage clock; its panel (the timer's <c>timerObject</c>) has the
    /// child "Text". Minutes and seconds are the starting time.
    /// </summary>
    public static GameObject BuildTimeCanvas(Engine engine, int minute, float seconds, Color[]? colors = null)
    {
        engine.BeginBuild();
        try
        {
            var root = engine.CreateObject("TimeCanvas");
            root.layer = Layers.UI;
            root.AddComponent<Canvas>().sortingOrder = 10;
            var timer = root.AddComponent<TestTimer>();
            timer.minute = minute;
            timer.seconds = seconds;
            if (colors != null) timer.color = colors;

            var panel = Ui(engine, "TimePanel", root.transform, new Vector2(276, 8), new Vector2(76, 30));
            panel.AddComponent<Image>().color = WindowColor;
            var text = Ui(engine, "Text", panel.transform, Vector2.Zero, new Vector2(76, 30));
            var t = text.AddComponent<Text>();
            t.fontSize = 20;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = timer.color.Length > 0 ? timer.color[0] : Color.White;
            timer.timerObject = panel;
            return root;
        }
        finally { engine.EndBuild(); }
    }

    static GameObject Ui(Engine engine, string name, Transform parent, Vector2 local, Vector2 size)
    {
        var go = engine.CreateObject(name, parent);
        go.layer = Layers.UI;
        go.transform.localPosition = local;
        go.AddComponent<RectTransform>().size = size;
        return go;
    }

    static void Choice(Engine engine, string name, string label, Transform parent, Vector2 local)
    {
        var go = Ui(engine, name, parent, local, new Vector2(68, 40));
        go.AddComponent<Image>().color = WindowColor;
        go.AddComponent<Button>();
        var text = Ui(engine, "Text", go.transform, Vector2.Zero, new Vector2(68, 40));
        var t = text.AddComponent<Text>();
        t.text = label;
        t.alignment = TextAnchor.MiddleCenter;
        go.SetActive(false);
    }
}

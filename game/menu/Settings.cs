using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The player's settings, kept in the preference store under keys of their own (the progress
/// keys are never touched): music and effect volume 0 to 10, full screen, the on-screen pad.
/// </summary>
public static class GameSettings
{
    public const string MusicVolume = "MusicVolume";
    public const string EffectVolume = "EffectVolume";
    public const string FullScreen = "FullScreen";
    public const string OnScreenPad = "OnScreenPad";
    public const int MaxVolume = 10;

    /// <summary>The on-screen pad: shown while the pointer is the last input, always, or never.</summary>
    public enum PadMode { Auto = 0, Always = 1, Never = 2 }

    public static int Music(PreferenceStore p) => Math.Clamp(p.GetInt(MusicVolume, MaxVolume), 0, MaxVolume);
    public static int Effects(PreferenceStore p) => Math.Clamp(p.GetInt(EffectVolume, MaxVolume), 0, MaxVolume);
    public static PadMode Pad(PreferenceStore p) => p.GetInt(OnScreenPad, 0) is var v && v is >= 0 and <= 2 ? (PadMode)v : PadMode.Auto;

    /// <summary>
    /// Puts the saved volumes into effect. Full screen is the window's own: the window host
    /// opens as it was left (under the same key) and F11 changes it, so the setting reads and
    /// writes the display's state rather than the saved value.
    /// </summary>
    public static void Apply(Engine engine)
    {
        engine.Mix.Music = Music(engine.Prefs) / (float)MaxVolume;
        engine.Mix.Effects = Effects(engine.Prefs) / (float)MaxVolume;
    }

    /// <summary>Full screen on or off, now and for the next start.</summary>
    public static void SetFull(Engine engine, bool on)
    {
        engine.Display.FullScreen = on;
        engine.Prefs.SetInt(FullScreen, on ? 1 : 0);
    }
}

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

/// <summary>
/// The settings window: one row per setting, left and right (or the row's arrows) change it,
/// confirm steps it on; とじる (or cancel) saves and closes.
/// </summary>
public sealed class SettingsWindow : Component
{
    public const string ObjectName = "Settings";
    Action? closed;

    sealed class Row : Component, IAdjustable
    {
        public Func<string> value = () => "";
        public Action<int> change = _ => { };
        public Text? shown;
        public void Adjust(int step) { change(step); Refresh(); }
        public void Refresh() { if (shown != null) shown.text = value(); }
    }

    /// <summary>Opens the window over whatever is shown; <paramref name="onClose"/> runs once it has gone.</summary>
    public static SettingsWindow Open(Engine e, Action? onClose = null)
    {
        var (root, panel) = Panels.Modal(e, ObjectName, 312, 332);
        var w = root.AddComponent<SettingsWindow>();
        w.closed = onClose;
        Panels.Label(e, "Title", panel, 0, 12, 312, 32, "せってい", 22).color = new Color(1f, 0.91f, 0.66f, 1f);
        var p = e.Prefs;
        string[] padNames = ["自動", "常に表示", "表示しない"];
        w.AddRow(panel, 0, "音楽の音量", () => GameSettings.Music(p).ToString(),
            s => { p.SetInt(GameSettings.MusicVolume, Math.Clamp(GameSettings.Music(p) + s, 0, GameSettings.MaxVolume)); GameSettings.Apply(e); }, wraps: false);
        w.AddRow(panel, 1, "効果音の音量", () => GameSettings.Effects(p).ToString(),
            s => { p.SetInt(GameSettings.EffectVolume, Math.Clamp(GameSettings.Effects(p) + s, 0, GameSettings.MaxVolume)); GameSettings.Apply(e); }, wraps: false);
        w.AddRow(panel, 2, "フルスクリーン", () => e.Display.FullScreen ? "オン" : "オフ",
            _ => GameSettings.SetFull(e, !e.Display.FullScreen));
        w.AddRow(panel, 3, "画面のパッド", () => padNames[(int)GameSettings.Pad(p)],
            s => p.SetInt(GameSettings.OnScreenPad, ((int)GameSettings.Pad(p) + s + 3) % 3));
        var close = Panels.Button(e, "CloseButton", panel, 66, 268, 180, 48, "とじる", w.Close);
        close.cancel = true;
        return w;
    }

    void AddRow(Transform panel, int i, string name, Func<string> value, Action<int> change, bool wraps = true)
    {
        var e = engine;
        float y = 56 + i * 52;
        var go = Panels.Rect(e, "Row" + i, panel, 12, y, 288, 44);
        Panels.Fill(go, Panels.ButtonFace);
        var row = go.AddComponent<Row>();
        row.value = value;
        row.change = change;
        // confirm steps the value on: the volumes go up and start again from 0 after the top
        var press = go.AddComponent<Button>();
        press.onClick.AddListener(() =>
        {
            if (wraps) row.Adjust(1);
            else if (value() == GameSettings.MaxVolume.ToString()) row.Adjust(-GameSettings.MaxVolume);
            else row.Adjust(1);
        });
        Panels.Label(e, "Name", go.transform, 10, 0, 140, 44, name, 16, TextAnchor.MiddleLeft);
        var less = Panels.Button(e, "Less", go.transform, 152, 6, 32, 32, "＜", () => row.Adjust(-1));
        less.navigable = false;
        row.shown = Panels.Label(e, "Value", go.transform, 186, 0, 66, 44, value(), 16);
        var more = Panels.Button(e, "More", go.transform, 252, 6, 32, 32, "＞", () => row.Adjust(1));
        more.navigable = false;
    }

    public void Close()
    {
        engine.Prefs.Save();
        Destroy(gameObject);
        var c = closed;
        closed = null;
        c?.Invoke();
    }
}

/// <summary>A yes-or-no question in a window of its own; いいえ is where the selection starts, and cancel answers it.</summary>
public static class Question
{
    public static GameObject Ask(Engine e, string name, string question, Action yes, Action? no = null)
    {
        var (root, panel) = Panels.Modal(e, name, 280, 176);
        Panels.Label(e, "Question", panel, 16, 24, 248, 56, question);
        Panels.Button(e, "YesButton", panel, 24, 104, 108, 48, "はい", () => { e.Destroy(root); yes(); });
        var n = Panels.Button(e, "NoButton", panel, 148, 104, 108, 48, "いいえ", () => { e.Destroy(root); no?.Invoke(); });
        n.cancel = true;
        n.startHere = true;
        return root;
    }
}

/// <summary>
/// The stage select's own keys and buttons: the settings window, and cancel (Escape) asking
/// ゲームを終了しますか？ — はい quits the game.
/// </summary>
public sealed class StageSelectMenu : Component
{
    public const string QuitQuestion = "ゲームを終了しますか？";
    GameObject? open;

    protected override void Update()
    {
        if (open is { IsDestroyed: false }) return;
        open = null;
        if (!engine.Input.Pressed(Op.Cancel)) return;
        // a confirmation window of a stage takes cancel as its いいえ before this sees it
        engine.Input.Consume(Op.Cancel);
        open = Question.Ask(engine, "QuitQuestion", QuitQuestion, () => engine.Display.QuitRequested = true);
    }

    public void OpenSettings()
    {
        if (open is { IsDestroyed: false }) return;
        open = SettingsWindow.Open(engine).gameObject;
    }
}

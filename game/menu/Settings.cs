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
        // F11 and Alt+Enter change full screen behind the window's back
        protected override void Update() { if (shown != null && shown.text != value()) Refresh(); }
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
        Panels.Label(e, "Name", go.transform, 10, 0, 116, 44, name, 16, TextAnchor.MiddleLeft);
        // the value is wide enough for 表示しない on one line
        var less = Panels.Button(e, "Less", go.transform, 128, 6, 32, 32, "＜", () => row.Adjust(-1));
        less.navigable = false;
        row.shown = Panels.Label(e, "Value", go.transform, 160, 0, 92, 44, value(), 16);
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

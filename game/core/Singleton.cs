using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// A component of which one instance survives scene loads; a later copy (brought along by
/// a scene that can also be started alone) removes its whole object on creation.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The current instance of T in a running game, looked up when none is held.</summary>
    public static T? InstanceIn(Engine engine)
    {
        var held = engine.GetSingleton(typeof(T)) as T;
        if (held == null || held.IsDestroyed)
        {
            held = engine.FindObjectOfType<T>(includeInactive: true);
            engine.SetSingleton(typeof(T), held);
        }
        if (held == null) engine.Log.Warning(typeof(T).Name + "is nothing");
        return held;
    }

    public T? Instance => InstanceIn(engine);

    protected sealed override void Awake() => Creation();

    /// <summary>The creation step; overrides run this base step first.</summary>
    protected virtual void Creation()
    {
        DontDestroyOnLoad(gameObject);
        CheckInstance();
    }

    /// <summary>True if this object is (now) the instance; otherwise its object is destroyed.</summary>
    public bool CheckInstance()
    {
        var held = engine.GetSingleton(typeof(T)) as T;
        if (held == null || held.IsDestroyed)
        {
            engine.SetSingleton(typeof(T), this);
            return true;
        }
        if (Instance == this) return true;
        Destroy(gameObject);
        return false;
    }
}

/// <summary>Keeps the message canvas alive across loads.</summary>
public sealed class MessageWindow : Singleton<MessageWindow>
{
    protected override void Start() => engine.Scenes.Subscribe(this, OnSceneLoaded);

    protected override void OnDestroy() => engine.Scenes.Unsubscribe(this);

    // The story closes its window before a battle; a load that cuts a window short (a test
    // switch or a script jumping into a battle) would leave it over the battle screen, with a
    // question's buttons still bound for the field scene that is gone.
    void OnSceneLoaded(string scene)
    {
        if (scene != "Battle") return;
        var w = FieldWindow.Locate(engine);
        FieldWindow.ClearChoices(w.yesIcon, w.noIcon);
        if (w.textbox != null) w.textbox.text = "";
        NextMark.Set(w.textbox, false);
        w.textWindow?.SetActive(false);
        w.dark?.SetActive(false);
        w.blackOut?.SetActive(false);
    }
}

/// <summary>Keeps the safe-area canvas alive across loads.</summary>
public sealed class SafeArea : Singleton<SafeArea> { }

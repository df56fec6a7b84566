using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// Keeps a map object (an opened chest, a robbed townsman) for the rest of a stage run: hidden
/// while its map is not loaded, put back in place of the map's fresh copy when it is.
/// </summary>
public sealed class SaveObject : Component
{
    public string LoadingScene = "";

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (LoadingScene.Length == 0) LoadingScene = engine.Scenes.activeSceneName;
    }

    protected override void Start() => engine.Scenes.Subscribe(this, OnSceneLoaded);

    protected override void OnDestroy() => engine.Scenes.Unsubscribe(this);

    void OnSceneLoaded(string scene)
    {
        if (scene == "Battle" || scene == "StageSelect")
        {
            Destroy(gameObject);
        }
        else if (scene == LoadingScene)
        {
            gameObject.SetActive(true);
            Check();
        }
        else
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>Destroys the fresh copy of the same name that the reloaded map has just made.</summary>
    public void Check()
    {
        foreach (var other in engine.FindAll(gameObject.name))
        {
            if (other == gameObject || !other.activeInHierarchy) continue;
            Destroy(other);
            return;
        }
    }
}

/// <summary>Quest clear flags of one stage run; index 0 means no quest.</summary>
public sealed class FlagController : Component
{
    public bool[] clearFlag = new bool[10];

    protected override void Awake() => clearFlag = new bool[10];

    public void SetClearFlag(int n) => clearFlag[n] = true;
    public bool GetClearFlag(int n) => clearFlag[n];
}

/// <summary>The keys the game keeps between runs, with their defaults.</summary>
public static class Prefs
{
    public const string Collection = "Collection";
    public const string ItemQty = "ItemQty";
    public const string Stage2 = "Stage2";
    public const string Tutorial = "Tutorial";
    public const string ID = "ID";
    public const int CollectionLength = 91;
    // written out: a string filled at run time goes through vector code that is compiled then
    public const string NoCollection = "0000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000";
    public const string NoID = "0000000000000000";

    /// <summary>What each key may hold in the saved file; anything else there falls back to its default alone.</summary>
    public static readonly PreferenceKey[] Keys =
    [
        PreferenceKey.Text(Collection, IsCollection, $"{CollectionLength} characters of 0 and 1"),
        PreferenceKey.Int(ItemQty, 0, int.MaxValue),
        PreferenceKey.Int(Stage2, 0, 1),
        PreferenceKey.Int(Tutorial, 0, 1),
        PreferenceKey.Text(ID, IsID, "1 to 16 digits"),
    ];

    static bool IsCollection(string s) => s.Length == CollectionLength && s.All(c => c is '0' or '1');
    static bool IsID(string s) => s.Length is >= 1 and <= 16 && s.All(char.IsAsciiDigit);

    public static string GetCollection(this PreferenceStore p) => p.GetString(Collection, NoCollection);
    public static int GetItemQty(this PreferenceStore p) => p.GetInt(ItemQty, 0);
    public static int GetStage2(this PreferenceStore p) => p.GetInt(Stage2, 0);
    public static int GetTutorial(this PreferenceStore p) => p.GetInt(Tutorial, 0);
    public static string GetID(this PreferenceStore p) => p.GetString(ID, NoID);
}

using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// What the thief owns right now (a set of item indices, never saved) and the two records kept
/// on the device: the collection string (ever obtained) and the counter "ItemQty".
/// </summary>
public sealed class ItemStatus : Component
{
    public bool[] itemFlags = new bool[ItemDataBase.ItemTotal];
    public ItemDataBase? itemDataBase;

    /// <summary>Indices up to this one raise "ItemQty"; the battle-only items above do not.</summary>
    const int LastCountedItem = 81;

    protected override void Awake()
    {
        itemFlags = new bool[ItemDataBase.ItemTotal];
        itemDataBase = GetComponent<ItemDataBase>();
    }

    // The catalogue may have been added after this component (a scene built in code).
    ItemDataBase? Catalogue => itemDataBase ??= GetComponent<ItemDataBase>();

    public void SetItemData(int n)
    {
        if (!IsIndex(n, nameof(SetItemData))) return;
        itemFlags[n] = true;
        engine.Trace?.Emit(TraceEvents.Gain, "item", n);
        SetCollection(n);
    }

    public void SetItemData(string s)
    {
        int i = SearchItem(s);
        if (i < 0) { WarnUnknown(nameof(SetItemData), s); return; }
        SetItemData(i);
    }

    public bool GetItemFlag(int n) => IsIndex(n, nameof(GetItemFlag)) && itemFlags[n];

    public bool GetItemFlag(string s)
    {
        int i = SearchItem(s);
        if (i < 0) { WarnUnknown(nameof(GetItemFlag), s); return false; }
        return itemFlags[i];
    }

    public void ReleaseItemData(int n)
    {
        if (!IsIndex(n, nameof(ReleaseItemData))) return;
        itemFlags[n] = false;
        engine.Trace?.Emit(TraceEvents.Release, "item", n);
    }

    public void ReleaseItemData(string s)
    {
        int i = SearchItem(s);
        if (i < 0) { WarnUnknown(nameof(ReleaseItemData), s); return; }
        ReleaseItemData(i);
    }

    /// <summary>Drops everything owned; the collection and the counter keep what they recorded.</summary>
    public void AllReleaseItemData()
    {
        int total = Math.Min(itemFlags.Length, Catalogue?.GetItemTotal() ?? itemFlags.Length);
        for (int i = 0; i < total; i++)
        {
            if (!itemFlags[i]) continue;
            itemFlags[i] = false;
            engine.Trace?.Emit(TraceEvents.Release, "item", i);
        }
    }

    /// <summary>The first index whose catalogue name is exactly <paramref name="s"/>, or -1.</summary>
    public int SearchItem(string s)
    {
        var list = Catalogue?.itemLists;
        if (list == null) return -1;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] != null && string.Equals(list[i].itemName, s, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>Records a gain on the device: its "1" in the collection, the counter, and a save.</summary>
    void SetCollection(int n)
    {
        var prefs = engine.Prefs;
        if (n <= ItemDataBase.ItemTotal - 1)
        {
            var collection = ReadCollection(prefs).Remove(n, 1).Insert(n, "1");
            prefs.SetString(Prefs.Collection, collection);
            // the counter stops at its top rather than wrapping below zero
            if (n <= LastCountedItem && prefs.GetItemQty() < int.MaxValue) prefs.SetInt(Prefs.ItemQty, prefs.GetItemQty() + 1);
        }
        prefs.Save();
    }

    /// <summary>
    /// The collection string as the game writes it: one character per catalogue item. A stored
    /// text of another length (never written by the game) is cut to 91 characters or padded
    /// with "0", so a gain can always set its character and no record of an item is invented.
    /// </summary>
    public static string ReadCollection(PreferenceStore prefs)
    {
        var s = prefs.GetCollection();
        if (s.Length == Prefs.CollectionLength) return s;
        return s.Length > Prefs.CollectionLength
            ? s[..Prefs.CollectionLength]
            : s.PadRight(Prefs.CollectionLength, '0');
    }

    bool IsIndex(int n, string operation)
    {
        if (n >= 0 && n < itemFlags.Length) return true;
        engine.Log.Warning($"ItemStatus.{operation}: no item has the index {n}");
        return false;
    }

    // Names come from scripts and scene settings; a name outside the catalogue is a content
    // error, so it changes nothing and is reported once per call.
    void WarnUnknown(string operation, string s) =>
        engine.Log.Warning($"ItemStatus.{operation}: \"{s}\" is not in the item catalogue");
}

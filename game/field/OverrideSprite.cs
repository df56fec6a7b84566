using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// Draws a figure's sprites, the animated ones included, from a replacement sheet of the same
/// layout: the override is put back on the drawer every frame after animation.
/// </summary>
public sealed class OverrideSprite : Component
{
    static readonly int idMainTex = DrawerProperties.PropertyToID("_MainTex");

    SpriteRenderer? sr;
    DrawerProperties? block;
    public string? texture;

    public string? overrideTexture
    {
        get => texture;
        set
        {
            texture = value;
            if (block == null) Init();
            block!.SetTexture(idMainTex, texture);
        }
    }

    void Init()
    {
        block = new DrawerProperties();
        sr = GetComponent<SpriteRenderer>();
        if (sr != null) block.CopyFrom(sr, idMainTex);
    }

    protected override void Start()
    {
        Init();
        overrideTexture = texture;
    }

    protected override void LateUpdate()
    {
        sr ??= GetComponent<SpriteRenderer>();
        if (sr != null && block != null) block.ApplyTo(sr, idMainTex);
    }
}

/// <summary>Per-drawer overrides of a sprite drawer's properties, by property id.</summary>
public sealed class DrawerProperties
{
    static readonly Dictionary<string, int> ids = new();
    readonly Dictionary<int, string?> textures = new();

    public static int PropertyToID(string name)
    {
        lock (ids)
        {
            if (!ids.TryGetValue(name, out var id)) ids[name] = id = ids.Count + 1;
            return id;
        }
    }

    public void SetTexture(int id, string? value) => textures[id] = value;

    public string? GetTexture(int id) => textures.TryGetValue(id, out var v) ? v : null;

    /// <summary>Takes over what the drawer already overrides.</summary>
    public void CopyFrom(SpriteRenderer renderer, int mainTexId)
    {
        if (renderer.textureOverride != null) textures[mainTexId] = renderer.textureOverride;
    }

    public void ApplyTo(SpriteRenderer renderer, int mainTexId)
    {
        if (textures.TryGetValue(mainTexId, out var tex)) renderer.textureOverride = tex;
    }
}

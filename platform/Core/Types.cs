/*
 * Supplies the small value types and lookups the platform shares: colours, rectangles, sprites,
 * collider layers and the exception for fatal errors. Colours and rectangles are immutable values,
 * while a sprite is a mutable object that joins a texture name to a Rect within it. Text colours
 * become numbers in TryParse, which sends hex digits and most names through FromBytes. Layer names
 * and numbers convert both ways through one table, and GetMask builds on that lookup to make bit
 * sets.
 */
using System.Globalization;
using System.Numerics;

namespace Thief.Platform;

/// <summary>RGBA colour with components 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Aqua = new(0, 1, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Dividing by 255 maps 0 to 0 and 255 to exactly 1.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Named colours of rich text and hex forms #RGB, #RRGGBB, #RRGGBBAA.</summary>
    public static bool TryParse(string s, out Color color)
    {
        // Set before any check, so a failed parse leaves white in the out value.
        color = White;
        if (string.IsNullOrEmpty(s)) return false;
        if (s[0] == '#')
        {
            var hex = s.AsSpan(1);
            if (hex.Length == 3)
            {
                if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
                // Multiplying a digit by 17 repeats it, as 0xF * 17 = 255: "#F80" gives 255, 136,
                // 0.
                color = FromBytes((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                return true;
            }
            if (hex.Length is 6 or 8)
            {
                if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
                // Six digits carry no alpha, so they move up a byte and get 255: FF8000 becomes
                // FF8000FF and both lengths share the unpacking below.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
            return false;
        }
        // Names match in any case; invariant lowering keeps the result independent of the user's
        // culture.
        switch (s.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = FromBytes(0, 128, 0); return true;
            case "lime": color = FromBytes(0, 255, 0); return true;
            case "blue": color = FromBytes(0, 0, 255); return true;
            // Pure yellow, unlike the Yellow field, whose green is 0.92.
            case "yellow": color = FromBytes(255, 255, 0); return true;
            case "aqua": case "cyan": color = Aqua; return true;
            case "orange": color = FromBytes(255, 165, 0); return true;
            case "magenta": case "fuchsia": color = FromBytes(255, 0, 255); return true;
            case "grey": case "gray": color = FromBytes(128, 128, 128); return true;
            case "silver": color = FromBytes(192, 192, 192); return true;
            case "brown": color = FromBytes(165, 42, 42); return true;
            case "purple": color = FromBytes(128, 0, 128); return true;
            case "navy": color = FromBytes(0, 0, 128); return true;
            case "clear": color = Clear; return true;
        }
        return false;
    }
}

/// <summary>Axis-aligned rectangle (x, y is the minimum corner).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>
    /// The maximum edges are excluded, so a point on the border between two adjoining rectangles
    /// belongs to one only, and a rectangle of zero width or height contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
}

/// <summary>A picture: a region of a texture, drawn with its pivot at the object's position.</summary>
public sealed class Sprite
{
    public string texture;
    public Rect rect;
    /// <summary>Pivot in 0..1 of the sprite's size (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot;
    public float pixelsPerUnit;
    /// <summary>Nine-slice borders in pixels (left, top, right, bottom) for stretched frames.</summary>
    public Vector4 border;

    public Sprite(string texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 16f, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        // A default argument must be a constant, so null stands for the centre.
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public override string ToString() => $"{texture}[{rect.x},{rect.y},{rect.width},{rect.height}]";
}

/// <summary>Layers of colliders; masks are bit sets of these.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Player = 8;
    public const int NPC = 9;

    /// <summary>
    /// The index is the layer number, so the order must agree with the constants above; an empty
    /// string marks a number without a name.
    /// </summary>
    static readonly string[] names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "Player", "NPC"];

    public static int NameToLayer(string name)
    {
        // The length test keeps an empty name from matching an unnamed slot such as 3.
        for (int i = 0; i < names.Length; i++) if (names[i].Length > 0 && names[i] == name) return i;
        // Also accepts the constant's spelling; LayerToName returns the one with a space.
        if (name == "IgnoreRaycast") return IgnoreRaycast;
        return -1;
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < names.Length ? names[layer] : "";

    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        // Unknown names are skipped: "Player" and "NPC" give 256 | 512 = 768, and no known name
        // gives 0.
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    /// <summary>
    /// All 32 bits set, so layers without a name are included.
    /// </summary>
    public const int AllLayers = ~0;
}

/// <summary>An error that ends the game with one clear line (a missing scene, a bad content file).</summary>
public sealed class GameException(string message) : Exception(message);

using System.Numerics;
using Point = Microsoft.Xna.Framework.Point;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Thief.Platform.Desktop;

/// <summary>Where the logical portrait screen sits in the window: one uniform scale, centred, bars around it.</summary>
public readonly struct Letterbox
{
    public readonly int windowWidth, windowHeight;
    public readonly float scale;
    /// <summary>Window pixel of the logical screen's top-left corner.</summary>
    public readonly int originX, originY;
    public readonly int width, height;

    public Letterbox(int windowWidth, int windowHeight)
    {
        this.windowWidth = Math.Max(1, windowWidth);
        this.windowHeight = Math.Max(1, windowHeight);
        var logical = Engine.ScreenSize;
        scale = Math.Min(this.windowWidth / logical.X, this.windowHeight / logical.Y);
        width = Math.Max(1, (int)MathF.Round(logical.X * scale));
        height = Math.Max(1, (int)MathF.Round(logical.Y * scale));
        originX = (this.windowWidth - width) / 2;
        originY = (this.windowHeight - height) / 2;
    }

    /// <summary>The logical screen in window pixels.</summary>
    public Rectangle Screen => new(originX, originY, width, height);

    /// <summary>Logical x to a whole window pixel; edges of neighbouring rectangles meet without gaps.</summary>
    public int X(float logicalX) => originX + (int)MathF.Round(logicalX * scale);
    public int Y(float logicalY) => originY + (int)MathF.Round(logicalY * scale);

    /// <summary>A logical rectangle in whole window pixels.</summary>
    public Rectangle ToWindow(float x, float y, float w, float h)
    {
        int x0 = X(x), y0 = Y(y), x1 = X(x + w), y1 = Y(y + h);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A window point (mouse, touch) in logical screen pixels.</summary>
    public Vector2 ToLogical(float windowX, float windowY) => new((windowX - originX) / scale, (windowY - originY) / scale);

    /// <summary>The window size that shows the logical screen at this scale.</summary>
    public static Point WindowSizeFor(float scale) => new((int)MathF.Round(Engine.ScreenSize.X * scale), (int)MathF.Round(Engine.ScreenSize.Y * scale));
}

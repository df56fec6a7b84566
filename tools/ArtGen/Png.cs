using Thief.Platform;

namespace ArtGen;

/// <summary>A picture as PNG bytes, through the engine's one PNG writer.</summary>
public static class Png
{
    public static byte[] Encode(Img img)
    {
        var rgba = new byte[img.Px.Length * 4];
        for (int i = 0; i < img.Px.Length; i++)
        {
            uint c = img.Px[i];
            rgba[i * 4] = (byte)(c >> 16);
            rgba[i * 4 + 1] = (byte)(c >> 8);
            rgba[i * 4 + 2] = (byte)c;
            rgba[i * 4 + 3] = (byte)(c >> 24);
        }
        return PngFile.Encode(img.W, img.H, rgba);
    }
}

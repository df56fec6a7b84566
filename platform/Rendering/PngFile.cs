using System.Buffers.Binary;
using System.IO.Compression;

namespace Thief.Platform;

/// <summary>
/// Writes 8-bit RGBA PNG files: the art tool's pictures and the tests' own textures all come
/// from here.
/// </summary>
public static class PngFile
{
    static readonly uint[] CrcTable = MakeTable();

    /// <summary>
    /// A PNG of <paramref name="width"/>×<paramref name="height"/> pixels given as four bytes
    /// each (red, green, blue, alpha), rows from the top.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a PNG needs a positive size, not {width}×{height}");
        long size = (long)width * height * 4;
        if (rgba.Length != size) throw new ArgumentException($"{width}×{height} pixels take {size} bytes, {rgba.Length} given");
        // every row uses the Sub filter: flat pixel-art runs then compress to almost nothing
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            var row = rgba.Slice(y * stride, stride);
            raw[o] = 1;
            for (int i = 0; i < stride; i++) raw[o + 1 + i] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
        }
        byte[] z;
        using (var ms = new MemoryStream())
        {
            using (var zs = new ZLibStream(ms, CompressionLevel.SmallestSize, true)) zs.Write(raw);
            z = ms.ToArray();
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR"u8, ihdr);
        Chunk(png, "IDAT"u8, z);
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, CrcOn(CrcOn(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu);
        s.Write(word);
    }

    /// <summary>The CRC-32 of PNG's chunks over these bytes.</summary>
    internal static uint Crc(ReadOnlySpan<byte> data) => CrcOn(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    static uint CrcOn(uint c, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

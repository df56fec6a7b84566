using System.IO.Compression;
using System.Text;

namespace ArtGen;

/// <summary>Writes 8-bit RGBA PNG files (no outside library).</summary>
public static class Png
{
    static readonly uint[] CrcTable = MakeTable();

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

    static uint Crc(byte[] type, byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static void BE(Stream s, uint v)
    {
        s.WriteByte((byte)(v >> 24)); s.WriteByte((byte)(v >> 16)); s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var t = Encoding.ASCII.GetBytes(type);
        BE(s, (uint)data.Length);
        s.Write(t);
        s.Write(data);
        BE(s, Crc(t, data));
    }

    public static byte[] Encode(Img img)
    {
        // Each row uses the Sub filter: flat pixel-art runs then compress to almost nothing.
        int stride = img.W * 4;
        var raw = new byte[(stride + 1) * img.H];
        for (int y = 0; y < img.H; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 1;
            for (int x = 0; x < img.W; x++)
            {
                uint c = img.Px[y * img.W + x];
                Span<byte> cur = [(byte)(c >> 16), (byte)(c >> 8), (byte)c, (byte)(c >> 24)];
                uint p = x > 0 ? img.Px[y * img.W + x - 1] : 0;
                Span<byte> prev = [(byte)(p >> 16), (byte)(p >> 8), (byte)p, (byte)(p >> 24)];
                for (int k = 0; k < 4; k++) raw[o + 1 + x * 4 + k] = (byte)(cur[k] - (x > 0 ? prev[k] : 0));
            }
        }
        byte[] z;
        using (var ms = new MemoryStream())
        {
            using (var zs = new ZLibStream(ms, CompressionLevel.SmallestSize, true)) zs.Write(raw);
            z = ms.ToArray();
        }
        using var outp = new MemoryStream();
        outp.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        ihdr[0] = (byte)(img.W >> 24); ihdr[1] = (byte)(img.W >> 16); ihdr[2] = (byte)(img.W >> 8); ihdr[3] = (byte)img.W;
        ihdr[4] = (byte)(img.H >> 24); ihdr[5] = (byte)(img.H >> 16); ihdr[6] = (byte)(img.H >> 8); ihdr[7] = (byte)img.H;
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(outp, "IHDR", ihdr);
        Chunk(outp, "IDAT", z);
        Chunk(outp, "IEND", []);
        return outp.ToArray();
    }
}

using System.Buffers.Binary;
using System.IO.Compression;

namespace Thief.Platform;

/// <summary>
/// Whether a PNG file can be decoded, without a graphics device: its chunks, their checksums
/// and the whole compressed picture. A picture that exists but would fail to load in the window
/// is found by the content check instead.
/// </summary>
public static class PngCheck
{
    static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the file decodes; else what is wrong with it.</summary>
    public static string? Problem(string path, out (int w, int h) size)
    {
        size = default;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read ({e.Message})"; }
        if (bytes.Length < Signature.Length || !bytes.AsSpan(0, Signature.Length).SequenceEqual(Signature)) return "is not a PNG picture";
        int at = Signature.Length;
        bool header = false, end = false;
        int w = 0, h = 0, rowBytes = 0, interlace = 0;
        using var idat = new MemoryStream();
        while (!end)
        {
            if (at + 12 > bytes.Length) return "is cut short";
            uint length = BigEndian(bytes, at);
            if (length > int.MaxValue || at + 12 + (long)length > bytes.Length) return "is cut short";
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, (int)length);
            if (PngFile.Crc(bytes.AsSpan(at + 4, 4 + (int)length)) != BigEndian(bytes, at + 8 + (int)length)) return $"has a damaged {type} chunk (checksum)";
            if (!header && type != "IHDR") return "does not begin with its header";
            switch (type)
            {
                case "IHDR":
                    if (length != 13) return "has a damaged header";
                    header = true;
                    w = (int)BigEndian(bytes, at + 8);
                    h = (int)BigEndian(bytes, at + 12);
                    int depth = data[8], colour = data[9];
                    interlace = data[12];
                    int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
                    if (w <= 0 || h <= 0 || channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) return "has a header no decoder accepts";
                    rowBytes = (int)((w * (long)channels * depth + 7) / 8);
                    break;
                case "IDAT": idat.Write(data); break;
                case "IEND": end = true; break;
            }
            at += 12 + (int)length;
        }
        if (idat.Length == 0) return "holds no picture data";
        long expected = (long)h * (1 + rowBytes);
        long got = 0;
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var buffer = new byte[65536];
            int n;
            while ((n = z.Read(buffer)) > 0) { got += n; if (got > expected && interlace == 0) break; }
        }
        catch (InvalidDataException) { return "has damaged picture data"; }
        // an interlaced picture holds its passes; only its size is known to be at least this
        if (interlace == 0 ? got != expected : got < h) return "has picture data of the wrong size";
        size = (w, h);
        return null;
    }

    static uint BigEndian(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}

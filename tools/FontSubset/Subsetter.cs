/*
 * Subset drives everything: it reads the table directory, looks the characters up in the cmap,
 * widens the glyph set with the parts of composites, then rebuilds glyf and loca and hands the
 * tables to Write. Glyph numbers never change, so tables indexed by glyph, which are copied
 * through, still match. The edits to head must agree with what is written elsewhere: its loca
 * format with the new loca, its zeroed checksum field with the sum Write makes last. Numbers are
 * big-endian throughout, and the caller's array is only read.
 */
using System.Buffers.Binary;

namespace FontSubset;

/// <summary>
/// A TrueType font with only some characters: their glyphs (and the parts of composite glyphs)
/// keep their outlines and numbers, every other glyph is left empty, the character map lists the
/// kept characters only and the glyph names go. Metrics, hinting and the other tables are kept
/// as they are, so what is drawn is what the whole font draws.
/// </summary>
public static class Subsetter
{
    /// <summary>
    /// Throws InvalidDataException when a needed table is absent. A character without a usable
    /// glyph goes to missing, in input order, and does not stop the run.
    /// </summary>
    public static byte[] Subset(byte[] font, IEnumerable<int> characters, out List<int> missing)
    {
        var tables = ReadTables(font);
        foreach (var t in new[] { "head", "maxp", "loca", "glyf", "cmap" })
            if (!tables.ContainsKey(t)) throw new InvalidDataException($"no {t} table: not a TrueType font with outlines");
        var head = Slice(font, tables["head"]);
        int numGlyphs = U16(Slice(font, tables["maxp"]), 4);
        // A 1 here means loca holds 32-bit byte offsets. Otherwise it holds 16-bit halves, so a
        // stored 100 is byte 200.
        bool longLoca = S16(head, 50) == 1;
        var loca = Slice(font, tables["loca"]);
        var glyf = Slice(font, tables["glyf"]);
        // Valid for 0 to numGlyphs inclusive: loca has one entry more than there are glyphs, so
        // glyph g spans Offset(g) to Offset(g + 1).
        int Offset(int g) => longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(loca.AsSpan(g * 4)) : U16(loca, g * 2) * 2;

        var map = ReadCmap(Slice(font, tables["cmap"]));
        missing = new List<int>();
        var kept = new SortedDictionary<int, int>();
        // Glyph 0 is what a renderer draws for an unmapped character, so it stays whatever was
        // asked for.
        var glyphs = new HashSet<int> { 0 };
        foreach (var c in characters)
        {
            // A glyph number beyond maxp's count is treated as missing, since it would index past
            // the end of loca.
            if (map.TryGetValue(c, out var g) && g < numGlyphs) { kept[c] = g; glyphs.Add(g); }
            else missing.Add(c);
        }
        // composite glyphs need their parts
        var queue = new Queue<int>(glyphs);
        // Parts may themselves be composite, so each newly found one is queued too. Add returns
        // false for a glyph already seen, which ends the loop even if parts refer to each other.
        while (queue.Count > 0)
        {
            int g = queue.Dequeue();
            int start = Offset(g), end = Offset(g + 1);
            // Only a negative contour count marks a composite. The length test comes first because
            // an empty glyph, such as a space, has no header to read.
            if (end - start < 10 || S16(glyf, start) >= 0) continue;
            int at = start + 10;
            while (true)
            {
                int flags = U16(glyf, at), part = U16(glyf, at + 2);
                if (glyphs.Add(part)) queue.Enqueue(part);
                // Flag 1 means two 16-bit arguments instead of two 8-bit ones. The next line skips
                // the optional scale: one, two or four 16-bit values. With flags 0x29 a record
                // takes 4 + 4 + 2 = 10 bytes, and 0x20 says another follows.
                at += 4 + ((flags & 1) != 0 ? 4 : 2);
                if ((flags & 8) != 0) at += 2; else if ((flags & 0x40) != 0) at += 4; else if ((flags & 0x80) != 0) at += 8;
                if ((flags & 0x20) == 0) break;
            }
        }

        var newGlyf = new MemoryStream();
        var newLoca = new byte[(numGlyphs + 1) * 4];
        for (int g = 0; g < numGlyphs; g++)
        {
            // Written before the skip below, so a dropped glyph gets the same offset as its
            // successor, which is how loca expresses an empty glyph.
            BinaryPrimitives.WriteUInt32BigEndian(newLoca.AsSpan(g * 4), (uint)newGlyf.Length);
            if (!glyphs.Contains(g)) continue;
            int start = Offset(g), end = Offset(g + 1);
            newGlyf.Write(glyf, start, end - start);
            while (newGlyf.Length % 4 != 0) newGlyf.WriteByte(0);
        }
        BinaryPrimitives.WriteUInt32BigEndian(newLoca.AsSpan(numGlyphs * 4), (uint)newGlyf.Length);

        var newHead = (byte[])head.Clone();
        // The new loca always has 32-bit entries, so head must say so or readers would misread
        // every offset.
        BinaryPrimitives.WriteInt16BigEndian(newHead.AsSpan(50), 1);
        // The whole-font checksum is computed with this field at zero; Write fills it in
        // afterwards.
        BinaryPrimitives.WriteUInt32BigEndian(newHead.AsSpan(8), 0);

        // Ordinal order by tag is what the table directory requires, as readers may binary-search
        // it.
        var output = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (tag, (offset, length)) in tables)
        {
            // a signature of the whole font no longer holds
            if (tag == "DSIG") continue;
            output[tag] = tag switch
            {
                "head" => newHead,
                "loca" => newLoca,
                "glyf" => newGlyf.ToArray(),
                "cmap" => WriteCmap(kept),
                "post" => PostWithoutNames(Slice(font, (offset, length))),
                _ => Slice(font, (offset, length)),
            };
        }
        return Write(output);
    }

    static Dictionary<string, (int offset, int length)> ReadTables(byte[] font)
    {
        int count = U16(font, 4);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 12-byte header, with 16 bytes per table: tag, checksum,
            // offset, length.
            int at = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(font, at, 4);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12)));
        }
        return tables;
    }

    /// <summary>Character to glyph, from the Unicode subtables (format 4 and 12).</summary>
    public static Dictionary<int, int> ReadCmap(byte[] cmap)
    {
        var map = new Dictionary<int, int>();
        int count = U16(cmap, 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap.AsSpan(8 + 8 * i));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(cmap, at);
            if (format == 4)
            {
                int segs = U16(cmap, at + 6) / 2;
                // The extra 2 skips a padding word between the end codes and the start codes.
                int ends = at + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
                for (int s = 0; s < segs; s++)
                {
                    int end = U16(cmap, ends + s * 2), start = U16(cmap, starts + s * 2), delta = S16(cmap, deltas + s * 2), range = U16(cmap, ranges + s * 2);
                    // 0xFFFF is left out because it belongs to the closing segment that format 4
                    // demands, not to a real character.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With range 0 the glyph is character plus delta, modulo 65536: 65 with
                        // delta -29 gives 36. Otherwise range is a byte distance counted from its
                        // own position in the table, and delta applies only to a nonzero result.
                        int g = range == 0 ? (c + delta) & 0xFFFF : U16(cmap, ranges + s * 2 + range + (c - start) * 2);
                        if (range != 0 && g != 0) g = (g + delta) & 0xFFFF;
                        // Glyph 0 means unmapped. TryAdd lets the earlier subtable win when
                        // several cover a character.
                        if (g != 0) map.TryAdd(c, g);
                    }
                }
            }
            else if (format == 12)
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap.AsSpan(at + 12));
                for (int k = 0; k < groups; k++)
                {
                    int p = at + 16 + k * 12;
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(cmap.AsSpan(p)), end = BinaryPrimitives.ReadUInt32BigEndian(cmap.AsSpan(p + 4)), g0 = BinaryPrimitives.ReadUInt32BigEndian(cmap.AsSpan(p + 8));
                    for (uint c = start; c <= end; c++) map.TryAdd((int)c, (int)(g0 + c - start));
                }
            }
        }
        return map;
    }

    /// <summary>One format-12 subtable (Windows, full Unicode): runs of characters with consecutive glyphs.</summary>
    static byte[] WriteCmap(SortedDictionary<int, int> kept)
    {
        var groups = new List<(int start, int end, int glyph)>();
        foreach (var (c, g) in kept)
        {
            // Extends the last run only if both character and glyph continue it, which relies on
            // kept being sorted. 65→36, 66→37, 67→40 gives runs 65–66 from 36 and 67–67 from 40.
            if (groups.Count > 0 && groups[^1].end == c - 1 && groups[^1].glyph + (c - groups[^1].start) == g) groups[^1] = (groups[^1].start, c, groups[^1].glyph);
            else groups.Add((c, c, g));
        }
        int length = 16 + groups.Count * 12;
        // The 12 bytes in front are the cmap header (4) and its single encoding record (8), so the
        // subtable starts at offset 12.
        var b = new byte[12 + length];
        W16(b, 0, 0); W16(b, 2, 1);
        W16(b, 4, 3); W16(b, 6, 10); W32(b, 8, 12);
        W16(b, 12, 12); W16(b, 14, 0); W32(b, 16, length); W32(b, 20, 0); W32(b, 24, groups.Count);
        for (int k = 0; k < groups.Count; k++)
        {
            int p = 28 + k * 12;
            W32(b, p, groups[k].start); W32(b, p + 4, groups[k].end); W32(b, p + 8, groups[k].glyph);
        }
        return b;
    }

    static byte[] PostWithoutNames(byte[] post)
    {
        // The first 32 bytes are the fixed header. Version 3.0 declares that no glyph names
        // follow.
        var b = post[..32];
        W32(b, 0, 0x00030000);
        return b;
    }

    static byte[] Write(SortedDictionary<string, byte[]> tables)
    {
        int n = tables.Count;
        int entry = 1, log = 0;
        // Finds the largest power of two not above n for the header's search fields. Ten tables
        // give entry 8 and log 3, hence 128, 3 and 32.
        while (entry * 2 <= n) { entry *= 2; log++; }
        var header = new byte[12 + 16 * n];
        W32(header, 0, 0x00010000); W16(header, 4, n); W16(header, 6, entry * 16); W16(header, 8, log); W16(header, 10, n * 16 - entry * 16);
        var body = new MemoryStream();
        int i = 0, headAt = -1;
        foreach (var (tag, data) in tables)
        {
            int offset = header.Length + (int)body.Length;
            if (tag == "head") headAt = offset;
            System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(header, 12 + 16 * i);
            W32(header, 12 + 16 * i + 4, (int)Checksum(data));
            W32(header, 12 + 16 * i + 8, offset);
            // The recorded length excludes the padding added below, which keeps each table on a
            // 4-byte boundary.
            W32(header, 12 + 16 * i + 12, data.Length);
            body.Write(data);
            while (body.Length % 4 != 0) body.WriteByte(0);
            i++;
        }
        var font = header.Concat(body.ToArray()).ToArray();
        // Done last, because it sums the finished file. The stored value brings the total of the
        // whole font to 0xB1B0AFBA.
        if (headAt >= 0) W32(font, headAt + 8, (int)(0xB1B0AFBA - Checksum(font)));
        return font;
    }

    /// <summary>
    /// Adds big-endian 32-bit words, wrapping on overflow. A short tail counts as zero-padded,
    /// matching the padding in the file: 01 02 03 04 05 sums to 0x06020304.
    /// </summary>
    static uint Checksum(byte[] data)
    {
        uint sum = 0;
        for (int i = 0; i < data.Length; i += 4)
        {
            uint v = 0;
            for (int k = 0; k < 4; k++) v = (v << 8) | (i + k < data.Length ? data[i + k] : 0u);
            sum += v;
        }
        return sum;
    }

    static byte[] Slice(byte[] font, (int offset, int length) t) => font.AsSpan(t.offset, t.length).ToArray();
    static int U16(byte[] b, int at) => (b[at] << 8) | b[at + 1];
    static short S16(byte[] b, int at) => (short)U16(b, at);
    static void W16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);
    static void W32(byte[] b, int at, int v) => BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(at), v);
}

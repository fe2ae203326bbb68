using System.Buffers.Binary;

namespace Blastlap.Raylib.Ui.Fonts;

/// <summary>
/// What the text drawing needs from a TrueType file, read once: which characters have a glyph (the
/// character map), each glyph's advance and the vertical metrics, in the font's own units. Text is
/// measured from these, so a line has the same width at every size and a caret lands where the
/// letters are.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly Dictionary<int, int> glyphOfCodepoint = new();
    private readonly ushort[] advances;

    public TrueTypeFile(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var head = Table(data, "head");
        var hhea = Table(data, "hhea");
        var hmtx = Table(data, "hmtx");
        var maxp = Table(data, "maxp");
        var cmap = Table(data, "cmap");

        UnitsPerEm = U16(data, head + 18);
        Ascender = I16(data, hhea + 4);
        Descender = I16(data, hhea + 6);
        var metrics = U16(data, hhea + 34);
        var glyphs = U16(data, maxp + 4);
        if (metrics == 0 || Ascender - Descender <= 0)
        {
            throw new InvalidDataException("The font has no horizontal metrics.");
        }

        advances = new ushort[Math.Max(glyphs, metrics)];
        for (var g = 0; g < advances.Length; g++)
        {
            // Glyphs past the last metric share its advance.
            advances[g] = U16(data, hmtx + (Math.Min(g, metrics - 1) * 4));
        }

        ReadCharacterMap(data, cmap);
    }

    /// <summary>The file itself, for the rasteriser.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    /// <summary>Above the baseline, font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Below the baseline, font units (negative).</summary>
    public int Descender { get; }

    /// <summary>Every character the font draws.</summary>
    public IReadOnlyCollection<int> Codepoints => glyphOfCodepoint.Keys;

    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>
    /// How far the pen moves after the character, as a fraction of the font size (the height from the
    /// highest ascender to the lowest descender, which is what the rasteriser sizes glyphs by).
    /// </summary>
    public float Advance(int codepoint) =>
        glyphOfCodepoint.TryGetValue(codepoint, out var glyph) ? advances[glyph] / (float)(Ascender - Descender) : 0f;

    private void ReadCharacterMap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        var best = -1;
        var bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (i * 8);
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var offset = cmap + (int)U32(data, record + 4);
            var format = U16(data, offset);

            // The full-range map beats the basic-plane one; Unicode platforms and Windows' Unicode maps only.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, _, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("The font has no Unicode character map.");
        }

        if (U16(data, best) == 12)
        {
            ReadFormat12(data, best);
        }
        else
        {
            ReadFormat4(data, best);
        }
    }

    private void ReadFormat4(byte[] data, int table)
    {
        var segments = U16(data, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + (s * 2));
            int start = U16(data, starts + (s * 2));
            var delta = I16(data, deltas + (s * 2));
            var rangeOffsetAt = rangeOffsets + (s * 2);
            int rangeOffset = U16(data, rangeOffsetAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = rangeOffsetAt + rangeOffset + ((c - start) * 2);
                    if (at + 1 >= data.Length)
                    {
                        continue;
                    }

                    glyph = U16(data, at);
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                Add(c, glyph);
            }
        }
    }

    private void ReadFormat12(byte[] data, int table)
    {
        var groups = U32(data, table + 12);
        for (var g = 0; g < groups; g++)
        {
            var group = table + 16 + (g * 12);
            var start = U32(data, group);
            var end = Math.Min(U32(data, group + 4), 0x10FFFF);
            var first = U32(data, group + 8);
            for (var c = start; c <= end; c++)
            {
                Add((int)c, (int)(first + (c - start)));
            }
        }
    }

    private void Add(int codepoint, int glyph)
    {
        if (glyph > 0 && glyph < advances.Length)
        {
            glyphOfCodepoint[codepoint] = glyph;
        }
    }

    private static int Table(byte[] data, string tag)
    {
        var count = U16(data, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (i * 16);
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
            {
                return (int)U32(data, record + 8);
            }
        }

        throw new InvalidDataException($"The font has no {tag} table.");
    }

    private static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    private static short I16(byte[] data, int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}

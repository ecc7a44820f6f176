/*
 * Parses a TrueType file held in memory, reading values on demand instead of building tables up
 * front. The constructor locates the tables, checks the metrics and picks one character map; after
 * that the fields do not change. A caller turns a code point into a glyph with GlyphIndex, then
 * asks for its advance and contours, all in font units that GlyphFont scales to pixels. All reads
 * of the data go through Byte or Span, which throw when a position lies outside the file.
 */
using System.Buffers.Binary;

namespace Faunaro.Services.Pictures;

/// <summary>
/// The outlines and metrics of a TrueType font (glyf outlines: simple and composite glyphs, cmap formats 4 and 12).
/// Every read is bounds-checked; a damaged file gives <see cref="InvalidDataException"/>, never an out-of-range read.
/// Hinting, kerning and CFF outlines are not read.
/// </summary>
internal sealed class TrueTypeFont
{
    /// <summary>One outline point in font units, y up.</summary>
    public readonly record struct Point(float X, float Y, bool OnCurve);

    /// <summary>
    /// The requested glyph is depth 0, so eight levels of components may follow. The limit also
    /// ends the recursion when a glyph contains itself.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    private readonly byte[] _data;
    /// <summary>
    /// Offsets count from the start of the file; _cmap points at the chosen subtable, not at the
    /// cmap table.
    /// </summary>
    private readonly int _glyf, _loca, _hmtx, _cmap, _cmapFormat, _numberOfHMetrics, _numGlyphs;
    private readonly bool _longLoca;

    public TrueTypeFont(byte[] data)
    {
        this._data = data;
        int tables = U16(4);
        int head = 0, hhea = 0, maxp = 0, cmapTable = 0;
        for (int i = 0; i < tables; i++)
        {
            // Directory records are 16 bytes long and start at byte 12, so the third one is at 44.
            // The table length in them is not read; reads are checked against the whole file
            // instead.
            int record = 12 + 16 * i;
            uint tag = U32(record);
            // An offset above int.MaxValue raises OverflowException, which PromoPictures catches
            // along with InvalidDataException.
            int offset = checked((int)U32(record + 8));
            switch (tag)
            {
                case 0x68656164: head = offset; break;   // head
                case 0x68686561: hhea = offset; break;   // hhea
                case 0x6D617870: maxp = offset; break;   // maxp
                case 0x636D6170: cmapTable = offset; break;   // cmap
                case 0x676C7966: _glyf = offset; break;   // glyf
                case 0x6C6F6361: _loca = offset; break;   // loca
                case 0x686D7478: _hmtx = offset; break;   // hmtx
            }
        }
        // Zero can mean "not found" because the file's own header lies at offset 0.
        if (head == 0 || hhea == 0 || maxp == 0 || cmapTable == 0 || _glyf == 0 || _loca == 0 || _hmtx == 0)
            throw new InvalidDataException("The font lacks a table of TrueType outlines (head, hhea, maxp, cmap, glyf, loca, hmtx).");

        UnitsPerEm = U16(head + 18);
        _longLoca = I16(head + 50) != 0;
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        _numberOfHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        // These checks keep GlyphFont's divisor, ascender minus descender, above zero and
        // AdvanceWidth's last index from becoming -1.
        if (UnitsPerEm == 0 || _numberOfHMetrics == 0 || Ascender <= Descender)
            throw new InvalidDataException("The font's metrics are malformed.");
        (_cmap, _cmapFormat) = FindCharacterMap(cmapTable);
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>The glyph of a code point; 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_cmapFormat == 12)
        {
            uint groups = U32(_cmap + 12);
            // The cap bounds the search when the group count is absurd; code points in groups
            // beyond it count as missing.
            for (uint i = 0; i < groups && i < 100_000; i++)
            {
                int group = checked(_cmap + 16 + (int)i * 12);
                uint start = U32(group), end = U32(group + 4);
                // Glyphs run in step with the code points: if a group starts at 0x41 with glyph
                // 36, 0x43 gives 38.
                if (codepoint >= start && codepoint <= end)
                    return Valid((int)(U32(group + 8) + (uint)codepoint - start));
            }
            return 0;
        }

        // Format 4 stores 16-bit codes only.
        if (codepoint > 0xFFFF)
            return 0;
        int segments = U16(_cmap + 6) / 2;
        // Four parallel arrays follow each other, with two padding bytes after the ends. With 3
        // segments they start at 14, 22, 28 and 34 from the subtable.
        int ends = _cmap + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            // Segments are sorted by end, so the first one ending at or after the code point is
            // the only candidate; if it starts later, the character is missing.
            if (codepoint > U16(ends + 2 * i))
                continue;
            int start = U16(starts + 2 * i);
            if (codepoint < start)
                return 0;
            int delta = U16(deltas + 2 * i);
            int rangeOffset = U16(ranges + 2 * i);
            // The delta is added modulo 65536, which lets an unsigned read act as a negative: 65 +
            // 0xFFE3 wraps to 36.
            if (rangeOffset == 0)
                return Valid((codepoint + delta) & 0xFFFF);
            // The range offset counts from its own slot in the array, hence the slot's address in
            // the sum. A stored 0 means missing and must not get the delta.
            int glyph = U16(ranges + 2 * i + rangeOffset + 2 * (codepoint - start));
            return glyph == 0 ? 0 : Valid((glyph + delta) & 0xFFFF);
        }
        return 0;
    }

    /// <summary>How far the pen moves after the glyph, in font units.</summary>
    public int AdvanceWidth(int glyph) => U16(_hmtx + 4 * Math.Min(glyph, _numberOfHMetrics - 1));

    /// <summary>The glyph's closed contours in font units; none for an empty glyph such as the space.</summary>
    public List<Point[]> Contours(int glyph)
    {
        var contours = new List<Point[]>();
        // Starts with the identity transform and no offset, so a simple glyph keeps its
        // coordinates.
        AddContours(glyph, 1, 0, 0, 1, 0, 0, contours, 0);
        return contours;
    }

    /// <summary>
    /// Maps each point to (a*x + c*y + dx, b*x + d*y + dy) and passes the combined transform down
    /// to components. If this glyph scales by 0.5 with dx 100, a component offset of 40 lands at
    /// 120.
    /// </summary>
    private void AddContours(int glyph, float a, float b, float c, float d, float dx, float dy, List<Point[]> contours, int depth)
    {
        if (depth > MaxCompositeDepth)
            throw new InvalidDataException("The font's composite glyphs nest too deeply.");
        if (glyph < 0 || glyph >= _numGlyphs)
            throw new InvalidDataException($"The font names glyph {glyph} of {_numGlyphs}.");
        // A glyph's length is the distance to the next entry, so loca holds one entry more than
        // there are glyphs. Equal offsets mean no outline.
        int start = GlyphOffset(glyph), end = GlyphOffset(glyph + 1);
        if (end <= start)
            return;
        int at = _glyf + start;
        int contourCount = I16(at);
        if (contourCount >= 0)
        {
            foreach (Point[] contour in SimpleContours(at, contourCount))
            {
                for (int i = 0; i < contour.Length; i++)
                {
                    Point pt = contour[i];
                    // SimpleContours builds new arrays on each call, so changing them in place
                    // affects no other glyph.
                    contour[i] = new Point(a * pt.X + c * pt.Y + dx, b * pt.X + d * pt.Y + dy, pt.OnCurve);
                }
                contours.Add(contour);
            }
            return;
        }

        // Skips the contour count and the bounding box. From here p must advance by exactly the
        // size of each optional field, or the next component is misread.
        int p = at + 10;
        while (true)
        {
            int flags = U16(p), component = U16(p + 2);
            p += 4;
            float x, y;
            if ((flags & 0x0001) != 0) { x = I16(p); y = I16(p + 2); p += 4; }
            else { x = (sbyte)Byte(p); y = (sbyte)Byte(p + 1); p += 2; }
            if ((flags & 0x0002) == 0)
                x = y = 0;   // anchoring by point numbers: not used by the fonts this paints with
            // At most one form of scaling is read: a single factor, one per axis, or a full 2x2
            // matrix. Without any the component keeps its size.
            float ca = 1, cb = 0, cc = 0, cd = 1;
            if ((flags & 0x0008) != 0) { ca = cd = F2Dot14(p); p += 2; }
            else if ((flags & 0x0040) != 0) { ca = F2Dot14(p); cd = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x0080) != 0) { ca = F2Dot14(p); cb = F2Dot14(p + 2); cc = F2Dot14(p + 4); cd = F2Dot14(p + 6); p += 8; }

            // The component's own transform, then its offset, then this glyph's transform.
            AddContours(component,
                a * ca + c * cb, b * ca + d * cb, a * cc + c * cd, b * cc + d * cd,
                a * x + c * y + dx, b * x + d * y + dy, contours, depth + 1);
            if ((flags & 0x0020) == 0)
                break;
        }
    }

    private List<Point[]> SimpleContours(int at, int contourCount)
    {
        var endPoints = new int[contourCount];
        int last = -1;
        for (int i = 0; i < contourCount; i++)
        {
            endPoints[i] = U16(at + 10 + 2 * i);
            // Strictly rising ends guarantee at least one point per contour and make the last end
            // plus one the point count.
            if (endPoints[i] <= last)
                throw new InvalidDataException("The font's contour ends are not increasing.");
            last = endPoints[i];
        }
        int count = last + 1;
        int p = at + 10 + 2 * contourCount;
        p += 2 + U16(p);   // skip the hinting instructions

        var flags = new byte[count];
        for (int i = 0; i < count;)
        {
            byte flag = Byte(p++);
            flags[i++] = flag;
            if ((flag & 0x08) != 0)
            {
                // The byte after a repeating flag says how many further copies follow; the check
                // on count keeps a damaged run inside the array.
                int repeat = Byte(p++);
                for (int r = 0; r < repeat && i < count; r++)
                    flags[i++] = flag;
            }
        }

        var xs = new int[count];
        var ys = new int[count];
        // The y values begin where the x values stop, which is known only after reading all of
        // those.
        p = ReadCoordinates(p, flags, xs, shortBit: 0x02, sameBit: 0x10);
        ReadCoordinates(p, flags, ys, shortBit: 0x04, sameBit: 0x20);

        var contours = new List<Point[]>(contourCount);
        int first = 0;
        // Ends are inclusive: ends 3 and 7 give points 0 to 3 and 4 to 7.
        foreach (int end in endPoints)
        {
            var contour = new Point[end - first + 1];
            for (int i = first; i <= end; i++)
                contour[i - first] = new Point(xs[i], ys[i], (flags[i] & 0x01) != 0);
            contours.Add(contour);
            first = end + 1;
        }
        return contours;
    }

    /// <summary>
    /// Coordinates are stored as differences. A short one is an unsigned byte with sameBit as its
    /// plus sign; otherwise sameBit means unchanged, and its absence a signed 16-bit difference.
    /// Steps of +50, -20 and unchanged give 50, 30, 30.
    /// </summary>
    private int ReadCoordinates(int p, byte[] flags, int[] values, int shortBit, int sameBit)
    {
        int value = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            int flag = flags[i];
            if ((flag & shortBit) != 0)
            {
                int delta = Byte(p++);
                value += (flag & sameBit) != 0 ? delta : -delta;
            }
            else if ((flag & sameBit) == 0)
            {
                value += I16(p);
                p += 2;
            }
            values[i] = value;
        }
        return p;
    }

    private (int Offset, int Format) FindCharacterMap(int table)
    {
        int count = U16(table + 2);
        int best = 0, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = table + 4 + 8 * i;
            int platform = U16(record), encoding = U16(record + 2);
            int offset = checked(table + (int)U32(record + 4));
            int format = U16(offset);
            // Full-range format 12 maps outrank format 4, which stops at 0xFFFF; on equal rank the
            // first one stays.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank)
                (best, bestFormat, bestRank) = (offset, format, rank);
        }
        if (bestRank == 0)
            throw new InvalidDataException("The font has no Unicode character map.");
        return (best, bestFormat);
    }

    /// <summary>
    /// The short form stores half the offset, so a stored 150 means byte 300 of glyf.
    /// </summary>
    private int GlyphOffset(int glyph) => _longLoca ? checked((int)U32(_loca + 4 * glyph)) : 2 * U16(_loca + 2 * glyph);

    /// <summary>
    /// A glyph number past the end becomes 0, which makes GlyphFont fall back to '?'.
    /// </summary>
    private int Valid(int glyph) => glyph < _numGlyphs ? glyph : 0;

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 8192 is 0.5, and the range is -2 to just under 2.
    /// </summary>
    private float F2Dot14(int at) => I16(at) / 16384f;

    /// <summary>
    /// As uint a negative position becomes huge, so one comparison covers both ends.
    /// </summary>
    private byte Byte(int at) => (uint)at < (uint)_data.Length ? _data[at] : throw Truncated();

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Span(at, 2));

    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(Span(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Span(at, 4));

    /// <summary>
    /// The sum is taken as long so that a position near int.MaxValue cannot wrap round and pass the
    /// check.
    /// </summary>
    private ReadOnlySpan<byte> Span(int at, int length) =>
        at >= 0 && (long)at + length <= _data.Length ? _data.AsSpan(at, length) : throw Truncated();

    private static InvalidDataException Truncated() => new("The font file is cut short or points outside itself.");
}

/*
 * Turns single characters of a TrueType font into closed polylines in font units. The constructor
 * checks the table directory and picks one Unicode character map; after that the fields do not
 * change and calls only read the font bytes. Outline maps a character to a glyph index, and
 * AppendGlyph then finds the glyph's bytes and sends them to the simple or the composite reader.
 * The composite reader calls AppendGlyph again for each part, so nested parts end in the simple
 * reader, which adds flattened contours to one shared list.
 */
using System.Buffers.Binary;
using System.Numerics;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// Reads glyph outlines from a TrueType font file: just enough of the format (the character map,
/// the glyph index and the quadratic outlines, simple and composite) to turn a few characters into
/// polylines. Coordinates are font units with y up; the font's units per em come with them.
/// Damaged or unsupported files raise <see cref="InvalidDataException"/> naming what was wrong.
/// </summary>
public sealed class TrueTypeOutlines
{
    /// <summary>
    /// Kept by reference, not copied, so the caller must not change the array while this object is
    /// in use.
    /// </summary>
    private readonly byte[] data;
    private readonly Dictionary<string, (int Offset, int Length)> tables = new();
    private readonly int glyphCount;
    private readonly bool longLoca;
    /// <summary>
    /// Absolute position in data, unlike the offsets stored in the font, which count from the start
    /// of the cmap table.
    /// </summary>
    private readonly int cmapSubtable;
    private readonly int cmapFormat;

    public int UnitsPerEm { get; }

    public TrueTypeOutlines(byte[] fontData)
    {
        data = fontData ?? throw new ArgumentNullException(nameof(fontData));
        try
        {
            int numTables = U16(4);
            for (int i = 0; i < numTables; i++)
            {
                // The directory starts after a 12-byte header and has 16 bytes per table: tag,
                // checksum, offset and length. The third record is therefore at 12 + 32 = 44.
                int rec = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int offset = (int)U32(rec + 8), length = (int)U32(rec + 12);
                // Offsets too large for an int turn negative in the casts, so the sign is tested
                // too; the sum is taken as long so that it cannot overflow. A length of zero
                // passes.
                if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                    throw new InvalidDataException($"font table '{tag}' lies outside the file");
                tables[tag] = (offset, length);
            }
            foreach (string needed in new[] { "head", "maxp", "cmap", "loca", "glyf" })
                if (!tables.ContainsKey(needed))
                    throw new InvalidDataException($"font has no '{needed}' table (not a TrueType-outline font)");
            int head = tables["head"].Offset;
            UnitsPerEm = U16(head + 18);
            longLoca = S16(head + 50) != 0;
            glyphCount = U16(tables["maxp"].Offset + 4);
            (cmapSubtable, cmapFormat) = FindUnicodeCmap();
        }
        catch (IndexOutOfRangeException)
        {
            throw new InvalidDataException("font file is truncated");
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("font file is truncated");
        }
    }

    public static TrueTypeOutlines Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>The glyph index of a character, 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codePoint)
    {
        int t = cmapSubtable;
        if (cmapFormat == 4)
        {
            if (codePoint > 0xFFFF) return 0;
            // Twice the segment count, which is also the byte length of each of the four parallel
            // arrays; that is why the loop below steps by 2. The extra 2 after the end codes skips
            // a padding word.
            int segCountX2 = U16(t + 6);
            int ends = t + 14, starts = ends + segCountX2 + 2, deltas = starts + segCountX2, ranges = deltas + segCountX2;
            for (int i = 0; i < segCountX2; i += 2)
            {
                // Segments are sorted by end code, so the first one ending at or after the
                // character is the only one that can hold it. If it starts later, the character
                // falls in a gap.
                if (U16(ends + i) < codePoint) continue;
                int start = U16(starts + i);
                if (start > codePoint) return 0;
                int delta = S16(deltas + i), rangeOffset = U16(ranges + i);
                // The sum wraps at 16 bits: character 0x265A with delta -0x2600 gives glyph 0x5A.
                if (rangeOffset == 0) return (codePoint + delta) & 0xFFFF;
                // The range offset counts from its own place in the array, not from the table
                // start. A stored 0 means the missing glyph and must not have the delta added.
                int glyph = U16(ranges + i + rangeOffset + 2 * (codePoint - start));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        }
        // Format 12: sequential groups.
        long groups = U32(t + 12);
        for (int g = 0; g < groups; g++)
        {
            int rec = t + 16 + 12 * g;
            long first = U32(rec), last = U32(rec + 4);
            if (codePoint >= first && codePoint <= last) return (int)(U32(rec + 8) + (codePoint - first));
        }
        return 0;
    }

    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>
    /// The outline of a character as closed polylines, each quadratic curve cut into
    /// <paramref name="curveSegments"/> straight pieces. Empty when the font lacks the character.
    /// </summary>
    public List<Vector2[]> Outline(int codePoint, int curveSegments = 6)
    {
        var contours = new List<Vector2[]>();
        int glyph = GlyphIndex(codePoint);
        if (glyph == 0) return contours;
        try
        {
            AppendGlyph(glyph, Matrix3x2.Identity, contours, curveSegments, 0);
        }
        catch (IndexOutOfRangeException)
        {
            // Direct indexing of data raises this exception, while the span slices in U16, S16 and
            // U32 raise ArgumentOutOfRangeException, so both are caught and reported alike.
            throw new InvalidDataException($"outline of U+{codePoint:X4} runs past the end of the font");
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"outline of U+{codePoint:X4} runs past the end of the font");
        }
        return contours;
    }

    private (int Offset, int Format) FindUnicodeCmap()
    {
        int cmap = tables["cmap"].Offset;
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            // The first usable map is taken, but a format 12 map replaces it wherever it stands in
            // the list, since format 4 cannot reach characters above 0xFFFF.
            if (best < 0 || format == 12) (best, bestFormat) = (sub, format);
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        return (best, bestFormat);
    }

    private (int Offset, int Length) GlyphData(int glyph)
    {
        if (glyph < 0 || glyph >= glyphCount) throw new InvalidDataException($"glyph {glyph} is out of range");
        int loca = tables["loca"].Offset;
        long start, end;
        // A glyph ends where the next one starts, so entry glyph + 1 is read as well. The short
        // form stores half the offset: an entry of 100 means byte 200.
        if (longLoca) { start = U32(loca + 4 * glyph); end = U32(loca + 4 * glyph + 4); }
        else { start = U16(loca + 2 * glyph) * 2L; end = U16(loca + 2 * glyph + 2) * 2L; }
        if (end < start || end > tables["glyf"].Length) throw new InvalidDataException($"glyph {glyph} lies outside the glyph table");
        return (tables["glyf"].Offset + (int)start, (int)(end - start));
    }

    private void AppendGlyph(int glyph, Matrix3x2 transform, List<Vector2[]> contours, int segments, int depth)
    {
        // Stops composites that refer to themselves, directly or in a circle, from recursing
        // without end.
        if (depth > 8) throw new InvalidDataException("composite glyphs nest too deeply");
        var (offset, length) = GlyphData(glyph);
        if (length == 0) return; // a blank glyph such as the space
        // A negative count marks a composite glyph.
        int numContours = S16(offset);
        if (numContours >= 0) AppendSimple(offset, numContours, transform, contours, segments);
        else AppendComposite(offset, transform, contours, segments, depth);
    }

    private void AppendSimple(int offset, int numContours, Matrix3x2 transform, List<Vector2[]> contours, int segments)
    {
        // Skips the contour count and the four bounding box values, 2 bytes each.
        int p = offset + 10;
        var ends = new int[numContours];
        for (int i = 0; i < numContours; i++) ends[i] = U16(p + 2 * i);
        p += 2 * numContours;
        // Each entry is the index of a contour's last point, so ends of 3 and 7 mean eight points,
        // 0 to 3 and 4 to 7.
        int numPoints = numContours == 0 ? 0 : ends[^1] + 1;
        p += 2 + U16(p); // skip the hinting instructions

        var flags = new byte[numPoints];
        for (int i = 0; i < numPoints;)
        {
            byte f = data[p++];
            flags[i++] = f;
            // Bit 8 says the next byte is a repeat count. The bound on i keeps an overlong count
            // from running past the array.
            if ((f & 8) != 0)
                for (int r = data[p++]; r > 0 && i < numPoints; r--) flags[i++] = f;
        }
        var xs = new int[numPoints];
        var ys = new int[numPoints];
        // The x values vary in size, so only reading them all shows where the y values begin.
        p = ReadCoordinates(flags, xs, p, 2, 16);
        ReadCoordinates(flags, ys, p, 4, 32);

        int first = 0;
        foreach (int last in ends)
        {
            var pts = new List<(Vector2 P, bool On)>();
            for (int i = first; i <= last; i++)
                pts.Add((Vector2.Transform(new Vector2(xs[i], ys[i]), transform), (flags[i] & 1) != 0));
            first = last + 1;
            var poly = Flatten(pts, segments);
            if (poly.Length >= 3) contours.Add(poly);
        }
    }

    private int ReadCoordinates(byte[] flags, int[] values, int p, int shortBit, int sameBit)
    {
        // Values are stored as steps from the previous point. With shortBit set the step is one
        // byte and sameBit gives its sign; without it, sameBit means no change and no bytes,
        // otherwise a signed 16-bit step follows.
        int v = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            byte f = flags[i];
            if ((f & shortBit) != 0)
            {
                int d = data[p++];
                v += (f & sameBit) != 0 ? d : -d;
            }
            else if ((f & sameBit) == 0)
            {
                v += S16(p);
                p += 2;
            }
            values[i] = v;
        }
        return p;
    }

    /// <summary>Quadratic B-spline contour to polyline: two off-curve points in a row imply an on-curve midpoint.</summary>
    private static Vector2[] Flatten(List<(Vector2 P, bool On)> pts, int segments)
    {
        int n = pts.Count;
        if (n < 2) return Array.Empty<Vector2>();
        // Make every implied on-curve point explicit, so off-curve points stand alone between two on-curve ones.
        var full = new List<(Vector2 P, bool On)>();
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            full.Add(a);
            // Off-curve points (0, 0) and (10, 0) in a row put an on-curve point at (5, 0). A
            // contour with only off-curve points gets its starting point this way.
            if (!a.On && !b.On) full.Add(((a.P + b.P) * 0.5f, true));
        }
        int startAt = full.FindIndex(q => q.On);
        if (startAt < 0) return Array.Empty<Vector2>();
        int m = full.Count;
        Vector2 current = full[startAt].P;
        var output = new List<Vector2> { current };
        for (int k = 1; k <= m; k++)
        {
            var (p, on) = full[(startAt + k) % m];
            if (on)
            {
                output.Add(p);
                current = p;
                continue;
            }
            var end = full[(startAt + k + 1) % m].P; // on-curve by construction
            Curve(output, current, p, end, segments);
            current = end;
            // Curve has already written the end point, so the walk steps over it.
            k++;
        }
        // The walk ends on the start point; drop the repeat and any zero-length steps.
        var clean = new List<Vector2>();
        foreach (var q in output)
            if (clean.Count == 0 || Vector2.DistanceSquared(clean[^1], q) > 1e-6f) clean.Add(q);
        while (clean.Count > 1 && Vector2.DistanceSquared(clean[0], clean[^1]) <= 1e-6f) clean.RemoveAt(clean.Count - 1);
        return clean.ToArray();
    }

    private static void Curve(List<Vector2> output, Vector2 a, Vector2 c, Vector2 b, int segments)
    {
        // Starts at 1 because a is already in the output; the last step has t = 1 and lands on b.
        for (int i = 1; i <= segments; i++)
        {
            float t = i / (float)segments, u = 1 - t;
            output.Add(u * u * a + 2 * u * t * c + t * t * b);
        }
    }

    private void AppendComposite(int offset, Matrix3x2 transform, List<Vector2[]> contours, int segments, int depth)
    {
        int p = offset + 10;
        while (true)
        {
            int flags = U16(p), glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            // Bit 1 chooses 16-bit offsets over signed bytes. Position p must pass exactly the
            // bytes used here and by the scale below, or the next part record is misread.
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)data[p]; dy = (sbyte)data[p + 1]; p += 2; }
            if ((flags & 2) == 0) throw new InvalidDataException("composite glyph places a part by point numbers, which is not supported");
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            // Row-vector order: the part's own scale and offset apply first, then the transform of
            // the glyph that contains it.
            var part = new Matrix3x2(a, b, c, d, dx, dy) * transform;
            AppendGlyph(glyph, part, contours, segments, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 0x4000 is 1 and 0xE000 is -0.5.
    /// </summary>
    private float F2Dot14(int p) => S16(p) / 16384f;
    private int U16(int p) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(p, 2));
    private int S16(int p) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(p, 2));
    /// <summary>
    /// Returned as long so that values above int.MaxValue stay positive until a caller narrows
    /// them.
    /// </summary>
    private long U32(int p) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(p, 4));
}

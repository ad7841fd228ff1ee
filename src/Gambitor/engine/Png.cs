/*
 * Turns raw pixel arrays into PNG bytes in memory and back, rows running top to bottom without
 * padding. Encode filters and compresses the rows, and WriteChunk frames and checksums each part.
 * Decode and TryDecode both rest on DecodeCore, which walks the chunks up to IEND before it judges
 * the header, inflates the image data, then restores each row with Unfilter and reads its values
 * with Sample. The signature and checksum table serve both directions and are only read once
 * built, so calls share no changing state.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace Gambitor.Engine;

/// <summary>
/// PNG encoding (8-bit RGB or RGBA, no interlace) and decoding of the common kinds: greyscale, RGB,
/// palette, grey with alpha and RGBA at 8 bits (and 16, reduced to 8; palette and grey also at 1, 2, 4),
/// not interlaced. Decoding never throws on bad data: it reports what is wrong.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// Pixels holds 3 bytes a pixel (R, G, B), or 4 with alpha last; pixel (x, y) starts at (y *
    /// Width + x) times that size. Record equality compares the array by reference, so two decodes
    /// of one file are not equal.
    /// </summary>
    public readonly record struct Image(int Width, int Height, bool HasAlpha, byte[] Pixels);

    // ---- Encoding ----

    public static byte[] Encode(int width, int height, byte[] pixels, bool hasAlpha)
    {
        int bpp = hasAlpha ? 4 : 3;
        if (pixels.Length != width * height * bpp) throw new ArgumentException($"{pixels.Length} bytes for {width} × {height} pixels of {bpp} bytes.");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Depth 8, colour type 6 (RGBA) or 2 (RGB), then zeros for deflate, the standard filters
        // and no interlace.
        ihdr[8] = 8; ihdr[9] = (byte)(hasAlpha ? 6 : 2); ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read, since closing it writes the last compressed
            // bytes; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * bpp;
                var row = new byte[stride + 1];
                // Starts as zeros, which is what the format takes as the row above the first one.
                var prev = new byte[stride];
                for (int y = 0; y < height; y++)
                {
                    // The "up" filter suits pictures of flat areas and costs little.
                    row[0] = 2;
                    for (int i = 0; i < stride; i++)
                    {
                        byte cur = pixels[y * stride + i];
                        // The difference wraps modulo 256: 10 below 250 is stored as 16, and the
                        // decoder's 250 + 16 = 266 wraps back to 10.
                        row[i + 1] = (byte)(cur - prev[i]);
                        prev[i] = cur;
                    }
                    z.Write(row);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data; type must be four ASCII characters.
    /// </summary>
    private static void WriteChunk(MemoryStream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // Feeding the first result into the second call gives the checksum of type and data as if
        // they were contiguous. The starting ones and the final inversion belong to the caller,
        // not to Crc.
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>
    /// Entry n is the effect of byte value n after eight shifts of the bit-reversed CRC-32, so Crc
    /// can take a byte a step. For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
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

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    // ---- Decoding ----

    public static Image Decode(byte[] data) =>
        TryDecode(data, out var img, out string? error) ? img : throw new InvalidDataException(error);

    /// <summary>
    /// Turns exceptions raised deeper down, such as Unfilter's for an unknown filter, into an error
    /// text. On failure image is the default value, because DecodeCore assigns it only just before
    /// succeeding.
    /// </summary>
    public static bool TryDecode(byte[]? data, out Image image, [NotNullWhen(false)] out string? error)
    {
        image = default;
        try { return DecodeCore(data, out image, out error); }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException or IndexOutOfRangeException or ArgumentException)
        {
            error = "damaged PNG data: " + e.Message;
            return false;
        }
    }

    private static bool DecodeCore(byte[]? data, out Image image, [NotNullWhen(false)] out string? error)
    {
        image = default;
        if (data == null || data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) { error = "not a PNG (bad signature)"; return false; }
        int pos = 8, width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        bool end = false;
        while (!end)
        {
            if (pos + 8 > data.Length) { error = "truncated PNG (chunk header)"; return false; }
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // The 12 bytes are length, type and checksum, 4 each. The sum is taken as long so that
            // a huge length cannot wrap past the test; a length with its top bit set reads as
            // negative.
            if (len < 0 || pos + 12 + (long)len > data.Length) { error = $"truncated PNG (chunk {type})"; return false; }
            var body = data.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            if ((Crc(0xFFFFFFFFu, data.AsSpan(pos + 4, 4 + len)) ^ 0xFFFFFFFFu) != crc) { error = $"damaged PNG (checksum of chunk {type})"; return false; }
            // Other chunk types match no case and are skipped once their checksum has passed.
            switch (type)
            {
                case "IHDR":
                    if (len != 13) { error = "damaged PNG (header)"; return false; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8]; colorType = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // The compressed stream may be split between chunks at any byte, so the pieces are
                // joined before inflating.
                case "IDAT": idat.Write(body); break;
                case "IEND": end = true; break;
            }
            pos += 12 + len;
        }
        // Also catches a file without IHDR, whose sizes are still 0. The limit is 67,108,864
        // pixels, so 8192 × 8192 just passes.
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 26) { error = $"unsupported PNG size {width} × {height}"; return false; }
        if (interlace != 0) { error = "interlaced PNG is not supported"; return false; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colorType switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (channels == 0 || !depthOk) { error = $"unsupported PNG kind (colour type {colorType}, depth {depth})"; return false; }
        if (colorType == 3 && palette == null) { error = "damaged PNG (palette missing)"; return false; }
        byte[] colours = palette ?? Array.Empty<byte>();

        int bitsPerPixel = channels * depth;
        // Rows end on a whole byte: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // The distance in bytes to the left neighbour that the filters use; pixels smaller than a
        // byte count as 1, as the format demands.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Read may return less than asked for, so it is repeated until the buffer is full or
            // the stream ends.
            int read = 0, n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
            if (read < raw.Length) { error = "truncated PNG (image data)"; return false; }
        }
        var prev = new byte[stride];
        var cur = new byte[stride];
        bool alpha = colorType is 4 or 6 || trns != null;
        int outBpp = alpha ? 4 : 3;
        var pixels = new byte[width * height * outBpp];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            // Rows must be restored in order, as the filters refer to the finished row above; the
            // swap after each row provides it.
            Unfilter(f, cur, prev, bpp);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * outBpp;
                byte r, g, b, a = 255;
                switch (colorType)
                {
                    case 0:
                    {
                        int v = Sample(cur, x, depth, 0, 1, out int rawV);
                        r = g = b = (byte)v;
                        // Compares the unscaled value, so 16-bit greys that share a high byte are
                        // still told apart.
                        if (trns != null && trns.Length >= 2 && rawV == ((trns[0] << 8) | trns[1])) a = 0;
                        break;
                    }
                    case 3:
                    {
                        // An index, not a brightness, so it must not be scaled.
                        int idx = Sample(cur, x, depth, 0, 1, out _, scale: false);
                        if (idx * 3 + 2 >= colours.Length) { error = "damaged PNG (palette index)"; return false; }
                        r = colours[idx * 3]; g = colours[idx * 3 + 1]; b = colours[idx * 3 + 2];
                        // tRNS may be shorter than the palette; later entries stay opaque.
                        if (trns != null && idx < trns.Length) a = trns[idx];
                        break;
                    }
                    case 4:
                        r = g = b = (byte)Sample(cur, x, depth, 0, 2, out _);
                        a = (byte)Sample(cur, x, depth, 1, 2, out _);
                        break;
                    case 2:
                        r = (byte)Sample(cur, x, depth, 0, 3, out _);
                        g = (byte)Sample(cur, x, depth, 1, 3, out _);
                        b = (byte)Sample(cur, x, depth, 2, 3, out _);
                        break;
                    default:
                        r = (byte)Sample(cur, x, depth, 0, 4, out _);
                        g = (byte)Sample(cur, x, depth, 1, 4, out _);
                        b = (byte)Sample(cur, x, depth, 2, 4, out _);
                        a = (byte)Sample(cur, x, depth, 3, 4, out _);
                        break;
                }
                pixels[o] = r; pixels[o + 1] = g; pixels[o + 2] = b;
                if (alpha) pixels[o + 3] = a;
            }
            (prev, cur) = (cur, prev);
        }
        image = new Image(width, height, alpha, pixels);
        error = null;
        return true;
    }

    /// <summary>One channel value of pixel x, scaled to 8 bits unless asked not to.</summary>
    private static int Sample(byte[] row, int x, int depth, int channel, int channels, out int rawValue, bool scale = true)
    {
        if (depth == 8) { rawValue = row[x * channels + channel]; return rawValue; }
        // Keeps the high byte as the result: 0x12FF gives 0x12, with the full value in rawValue.
        if (depth == 16) { int i = (x * channels + channel) * 2; rawValue = (row[i] << 8) | row[i + 1]; return row[i]; }
        int bit = x * depth;
        // The leftmost pixel sits in the highest bits. At depth 2, x = 5 starts at bit 10: byte 1,
        // shifted right by 8 - 2 - 2 = 4, masked with 3.
        int v = (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
        rawValue = v;
        // Spreads the range over 0 to 255: at depth 2, the value 2 becomes 2 * 255 / 3 = 170.
        return scale ? v * 255 / ((1 << depth) - 1) : v;
    }

    /// <summary>
    /// Works in place from left to right, so cur[i - bpp] is already restored when it is read.
    /// Additions wrap modulo 256, undoing the encoder's subtraction.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; return;
            // The sum is an int, so 255 + 255 halves to 255 without losing the carry.
            case 3:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour nearest to p; ties go to left, then above, then above
                    // left, and that order is part of the format. With a = 10, b = 20, c = 15, p
                    // is 15 and c is added.
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new InvalidDataException($"unknown row filter {filter}");
        }
    }
}

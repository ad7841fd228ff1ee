/*
 * Covers two services that turn data into bytes and back: the preference store and the PNG codec.
 * The preference tests mostly work on real files and open the same path again to see what reached
 * the disk, while the PNG tests make a round trip through Texture2D and also build small images by
 * hand to reach filters, palettes and depths. Damaged input must end in defaults or an unchanged
 * texture; the tests that count the resulting log lines start an engine and capture its log before
 * the failing call.
 */
using System.IO.Compression;
using System.Buffers.Binary;
using Gambitor.Engine;
using Gambitor.App;

namespace Gambitor.Tests.Engine;

public class PreferenceTests
{
    /// <summary>
    /// Gives a path in a folder with a random name, so tests never meet each other's files. Nothing
    /// is created here: the caller makes the folder, or, in one test, a folder at the path itself.
    /// </summary>
    private static string FreshFile() =>
        Path.Combine(Application.PersistentDataPath, "prefs-" + Guid.NewGuid().ToString("N"), PreferenceStore.FileName);

    [Fact]
    public void Values_survive_a_reopen_including_awkward_keys_and_texts()
    {
        string path = FreshFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        var s = PreferenceStore.Open(path);
        s.SetInt("Volume", 0);
        s.SetInt("Difficulty", -3);
        // The key holds a space and the text a line feed, a backslash, a double space and a
        // carriage return. The file keeps one entry per line with spaces between its parts, so all
        // of these must be escaped or kept exactly.
        s.SetString("Custom Fen", "line one\nback\\slash  two spaces\r");
        s.SetInt("Both", 1);
        // A key holds one value of one kind. The text replaces the number, so GetInt further down
        // falls back to its default of 7.
        s.SetString("Both", "now a text");
        var again = PreferenceStore.Open(path);
        Assert.Equal(0, again.GetInt("Volume", 1));
        Assert.Equal(-3, again.GetInt("Difficulty"));
        Assert.Equal("line one\nback\\slash  two spaces\r", again.GetString("Custom Fen"));
        Assert.Equal("now a text", again.GetString("Both"));
        Assert.Equal(7, again.GetInt("Both", 7));
        Assert.Equal(5, again.GetInt("Missing", 5));
        again.DeleteKey("Volume");
        // Opening the path afresh shows that the deletion was written at once, not just dropped
        // from memory.
        Assert.False(PreferenceStore.Open(path).HasKey("Volume"));
    }

    [Fact]
    public void Every_change_rewrites_the_whole_file_through_a_rename_leaving_no_temporary_files()
    {
        string path = FreshFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        var s = PreferenceStore.Open(path);
        for (int i = 0; i < 20; i++)
        {
            s.SetInt("Counter", i);
            // After each change the file on disk is complete and current.
            Assert.Equal(i, PreferenceStore.Open(path).GetInt("Counter", -1));
        }
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(Path.GetDirectoryName(path)).Select(Path.GetFileName));
    }

    /// <summary>
    /// The cases are an empty file, a wrong header, a number that doesn't parse, an unknown entry
    /// kind, an unknown escape and an entry without a value. One bad line is enough to set the
    /// whole file aside.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("gambitor-preferences 1\ni Volume not-a-number\n")]
    [InlineData("gambitor-preferences 1\nx Volume 1\n")]
    [InlineData("gambitor-preferences 1\ns Name bad\\escape\n")]
    [InlineData("gambitor-preferences 1\ni Volume")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_defaults_apply(string content)
    {
        string path = FreshFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, content);
        // The store warns into the log of the run that opens it.
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var cap = e.CaptureLog();
        var s = PreferenceStore.Open(path);
        Assert.Equal(1, s.GetInt("Volume", 1));
        var warning = Assert.Single(cap.Lines);
        Assert.Equal(Chess.LogLevel.Warning, warning.Level);
        // The search pattern leaves the end of the name open, since set-aside copies of one file
        // need different names.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path), PreferenceStore.FileName + DamagedFiles.Suffix + "*"));
        Assert.Contains(aside, warning.Text);
        Assert.Equal(content, File.ReadAllText(aside));
        // The damaged file was moved, not copied: its content is intact under the new name and the
        // old path is free for the next save.
        Assert.False(File.Exists(path));
        // The store goes on working and writes a good file.
        s.SetInt("Volume", 0);
        Assert.Equal(0, PreferenceStore.Open(path).GetInt("Volume", 1));
    }

    [Fact]
    public void A_second_damaged_file_never_replaces_the_first_set_aside_copy()
    {
        string path = FreshFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, "first damage");
        PreferenceStore.Open(path);
        File.WriteAllText(path, "second damage");
        PreferenceStore.Open(path);
        string[] copies = Directory.GetFiles(Path.GetDirectoryName(path), PreferenceStore.FileName + DamagedFiles.Suffix + "*");
        // GetFiles promises no order, so the contents are sorted before they are compared.
        Assert.Equal(new[] { "first damage", "second damage" }, copies.Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_reported_as_a_folder()
    {
        string path = FreshFile();
        // Puts a folder at the very path of the file, so it can be neither read nor replaced. It
        // must still be there at the end.
        Directory.CreateDirectory(path);
        // The store warns into the log of the run that opens it.
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var cap = e.CaptureLog();
        var s = PreferenceStore.Open(path);
        Assert.Equal(1, s.GetInt("Volume", 1));
        // Counted before the change below, because the refused save adds a warning of its own.
        Assert.Contains("is a folder", Assert.Single(cap.Lines).Text);
        // A change stays in force for the run; saving it is refused with a warning, not a crash.
        s.SetInt("Volume", 0);
        Assert.Equal(0, s.GetInt("Volume", 1));
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void The_facade_reads_the_running_engines_store()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        Preferences.SetInt("FirstTime", 0);
        Assert.Equal(0, e.Preferences.GetInt("FirstTime", 1));
        // The headless store has no path, so the value set here isn't tied to a file.
        Assert.Null(e.Preferences.Path);
    }
}

public class PngTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Encoding_then_decoding_gives_back_the_pixels(bool alpha)
    {
        var t = new Texture2D(5, 3, alpha ? TextureFormat.Rgba32 : TextureFormat.Rgb24);
        var rnd = new Random(1);
        // RawPixels is the texture's own buffer, so this fills the image in place; the fixed seed
        // gives the same bytes on each run.
        rnd.NextBytes(t.RawPixels);
        // Starts with another size, so LoadImage has to take over width, height and format from
        // the file.
        var back = new Texture2D(2, 2);
        Assert.True(back.LoadImage(t.EncodeToPng()));
        Assert.Equal((5, 3, t.Format), (back.Width, back.Height, back.Format));
        Assert.Equal(t.RawPixels, back.RawPixels);
    }

    /// <summary>Builds a PNG from raw filtered scanlines, to reach the decoder's other paths.</summary>
    private static byte[] MakePng(int w, int h, byte depth, byte colorType, byte[] scanlines, byte[] plte = null, byte[] trns = null)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // The last three header bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        ihdr[8] = depth; ihdr[9] = colorType;
        Chunk(ms, "IHDR", ihdr);
        if (plte != null) Chunk(ms, "PLTE", plte);
        if (trns != null) Chunk(ms, "tRNS", trns);
        using (var raw = new MemoryStream())
        {
            // The compressor must be closed before the bytes are taken, because closing writes the
            // final block and checksum. The last argument keeps the memory stream open for that.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true)) z.Write(scanlines);
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();

        static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            s.Write(head); s.Write(data);
            // The checksum covers the chunk's type and data but not its length, hence the skip of
            // four bytes.
            var crcInput = head.Skip(4).Concat(data).ToArray();
            s.Write(BitConverter.GetBytes(BinaryPrimitives.ReverseEndianness(Crc32(crcInput))));
        }
    }

    private static uint Crc32(byte[] data)
    {
        // Standard CRC-32, worked out bit by bit from the low end, with all bits set at the start
        // and inverted at the end. An IEND chunk without data gives 0xAE426082.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFF;
    }

    [Fact]
    public void Palette_grey_and_filtered_rows_decode()
    {
        // 2 × 2 palette image at 1 bit with transparency on index 0.
        var pal = MakePng(2, 2, 1, 3, new byte[] { 0, 0b0100_0000, 0, 0b1000_0000 }, new byte[] { 10, 20, 30, 200, 210, 220 }, new byte[] { 0 });
        var img = Png.Decode(pal);
        Assert.True(img.HasAlpha);
        // Each row is a filter byte and one byte whose top two bits are the pixels, giving indices
        // 0, 1 and 1, 0. The transparency table covers index 0 only, so index 1 gets alpha 255.
        Assert.Equal(new byte[] { 10, 20, 30, 0, 200, 210, 220, 255, 200, 210, 220, 255, 10, 20, 30, 0 }, img.Pixels);

        // 3 × 2 RGB with the Sub filter on row 0 and the Paeth filter on row 1.
        var rgb = MakePng(3, 2, 8, 2, new byte[]
        {
            1, 10, 20, 30, 1, 1, 1, 1, 1, 1,
            4, 5, 5, 5, 0, 0, 0, 0, 0, 0,
        });
        img = Png.Decode(rgb);
        Assert.False(img.HasAlpha);
        // Sub adds the pixel to the left: 10, 11, 12 in red. In the Paeth row the first pixel has
        // nothing to its left and takes the one above, 10 + 5 = 15; for the next, left 15, above
        // 11 and corner 10 estimate 16, and left is closest, so 15 repeats.
        Assert.Equal(new byte[] { 10, 20, 30, 11, 21, 31, 12, 22, 32, 15, 25, 35, 15, 25, 35, 15, 25, 35 }, img.Pixels);

        // 16-bit grey with the Average filter keeps the high bytes.
        var grey = MakePng(1, 2, 16, 0, new byte[] { 0, 0x80, 0x01, 3, 0x40, 0x00 });
        img = Png.Decode(grey);
        // In the second row the high byte is 0x40 plus half of the 0x80 above, again 0x80. Each
        // grey value then fills three channels.
        Assert.Equal(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x80 }, img.Pixels);
    }

    public static IEnumerable<object[]> BadInputs()
    {
        var good = new Texture2D(4, 4).EncodeToPng();
        yield return new object[] { "empty", Array.Empty<byte>(), "signature" };
        yield return new object[] { "not a PNG", "GIF89a......"u8.ToArray(), "signature" };
        yield return new object[] { "truncated", good[..(good.Length / 2)], "truncated" };
        // Byte 20 is the first of the height: 8 signature bytes, 4 of length, 4 of type and 4 of
        // width come before it. The stored checksum no longer fits. Cloning keeps the good image
        // whole for the last case.
        var badCrc = (byte[])good.Clone(); badCrc[20] ^= 0xFF;
        yield return new object[] { "damaged header", badCrc, "checksum" };
        // An empty end chunk takes 12 bytes: length, type and checksum of 4 each.
        var noEnd = good[..^12];
        yield return new object[] { "no end chunk", noEnd, "truncated" };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_data_fails_cleanly_and_leaves_the_texture_as_it_was(string what, byte[] data, string reason)
    {
        // The same data goes through three entries: TryDecode returns false with a reason,
        // LoadImage returns false with one log line, and Decode throws.
        Assert.False(Png.TryDecode(data, out _, out string error), what);
        Assert.Contains(reason, error);
        var t = new Texture2D(2, 2);
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var cap = e.CaptureLog();
        Assert.False(t.LoadImage(data));
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Single(cap.Lines);
        Assert.Throws<InvalidDataException>(() => Png.Decode(data));
    }
}

/*
 * Checks how board pictures are stored as numbered PNG files and read back. BoardPictures takes
 * only an index and finds its folder through the running engine, so each test starts one in its
 * own TempDataFolder before writing or reading. Disposing the folder ends that engine too.
 */
using System.Buffers.Binary;
using Gambitor.Engine;
using Gambitor.App.Saves;

namespace Gambitor.Tests;

public class BoardPicturesTests
{
    /// <summary>
    /// Column sets red, row sets green and the shade sets blue, so swapped or flipped pixels show
    /// up. The byte casts would wrap from x = 7 (280) or y = 6 (300) on.
    /// </summary>
    private static Texture2D Pattern(int w, int h, TextureFormat format, byte shade)
    {
        var t = new Texture2D(w, h, format);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 40), (byte)(y * 50), shade, 128));
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData(TextureFormat.Rgba32)]
    [InlineData(TextureFormat.Rgb24)]
    public void PictureIsWrittenAsEightBitRgbUnderItsIndexAndReadsBack(TextureFormat format)
    {
        using var data = new TempDataFolder();
        data.StartEngine();
        var picture = Pattern(6, 4, format, 200);
        BoardPictures.Write(0, picture);

        byte[] png = File.ReadAllBytes(data.File("0.png"));
        // In a PNG the width is at byte 16, after the 8-byte signature and the chunk's length and
        // type; the height follows at 20, both big-endian.
        Assert.Equal((6, 4), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Equal((8, 2), (png[24], png[25])); // bit depth 8, colour type RGB
        // Also shows that writing leaves no temporary file behind.
        Assert.Equal(new[] { "0.png" }, Directory.GetFiles(data.Path).Select(Path.GetFileName));

        var back = BoardPictures.Read(0);
        Assert.Equal(TextureFormat.Rgb24, back.Format);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 6; x++)
            {
                var (e, a) = (picture.GetPixel(x, y), back.GetPixel(x, y));
                // Alpha 128 went in and 1 comes back, as the file holds no alpha.
                Assert.Equal((e.R, e.G, e.B, 1f), (a.R, a.G, a.B, a.A));
            }
    }

    [Fact]
    public void SavingAgainReplacesThePictureOfThatIndexOnly()
    {
        using var data = new TempDataFolder();
        data.StartEngine();
        BoardPictures.Write(3, Pattern(2, 2, TextureFormat.Rgb24, 10));
        BoardPictures.Write(12, Pattern(2, 2, TextureFormat.Rgb24, 20));
        BoardPictures.Write(3, Pattern(2, 2, TextureFormat.Rgb24, 30));
        Assert.Equal(30, Color.ToByte(BoardPictures.Read(3).GetPixel(0, 0).B));
        Assert.Equal(20, Color.ToByte(BoardPictures.Read(12).GetPixel(0, 0).B));
        // Sorted as text, "12.png" comes before "3.png".
        Assert.Equal(new[] { "12.png", "3.png" }, Directory.GetFiles(data.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void MissingOrDamagedPictureReadsAsNone()
    {
        using var data = new TempDataFolder();
        data.StartEngine();
        Assert.Null(BoardPictures.Read(0));
        // Starts like a PNG and breaks off after seven bytes.
        File.WriteAllBytes(data.File("1.png"), new byte[] { 137, 80, 78, 71, 1, 2, 3 });
        Assert.Null(BoardPictures.Read(1));
    }

    [Fact]
    public void DataFolderGivenToOneRunDoesNotLeakIntoAnother()
    {
        string outside = Application.PersistentDataPath;
        using var data = new TempDataFolder();
        data.StartEngine();
        Assert.Equal(data.Path, Application.PersistentDataPath);
        Assert.Equal(data.File("2.png"), BoardPictures.PathFor(2));
        string seenElsewhere = null;
        var other = new Thread(() => seenElsewhere = Application.PersistentDataPath);
        // A new thread normally inherits the execution context of the one that starts it,
        // async-local values included. Suppressing the flow makes it stand for an unrelated run.
        using (ExecutionContext.SuppressFlow()) other.Start();
        other.Join();
        Assert.Equal(outside, seenElsewhere);
    }
}

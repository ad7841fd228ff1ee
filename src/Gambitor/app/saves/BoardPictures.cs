using System;
using System.Globalization;
using System.IO;
using System.Linq;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.Saves;

/// <summary>
/// The board picture of each saved game: "&lt;index&gt;.png" in the data folder, 8-bit RGB without
/// alpha, at the size of the board camera's image. Written through a temporary file and a rename,
/// so a crash mid-save keeps the previous picture.
/// </summary>
public static class BoardPictures
{
    /// <summary>The picture file of saved game <paramref name="index"/>: "0.png", "1.png", ...</summary>
    public static string PathFor(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return Path.Combine(Application.PersistentDataPath, index.ToString(CultureInfo.InvariantCulture) + ".png");
    }

    /// <summary>Copies what the board camera draws into a new 24-bit RGB texture.</summary>
    public static Texture2D Capture(RenderTexture boardImage)
    {
        ArgumentNullException.ThrowIfNull(boardImage);
        return boardImage.ReadPixels();
    }

    /// <summary>The picture as PNG bytes, 8-bit RGB: any alpha channel is dropped.</summary>
    public static byte[] EncodeRgb(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        byte[] src = picture.RawPixels;
        if (picture.Format == TextureFormat.Rgb24)
            return Png.Encode(picture.Width, picture.Height, src, hasAlpha: false);
        var rgb = new byte[picture.Width * picture.Height * 3];
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3)
        {
            rgb[j] = src[i];
            rgb[j + 1] = src[i + 1];
            rgb[j + 2] = src[i + 2];
        }
        return Png.Encode(picture.Width, picture.Height, rgb, hasAlpha: false);
    }

    /// <summary>Writes the picture of saved game <paramref name="index"/>, replacing any earlier one.</summary>
    public static void Write(int index, Texture2D picture) => WritePng(index, EncodeRgb(picture));

    /// <exception cref="SaveFailedException">The picture could not be written; any earlier picture of that index stays.</exception>
    public static void WritePng(int index, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        string path = PathFor(index);
        try
        {
            Application.Data.Writer.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failure = new SaveFailedException(path, e);
            Log.Warning(failure.Message);
            throw failure;
        }
    }

    /// <summary>Whether <paramref name="fileName"/> is a board picture's: digits, then ".png".</summary>
    public static bool IsPictureName(string fileName) =>
        fileName.Length > 4 && fileName.EndsWith(".png", StringComparison.Ordinal) && fileName[..^4].All(char.IsAsciiDigit);

    /// <summary>The picture of saved game <paramref name="index"/>, or null when there is none or it cannot be decoded.</summary>
    public static Texture2D Read(int index)
    {
        string path = PathFor(index);
        if (!File.Exists(path)) return null;
        try
        {
            var texture = new Texture2D(2, 2, TextureFormat.Rgb24);
            // A picture that does not decode is logged by the texture itself.
            if (texture.LoadImage(File.ReadAllBytes(path))) return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Board picture " + path + " cannot be read: " + e.Message);
        }
        return null;
    }
}

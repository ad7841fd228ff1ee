using System;
using System.Globalization;
using System.IO;
using System.Linq;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.Saves;

/// <summary>
/// The board picture of each saved game, in the data folder, 8-bit RGB without alpha, at the size of
/// the board camera's image. A game with an id has "&lt;id&gt;.png" (an id that is not 32 hex digits
/// goes through a hash, so no text from a file ever becomes a path); games saved before ids were
/// kept have "&lt;index&gt;.png", named by their place in the list, and are renamed to their id's
/// picture at the first change of the list. Named by id, a picture stays with its game when an
/// earlier entry is deleted. Written through a temporary file and a rename, so a crash mid-save keeps
/// the previous picture.
/// </summary>
public static class BoardPictures
{
    /// <summary>The picture file of saved game <paramref name="index"/> from before ids were kept: "0.png", "1.png", ...</summary>
    public static string PathFor(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return Path.Combine(Application.PersistentDataPath, IndexName(index));
    }

    /// <summary>The picture file of <paramref name="game"/>, entry <paramref name="index"/> of the list, in the data folder.</summary>
    public static string PathFor(SaveData game, int index) => PathIn(Application.PersistentDataPath, game, index);

    /// <summary>The picture file of <paramref name="game"/>, entry <paramref name="index"/> of the list, in <paramref name="folder"/>.</summary>
    public static string PathIn(string folder, SaveData game, int index)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return Path.Combine(folder, string.IsNullOrEmpty(game.gameId) ? IndexName(index) : IdName(game.gameId));
    }

    private static string IndexName(int index) => index.ToString(CultureInfo.InvariantCulture) + ".png";

    private static string IdName(string gameId)
    {
        if (IsHexId(gameId)) return gameId + ".png";
        byte[] hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(gameId));
        return "id-" + Convert.ToHexStringLower(hash)[..32] + ".png";
    }

    private static readonly System.Buffers.SearchValues<char> hexDigits = System.Buffers.SearchValues.Create("0123456789abcdef");
    private static readonly System.Buffers.SearchValues<char> digits = System.Buffers.SearchValues.Create("0123456789");

    private static bool IsHexId(ReadOnlySpan<char> text) => text.Length == 32 && !text.ContainsAnyExcept(hexDigits);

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
    public static void WritePng(int index, byte[] png) => WritePngTo(PathFor(index), png);

    /// <exception cref="SaveFailedException">The picture could not be written; any earlier picture at that path stays.</exception>
    public static void WritePngTo(string path, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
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

    /// <summary>Whether <paramref name="fileName"/> is a board picture's: digits, 32 hex digits or "id-" and 32 hex digits, then ".png".</summary>
    public static bool IsPictureName(string fileName)
    {
        if (fileName.Length <= 4 || !fileName.EndsWith(".png", StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> stem = fileName.AsSpan(0, fileName.Length - 4);
        if (stem.StartsWith("id-", StringComparison.Ordinal)) return IsHexId(stem[3..]);
        return IsHexId(stem) || !stem.ContainsAnyExcept(digits);
    }

    /// <summary>The picture of saved game <paramref name="index"/> from before ids were kept, or null when there is none or it cannot be decoded.</summary>
    public static Texture2D? Read(int index) => ReadFrom(PathFor(index));

    /// <summary>The picture of <paramref name="game"/>, entry <paramref name="index"/>, or null when there is none or it cannot be decoded.</summary>
    public static Texture2D? Read(SaveData game, int index) => ReadFrom(PathFor(game, index));

    private static Texture2D? ReadFrom(string path)
    {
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

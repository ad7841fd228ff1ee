/*
 * Checks that the font reader gets plausible chess outlines from an installed font and answers
 * damaged data with InvalidDataException. Both tests find their font through FontPath, so they
 * depend on the machine having one with the chess symbols.
 */
using Chess.Game;
using Gambitor.View;

namespace Gambitor.Tests.View;

public class TrueTypeOutlinesTests
{
    private static string FontPath()
    {
        var path = GlyphPieceArt.FindFontWithChessSymbols();
        Assert.True(path != null, "no font with the chess symbols found through fontconfig; .ci/run installs fonts-dejavu-core");
        return path;
    }

    [Fact]
    public void Reads_the_chess_symbols_of_the_system_font()
    {
        var font = TrueTypeOutlines.Load(FontPath());
        Assert.True(GlyphPieceArt.HasChessSymbols(font));
        Assert.False(font.HasGlyph(0xE000)); // private use: no font of ours draws it
        var pawn = font.Outline(0x265F);
        Assert.NotEmpty(pawn);
        // A solid pawn: one filled region of sensible size inside the em square.
        double area = Math.Abs(pawn.Sum(ArtShapes.SignedArea));
        double em = font.UnitsPerEm;
        // Bounds are fractions of the em, so they hold whatever units the font uses.
        Assert.InRange(area, 0.05 * em * em, 0.8 * em * em);
        Assert.All(pawn.SelectMany(c => c), p => Assert.InRange(p.Y, -0.3 * em, 1.2 * em));
    }

    /// <summary>
    /// Each entry turns the good bytes into damaged ones. The last sets the first table record's
    /// offset to 0xFFFFFFFF: records start at byte 12 and hold the offset 8 bytes in. The fixed
    /// seed keeps the random bytes repeatable.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "cut after the header", d => d[..40] },
        { "cut in the middle", d => d[..(d.Length / 3)] },
        { "random bytes", d => { var r = new Random(7); var b = new byte[4096]; r.NextBytes(b); return b; } },
        { "tables pointing past the end", d => { var b = (byte[])d.Clone(); for (int i = 0; i < 4; i++) b[12 + 8 + i] = 0xFF; return b; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_fails_with_a_named_error(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(File.ReadAllBytes(FontPath()));
        // Covers both loading and outlining the twelve symbols, as damage may surface only when a
        // glyph is read.
        var e = Record.Exception(() =>
        {
            var font = new TrueTypeOutlines(bytes);
            for (int code = 0x2654; code <= 0x265F; code++) font.Outline(code);
        });
        // A cut in the middle may leave the symbols readable; anything else must be our error.
        if (e == null && what == "cut in the middle") return;
        // IsType wants the exact type, so a stray index error fails the test.
        Assert.IsType<InvalidDataException>(e);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}

/*
 * Checks how a piece theme turns a piece code into a sprite. Each test starts a headless engine
 * before building a theme through ThemeLibrary; one test looks sprites up by code and reads the
 * captured log, the other reads the black set by index.
 */
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.View;

namespace Gambitor.Tests.View;

public class PieceThemeTests
{
    /// <summary>
    /// Code 0 gives no sprite and no log entry, while type 4 gives no sprite and one entry, with or
    /// without a colour.
    /// </summary>
    public static TheoryData<int, string, bool> Codes => new()
    {
        { 0, null, false },
        { Piece.White | Piece.Knight, "white knight", false },
        { Piece.Black | Piece.Queen, "black queen", false },
        { Piece.White | Piece.King, "white king", false },
        { Piece.Black | Piece.Pawn, "black pawn", false },
        { Piece.Black | Piece.Bishop, "black bishop", false },
        { Piece.White | Piece.Rook, "white rook", false },
        { 4, null, true },
        { Piece.White | 4, null, true },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_piece_code_picks_its_template_and_an_unknown_one_is_logged(int code, string expected, bool logs)
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var theme = ThemeLibrary.CreatePieceTheme(0);
        var cap = engine.CaptureLog();
        var sprite = theme.GetPieceSprite(code);
        // Drops the name's first word and keeps the rest, such as "white knight".
        Assert.Equal(expected, sprite == null ? null : sprite.Name[(sprite.Name.IndexOf(' ') + 1)..]);
        // The logged text is the whole code, colour included.
        Assert.Equal(logs ? new[] { code.ToString() } : Array.Empty<string>(), cap.Texts);
    }

    [Fact]
    public void Sprites_index_in_pawn_rook_knight_bishop_queen_king_order()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var s = ThemeLibrary.CreatePieceTheme(1).blackPieces;
        Assert.Equal(new[] { s.pawn, s.rook, s.knight, s.bishop, s.queen, s.king }, Enumerable.Range(0, 6).Select(i => s[i]));
    }
}

/*
 * Holds the rules as heading and body pairs, in reading order: the aim, the moves, the special
 * cases, the draws and then the program's own controls. It has no logic, only literal text.
 */
namespace Gambitor.App.Menu;

/// <summary>The rules panel's text: how chess is played and how Gambitor is played, in short sections.</summary>
public static class RulesText
{
    /// <summary>
    /// The last section names controls such as Show legal moves, Undo and Save in plain words, with
    /// no link to the code behind them, so a renamed control or a changed behaviour has to be
    /// reworded here by hand. The special moves are one string split by line breaks, so whatever
    /// shows it must honour them or the three rules run together. The readonly keyword fixes the
    /// array reference but not its elements, so callers should only read them.
    /// </summary>
    public static readonly (string Heading, string Text)[] Sections =
    {
        ("The aim", "Put the other king in check so that it has no way out: that is checkmate, and it wins the game. White moves first; then the players take turns, one move each."),
        ("How the pieces move", "The king steps one square in any direction. The queen slides any distance in a straight line or along a diagonal, the rook in straight lines, the bishop along diagonals. The knight jumps in an L: two squares one way and one square to the side, over anything in between. A pawn moves one square forward, or two from its starting square, and captures one square diagonally forward."),
        ("Special moves", "Castling: the king moves two squares towards a rook and the rook jumps over it, if neither has moved, the squares between are empty, and the king is not in check and does not pass through or land on an attacked square.\nEn passant: a pawn that has just moved two squares can be captured by an enemy pawn beside it as if it had moved one.\nPromotion: a pawn that reaches the far rank becomes a queen, rook, bishop or knight."),
        ("Check and draws", "A king that is attacked is in check, and its side must end the check at once. A player with no legal move who is not in check is stalemated: the game is drawn. The game is also drawn when the same position comes up three times, after fifty moves by each side with no capture and no pawn move, and when neither side has enough pieces left to mate."),
        ("Playing in Gambitor", "Drag a piece to its square, or click it and then click the square; the right button puts it back. Legal moves are marked when Show legal moves is on (Settings). Undo takes back moves from a budget. Save keeps the game with a picture of the board; resume it from the menu. In a watched match you can pause, double the speed, or leave."),
    };
}

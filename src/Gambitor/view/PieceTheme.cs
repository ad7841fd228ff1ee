using Gambitor.Engine;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>A piece set: a template object (mesh and material) for each of the twelve pieces.</summary>
public sealed class PieceTheme
{
    public PieceSprites whitePieces = new();
    public PieceSprites blackPieces = new();

    /// <summary>The template of a piece code, or null for an empty square or a code with no piece type.</summary>
    public GameObject? GetPieceSprite(int piece)
    {
        var sprites = Piece.IsColour(piece, Piece.White) ? whitePieces : blackPieces;
        switch (Piece.PieceType(piece))
        {
            case Piece.King: return sprites.king;
            case Piece.Pawn: return sprites.pawn;
            case Piece.Knight: return sprites.knight;
            case Piece.Bishop: return sprites.bishop;
            case Piece.Rook: return sprites.rook;
            case Piece.Queen: return sprites.queen;
            default:
                if (piece != 0) Log.Info(piece.ToString());
                return null;
        }
    }

    /// <summary>The six templates of one colour; a set not yet filled has none.</summary>
    public sealed class PieceSprites
    {
        public GameObject? pawn, rook, knight, bishop, queen, king;

        /// <summary>0 pawn, 1 rook, 2 knight, 3 bishop, 4 queen, 5 king.</summary>
        public GameObject? this[int i] => i switch
        {
            0 => pawn,
            1 => rook,
            2 => knight,
            3 => bishop,
            4 => queen,
            5 => king,
            _ => throw new IndexOutOfRangeException($"piece sprite index {i} is not 0 to 5"),
        };
    }
}

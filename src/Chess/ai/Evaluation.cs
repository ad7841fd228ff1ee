namespace Chess;

/// <summary>
/// Static score of a position in centipawns, relative to the side to move: material, a mop-up term
/// that drives a winning side's king towards the lone enemy king, and piece-square tables. Holds no
/// state beyond the board of the latest call, and allocates nothing.
/// </summary>
public class Evaluation
{
    public const int pawnValue = 100;
    public const int knightValue = 300;
    public const int bishopValue = 320;
    public const int rookValue = 500;
    public const int queenValue = 900;

    /// <summary>Non-pawn material (two rooks, a bishop and a knight) at and above which the endgame weight is 0.</summary>
    public const float endgameMaterialStart = rookValue * 2 + bishopValue + knightValue;

    public Board board;

    public int Evaluate(Board board)
    {
        this.board = board;
        int whiteMaterial = CountMaterial(Board.WhiteIndex);
        int blackMaterial = CountMaterial(Board.BlackIndex);

        int whiteMaterialWithoutPawns = whiteMaterial - board.pawns[Board.WhiteIndex].Count * pawnValue;
        int blackMaterialWithoutPawns = blackMaterial - board.pawns[Board.BlackIndex].Count * pawnValue;
        float whiteEndgamePhaseWeight = EndgamePhaseWeight(whiteMaterialWithoutPawns);
        float blackEndgamePhaseWeight = EndgamePhaseWeight(blackMaterialWithoutPawns);

        // Each side's terms are weighted by how little the opponent has left.
        int whiteEval = whiteMaterial
            + MopUpEval(Board.WhiteIndex, Board.BlackIndex, whiteMaterial, blackMaterial, blackEndgamePhaseWeight)
            + EvaluatePieceSquareTables(Board.WhiteIndex, blackEndgamePhaseWeight);
        int blackEval = blackMaterial
            + MopUpEval(Board.BlackIndex, Board.WhiteIndex, blackMaterial, whiteMaterial, whiteEndgamePhaseWeight)
            + EvaluatePieceSquareTables(Board.BlackIndex, whiteEndgamePhaseWeight);

        int perspective = board.WhiteToMove ? 1 : -1;
        return (whiteEval - blackEval) * perspective;
    }

    public float EndgamePhaseWeight(int materialCountWithoutPawns)
    {
        const float multiplier = 1 / endgameMaterialStart;
        return 1 - Math.Min(1f, materialCountWithoutPawns * multiplier);
    }

    public int MopUpEval(int friendlyIndex, int opponentIndex, int myMaterial, int opponentMaterial, float endgameWeight)
    {
        // Only worth pushing the enemy king about with a lead of more than two pawns, late in the game.
        if (myMaterial <= opponentMaterial + pawnValue * 2 || endgameWeight <= 0)
            return 0;
        int friendlyKingSquare = board.KingSquare[friendlyIndex];
        int opponentKingSquare = board.KingSquare[opponentIndex];
        int mopUpScore = PrecomputedMoveData.centreManhattanDistance[opponentKingSquare] * 10;
        mopUpScore += (14 - PrecomputedMoveData.NumRookMovesToReachSquare(friendlyKingSquare, opponentKingSquare)) * 4;
        return (int)(mopUpScore * endgameWeight);
    }

    public int EvaluatePieceSquareTables(int colourIndex, float endgamePhaseWeight)
    {
        bool isWhite = colourIndex == Board.WhiteIndex;
        int value = 0;
        value += EvaluatePieceSquareTable(PieceSquareTable.pawns, board.pawns[colourIndex], isWhite);
        value += EvaluatePieceSquareTable(PieceSquareTable.rooks, board.rooks[colourIndex], isWhite);
        value += EvaluatePieceSquareTable(PieceSquareTable.knights, board.knights[colourIndex], isWhite);
        value += EvaluatePieceSquareTable(PieceSquareTable.bishops, board.bishops[colourIndex], isWhite);
        value += EvaluatePieceSquareTable(PieceSquareTable.queens, board.queens[colourIndex], isWhite);
        int kingEarly = PieceSquareTable.Read(PieceSquareTable.kingMiddle, board.KingSquare[colourIndex], isWhite);
        value += (int)(kingEarly * (1 - endgamePhaseWeight));
        return value;
    }

    public int CountMaterial(int colourIndex)
    {
        return board.pawns[colourIndex].Count * pawnValue
            + board.knights[colourIndex].Count * knightValue
            + board.bishops[colourIndex].Count * bishopValue
            + board.rooks[colourIndex].Count * rookValue
            + board.queens[colourIndex].Count * queenValue;
    }

    public int EvaluatePieceSquareTable(int[] table, PieceList pieceList, bool isWhite)
    {
        int value = 0;
        for (int i = 0; i < pieceList.Count; i++)
            value += PieceSquareTable.Read(table, pieceList[i], isWhite);
        return value;
    }
}

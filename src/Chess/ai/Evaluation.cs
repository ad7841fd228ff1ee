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

        int whiteMaterialWithoutPawns = whiteMaterial - board.pawns[Board.WhiteIndex].numPieces * pawnValue;
        int blackMaterialWithoutPawns = blackMaterial - board.pawns[Board.BlackIndex].numPieces * pawnValue;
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
        // The same sums as EvaluatePieceSquareTable over each list, read from tables already turned
        // to this colour's view, since this runs at every quiescence node.
        int[][] tables = squareTablesByColour[colourIndex];
        int value = 0;
        value += SumOver(tables[0], board.pawns[colourIndex]);
        value += SumOver(tables[1], board.rooks[colourIndex]);
        value += SumOver(tables[2], board.knights[colourIndex]);
        value += SumOver(tables[3], board.bishops[colourIndex]);
        value += SumOver(tables[4], board.queens[colourIndex]);
        int kingEarly = tables[5][board.KingSquare[colourIndex]];
        value += (int)(kingEarly * (1 - endgamePhaseWeight));
        return value;
    }

    static int SumOver(int[] tableBySquare, PieceList pieceList)
    {
        int[] squares = pieceList.occupiedSquares;
        int value = 0;
        for (int i = 0; i < pieceList.numPieces; i++)
            value += tableBySquare[squares[i]];
        return value;
    }

    // [colour index][pawns, rooks, knights, bishops, queens, kingMiddle][square]: PieceSquareTable.Read precomputed.
    static readonly int[][][] squareTablesByColour = BuildTablesByColour();

    static int[][][] BuildTablesByColour()
    {
        int[][] tables = { PieceSquareTable.pawns, PieceSquareTable.rooks, PieceSquareTable.knights, PieceSquareTable.bishops, PieceSquareTable.queens, PieceSquareTable.kingMiddle };
        var byColour = new int[2][][];
        for (int colour = 0; colour < 2; colour++)
        {
            byColour[colour] = new int[tables.Length][];
            for (int t = 0; t < tables.Length; t++)
            {
                byColour[colour][t] = new int[64];
                for (int square = 0; square < 64; square++)
                    byColour[colour][t][square] = PieceSquareTable.Read(tables[t], square, colour == Board.WhiteIndex);
            }
        }
        return byColour;
    }

    public int CountMaterial(int colourIndex)
    {
        return board.pawns[colourIndex].numPieces * pawnValue
            + board.knights[colourIndex].numPieces * knightValue
            + board.bishops[colourIndex].numPieces * bishopValue
            + board.rooks[colourIndex].numPieces * rookValue
            + board.queens[colourIndex].numPieces * queenValue;
    }

    public int EvaluatePieceSquareTable(int[] table, PieceList pieceList, bool isWhite)
    {
        int value = 0;
        for (int i = 0; i < pieceList.Count; i++)
            value += PieceSquareTable.Read(table, pieceList[i], isWhite);
        return value;
    }
}

namespace Chess;

/// <summary>
/// Counts the leaf nodes of the legal move tree, making and unmaking moves in search mode.
/// The last ply is counted in bulk: the number of legal moves, counted without writing them, is the number of leaves below.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
public static class Perft
{
    public static ulong Count(Board board, int depth, MoveGenerator? generator = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        if (depth == 0)
            return 1;
        return CountNodes(board, depth, generator ?? new MoveGenerator());
    }

    /// <summary>The count below each root move, in generation order.</summary>
    public static List<(Move Move, ulong Nodes)> Divide(Board board, int depth, MoveGenerator? generator = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        generator ??= new MoveGenerator();
        var result = new List<(Move, ulong)>();
        foreach (Move move in generator.GenerateMoves(board, true))
        {
            ulong nodes = 1;
            if (depth > 1)
            {
                board.MakeMove(move, inSearch: true);
                nodes = CountNodes(board, depth - 1, generator);
                board.UnmakeMove(move, inSearch: true);
            }
            result.Add((move, nodes));
        }
        return result;
    }

    private static ulong CountNodes(Board board, int depth, MoveGenerator generator)
    {
        if (depth == 1)
            return (ulong)generator.CountMoves(board);

        Span<Move> moves = stackalloc Move[MoveGenerator.MaxMoves];
        int n = generator.GenerateMoves(board, true, moves);

        ulong nodes = 0;
        for (int i = 0; i < n; i++)
        {
            Move move = moves[i];
            board.MakeMove(move, inSearch: true);
            nodes += CountNodes(board, depth - 1, generator);
            board.UnmakeMove(move, inSearch: true);
        }
        return nodes;
    }
}

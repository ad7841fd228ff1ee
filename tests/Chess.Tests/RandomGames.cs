namespace Chess.Tests;

/// <summary>Positions reached by seeded random playouts, with moves played outside search as in a game.</summary>
internal static class RandomGames
{
    /// <summary>
    /// Yields the same board after every ply of every game (copy what you keep). The games stop at
    /// mate, stalemate or the ply limit.
    /// </summary>
    public static IEnumerable<Board> Positions(int seed, int games, int maxPlies)
    {
        var random = new Random(seed);
        var generator = new MoveGenerator();
        for (int game = 0; game < games; game++)
        {
            var board = new Board();
            board.LoadStartPosition();
            for (int ply = 0; ply < maxPlies; ply++)
            {
                List<Move> moves = generator.GenerateMoves(board, true);
                if (moves.Count == 0)
                    break;
                board.MakeMove(moves[random.Next(moves.Count)]);
                yield return board;
            }
        }
    }
}

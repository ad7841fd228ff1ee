namespace Chess;

/// <summary>
/// Games of random legal moves from a seed, played outside search as in a game: the one generator
/// behind the benchmarks and the tests, so that a seed names the same games everywhere.
/// </summary>
public static class RandomGames
{
    /// <summary>Picks the move to play among the legal ones.</summary>
    public delegate Move Picker(Random random, List<Move> legal);

    /// <summary>Any legal move, all equally likely.</summary>
    public static Move AnyMove(Random random, List<Move> legal) => legal[random.Next(legal.Count)];

    /// <summary>
    /// Plays up to <paramref name="maxPlies"/> random moves on <paramref name="board"/> from where it
    /// stands, yielding each move once it is made; stops early at mate or stalemate.
    /// </summary>
    public static IEnumerable<Move> Walk(Board board, Random random, int maxPlies, Picker? pick = null)
    {
        pick ??= AnyMove;
        var generator = new MoveGenerator();
        for (int ply = 0; ply < maxPlies; ply++)
        {
            List<Move> legal = generator.GenerateMoves(board, true);
            if (legal.Count == 0)
                yield break;
            Move move = pick(random, legal);
            board.MakeMove(move, inSearch: false);
            yield return move;
        }
    }

    /// <summary>The moves of one game from the start position.</summary>
    public static Move[] Game(int seed, int maxPlies, Picker? pick = null)
    {
        var board = new Board();
        board.LoadStartPosition();
        return Walk(board, new Random(seed), maxPlies, pick).ToArray();
    }

    /// <summary>
    /// Yields the same board after every ply of every game (copy what you keep); the games share one
    /// random sequence and each starts from the start position.
    /// </summary>
    public static IEnumerable<Board> Positions(int seed, int games, int maxPlies)
    {
        var random = new Random(seed);
        for (int game = 0; game < games; game++)
        {
            var board = new Board();
            board.LoadStartPosition();
            foreach (Move _ in Walk(board, random, maxPlies))
                yield return board;
        }
    }
}

namespace Chess.Tests;

public class NotationRoundTripTests
{
    /// <summary>
    /// A seeded random playout of our own generator. Castling and promotions are taken half of the time
    /// they are on offer, so the games reach the forms that are easiest to get wrong.
    /// </summary>
    private static List<Move> RandomGame(int seed, int maxPlies) =>
        RandomGames.Game(seed, maxPlies, (random, legal) =>
        {
            List<Move> special = legal.FindAll(m => m.MoveFlag == Move.Flag.Castling || m.IsPromotion);
            return special.Count > 0 && random.Next(2) == 0 ? special[random.Next(special.Count)] : legal[random.Next(legal.Count)];
        }).ToList();

    [Fact]
    public void WrittenGamesReadBackAsTheSameMoves()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 300; seed++)
        {
            List<Move> moves = RandomGame(seed, 200);
            string pgn = PGNCreator.CreatePGN(moves.ToArray());
            Move[] read = PGNLoader.MovesFromPGN(pgn, int.MaxValue);
            Assert.True(moves.SequenceEqual(read), $"seed {seed}: read {read.Length} of {moves.Count} moves back from {pgn}");
            foreach (Move m in moves)
                seen.Add(m.MoveFlag);
        }
        // The games must have exercised every kind of move the notation writes differently.
        Assert.Superset(new HashSet<int>
        {
            Move.Flag.None, Move.Flag.EnPassantCapture, Move.Flag.Castling, Move.Flag.PawnTwoForward,
            Move.Flag.PromoteToQueen, Move.Flag.PromoteToKnight, Move.Flag.PromoteToRook, Move.Flag.PromoteToBishop,
        }, seen);
    }
}

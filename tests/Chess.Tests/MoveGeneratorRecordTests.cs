namespace Chess.Tests;

/// <summary>
/// The generator's exact output (every move list in order, and the attack data the ordering and the
/// callers read) over many positions, folded into one checksum recorded from a version known to be
/// right. A faster generator must keep it: a changed move order changes the search's tree.
/// </summary>
public class MoveGeneratorRecordTests
{
    // Tricky positions (castling through attacks, pins, en passant along a rank, promotions, checks),
    // each walked three plies deep.
    static readonly string[] WalkedPositions =
    {
        FenUtility.startFen,
        "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1",
        "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1",
        "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1",
        "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8",
        "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10",
        "8/8/8/2k5/3Pp3/8/8/4K2R b K d3 0 1",
        "4k3/8/8/K2pP2q/8/8/8/8 w - d6 0 1",
        "n1n5/PPPk4/8/8/8/8/4Kppp/5N1N b - - 0 1",
        // Double checks by two sliders, with pins on lines before and after the second checker's.
        "4r2k/7b/8/8/r1N1K3/3P4/8/1b6 w - - 0 1",
        "4r2k/8/8/8/1b5q/8/5N2/4K3 w - - 0 1",
    };

    [Theory]
    [InlineData(MoveGenerator.PromotionMode.All, 0xF327_DF7D_E19A_9615ul)]
    [InlineData(MoveGenerator.PromotionMode.QueenOnly, 0x28D7_3BF0_1FD7_6B32ul)]
    [InlineData(MoveGenerator.PromotionMode.QueenAndKnight, 0x0D45_DBAC_6BB7_769Ful)]
    public void OutputMatchesTheRecordedChecksum(MoveGenerator.PromotionMode mode, ulong expected)
    {
        var generator = new MoveGenerator { promotionsToGenerate = mode };
        var walker = new MoveGenerator();
        ulong checksum = 14695981039346656037ul;
        foreach (string fen in WalkedPositions)
        {
            var board = new Board();
            board.LoadPosition(fen);
            Walk(board, 3, generator, walker, ref checksum);
        }
        foreach (Board board in RandomGames.Positions(seed: 31, games: 20, maxPlies: 300))
            Record(board, generator, ref checksum);

        Assert.True(expected == checksum, $"{mode}: checksum 0x{checksum:X16}");
    }

    static void Walk(Board board, int depth, MoveGenerator generator, MoveGenerator walker, ref ulong checksum)
    {
        Record(board, generator, ref checksum);
        if (depth == 0)
            return;
        foreach (Move move in walker.GenerateMoves(board, true))
        {
            board.MakeMove(move, inSearch: true);
            Walk(board, depth - 1, generator, walker, ref checksum);
            board.UnmakeMove(move, inSearch: true);
        }
    }

    static void Record(Board board, MoveGenerator generator, ref ulong checksum)
    {
        foreach (bool quiets in new[] { true, false })
        {
            List<Move> moves = generator.GenerateMoves(board, quiets);
            Add(ref checksum, (ulong)moves.Count);
            foreach (Move move in moves)
                Add(ref checksum, move.Value);
            Add(ref checksum, (generator.inCheck ? 1ul : 0) | (generator.inDoubleCheck ? 2ul : 0) | (generator.pinsExistInPosition ? 4ul : 0));
            Add(ref checksum, generator.checkRayBitmask);
            Add(ref checksum, generator.pinRayBitmask);
            Add(ref checksum, generator.opponentAttackMap);
            Add(ref checksum, generator.opponentAttackMapNoPawns);
            Add(ref checksum, generator.opponentPawnAttackMap);
            Add(ref checksum, generator.opponentKnightAttacks);
            Add(ref checksum, generator.opponentSlidingAttackMap);
        }
    }

    // FNV-1a over the eight bytes of each value.
    static void Add(ref ulong checksum, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            checksum ^= (value >> (8 * i)) & 0xFF;
            checksum *= 1099511628211ul;
        }
    }
}

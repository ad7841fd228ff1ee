using System.Numerics;
using static Chess.PrecomputedMoveData;

namespace Chess;

/// <summary>
/// Static score of a position in centipawns, relative to the side to move. Two sums are kept, one for
/// the middle game and one for the end game, and blended by the phase (the pieces left besides pawns
/// and kings): material, piece-square tables, pawn structure (passed, doubled, isolated, connected pawns),
/// the bishop pair, rooks on open files, outposts, mobility, king safety (pawn shield, open file, attacks
/// near the king, and a danger that grows with the attack of two or more pieces), threats (pieces attacked
/// by lesser ones, undefended pieces) and the tempo. A side well ahead late in the game also gets a mop-up term that drives its king towards the
/// lone enemy king. The weights come from an array laid out by <see cref="EvaluationTerms"/>.
/// With a <see cref="network"/> set (the search sets the shipped one) the learned evaluation scores every
/// position with at least two pieces a side instead. Holds no state beyond the board of the latest call and
/// the search's running sums, and allocates nothing per call.
/// </summary>
public class Evaluation
{
    public const int pawnValue = 100;
    public const int knightValue = 300;
    public const int bishopValue = 320;
    public const int rookValue = 500;
    public const int queenValue = 900;

    /// <summary>Non-pawn material (two rooks, a bishop and a knight) at and above which the mop-up weight is 0.</summary>
    public const float endgameMaterialStart = rookValue * 2 + bishopValue + knightValue;

    /// <summary>The phase of the full set of pieces: knight and bishop 1, rook 2, queen 4.</summary>
    public const int maxPhase = 24;

    // Set by each call before anything reads it.
    public Board board = null!;

    /// <summary>When set, each call adds every term's count (White's minus Black's) here, by term, for tuning.</summary>
    public int[]? trace;

    /// <summary>
    /// The learned evaluation that scores positions in place of the hand-written terms, when set; a lone king
    /// is still scored by the terms, whose mop-up knows how to drive it to the edge.
    /// </summary>
    public Network? network;

    /// <summary>The running sums of <see cref="network"/> that a search keeps up move by move; null: summed afresh at each call.</summary>
    public NetworkAccumulator? accumulator;

    /// <summary>An evaluation with the shipped weights.</summary>
    public Evaluation() : this(EvaluationWeights.Default)
    {
    }

    /// <param name="weights">Two per term (middle game, end game), laid out by <see cref="EvaluationTerms"/>.</param>
    public Evaluation(int[] weights)
    {
        if (weights.Length != EvaluationTerms.Count * 2)
            throw new ArgumentException($"An evaluation needs {EvaluationTerms.Count * 2} weights, got {weights.Length}.", nameof(weights));
        packed = new int[EvaluationTerms.Count];
        for (int term = 0; term < packed.Length; term++)
            packed[term] = weights[term * 2] * 65536 + weights[term * 2 + 1];
    }

    // Each term's two weights in one number, middle game × 65536 + end game: one sum carries both.
    readonly int[] packed;

    // The packed sum of the current call, White's view.
    int sum;

    public int Evaluate(Board board)
    {
        if (network != null && trace == null && (board.occupancy[0] & (board.occupancy[0] - 1)) != 0 && (board.occupancy[1] & (board.occupancy[1] - 1)) != 0)
            return accumulator != null ? accumulator.Evaluate(board) : network.Evaluate(board);
        this.board = board;
        sum = 0;
        int whiteMaterial = CountMaterial(Board.WhiteIndex);
        int blackMaterial = CountMaterial(Board.BlackIndex);

        ulong whitePawns = PawnSquares(Board.WhiteIndex);
        ulong blackPawns = PawnSquares(Board.BlackIndex);
        // The pawns' own terms depend on the pawns alone: most positions of a search share them with others.
        ref PawnEntry pawnEntry = ref pawnTable[PawnSlot(whitePawns, blackPawns)];
        ulong passed;
        if (trace == null && pawnEntry.white == whitePawns && pawnEntry.black == blackPawns && pawnEntry.filled)
        {
            sum += pawnEntry.score;
            passed = pawnEntry.passed;
        }
        else
        {
            int before = sum;
            passed = PawnStructure(Board.WhiteIndex, whitePawns, blackPawns) | PawnStructure(Board.BlackIndex, blackPawns, whitePawns);
            pawnEntry = new PawnEntry { white = whitePawns, black = blackPawns, passed = passed, score = sum - before, filled = true };
        }
        // Each side's pawn attacks, worked out once: both sides' evaluations read them.
        attackedByPawn[Board.WhiteIndex] = PawnAttacks(whitePawns, Board.WhiteIndex);
        attackedByPawn[Board.BlackIndex] = PawnAttacks(blackPawns, Board.BlackIndex);
        EvaluateSide(Board.WhiteIndex, whitePawns, blackPawns, passed & whitePawns);
        EvaluateSide(Board.BlackIndex, blackPawns, whitePawns, passed & blackPawns);
        // Threats need both sides' attacks.
        Threats(Board.WhiteIndex);
        Threats(Board.BlackIndex);
        Add(EvaluationTerms.Tempo, 1, board.WhiteToMove ? 1 : -1);

        int eg = (short)sum;
        int mg = (sum - eg) >> 16;
        int phase = Phase();
        int score = (mg * phase + eg * (maxPhase - phase)) / maxPhase;

        // Mop-up, weighted by how little the losing side has left.
        int whiteMaterialWithoutPawns = whiteMaterial - board.pawns[Board.WhiteIndex].numPieces * pawnValue;
        int blackMaterialWithoutPawns = blackMaterial - board.pawns[Board.BlackIndex].numPieces * pawnValue;
        score += MopUpEval(Board.WhiteIndex, Board.BlackIndex, whiteMaterial, blackMaterial, EndgamePhaseWeight(blackMaterialWithoutPawns));
        score -= MopUpEval(Board.BlackIndex, Board.WhiteIndex, blackMaterial, whiteMaterial, EndgamePhaseWeight(whiteMaterialWithoutPawns));

        int perspective = board.WhiteToMove ? 1 : -1;
        return score * perspective;
    }

    /// <summary>0 (bare kings and pawns) to <see cref="maxPhase"/> (every piece on the board, or more after promotions).</summary>
    public int Phase()
    {
        int phase = 0;
        for (int colour = 0; colour < 2; colour++)
            phase += board.knights[colour].numPieces + board.bishops[colour].numPieces + 2 * board.rooks[colour].numPieces + 4 * board.queens[colour].numPieces;
        return Math.Min(phase, maxPhase);
    }

    ulong PawnSquares(int colourIndex) => board.pawns[colourIndex].squares;

    // By colour: the squares attacked by pawns (filled first), then by EvaluateSide every square attacked, those by knights and bishops, by rooks.
    readonly ulong[] attackedBy = new ulong[2];
    readonly ulong[] attackedByPawn = new ulong[2];
    readonly ulong[] attackedByMinor = new ulong[2];
    readonly ulong[] attackedByRook = new ulong[2];

    void Threats(int us)
    {
        int sign = us == Board.WhiteIndex ? 1 : -1;
        int them = 1 - us;
        ulong minors = board.knights[them].squares | board.bishops[them].squares;
        ulong rooks = board.rooks[them].squares;
        ulong queens = board.queens[them].squares;
        ulong byPawn = attackedByPawn[us];
        AddCount(EvaluationTerms.ThreatByPawn + 0, byPawn & minors, sign);
        AddCount(EvaluationTerms.ThreatByPawn + 1, byPawn & rooks, sign);
        AddCount(EvaluationTerms.ThreatByPawn + 2, byPawn & queens, sign);
        AddCount(EvaluationTerms.ThreatByMinor + 0, attackedByMinor[us] & rooks, sign);
        AddCount(EvaluationTerms.ThreatByMinor + 1, attackedByMinor[us] & queens, sign);
        AddCount(EvaluationTerms.ThreatByRook, attackedByRook[us] & queens, sign);
        ulong undefended = attackedBy[us] & ~attackedBy[them];
        AddCount(EvaluationTerms.Hanging + 0, undefended & (minors | rooks | queens), sign);
        AddCount(EvaluationTerms.Hanging + 1, undefended & board.pawns[them].squares, sign);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void AddCount(int term, ulong squares, int sign)
    {
        if (squares != 0)
            Add(term, BitOperations.PopCount(squares), sign);
    }

    // The king-danger unit of each attacker type (knight, bishop, rook, queen) per square it reaches near the king.
    static readonly int[] dangerUnit = { 2, 2, 3, 5 };

    /// <summary>Adds one term <paramref name="count"/> times for the colour (White adds, Black subtracts).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Add(int term, int count, int sign)
    {
        sum += sign * count * packed[term];
        if (trace != null)
            trace[term] += sign * count;
    }

    struct PawnEntry
    {
        public ulong white, black, passed;
        public int score;
        public bool filled;
    }

    const int pawnTableSize = 1 << 14;
    // By a hash of both sides' pawns: their packed structure score and which of them are passed.
    readonly PawnEntry[] pawnTable = new PawnEntry[pawnTableSize];

    static int PawnSlot(ulong white, ulong black) =>
        (int)(((white * 0x9E3779B97F4A7C15ul) ^ (black * 0xC2B2AE3D27D4EB4Ful)) >> (64 - 14));

    /// <summary>The terms of one side's pawns that no other piece changes; returns its passed pawns.</summary>
    ulong PawnStructure(int us, ulong ourPawns, ulong theirPawns)
    {
        int sign = us == Board.WhiteIndex ? 1 : -1;
        int flip = us == Board.WhiteIndex ? 56 : 0;
        ulong passed = 0;
        ulong ourDefence = PawnAttacks(ourPawns, us);
        ulong rest = ourPawns;
        while (rest != 0)
        {
            int square = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            int file = square & 7;
            int relativeRank = us == Board.WhiteIndex ? square >> 3 : 7 - (square >> 3);
            Add(EvaluationTerms.Squares + 0 * 64 + (square ^ flip), 1, sign);
            if ((ourPawns & adjacentFiles[file]) == 0)
                Add(EvaluationTerms.IsolatedPawn, 1, sign);
            else if ((ourDefence & (1ul << square)) != 0 || (ourPawns & adjacentFiles[file] & rankMasks[square >> 3]) != 0)
                Add(EvaluationTerms.ConnectedPawn + relativeRank, 1, sign);
            if ((theirPawns & passedPawnMasks[us * 64 + square]) == 0 && (ourPawns & forwardFile[us * 64 + square]) == 0)
            {
                Add(EvaluationTerms.PassedPawn + relativeRank, 1, sign);
                passed |= 1ul << square;
            }
        }
        for (int file = 0; file < 8; file++)
        {
            int onFile = BitOperations.PopCount(ourPawns & fileMasks[file]);
            if (onFile > 1)
                Add(EvaluationTerms.DoubledPawn, onFile - 1, sign);
        }
        return passed;
    }

    void EvaluateSide(int us, ulong ourPawns, ulong theirPawns, ulong ourPassed)
    {
        int sign = us == Board.WhiteIndex ? 1 : -1;
        int them = 1 - us;
        // Table index: White's squares seen with the ranks turned over (the tables are written from White's side, a8 first).
        int flip = us == Board.WhiteIndex ? 56 : 0;
        ulong ourPieces = board.occupancy[us];
        ulong occupied = ourPieces | board.occupancy[them];
        ulong theirPawnAttacks = attackedByPawn[them];
        ulong ourPawnAttacks = attackedByPawn[us];
        ulong minorAttacks = 0, rookAttacks = 0, allAttacks = ourPawnAttacks | kingAttackBitboards[board.KingSquare[us]];
        int attackers = 0, danger = 0;
        ulong safe = ~ourPieces & ~theirPawnAttacks;
        int theirKing = board.KingSquare[them];
        ulong kingZone = kingAttackBitboards[theirKing] | (1ul << theirKing);
        kingZone |= them == Board.WhiteIndex ? kingZone << 8 : kingZone >> 8;

        // Pawns: the count here, the structure above; a passed pawn's path and the kings' distances to it change with the pieces.
        Add(EvaluationTerms.Material + 0, board.pawns[us].numPieces, sign);
        while (ourPassed != 0)
        {
            int square = BitOperations.TrailingZeroCount(ourPassed);
            ourPassed &= ourPassed - 1;
            int relativeRank = us == Board.WhiteIndex ? square >> 3 : 7 - (square >> 3);
            ulong path = forwardFile[us * 64 + square];
            if ((path & occupied) == 0)
                Add(EvaluationTerms.PassedPawnFree + relativeRank, 1, sign);
            int stop = square + (us == Board.WhiteIndex ? 8 : -8);
            int distance = KingDistance(theirKing, stop) - KingDistance(board.KingSquare[us], stop);
            Add(EvaluationTerms.PassedPawnKingDistance + relativeRank, distance, sign);
        }

        // Knights.
        PieceList knights = board.knights[us];
        Add(EvaluationTerms.Material + 1, knights.numPieces, sign);
        for (int i = 0; i < knights.numPieces; i++)
        {
            int square = knights.occupiedSquares[i];
            Add(EvaluationTerms.Squares + 1 * 64 + (square ^ flip), 1, sign);
            ulong attacks = knightAttackBitboards[square];
            Add(EvaluationTerms.KnightMobility + BitOperations.PopCount(attacks & safe), 1, sign);
            if (IsOutpost(us, square, ourPawnAttacks, theirPawns))
                Add(EvaluationTerms.Outpost + 0, 1, sign);
            minorAttacks |= attacks; allAttacks |= attacks;
            int onZone = BitOperations.PopCount(attacks & kingZone);
            if (onZone > 0)
            {
                Add(EvaluationTerms.KingZoneAttack + 0, onZone, sign);
                attackers++;
                danger += onZone * dangerUnit[0];
            }
        }

        // Bishops.
        PieceList bishops = board.bishops[us];
        Add(EvaluationTerms.Material + 2, bishops.numPieces, sign);
        if (bishops.numPieces >= 2)
            Add(EvaluationTerms.BishopPair, 1, sign);
        for (int i = 0; i < bishops.numPieces; i++)
        {
            int square = bishops.occupiedSquares[i];
            Add(EvaluationTerms.Squares + 2 * 64 + (square ^ flip), 1, sign);
            ulong attacks = SlidingAttacks.Bishop(square, occupied);
            Add(EvaluationTerms.BishopMobility + BitOperations.PopCount(attacks & safe), 1, sign);
            if (IsOutpost(us, square, ourPawnAttacks, theirPawns))
                Add(EvaluationTerms.Outpost + 1, 1, sign);
            minorAttacks |= attacks; allAttacks |= attacks;
            int onZone = BitOperations.PopCount(attacks & kingZone);
            if (onZone > 0)
            {
                Add(EvaluationTerms.KingZoneAttack + 1, onZone, sign);
                attackers++;
                danger += onZone * dangerUnit[1];
            }
        }

        // Rooks.
        PieceList rooks = board.rooks[us];
        Add(EvaluationTerms.Material + 3, rooks.numPieces, sign);
        for (int i = 0; i < rooks.numPieces; i++)
        {
            int square = rooks.occupiedSquares[i];
            Add(EvaluationTerms.Squares + 3 * 64 + (square ^ flip), 1, sign);
            ulong attacks = SlidingAttacks.Rook(square, occupied);
            Add(EvaluationTerms.RookMobility + BitOperations.PopCount(attacks & safe), 1, sign);
            rookAttacks |= attacks; allAttacks |= attacks;
            int onZone = BitOperations.PopCount(attacks & kingZone);
            if (onZone > 0)
            {
                Add(EvaluationTerms.KingZoneAttack + 2, onZone, sign);
                attackers++;
                danger += onZone * dangerUnit[2];
            }
            ulong file = fileMasks[square & 7];
            if ((file & ourPawns) == 0)
                Add((file & theirPawns) == 0 ? EvaluationTerms.RookOpenFile : EvaluationTerms.RookHalfOpenFile, 1, sign);
        }

        // Queens.
        PieceList queens = board.queens[us];
        Add(EvaluationTerms.Material + 4, queens.numPieces, sign);
        for (int i = 0; i < queens.numPieces; i++)
        {
            int square = queens.occupiedSquares[i];
            Add(EvaluationTerms.Squares + 4 * 64 + (square ^ flip), 1, sign);
            ulong attacks = SlidingAttacks.Queen(square, occupied);
            Add(EvaluationTerms.QueenMobility + BitOperations.PopCount(attacks & safe), 1, sign);
            allAttacks |= attacks;
            int onZone = BitOperations.PopCount(attacks & kingZone);
            if (onZone > 0)
            {
                Add(EvaluationTerms.KingZoneAttack + 3, onZone, sign);
                attackers++;
                danger += onZone * dangerUnit[3];
            }
        }

        // King.
        int king = board.KingSquare[us];
        Add(EvaluationTerms.Squares + 5 * 64 + (king ^ flip), 1, sign);
        int shield = BitOperations.PopCount(ourPawns & kingShield[us * 64 + king]);
        if (shield > 0)
            Add(EvaluationTerms.KingShield, shield, sign);
        if ((ourPawns & fileMasks[king & 7]) == 0)
            Add(EvaluationTerms.KingOpenFile, 1, sign);

        if (attackers >= 2)
            Add(EvaluationTerms.KingDanger + Math.Min(danger, EvaluationTerms.KingDangerSize - 1), 1, sign);
        attackedBy[us] = allAttacks;
        attackedByMinor[us] = minorAttacks;
        attackedByRook[us] = rookAttacks;
    }

    /// <summary>On ranks 4–6 from its own side, defended by a pawn, and no enemy pawn on the files beside can come to attack it.</summary>
    bool IsOutpost(int us, int square, ulong ourPawnAttacks, ulong theirPawns)
    {
        int relativeRank = us == Board.WhiteIndex ? square >> 3 : 7 - (square >> 3);
        return relativeRank >= 3 && relativeRank <= 5 && (ourPawnAttacks & (1ul << square)) != 0
            && (theirPawns & passedPawnMasks[us * 64 + square] & adjacentFiles[square & 7]) == 0;
    }

    static int KingDistance(int a, int b) => Math.Max(Math.Abs((a & 7) - (b & 7)), Math.Abs((a >> 3) - (b >> 3)));

    static ulong PawnAttacks(ulong pawns, int colourIndex)
    {
        const ulong notFileA = 0xfefefefefefefefe;
        const ulong notFileH = 0x7f7f7f7f7f7f7f7f;
        return colourIndex == Board.WhiteIndex
            ? ((pawns << 7) & notFileH) | ((pawns << 9) & notFileA)
            : ((pawns >> 9) & notFileH) | ((pawns >> 7) & notFileA);
    }

    // ---- Masks ----

    static readonly ulong[] fileMasks = BuildFiles();
    static readonly ulong[] rankMasks = Enumerable.Range(0, 8).Select(rank => 0xfful << (rank * 8)).ToArray();
    static readonly ulong[] adjacentFiles = BuildAdjacentFiles();
    // By colour × 64 + square: the squares in front on the same file.
    static readonly ulong[] forwardFile = BuildForward(sameFile: true, adjacent: false);
    // By colour × 64 + square: the squares in front on the files beside (where an enemy pawn stops or takes it).
    static readonly ulong[] passedPawnMasks = BuildForward(sameFile: true, adjacent: true);
    // By colour × 64 + king square: one and two ranks in front on the king's file and those beside it.
    static readonly ulong[] kingShield = BuildShield();

    static ulong[] BuildFiles()
    {
        var files = new ulong[8];
        for (int file = 0; file < 8; file++)
            files[file] = 0x0101010101010101ul << file;
        return files;
    }

    static ulong[] BuildAdjacentFiles()
    {
        var masks = new ulong[8];
        for (int file = 0; file < 8; file++)
            masks[file] = (file > 0 ? 0x0101010101010101ul << (file - 1) : 0) | (file < 7 ? 0x0101010101010101ul << (file + 1) : 0);
        return masks;
    }

    static ulong[] BuildForward(bool sameFile, bool adjacent)
    {
        var masks = new ulong[128];
        for (int colour = 0; colour < 2; colour++)
        {
            for (int square = 0; square < 64; square++)
            {
                int file = square & 7, rank = square >> 3;
                ulong mask = 0;
                for (int r = 0; r < 8; r++)
                {
                    bool ahead = colour == Board.WhiteIndex ? r > rank : r < rank;
                    if (!ahead)
                        continue;
                    for (int f = Math.Max(0, file - 1); f <= Math.Min(7, file + 1); f++)
                    {
                        if (f == file ? sameFile : adjacent)
                            mask |= 1ul << (r * 8 + f);
                    }
                }
                masks[colour * 64 + square] = mask;
            }
        }
        return masks;
    }

    static ulong[] BuildShield()
    {
        var masks = new ulong[128];
        for (int colour = 0; colour < 2; colour++)
        {
            for (int square = 0; square < 64; square++)
            {
                int file = square & 7, rank = square >> 3;
                ulong mask = 0;
                for (int step = 1; step <= 2; step++)
                {
                    int r = colour == Board.WhiteIndex ? rank + step : rank - step;
                    if (r < 0 || r > 7)
                        continue;
                    for (int f = Math.Max(0, file - 1); f <= Math.Min(7, file + 1); f++)
                        mask |= 1ul << (r * 8 + f);
                }
                masks[colour * 64 + square] = mask;
            }
        }
        return masks;
    }

    // ---- The older terms, kept as they were ----

    /// <summary>1 when the side has no pieces besides pawns, 0 from <see cref="endgameMaterialStart"/> up.</summary>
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

using System.Numerics;
using System.Runtime.CompilerServices;
using static Chess.PrecomputedMoveData;

namespace Chess;

/// <summary>
/// The generator's attack data, worked out once per call before any move is generated: the squares
/// the opponent attacks (the sliders' through the friendly king), the check rays and the pin rays,
/// and the one test that needs the board itself, an en-passant capture that uncovers the king.
/// </summary>
public sealed unsafe partial class MoveGenerator
{
    public bool inCheck;
    public bool inDoubleCheck;
    public bool pinsExistInPosition;
    /// <summary>Each checker's square and, for a slider, every square between it and the king.</summary>
    public ulong checkRayBitmask;
    /// <summary>For each pin, the squares from next to the king up to and including the pinner.</summary>
    public ulong pinRayBitmask;
    public ulong opponentKnightAttacks;
    public ulong opponentAttackMapNoPawns;
    public ulong opponentAttackMap;
    public ulong opponentPawnAttackMap;
    /// <summary>Looks through the friendly king, so the squares behind it along a checking ray count as attacked.</summary>
    public ulong opponentSlidingAttackMap;

    // Squares of the opponent's rooks and queens, and of its bishops and queens, filled with the check and pin rays.
    private ulong opponentOrthogonalSliders;
    private ulong opponentDiagonalSliders;

    // Attack data --------------------------------------------------------------------------------

    private void GenSlidingAttackMap()
    {
        // The friendly king does not block: stepping back along a checking ray must stay forbidden.
        ulong occupied = (board.occupancy[0] | board.occupancy[1]) & ~(1ul << friendlyKingSquare);
        int them = opponentColourIndex;
        ulong queens = board.queens[them].squares;
        ulong orthogonal = board.rooks[them].squares | queens;
        ulong diagonal = board.bishops[them].squares | queens;
        ulong map = 0;
        for (ulong rest = orthogonal; rest != 0; rest &= rest - 1)
            map |= SlidingAttacks.Rook(BitOperations.TrailingZeroCount(rest), occupied);
        for (ulong rest = diagonal; rest != 0; rest &= rest - 1)
            map |= SlidingAttacks.Bishop(BitOperations.TrailingZeroCount(rest), occupied);

        opponentSlidingAttackMap = map;
    }

    private void CalculateAttackData()
    {
        GenSlidingAttackMap();
        FindChecksAndPins();
        FindLeaperAttacksAndChecks();

        int enemyKingSquare = board.KingSquare[opponentColourIndex];
        opponentAttackMapNoPawns = opponentSlidingAttackMap | opponentKnightAttacks | kingAttackBitboards[enemyKingSquare];
        opponentAttackMap = opponentAttackMapNoPawns | opponentPawnAttackMap;
    }

    /// <summary>
    /// The check and pin rays of the sliders, from the opponent's sliders on the king's lines: with no
    /// piece between, a slider checks; with one friendly piece between, it pins that piece.
    /// </summary>
    private void FindChecksAndPins()
    {
        int them = opponentColourIndex;
        ulong queens = board.queens[them].squares;
        ulong orthogonal = board.rooks[them].squares | queens;
        ulong diagonal = board.bishops[them].squares | queens;
        opponentOrthogonalSliders = orthogonal;
        opponentDiagonalSliders = diagonal;

        int king = friendlyKingSquare;
        ulong snipers = (orthogonalLines[king] & orthogonal) | (diagonalLines[king] & diagonal);
        if (snipers == 0)
            return;

        ulong occupied = board.occupancy[0] | board.occupancy[1];
        ulong friendly = board.occupancy[friendlyColourIndex];
        ulong[] between = betweenBitboards;
        ulong checkRay = 0;
        ulong pinRay = 0;
        int checks = 0;
        while (snipers != 0)
        {
            int s = BitOperations.TrailingZeroCount(snipers);
            snipers &= snipers - 1;
            ulong path = between[king * 64 + s];
            ulong blockers = path & occupied;
            if (blockers == 0)
            {
                checkRay |= path | 1ul << s;
                checks++;
            }
            else if ((blockers & (blockers - 1)) == 0 && (blockers & friendly) != 0)
            {
                pinRay |= path | 1ul << s;
            }
        }

        // Two sliders checking: the walk below, which stops at the second check, gives the pin rays
        // the generator has always reported in double check.
        if (checks > 1)
        {
            FindChecksAndPinsByWalking();
            return;
        }
        if (checks == 1)
        {
            inCheck = true;
            checkRayBitmask = checkRay;
        }
        if (pinRay != 0)
        {
            pinsExistInPosition = true;
            pinRayBitmask = pinRay;
        }
    }

    /// <summary>The king's lines walked outwards in direction order, stopping at the second check.</summary>
    private void FindChecksAndPinsByWalking()
    {
        int[] square = board.Square;
        ulong occupied = board.occupancy[0] | board.occupancy[1];

        // Only look along the lines the opponent has a slider for.
        int startDirIndex = 0;
        int endDirIndex = 8;
        if (board.queens[opponentColourIndex].Count == 0)
        {
            startDirIndex = board.rooks[opponentColourIndex].Count > 0 ? 0 : 4;
            endDirIndex = board.bishops[opponentColourIndex].Count > 0 ? 8 : 4;
        }

        for (int dir = startDirIndex; dir < endDirIndex; dir++)
        {
            bool isDiagonal = dir > 3;
            ulong ray = rayBitboards[friendlyKingSquare * 8 + dir];
            // No slider that moves this way stands on the line: it can hold neither a check nor a pin.
            if ((ray & (isDiagonal ? opponentDiagonalSliders : opponentOrthogonalSliders)) == 0)
                continue;

            // The first piece from the king is either a checker or, when friendly, possibly pinned by the second.
            int first = NearestSquare(ray & occupied, dir);
            int firstPiece = square[first];
            if (Piece.IsColour(firstPiece, friendlyColour))
            {
                ulong beyond = rayBitboards[first * 8 + dir] & occupied;
                if (beyond == 0)
                    continue;
                int second = NearestSquare(beyond, dir);
                int secondPiece = square[second];
                if (Piece.IsColour(secondPiece, opponentColour) && (isDiagonal ? Piece.IsBishopOrQueen(secondPiece) : Piece.IsRookOrQueen(secondPiece)))
                {
                    pinsExistInPosition = true;
                    pinRayBitmask |= ray ^ rayBitboards[second * 8 + dir];
                }
            }
            else if (isDiagonal ? Piece.IsBishopOrQueen(firstPiece) : Piece.IsRookOrQueen(firstPiece))
            {
                checkRayBitmask |= ray ^ rayBitboards[first * 8 + dir];
                inDoubleCheck = inCheck;
                inCheck = true;
            }

            // In double check only king moves remain, and they do not need the rays.
            if (inDoubleCheck)
                break;
        }
    }

    /// <summary>The squares the opponent's knights and pawns attack, and a check by one of them.</summary>
    private void FindLeaperAttacksAndChecks()
    {
        // Leapers from their bitboards. Each checker counts (a game never has two knights or two pawns
        // checking, a typed position might; two checks leave only king moves). A pawn attacks the king
        // from where a pawn of the other colour on the king's square would attack.
        int king = friendlyKingSquare;
        ulong knights = board.knights[opponentColourIndex].squares;
        ulong knightAttacks = 0;
        for (ulong rest = knights; rest != 0; rest &= rest - 1)
            knightAttacks |= knightAttackBitboards[BitOperations.TrailingZeroCount(rest)];
        opponentKnightAttacks = knightAttacks;
        ulong knightCheckers = knightAttackBitboards[king] & knights;
        for (; knightCheckers != 0; knightCheckers &= knightCheckers - 1)
            AddLeaperCheck(BitOperations.TrailingZeroCount(knightCheckers));

        ulong pawns = board.pawns[opponentColourIndex].squares;
        ulong pawnCheckers;
        if (opponentColourIndex == Board.WhiteIndex)
        {
            opponentPawnAttackMap = ((pawns & ~FileA) << 7) | ((pawns & ~FileH) << 9);
            pawnCheckers = pawnAttacksByColour[64 + king] & pawns;
        }
        else
        {
            opponentPawnAttackMap = ((pawns & ~FileA) >> 9) | ((pawns & ~FileH) >> 7);
            pawnCheckers = pawnAttacksByColour[king] & pawns;
        }
        for (; pawnCheckers != 0; pawnCheckers &= pawnCheckers - 1)
            AddLeaperCheck(BitOperations.TrailingZeroCount(pawnCheckers));
    }

    /// <summary>A check by a knight or a pawn, without their attack maps.</summary>
    private void FindLeaperChecks()
    {
        int king = friendlyKingSquare;
        ulong knightCheckers = knightAttackBitboards[king] & board.knights[opponentColourIndex].squares;
        for (; knightCheckers != 0; knightCheckers &= knightCheckers - 1)
            AddLeaperCheck(BitOperations.TrailingZeroCount(knightCheckers));
        ulong pawnCheckers = pawnAttacksByColour[friendlyColourIndex * 64 + king] & board.pawns[opponentColourIndex].squares;
        for (; pawnCheckers != 0; pawnCheckers &= pawnCheckers - 1)
            AddLeaperCheck(BitOperations.TrailingZeroCount(pawnCheckers));
    }

    /// <summary>A knight or pawn on <paramref name="fromSquare"/> gives check: its square is the whole check ray.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddLeaperCheck(int fromSquare)
    {
        inDoubleCheck = inCheck;
        inCheck = true;
        checkRayBitmask |= 1ul << fromSquare;
    }

    // En passant ---------------------------------------------------------------------------------

    /// <summary>Tries the capture on the board's squares only (lists, key and state untouched) and restores them.</summary>
    private bool InCheckAfterEnPassant(int startSquare, int targetSquare, int epCapturedPawnSquare)
    {
        int[] square = board.Square;
        square[targetSquare] = square[startSquare];
        square[startSquare] = Piece.None;
        square[epCapturedPawnSquare] = Piece.None;

        bool inCheckAfterEpCapture = SquareAttackedAfterEPCapture(epCapturedPawnSquare);

        square[targetSquare] = Piece.None;
        square[startSquare] = Piece.Pawn | friendlyColour;
        square[epCapturedPawnSquare] = Piece.Pawn | opponentColour;
        return inCheckAfterEpCapture;
    }

    private bool SquareAttackedAfterEPCapture(int epCaptureSquare)
    {
        // A check by anything but a pawn cannot be resolved by this capture.
        if (BitBoardUtility.ContainsSquare(opponentAttackMapNoPawns, friendlyKingSquare))
            return true;

        int[] square = board.Square;

        // Both pawns leave the rank: a rook or queen along it may now see the king.
        int dirIndex = epCaptureSquare < friendlyKingSquare ? 2 : 3;
        int offset = directionOffsets[dirIndex];
        int s = friendlyKingSquare;
        for (int i = numSquaresToEdge[friendlyKingSquare][dirIndex]; i > 0; i--)
        {
            s += offset;
            int piece = square[s];
            if (piece != Piece.None)
            {
                if (Piece.IsColour(piece, opponentColour) && Piece.IsRookOrQueen(piece))
                    return true;
                break;
            }
        }

        // A check by another pawn stays.
        byte[] attackDirections = pawnAttackDirections[friendlyColourIndex];
        for (int i = 0; i < 2; i++)
        {
            int dir = attackDirections[i];
            if (numSquaresToEdge[friendlyKingSquare][dir] > 0)
            {
                int piece = square[friendlyKingSquare + directionOffsets[dir]];
                if (piece == (Piece.Pawn | opponentColour))
                    return true;
            }
        }

        return false;
    }
}

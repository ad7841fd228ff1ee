using System.Diagnostics.CodeAnalysis;

namespace Chess;

/// <summary>
/// The one mutable chess position. Filled by <see cref="LoadPosition"/> and afterwards changed only by
/// <see cref="MakeMove"/> and <see cref="UnmakeMove"/>, which keep every field below in step.
/// Not thread-safe: one thread uses a board at a time.
/// </summary>
/// <remarks>
/// The game-state word (<see cref="currentGameState"/> and every entry of <see cref="gameStateHistory"/>):
/// <code>
/// bit  0      White may castle kingside   (1)
/// bit  1      White may castle queenside  (2)
/// bit  2      Black may castle kingside   (4)
/// bit  3      Black may castle queenside  (8)
/// bits 4–7    en-passant file + 1 (0 none, 1–8 files a–h), set by every double push
/// bits 8–13   type of the piece the move captured (Pawn for en passant), read with mask 63
/// bits 14–31  the fifty-move counter as it stood before the move (0 in the word of a load)
/// </code>
/// </remarks>
public sealed class Board
{
    public const int WhiteIndex = 0;
    public const int BlackIndex = 1;

    /// <summary>Piece code on each square, 0 when empty.</summary>
    public int[] Square;

    public bool WhiteToMove;
    public int ColourToMove;
    public int OpponentColour;
    public int ColourToMoveIndex;

    /// <summary>One word per position since the load; the top is always <see cref="currentGameState"/>.</summary>
    public HistoryStack<uint> gameStateHistory;
    public uint currentGameState;

    /// <summary>Plies since the load, on top of the count the FEN gave.</summary>
    public int plyCount;

    /// <summary>Plies since the last capture or pawn move played outside search.</summary>
    public int fiftyMoveCounter;

    public ulong ZobristKey;

    /// <summary>Keys of the positions reached by moves played outside search since the last capture or pawn move.</summary>
    public HistoryStack<ulong> RepetitionPositionHistory;

    public int[] KingSquare;

    public PieceList[] rooks;
    public PieceList[] bishops;
    public PieceList[] queens;
    public PieceList[] knights;
    public PieceList[] pawns;

    /// <summary>Indexed by colourIndex * 8 + pieceType; kings and unused types share one empty list.</summary>
    public PieceList[] allPieceLists;

    /// <summary>
    /// The squares of each colour's pieces (kings included), by colour index, kept in step by loading,
    /// making and unmaking, so the move generator can find the first piece along a line at once.
    /// </summary>
    internal ulong[] occupancy;

    public const uint whiteCastleKingsideMask = 0b1111111111111110;
    public const uint whiteCastleQueensideMask = 0b1111111111111101;
    public const uint blackCastleKingsideMask = 0b1111111111111011;
    public const uint blackCastleQueensideMask = 0b1111111111110111;

    public const uint whiteCastleMask = whiteCastleKingsideMask & whiteCastleQueensideMask;
    public const uint blackCastleMask = blackCastleKingsideMask & blackCastleQueensideMask;

    /// <summary>An empty board, with no pieces and no game-state word, until a position is loaded.</summary>
    public Board()
    {
        Initialize();
    }

    public PieceList GetPieceList(int pieceType, int colourIndex) => allPieceLists[colourIndex * 8 + pieceType];

    // Loading ------------------------------------------------------------------------------------

    [MemberNotNull(nameof(Square), nameof(KingSquare), nameof(occupancy), nameof(gameStateHistory), nameof(RepetitionPositionHistory),
        nameof(knights), nameof(pawns), nameof(rooks), nameof(bishops), nameof(queens), nameof(allPieceLists))]
    public void Initialize()
    {
        Square = new int[64];
        KingSquare = new int[2];
        occupancy = new ulong[2];

        gameStateHistory = new HistoryStack<uint>();
        RepetitionPositionHistory = new HistoryStack<ulong>();
        ZobristKey = 0;
        plyCount = 0;
        fiftyMoveCounter = 0;

        knights = new[] { new PieceList(10), new PieceList(10) };
        pawns = new[] { new PieceList(8), new PieceList(8) };
        rooks = new[] { new PieceList(10), new PieceList(10) };
        bishops = new[] { new PieceList(10), new PieceList(10) };
        queens = new[] { new PieceList(9), new PieceList(9) };
        var emptyList = new PieceList(0);
        allPieceLists = new[]
        {
            emptyList, emptyList, pawns[WhiteIndex], knights[WhiteIndex], emptyList, bishops[WhiteIndex], rooks[WhiteIndex], queens[WhiteIndex],
            emptyList, emptyList, pawns[BlackIndex], knights[BlackIndex], emptyList, bishops[BlackIndex], rooks[BlackIndex], queens[BlackIndex],
        };
    }

    public void LoadStartPosition() => LoadPosition(FenUtility.startFen);

    /// <summary>
    /// Replaces the whole position. A text that cannot be loaded throws <see cref="FenException"/> and
    /// leaves the board re-initialised with no pieces and no game-state word; load again before use.
    /// </summary>
    public void LoadPosition(string fen)
    {
        Initialize();
        FenUtility.LoadedPositionInfo loadedPosition = FenUtility.PositionFromFen(fen);

        for (int squareIndex = 0; squareIndex < 64; squareIndex++)
        {
            int piece = loadedPosition.squares[squareIndex];
            Square[squareIndex] = piece;
            if (piece == Piece.None)
                continue;

            int pieceType = Piece.PieceType(piece);
            int pieceColourIndex = Piece.IsColour(piece, Piece.White) ? WhiteIndex : BlackIndex;
            occupancy[pieceColourIndex] |= 1ul << squareIndex;
            if (pieceType == Piece.King)
            {
                KingSquare[pieceColourIndex] = squareIndex;
                continue;
            }
            PieceList list = GetPieceList(pieceType, pieceColourIndex);
            if (list.Count == list.occupiedSquares.Length)
            {
                string colourName = pieceColourIndex == WhiteIndex ? "white" : "black";
                Initialize();
                throw new FenException($"FEN placement (field 1) has more {colourName} {PieceTypeName(pieceType)}s than the {list.occupiedSquares.Length} a game can have", 1);
            }
            list.AddPieceAtSquare(squareIndex);
        }

        WhiteToMove = loadedPosition.whiteToMove;
        ColourToMove = WhiteToMove ? Piece.White : Piece.Black;
        OpponentColour = WhiteToMove ? Piece.Black : Piece.White;
        ColourToMoveIndex = WhiteToMove ? WhiteIndex : BlackIndex;

        uint whiteCastle = (loadedPosition.whiteCastleKingside ? 1u << 0 : 0) | (loadedPosition.whiteCastleQueenside ? 1u << 1 : 0);
        uint blackCastle = (loadedPosition.blackCastleKingside ? 1u << 2 : 0) | (loadedPosition.blackCastleQueenside ? 1u << 3 : 0);
        uint epState = (uint)loadedPosition.epFile << 4;
        currentGameState = whiteCastle | blackCastle | epState;
        gameStateHistory.Push(currentGameState);

        plyCount = loadedPosition.plyCount;
        fiftyMoveCounter = loadedPosition.fiftyMoveCounter;

        ZobristKey = Zobrist.CalculateZobristKey(this);
    }

    private static string PieceTypeName(int pieceType) => pieceType switch
    {
        Piece.Pawn => "pawn",
        Piece.Knight => "knight",
        Piece.Bishop => "bishop",
        Piece.Rook => "rook",
        Piece.Queen => "queen",
        _ => "piece",
    };

    // Making moves -------------------------------------------------------------------------------

    /// <summary>
    /// Plays a legal move (as generated for this position). Legality is not checked. With
    /// <paramref name="inSearch"/> false the repetition history and the fifty-move counter follow the
    /// game; inside search both are left alone so that only the game-state word is pushed.
    /// </summary>
    public void MakeMove(Move move, bool inSearch = false)
    {
        uint oldState = currentGameState;
        uint oldCastle = oldState & 15;
        uint newCastle = oldCastle;
        int us = ColourToMoveIndex;
        int them = 1 - us;

        int start = move.StartSquare;
        int target = move.TargetSquare;
        int flag = move.MoveFlag;

        int[] square = Square;
        ulong[] keys = Zobrist.pieceKeys;
        ulong key = ZobristKey;

        int movePiece = square[start];
        int movePieceType = movePiece & Piece.typeMask;
        int capturedPiece = square[target];
        int capturedType = capturedPiece & Piece.typeMask;

        uint newState = (uint)capturedType << 8;

        if (capturedType != Piece.None && flag != Move.Flag.EnPassantCapture)
        {
            key ^= keys[capturedPiece * 64 + target];
            allPieceLists[them * 8 + capturedType].RemovePieceAtSquare(target);
            occupancy[them] ^= 1ul << target;
        }

        occupancy[us] ^= (1ul << start) | (1ul << target);
        if (movePieceType == Piece.King)
        {
            KingSquare[us] = target;
            newCastle &= WhiteToMove ? whiteCastleMask : blackCastleMask;
        }
        else
        {
            allPieceLists[us * 8 + movePieceType].MovePiece(start, target);
        }

        int pieceOnTarget = movePiece;
        switch (flag)
        {
            case Move.Flag.PromoteToQueen:
            case Move.Flag.PromoteToKnight:
            case Move.Flag.PromoteToRook:
            case Move.Flag.PromoteToBishop:
            {
                int promoteType = move.PromotionPieceType;
                allPieceLists[us * 8 + promoteType].AddPieceAtSquare(target);
                pieceOnTarget = promoteType | ColourToMove;
                // The pawn was moved onto the target with the others above; take it off now.
                pawns[us].RemovePieceAtSquare(target);
                break;
            }
            case Move.Flag.EnPassantCapture:
            {
                int epPawnSquare = target + (WhiteToMove ? -8 : 8);
                newState |= (uint)Piece.Pawn << 8;
                int epPawn = square[epPawnSquare];
                square[epPawnSquare] = Piece.None;
                pawns[them].RemovePieceAtSquare(epPawnSquare);
                occupancy[them] ^= 1ul << epPawnSquare;
                key ^= keys[epPawn * 64 + epPawnSquare];
                break;
            }
            case Move.Flag.Castling:
            {
                (int castlingRookFromIndex, int castlingRookToIndex) = CastlingRookSquares(target);
                int rook = Piece.Rook | ColourToMove;
                square[castlingRookFromIndex] = Piece.None;
                square[castlingRookToIndex] = rook;
                rooks[us].MovePiece(castlingRookFromIndex, castlingRookToIndex);
                occupancy[us] ^= (1ul << castlingRookFromIndex) | (1ul << castlingRookToIndex);
                key ^= keys[rook * 64 + castlingRookFromIndex];
                key ^= keys[rook * 64 + castlingRookToIndex];
                break;
            }
        }

        square[target] = pieceOnTarget;
        square[start] = Piece.None;

        if (flag == Move.Flag.PawnTwoForward)
        {
            int file = (start & 7) + 1;
            newState |= (uint)file << 4;
            key ^= Zobrist.enPassantFile[file];
        }

        // A rook leaving its corner, or captured there, loses that side's right.
        if (oldCastle != 0)
        {
            if (target == BoardRepresentation.h1 || start == BoardRepresentation.h1)
                newCastle &= whiteCastleKingsideMask;
            else if (target == BoardRepresentation.a1 || start == BoardRepresentation.a1)
                newCastle &= whiteCastleQueensideMask;
            if (target == BoardRepresentation.h8 || start == BoardRepresentation.h8)
                newCastle &= blackCastleKingsideMask;
            else if (target == BoardRepresentation.a8 || start == BoardRepresentation.a8)
                newCastle &= blackCastleQueensideMask;
        }

        key ^= Zobrist.sideToMove;
        key ^= keys[movePiece * 64 + start];
        key ^= keys[pieceOnTarget * 64 + target];

        uint oldEnPassantFile = (oldState >> 4) & 15;
        if (oldEnPassantFile != 0)
            key ^= Zobrist.enPassantFile[oldEnPassantFile];

        if (newCastle != oldCastle)
        {
            key ^= Zobrist.castlingRights[oldCastle];
            key ^= Zobrist.castlingRights[newCastle];
        }

        newState |= newCastle;
        newState |= (uint)fiftyMoveCounter << 14;
        currentGameState = newState;
        gameStateHistory.Push(newState);

        WhiteToMove = !WhiteToMove;
        int colourToMove = ColourToMove;
        ColourToMove = OpponentColour;
        OpponentColour = colourToMove;
        ColourToMoveIndex = them;
        plyCount++;
        fiftyMoveCounter++;
        ZobristKey = key;

        if (!inSearch)
        {
            if (movePieceType == Piece.Pawn || capturedType != Piece.None)
            {
                RepetitionPositionHistory.Clear();
                fiftyMoveCounter = 0;
            }
            else
            {
                RepetitionPositionHistory.Push(key);
            }
        }
    }

    /// <summary>
    /// Takes back <paramref name="move"/>, which must be the latest move made and not yet taken back,
    /// with the same <paramref name="inSearch"/>. A capture or pawn move played outside search cleared
    /// the repetition history; taking it back does not bring the cleared keys back.
    /// </summary>
    public void UnmakeMove(Move move, bool inSearch = false)
    {
        // Only the load word left: there is no move to take back. Fail before touching anything.
        if (gameStateHistory.Count < 2)
            throw new InvalidOperationException("UnmakeMove: no move has been made on this board since it was loaded.");

        uint stateAfter = currentGameState;
        int them = ColourToMoveIndex;
        int us = 1 - them;

        int opponentColour = OpponentColour;
        OpponentColour = ColourToMove;
        ColourToMove = opponentColour;
        WhiteToMove = !WhiteToMove;
        ColourToMoveIndex = us;

        int start = move.StartSquare;
        int target = move.TargetSquare;
        int flag = move.MoveFlag;
        bool isPromotion = flag >= Move.Flag.PromoteToQueen && flag <= Move.Flag.PromoteToBishop;

        int[] square = Square;
        ulong[] keys = Zobrist.pieceKeys;
        ulong key = ZobristKey;

        int capturedType = (int)(stateAfter >> 8) & 63;
        int pieceNow = square[target];
        int pieceNowType = pieceNow & Piece.typeMask;
        int movedPieceType = isPromotion ? Piece.Pawn : pieceNowType;
        int movedPiece = movedPieceType | ColourToMove;

        key ^= Zobrist.sideToMove;
        key ^= keys[movedPiece * 64 + start];
        key ^= keys[pieceNow * 64 + target];

        uint oldEnPassantFile = (stateAfter >> 4) & 15;
        if (oldEnPassantFile != 0)
            key ^= Zobrist.enPassantFile[oldEnPassantFile];

        if (capturedType != 0 && flag != Move.Flag.EnPassantCapture)
        {
            key ^= keys[(capturedType | OpponentColour) * 64 + target];
            allPieceLists[them * 8 + capturedType].AddPieceAtSquare(target);
            occupancy[them] ^= 1ul << target;
        }

        occupancy[us] ^= (1ul << start) | (1ul << target);
        if (movedPieceType == Piece.King)
            KingSquare[us] = start;
        else if (!isPromotion)
            allPieceLists[us * 8 + movedPieceType].MovePiece(target, start);

        square[start] = movedPiece;
        square[target] = capturedType != 0 ? capturedType | OpponentColour : Piece.None;

        if (isPromotion)
        {
            pawns[us].AddPieceAtSquare(start);
            allPieceLists[us * 8 + pieceNowType].RemovePieceAtSquare(target);
        }
        else if (flag == Move.Flag.EnPassantCapture)
        {
            square[target] = Piece.None;
            int epPawnSquare = target + (us == WhiteIndex ? -8 : 8);
            int epPawn = Piece.Pawn | OpponentColour;
            square[epPawnSquare] = epPawn;
            pawns[them].AddPieceAtSquare(epPawnSquare);
            occupancy[them] ^= 1ul << epPawnSquare;
            key ^= keys[epPawn * 64 + epPawnSquare];
        }
        else if (flag == Move.Flag.Castling)
        {
            (int castlingRookFromIndex, int castlingRookToIndex) = CastlingRookSquares(target);
            int rook = Piece.Rook | ColourToMove;
            square[castlingRookToIndex] = Piece.None;
            square[castlingRookFromIndex] = rook;
            rooks[us].MovePiece(castlingRookToIndex, castlingRookFromIndex);
            occupancy[us] ^= (1ul << castlingRookFromIndex) | (1ul << castlingRookToIndex);
            key ^= keys[rook * 64 + castlingRookFromIndex];
            key ^= keys[rook * 64 + castlingRookToIndex];
        }

        gameStateHistory.Pop();
        uint restored = gameStateHistory.Peek();
        currentGameState = restored;
        fiftyMoveCounter = (int)(stateAfter >> 14);

        uint restoredEnPassantFile = (restored >> 4) & 15;
        if (restoredEnPassantFile != 0)
            key ^= Zobrist.enPassantFile[restoredEnPassantFile];

        uint castleAfter = stateAfter & 15;
        uint castleRestored = restored & 15;
        if (castleAfter != castleRestored)
        {
            key ^= Zobrist.castlingRights[castleAfter];
            key ^= Zobrist.castlingRights[castleRestored];
        }

        ZobristKey = key;
        plyCount--;

        if (!inSearch && RepetitionPositionHistory.Count > 0)
            RepetitionPositionHistory.Pop();
    }

    // Passing (search only) -----------------------------------------------------------------------

    /// <summary>
    /// Hands the move to the other side without moving anything, for the search's null-move test: the
    /// en-passant right lapses and the side to move flips. Never legal in a game; undone by <see cref="UnmakeNullMove"/>.
    /// </summary>
    public void MakeNullMove()
    {
        uint oldState = currentGameState;
        ulong key = ZobristKey ^ Zobrist.sideToMove;
        uint enPassantFile = (oldState >> 4) & 15;
        if (enPassantFile != 0)
            key ^= Zobrist.enPassantFile[enPassantFile];
        uint newState = (oldState & 15) | (uint)fiftyMoveCounter << 14;
        currentGameState = newState;
        gameStateHistory.Push(newState);
        SwapSides();
        plyCount++;
        fiftyMoveCounter++;
        ZobristKey = key;
    }

    /// <summary>Takes back the latest <see cref="MakeNullMove"/>.</summary>
    public void UnmakeNullMove()
    {
        uint stateAfter = currentGameState;
        gameStateHistory.Pop();
        uint restored = gameStateHistory.Peek();
        currentGameState = restored;
        ulong key = ZobristKey ^ Zobrist.sideToMove;
        uint enPassantFile = (restored >> 4) & 15;
        if (enPassantFile != 0)
            key ^= Zobrist.enPassantFile[enPassantFile];
        SwapSides();
        plyCount--;
        fiftyMoveCounter = (int)(stateAfter >> 14);
        ZobristKey = key;
    }

    void SwapSides()
    {
        WhiteToMove = !WhiteToMove;
        (ColourToMove, OpponentColour) = (OpponentColour, ColourToMove);
        ColourToMoveIndex = 1 - ColourToMoveIndex;
    }

    /// <summary>Where the rook of a castling move starts and lands, from the king's target square (g1/g8 kingside, c1/c8 queenside).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static (int From, int To) CastlingRookSquares(int kingTarget)
    {
        bool kingside = kingTarget == BoardRepresentation.g1 || kingTarget == BoardRepresentation.g8;
        return kingside ? (kingTarget + 1, kingTarget - 1) : (kingTarget - 2, kingTarget + 1);
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Chess;

/// <summary>
/// The check every position from outside the game passes before it is loaded. The game's own FEN
/// reader is lenient because it reads what the game wrote; a position typed by a person or sent by
/// another program may be anything, and the move generator assumes a position that a game could
/// reach (one king each, no pawn on an end rank, the side that just moved not in check, an
/// en-passant square behind a pawn that just made a double push). A refused position names its
/// first fault; castling rights whose king or rook has left its square are dropped with a note.
/// </summary>
public static class PositionCheck
{
    public sealed class Result
    {
        [MemberNotNullWhen(true, nameof(Fen))]
        [MemberNotNullWhen(false, nameof(Error))]
        public bool IsValid { get; init; }

        /// <summary>What is wrong, null when valid.</summary>
        public string? Error { get; init; }

        /// <summary>The position to load: the input with impossible castling rights dropped and absent fields filled in; null when invalid.</summary>
        public string? Fen { get; init; }

        /// <summary>What was changed on the way, e.g. "castling right K dropped: no rook on h1".</summary>
        public IReadOnlyList<string> Notes { get; init; } = Array.Empty<string>();
    }

    // Each right: its letter, the king's square, the rook's square, the colour.
    static readonly (char Letter, int King, int Rook, int Colour)[] castlingRights =
    {
        ('K', BoardRepresentation.e1, BoardRepresentation.h1, Piece.White),
        ('Q', BoardRepresentation.e1, BoardRepresentation.a1, Piece.White),
        ('k', BoardRepresentation.e8, BoardRepresentation.h8, Piece.Black),
        ('q', BoardRepresentation.e8, BoardRepresentation.a8, Piece.Black),
    };

    /// <summary>The largest halfmove clock the board can hold.</summary>
    public const int MaxHalfmoveClock = (1 << 18) - 1;

    public static Result Check(string? fen)
    {
        if (string.IsNullOrWhiteSpace(fen))
            return Refuse("the position is empty");
        string[] fields = fen.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 2)
            return Refuse("the side to move (the second field) is missing");
        if (fields.Length > 6)
            return Refuse($"a FEN has at most 6 fields, this one has {fields.Length}");

        var squares = new int[64];
        string? error = ReadPlacement(fields[0], squares);
        if (error != null)
            return Refuse(error);

        if (fields[1] != "w" && fields[1] != "b")
            return Refuse($"the side to move must be \"w\" or \"b\", not \"{Cut(fields[1])}\"");
        bool whiteToMove = fields[1] == "w";

        error = CheckMaterial(squares);
        if (error != null)
            return Refuse(error);

        int us = whiteToMove ? Piece.White : Piece.Black;
        int them = whiteToMove ? Piece.Black : Piece.White;
        if (IsAttacked(squares, KingOf(squares, them), us))
            return Refuse($"{ColourName(them)} is in check but it is {ColourName(us)}'s move");

        var notes = new List<string>();
        string castling = fields.Length > 2 ? fields[2] : "-";
        error = ReadCastling(castling, squares, notes, out string keptCastling);
        if (error != null)
            return Refuse(error);

        string enPassant = fields.Length > 3 ? fields[3] : "-";
        error = CheckEnPassant(enPassant, squares, whiteToMove);
        if (error != null)
            return Refuse(error);

        string halfmove = fields.Length > 4 ? fields[4] : "0";
        string fullmove = fields.Length > 5 ? fields[5] : "1";
        if (!ReadCounter(halfmove, out int halfmoves))
            return Refuse($"the halfmove clock must be a whole number, not \"{Cut(halfmove)}\"");
        // The board keeps the clock in 18 bits of its state word; a larger one would come back changed.
        if (halfmoves > MaxHalfmoveClock)
            return Refuse($"the halfmove clock {halfmoves} is more than a game can count ({MaxHalfmoveClock})");
        if (!ReadCounter(fullmove, out int moveNumber) || moveNumber > int.MaxValue / 2)
            return Refuse($"the move number must be a whole number, not \"{Cut(fullmove)}\"");

        return new Result
        {
            IsValid = true,
            Fen = string.Join(" ", fields[0], fields[1], keptCastling, enPassant, halfmove, fullmove),
            Notes = notes,
        };
    }

    static Result Refuse(string error) => new Result { IsValid = false, Error = error };

    static string? ReadPlacement(string placement, int[] squares)
    {
        string[] ranks = placement.Split('/');
        if (ranks.Length != 8)
            return $"the placement has {ranks.Length} ranks, not 8";
        for (int r = 0; r < 8; r++)
        {
            int rank = 7 - r;
            int file = 0;
            foreach (char c in ranks[r])
            {
                if (c >= '1' && c <= '8')
                {
                    file += c - '0';
                }
                else
                {
                    int type = Piece.TypeFromLetter(c);
                    if (type == Piece.None)
                        return $"rank {rank + 1} holds '{c}', which is neither a piece letter nor a count of 1 to 8 empty squares";
                    if (file < 8)
                        squares[rank * 8 + file] = type | (char.IsUpper(c) ? Piece.White : Piece.Black);
                    file++;
                }
                if (file > 8)
                    break;
            }
            if (file != 8)
                return $"rank {rank + 1} has {(file > 8 ? "more than 8" : file.ToString(CultureInfo.InvariantCulture))} squares, not 8";
        }
        return null;
    }

    static string? CheckMaterial(int[] squares)
    {
        foreach (int colour in new[] { Piece.White, Piece.Black })
        {
            var count = new int[8];
            for (int s = 0; s < 64; s++)
            {
                if (squares[s] != Piece.None && Piece.IsColour(squares[s], colour))
                    count[Piece.PieceType(squares[s])]++;
            }
            string name = ColourName(colour);
            if (count[Piece.King] != 1)
                return count[Piece.King] == 0 ? $"{name} has no king" : $"{name} has {count[Piece.King]} kings, not one";
            if (count[Piece.Pawn] > 8)
                return $"{name} has {count[Piece.Pawn]} pawns, more than 8";
            // Every piece beyond the starting set is a promoted pawn.
            int promoted = Math.Max(0, count[Piece.Knight] - 2) + Math.Max(0, count[Piece.Bishop] - 2)
                + Math.Max(0, count[Piece.Rook] - 2) + Math.Max(0, count[Piece.Queen] - 1);
            if (count[Piece.Pawn] + promoted > 8)
                return $"{name} has more pieces than its 8 pawns could have become";
        }
        for (int file = 0; file < 8; file++)
        {
            foreach (int s in new[] { file, 56 + file })
            {
                if (Piece.PieceType(squares[s]) == Piece.Pawn)
                    return $"a pawn stands on {BoardRepresentation.SquareNameFromIndex(s)}: pawns never stand on the first or last rank";
            }
        }
        return null;
    }

    static string? ReadCastling(string text, int[] squares, List<string> notes, out string kept)
    {
        kept = "-";
        if (text == "-")
            return null;
        var seen = new HashSet<char>();
        foreach (char c in text)
        {
            if ("KQkq".IndexOf(c) < 0)
                return $"castling rights are letters of \"KQkq\" or \"-\", not \"{Cut(text)}\"";
            if (!seen.Add(c))
                return $"castling right {c} is given twice in \"{Cut(text)}\"";
        }
        var keep = new StringBuilder(4);
        foreach (var right in castlingRights)
        {
            if (!seen.Contains(right.Letter))
                continue;
            if (squares[right.King] != (Piece.King | right.Colour))
                notes.Add($"castling right {right.Letter} dropped: no {ColourName(right.Colour)} king on {BoardRepresentation.SquareNameFromIndex(right.King)}");
            else if (squares[right.Rook] != (Piece.Rook | right.Colour))
                notes.Add($"castling right {right.Letter} dropped: no {ColourName(right.Colour)} rook on {BoardRepresentation.SquareNameFromIndex(right.Rook)}");
            else
                keep.Append(right.Letter);
        }
        if (keep.Length > 0)
            kept = keep.ToString();
        return null;
    }

    static string? CheckEnPassant(string text, int[] squares, bool whiteToMove)
    {
        if (text == "-")
            return null;
        if (!BoardRepresentation.TryParseSquare(text, out int named))
            return $"the en-passant field must be a square such as e3 or \"-\", not \"{Cut(text)}\"";
        int file = BoardRepresentation.FileIndex(named);
        int rank = BoardRepresentation.RankIndex(named);
        // The square the pawn passed over: rank 6 after black's double push, rank 3 after white's.
        int expectedRank = whiteToMove ? 5 : 2;
        string mover = whiteToMove ? "black" : "white";
        if (rank != expectedRank)
            return $"en-passant square {text} cannot follow a double push by {mover}, whose pawns pass over rank {expectedRank + 1}";
        int step = whiteToMove ? -8 : 8;
        int passed = rank * 8 + file;
        int pawnColour = whiteToMove ? Piece.Black : Piece.White;
        if (squares[passed + step] != (Piece.Pawn | pawnColour))
            return $"en-passant square {text} cannot follow a double push: no {mover} pawn on {BoardRepresentation.SquareNameFromIndex(passed + step)}";
        if (squares[passed] != Piece.None || squares[passed - step] != Piece.None)
            return $"en-passant square {text} cannot follow a double push: {BoardRepresentation.SquareNameFromIndex(squares[passed] != Piece.None ? passed : passed - step)} is not empty";
        return null;
    }

    static bool ReadCounter(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    static int KingOf(int[] squares, int colour) => Array.IndexOf(squares, Piece.King | colour);

    /// <summary>Whether a piece of <paramref name="by"/> attacks the square: its own walk of the board, apart from the move generator's tables.</summary>
    static bool IsAttacked(int[] squares, int square, int by)
    {
        int file = square & 7, rank = square >> 3;
        bool At(int f, int r, int type) => f >= 0 && f < 8 && r >= 0 && r < 8 && squares[r * 8 + f] == (type | by);

        int pawnRank = by == Piece.White ? rank - 1 : rank + 1;
        if (At(file - 1, pawnRank, Piece.Pawn) || At(file + 1, pawnRank, Piece.Pawn))
            return true;
        foreach (var (df, dr) in new[] { (1, 2), (2, 1), (2, -1), (1, -2), (-1, -2), (-2, -1), (-2, 1), (-1, 2) })
        {
            if (At(file + df, rank + dr, Piece.Knight))
                return true;
        }
        for (int df = -1; df <= 1; df++)
        {
            for (int dr = -1; dr <= 1; dr++)
            {
                if ((df != 0 || dr != 0) && At(file + df, rank + dr, Piece.King))
                    return true;
                if (df == 0 && dr == 0)
                    continue;
                int slider = df == 0 || dr == 0 ? Piece.Rook : Piece.Bishop;
                for (int f = file + df, r = rank + dr; f >= 0 && f < 8 && r >= 0 && r < 8; f += df, r += dr)
                {
                    int piece = squares[r * 8 + f];
                    if (piece == Piece.None)
                        continue;
                    if (piece == (slider | by) || piece == (Piece.Queen | by))
                        return true;
                    break;
                }
            }
        }
        return false;
    }

    static string ColourName(int colour) => colour == Piece.White ? "white" : "black";

    // Echoed input is cut so that a pasted wall of text cannot flood a message.
    static string Cut(string text) => text.Length <= 20 ? text : text[..20] + "…";
}

using System.Globalization;
using System.Numerics;

namespace Chess;

/// <summary>
/// Why a move lost what it lost, in plain words: a table of rules tried in order, the first that fits
/// giving the explanation, and the engine's numbers when none does. Each rule rests on the position
/// and on the engine's lines, never on the numbers alone: "hangs the knight" needs the exchange to win
/// the knight and the punishing line to take it.
/// </summary>
public static class MistakeRules
{
    /// <summary>A rule explains a move, or gives null when it does not fit.</summary>
    public sealed record Rule(string Name, Func<MistakeContext, string?> Explain);

    /// <summary>The rules in the order they are tried.</summary>
    public static readonly IReadOnlyList<Rule> Table = new Rule[]
    {
        new("allows mate", AllowsMate),
        new("misses mate", MissesMate),
        new("hangs a piece", HangsPiece),
        new("allows a fork", AllowsFork),
        new("walks into a pin", WalksIntoPin),
        new("misses winning material", MissesMaterial),
        new("trades into a lost ending", TradesIntoLostEnding),
        new("loses pawns", LosesPawns),
    };

    public const string FallbackRule = "engine's numbers";

    /// <summary>The first rule that explains the move, or the engine's numbers: (explanation, rule name).</summary>
    public static (string Text, string Rule) Explain(MistakeContext context)
    {
        foreach (Rule rule in Table)
        {
            string? text = rule.Explain(context);
            if (text != null)
                return (text, rule.Name);
        }
        return (Numbers(context), FallbackRule);
    }

    /// <summary>"loses about 2.5 pawns": the loss to the nearest half pawn (at least a half).</summary>
    public static string Numbers(MistakeContext context)
    {
        double pawns = Math.Max(0.5, Math.Round(context.CentipawnLoss / 50.0) / 2);
        return "loses about " + pawns.ToString("0.#", CultureInfo.InvariantCulture) + (pawns == 1 ? " pawn" : " pawns");
    }

    // ---- Mates ----

    static string? AllowsMate(MistakeContext c)
    {
        AnalysisScore after = c.PlayedValue;
        if (!after.IsMate || after.For(c.White) > 0)
            return null;
        // Already mated whatever was played: nothing was allowed.
        if (c.BestValue.IsMate && c.BestValue.For(c.White) < 0)
            return null;
        return $"allows mate in {Math.Abs(after.MateMoves)}";
    }

    static string? MissesMate(MistakeContext c)
    {
        AnalysisScore best = c.BestValue;
        if (!best.IsMate || best.For(c.White) < 0)
            return null;
        if (c.PlayedValue.IsMate && c.PlayedValue.For(c.White) > 0)
            return null;
        // The mate counted from before the move: the better move is its first.
        int moves = (best.MatePlies + 2) / 2;
        return $"misses mate in {moves}";
    }

    // ---- Pieces left en prise ----

    /// <summary>
    /// After the move, a piece of the mover that the opponent wins by exchange, net of what the move
    /// itself took (a trade is not a piece hung), that the better move did not leave so, and that the
    /// punishing line takes. Pawns are left to the pawn rule.
    /// </summary>
    static string? HangsPiece(MistakeContext c)
    {
        Board before = c.Before();
        Board after = c.AfterPlayed();
        Board better = c.AfterBetter(1);
        int taken = c.Played.MoveFlag == Move.Flag.EnPassantCapture ? Evaluation.pawnValue : StaticExchange.Value(Piece.PieceType(before.Square[c.Played.TargetSquare]));
        int bestSquare = -1, bestLoss = 0;
        for (int s = 0; s < 64; s++)
        {
            int piece = after.Square[s];
            if (piece == Piece.None || StaticExchange.ColourIndex(piece) != c.Mover || Piece.PieceType(piece) == Piece.King)
                continue;
            int loss = s == c.Played.TargetSquare
                ? -StaticExchange.OfMove(before, c.Played)
                : StaticExchange.CaptureGain(after, s, c.Opponent) - taken;
            if (loss <= bestLoss || loss < Evaluation.pawnValue)
                continue;
            // The same piece hangs after the better move too (where it stands, or where the better move puts it): not this move's fault.
            bool sameMover = s == c.Played.TargetSquare && c.BetterLine.Count > 0 && c.BetterLine[0].StartSquare == c.Played.StartSquare;
            int betterSquare = sameMover ? c.BetterLine[0].TargetSquare : s;
            if (better.Square[betterSquare] == piece && StaticExchange.CaptureGain(better, betterSquare, c.Opponent) >= loss)
                continue;
            if (!c.OpponentTakesOn(s))
                continue;
            bestSquare = s;
            bestLoss = loss;
        }
        if (bestSquare < 0)
            return null;
        int type = Piece.PieceType(after.Square[bestSquare]);
        if (type == Piece.Pawn)
            return null;
        return $"hangs the {StaticExchange.Name(type)} on {BoardRepresentation.SquareNameFromIndex(bestSquare)}";
    }

    // ---- Double attacks and pins ----

    /// <summary>The opponent's answer attacks two or more of the mover's pieces that it wins by attacking (the king, more valuable pieces, or loose ones), and the line then takes one of them.</summary>
    static string? AllowsFork(MistakeContext c)
    {
        if (c.PunishingLine.Count == 0)
            return null;
        Board board = c.AfterPlayed(1);
        Move reply = c.PunishingLine[0];
        int forker = board.Square[reply.TargetSquare];
        int forkerValue = StaticExchange.Value(Piece.PieceType(forker));
        // A forking piece that is simply taken forks nothing.
        if (StaticExchange.CaptureGain(board, reply.TargetSquare, c.Mover) > 0)
            return null;
        ulong attacked = StaticExchange.Attacks(forker, reply.TargetSquare, StaticExchange.Occupied(board));
        var targets = new List<(int Square, int Type)>();
        while (attacked != 0)
        {
            int s = BitOperations.TrailingZeroCount(attacked);
            attacked &= attacked - 1;
            int piece = board.Square[s];
            if (piece == Piece.None || StaticExchange.ColourIndex(piece) != c.Mover)
                continue;
            int type = Piece.PieceType(piece);
            bool worthIt = type == Piece.King || StaticExchange.Value(type) > forkerValue || StaticExchange.CaptureGain(board, s, c.Opponent) > 0;
            if (worthIt && type != Piece.Pawn)
                targets.Add((s, type));
        }
        if (targets.Count < 2 || !targets.Any(t => t.Type != Piece.King && OpponentTakesLater(c, t.Square)))
            return null;
        var names = targets.OrderByDescending(t => StaticExchange.Value(t.Type)).Select(t => StaticExchange.Name(t.Type)).ToList();
        string list = names.Count == 2 ? names[0] + " and " + names[1] : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];
        return $"allows {c.PunishingSan(0)}, forking {list}";
    }

    static bool OpponentTakesLater(MistakeContext c, int square)
    {
        Board board = c.AfterPlayed(1);
        int piece = board.Square[square];
        for (int i = 1; i < c.PunishingLine.Count; i++)
        {
            Move move = c.PunishingLine[i];
            // The forked piece steps away: follow it.
            if (move.StartSquare == square && board.Square[square] == piece)
                square = move.TargetSquare;
            else if (board.ColourToMoveIndex == c.Opponent && move.TargetSquare == square)
                return true;
            board.MakeMove(move, inSearch: false);
        }
        return false;
    }

    /// <summary>
    /// A piece of the mover is pinned (to its king, or to a more valuable piece behind it) by a line
    /// piece of the opponent, after the move played or after the reply, and not before the move;
    /// and the punishing line then takes the pinned piece.
    /// </summary>
    static string? WalksIntoPin(MistakeContext c)
    {
        var before = Pins(c.Before(), c.Mover);
        for (int plies = 0; plies <= Math.Min(1, c.PunishingLine.Count); plies++)
        {
            Board board = c.AfterPlayed(plies);
            foreach (var pin in Pins(board, c.Mover))
            {
                if (before.Any(p => p.Pinned == pin.Pinned && p.Pinner == pin.Pinner))
                    continue;
                if (!c.OpponentTakesOn(pin.Pinned))
                    continue;
                string line = LineName(pin.Pinner, pin.Pinned);
                return plies == 0 ? $"walks into a pin on {line}" : $"allows a pin on {line} with {c.PunishingSan(0)}";
            }
        }
        return null;
    }

    /// <summary>The pins against <paramref name="colourIndex"/>: (pinned square, pinning square).</summary>
    static List<(int Pinned, int Pinner)> Pins(Board board, int colourIndex)
    {
        var pins = new List<(int, int)>();
        ulong occupied = StaticExchange.Occupied(board);
        for (int s = 0; s < 64; s++)
        {
            int pinner = board.Square[s];
            if (pinner == Piece.None || StaticExchange.ColourIndex(pinner) == colourIndex || !Piece.IsSlidingPiece(pinner))
                continue;
            ulong rays = StaticExchange.Attacks(pinner, s, occupied);
            while (rays != 0)
            {
                int front = BitOperations.TrailingZeroCount(rays);
                rays &= rays - 1;
                int pinned = board.Square[front];
                if (pinned == Piece.None || StaticExchange.ColourIndex(pinned) != colourIndex || Piece.PieceType(pinned) == Piece.King)
                    continue;
                // What the pinner would see along the same line with the front piece gone.
                ulong behindRays = StaticExchange.Attacks(pinner, s, occupied & ~(1UL << front)) & ~rays & ~(1UL << front);
                int behind = OnLineBeyond(board, s, front, behindRays);
                if (behind < 0)
                    continue;
                int back = board.Square[behind];
                if (StaticExchange.ColourIndex(back) != colourIndex)
                    continue;
                int backType = Piece.PieceType(back);
                if (backType == Piece.King || StaticExchange.Value(backType) > StaticExchange.Value(Piece.PieceType(pinned)))
                    pins.Add((front, s));
            }
        }
        return pins;
    }

    /// <summary>The occupied square among <paramref name="candidates"/> on the line from <paramref name="from"/> through <paramref name="through"/>, beyond it; −1 for none.</summary>
    static int OnLineBeyond(Board board, int from, int through, ulong candidates)
    {
        int df = Math.Sign(BoardRepresentation.FileIndex(through) - BoardRepresentation.FileIndex(from));
        int dr = Math.Sign(BoardRepresentation.RankIndex(through) - BoardRepresentation.RankIndex(from));
        int f = BoardRepresentation.FileIndex(through) + df, r = BoardRepresentation.RankIndex(through) + dr;
        while (f is >= 0 and < 8 && r is >= 0 and < 8)
        {
            int s = BoardRepresentation.IndexFromCoord(f, r);
            if (board.Square[s] != Piece.None)
                return (candidates >> s & 1) != 0 ? s : -1;
            f += df;
            r += dr;
        }
        return -1;
    }

    /// <summary>"the d-file", "the 4th rank", "the a1–h8 diagonal": the line through two squares.</summary>
    public static string LineName(int a, int b)
    {
        int fa = BoardRepresentation.FileIndex(a), ra = BoardRepresentation.RankIndex(a);
        int fb = BoardRepresentation.FileIndex(b), rb = BoardRepresentation.RankIndex(b);
        if (fa == fb)
            return $"the {BoardRepresentation.fileNames[fa]}-file";
        if (ra == rb)
        {
            int n = ra + 1;
            string suffix = n == 1 ? "st" : n == 2 ? "nd" : n == 3 ? "rd" : "th";
            return $"the {n}{suffix} rank";
        }
        int df = Math.Sign(fb - fa), dr = Math.Sign(rb - ra);
        // Walk to both edges of the diagonal; name it from its lower end.
        (int f1, int r1) = (fa, ra);
        while (f1 - df is >= 0 and < 8 && r1 - dr is >= 0 and < 8) { f1 -= df; r1 -= dr; }
        (int f2, int r2) = (fa, ra);
        while (f2 + df is >= 0 and < 8 && r2 + dr is >= 0 and < 8) { f2 += df; r2 += dr; }
        if (r1 > r2) { (f1, r1, f2, r2) = (f2, r2, f1, r1); }
        return $"the {BoardRepresentation.SquareNameFromCoordinate(f1, r1)}–{BoardRepresentation.SquareNameFromCoordinate(f2, r2)} diagonal";
    }

    // ---- Material ----

    /// <summary>The better line wins material the move played does not: "misses winning the queen with Nxd5".</summary>
    static string? MissesMaterial(MistakeContext c)
    {
        if (c.BetterLine.Count == 0)
            return null;
        int betterSwing = c.MaterialSwing(c.BetterLine);
        int playedSwing = c.MaterialSwing(c.PlayedLine);
        if (betterSwing < 200 || betterSwing - playedSwing < 200)
            return null;
        // The most valuable piece the mover takes along the better line.
        Board board = c.Before();
        int prize = Piece.None;
        foreach (Move move in c.BetterLine)
        {
            int captured = Piece.PieceType(board.Square[move.TargetSquare]);
            if (board.ColourToMoveIndex == c.Mover && StaticExchange.Value(captured) > StaticExchange.Value(prize))
                prize = captured;
            board.MakeMove(move, inSearch: false);
        }
        if (prize == Piece.None)
            return null;
        string san = PGNCreator.NotationFromMove(c.Before(), c.BetterLine[0]);
        return prize == Piece.Pawn
            ? $"misses winning material with {san}"
            : $"misses winning the {StaticExchange.Name(prize)} with {san}";
    }

    /// <summary>A capture answered by a recapture that leaves few pieces, in an ending the mover has lost, where the better move kept the game.</summary>
    static string? TradesIntoLostEnding(MistakeContext c)
    {
        Board before = c.Before();
        if (before.Square[c.Played.TargetSquare] == Piece.None || c.PunishingLine.Count == 0 || c.PunishingLine[0].TargetSquare != c.Played.TargetSquare)
            return null;
        if (WinProbability.ExpectedScore(c.PlayedValue, c.White) > 0.2 || WinProbability.ExpectedScore(c.BestValue, c.White) < 0.35)
            return null;
        Board after = c.AfterPlayed(1);
        return IsEnding(after) ? "trades into a lost ending" : null;
    }

    /// <summary>No queens, or each side with no more than a rook and a minor piece besides pawns and king.</summary>
    public static bool IsEnding(Board board)
    {
        bool noQueens = board.queens[0].Count == 0 && board.queens[1].Count == 0;
        int Pieces(int c) => StaticExchange.Material(board, c) - board.pawns[c].Count * Evaluation.pawnValue;
        return noQueens || Pieces(0) <= Evaluation.rookValue + Evaluation.bishopValue && Pieces(1) <= Evaluation.rookValue + Evaluation.bishopValue;
    }

    /// <summary>The move played loses one or two pawns more than the better move, by the material along the lines.</summary>
    static string? LosesPawns(MistakeContext c)
    {
        int lost = c.MaterialSwing(c.BetterLine) - c.MaterialSwing(c.PlayedLine);
        if (lost >= 70 && lost < 150)
            return "loses a pawn";
        if (lost >= 150 && lost < 250)
            return "loses two pawns";
        return null;
    }
}

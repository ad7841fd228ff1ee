using System.Globalization;
using Chess;

namespace Gambitor.Cli;

/// <summary>
/// A UCI "go" line read into the bounds of one search and, for a clock, the time manager's limits. A parameter that cannot be used (a depth of 0,
/// a negative increment, a move that is not legal here, a value past 2^31 − 1) is dropped with a note
/// and the rest is kept; when nothing was left to bound the search, it searches to depth 1. So every
/// "go" gets a search, and with it a bestmove.
/// </summary>
/// <param name="Limits">The search's bounds.</param>
/// <param name="BookAllowed">A plain request for a move, which the opening book may answer: no node, mate or root-move bound, not infinite, nothing refused.</param>
/// <param name="Notes">What was dropped, and why, for "info string" lines.</param>
public sealed record UciGo(SearchLimits Limits, bool BookAllowed, IReadOnlyList<string> Notes)
{
    /// <summary>The time manager's limits from the side to move's clock (wtime/btime, winc/binc, movestogo); null without one, or with a movetime.</summary>
    public MoveTime? Clock { get; init; }

    // A mate in N moves needs a full-width search of 2N plies; past this the search would never finish anyway.
    const int maxMateDepth = 200;

    static readonly HashSet<string> words = new() { "searchmoves", "ponder", "wtime", "btime", "winc", "binc", "movestogo", "depth", "nodes", "mate", "movetime", "infinite" };

    /// <summary>Reads "go …" (the words of the line, "go" first) for the side to move on <paramref name="board"/>.</summary>
    public static UciGo Parse(string[] line, Board board)
    {
        var notes = new List<string>();
        int? depth = null, moveTime = null, mate = null;
        long nodes = 0;
        int?[] time = { null, null };
        int[] increment = { 0, 0 };
        int movesToGo = 0;
        bool infinite = false, refused = false;
        List<Move>? searchMoves = null;

        for (int i = 1; i < line.Length; i++)
        {
            string word = line[i];
            switch (word)
            {
                case "infinite": infinite = true; continue;
                case "ponder": continue;
                case "searchmoves":
                    var named = new List<Move>();
                    bool anyNamed = false;
                    while (i + 1 < line.Length && !words.Contains(line[i + 1]))
                    {
                        i++;
                        anyNamed = true;
                        if (!UciMove.TryParse(board, line[i], out Move move))
                        {
                            notes.Add($"go refused: searchmoves \"{UciSession.Cut(line[i])}\" is not a legal move here");
                            refused = true;
                        }
                        else if (!named.Contains(move))
                        {
                            named.Add(move);
                        }
                    }
                    if (named.Count > 0)
                    {
                        searchMoves ??= new List<Move>();
                        searchMoves.AddRange(named.Where(m => !searchMoves.Contains(m)));
                    }
                    else if (!anyNamed)
                    {
                        notes.Add("go refused: searchmoves needs at least one move");
                        refused = true;
                    }
                    continue;
                case "depth": case "nodes": case "mate": case "movetime": case "wtime": case "btime": case "winc": case "binc": case "movestogo":
                    break;
                default:
                    notes.Add("go: unknown parameter \"" + UciSession.Cut(word) + "\" ignored");
                    continue;
            }
            // Clock times may run negative in some GUIs (the flag has fallen): that is no time left.
            bool signed = word == "wtime" || word == "btime";
            bool positive = word == "depth" || word == "nodes" || word == "mate";
            if (i + 1 >= line.Length || !long.TryParse(line[i + 1], signed ? NumberStyles.AllowLeadingSign : NumberStyles.None, CultureInfo.InvariantCulture, out long value)
                || (positive && value < 1) || value > int.MaxValue || value < int.MinValue)
            {
                notes.Add($"go refused: {word} needs a {(positive ? "positive" : "whole")} number");
                refused = true;
                // A value that was there but wrong is skipped with its name; a missing one leaves the next word alone.
                if (i + 1 < line.Length && !words.Contains(line[i + 1]))
                    i++;
                continue;
            }
            i++;
            int small = (int)value;
            switch (word)
            {
                case "depth": depth = small; break;
                case "nodes": nodes = small; break;
                case "mate": mate = small; break;
                case "movetime": moveTime = small; break;
                case "wtime": time[0] = Math.Max(0, small); break;
                case "btime": time[1] = Math.Max(0, small); break;
                case "winc": increment[0] = small; break;
                case "binc": increment[1] = small; break;
                case "movestogo": movesToGo = small; break;
            }
        }

        int us = board.ColourToMoveIndex;
        int? millis = moveTime;
        // A clock is managed (a soft and a hard limit) unless a move time is given, which is obeyed as it is.
        MoveTime? clock = moveTime == null && !infinite && time[us] is int left ? TimeManager.Allot(left, increment[us], movesToGo, board) : null;
        if (infinite)
            millis = null;
        if (mate is int mateIn)
        {
            int mateDepth = (int)Math.Min(2L * mateIn, maxMateDepth);
            depth = depth is int d ? Math.Min(d, mateDepth) : mateDepth;
        }
        bool bounded = depth != null || nodes > 0 || millis != null || clock != null || infinite;
        if (refused && !bounded)
        {
            notes.Add("go: no bound left, searching to depth 1");
            depth = 1;
        }
        var limits = new SearchLimits { Depth = depth, Nodes = nodes, Millis = millis, RootMoves = searchMoves, PastMate = infinite };
        bool plain = !refused && !infinite && nodes == 0 && mate == null && searchMoves == null;
        return new UciGo(limits, plain, notes) { Clock = clock };
    }

    /// <summary>The bounds and the clock's limits, for messages and test names: "depth 3; soft 1470 ms, hard 5880 ms".</summary>
    public string Describe() => Clock is MoveTime clock ? (Limits.ToString() == "no bound" ? "" : Limits + "; ") + clock : Limits.ToString();
}

using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Chess;

namespace Gambitor.App.Saves;

/// <summary>
/// The line of play a saved game records: its start position and its moves, replayed to check that
/// they lead to the position it was saved at. A game whose record holds no start or moves, or whose
/// moves do not replay to its <see cref="SaveData.fen"/>, is the saved position alone, as games were
/// before moves were kept; <see cref="Problem"/> then says why, for the log (never fatal).
/// </summary>
public sealed record SavedGameLine(string? StartFen, IReadOnlyList<Move> Moves,
    [property: MemberNotNullWhen(true, nameof(SavedGameLine.StartFen))] bool Replayed, string? Problem)
{
    /// <summary>Moves a saved game may record; more is not a game anyone played, and replaying it would stall a start.</summary>
    public const int MaxMoves = 6000;

    /// <summary>
    /// The game's line: <see cref="Replayed"/> when its start and moves replay to its saved position,
    /// else the saved position with no moves. Null <see cref="StartFen"/> when even the saved position
    /// does not read (a damaged entry, which no one can resume).
    /// </summary>
    public static SavedGameLine Of(SaveData game)
    {
        ArgumentNullException.ThrowIfNull(game);
        PositionCheck.Result saved = PositionCheck.Check(game.fen);
        string? savedFen = saved.IsValid ? saved.Fen : null;
        SavedGameLine Position(string? problem) => new(savedFen, Array.Empty<Move>(), false, problem ?? (savedFen == null ? "its position does not read: " + saved.Error : null));

        if (string.IsNullOrEmpty(game.startFen) || game.moves == null) return Position(null);
        if (savedFen == null) return Position(null);
        PositionCheck.Result start = PositionCheck.Check(game.startFen);
        if (!start.IsValid) return Position("its start position does not read: " + start.Error);

        string[] tokens = game.moves.Length == 0 ? Array.Empty<string>() : game.moves.Split(' ');
        if (tokens.Length > MaxMoves) return Position("it records " + tokens.Length + " moves, more than " + MaxMoves);
        var board = new Board();
        board.LoadPosition(start.Fen);
        var moves = new List<Move>(tokens.Length);
        for (int i = 0; i < tokens.Length; i++)
        {
            if (!UciMove.TryParse(board, tokens[i], out Move move))
                return Position($"move {i + 1} \"{tokens[i]}\" is not a legal move where it stands");
            board.MakeMove(move, inSearch: false);
            moves.Add(move);
        }
        string reached = FenUtility.CurrentFen(board);
        if (reached != savedFen)
            return Position("its moves lead to " + reached + ", not to the saved " + savedFen);
        return new SavedGameLine(start.Fen, moves, true, null);
    }
}

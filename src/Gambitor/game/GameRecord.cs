using System.Collections;
using Chess;

namespace Gambitor.Game;

/// <summary>
/// One game as played: the position it started from, the moves made with their SAN, the record of
/// positions for the repetition rule, and the two boards kept in that position (the displayed one
/// and the one the computer searches). Every move and every take-back goes through here, so the
/// boards, the positions and the move list never drift apart.
/// </summary>
/// <remarks>Main thread only; no search may run on <see cref="SearchBoard"/> while a move is made or taken back.</remarks>
public sealed class GameRecord
{
    /// <summary>A move of the game with its SAN (check and mate signs included).</summary>
    public readonly record struct Ply(Move Move, string San);

    private readonly List<Ply> plies = new();

    public GameRecord() => Moves = new MoveView(plies);

    /// <summary>The displayed position.</summary>
    public Board Board { get; } = new();
    /// <summary>The same position, for the computer's search.</summary>
    public Board SearchBoard { get; } = new();
    /// <summary>The positions the game stood in, the start first, the current one last.</summary>
    public PositionRecord Positions { get; } = new();
    /// <summary>The position the game started from (FEN).</summary>
    public string StartFen { get; private set; } = FenUtility.startFen;

    public IReadOnlyList<Ply> Plies => plies;
    /// <summary>The moves of <see cref="Plies"/>, in order.</summary>
    public IReadOnlyList<Move> Moves { get; }
    public int Count => plies.Count;
    /// <summary>The last move made, or <see cref="Move.InvalidMove"/> at the start.</summary>
    public Move Last => plies.Count > 0 ? plies[^1].Move : Move.InvalidMove;
    /// <summary>The current position's legal moves, check and outcome; null before <see cref="Start"/>.</summary>
    public PositionStatus? Status { get; private set; }

    /// <summary>
    /// Starts the record from <paramref name="fen"/>, or from the standard start when it is null. A
    /// position that does not pass the check (a damaged saved game) never leaves a half-loaded board:
    /// the record starts from the standard position, and the check's reason is returned (null when none).
    /// </summary>
    public string? Start(string? fen)
    {
        plies.Clear();
        var check = fen == null ? null : PositionCheck.Check(fen);
        if (check != null && check.IsValid)
        {
            Board.LoadPosition(check.Fen);
            SearchBoard.LoadPosition(check.Fen);
        }
        else
        {
            Board.LoadStartPosition();
            SearchBoard.LoadStartPosition();
        }
        Positions.Start(Board);
        StartFen = FenUtility.CurrentFen(Board);
        Status = PositionStatus.Of(Board, Positions);
        return check == null || check.IsValid ? null : check.Error;
    }

    /// <summary>Makes a legal move of the current position on both boards and records it.</summary>
    public void Make(Move move)
    {
        // The SAN's letters come from the legal moves before the move, its sign from the status after it.
        var before = Status ?? throw new InvalidOperationException("The game record has not been started.");
        string san = PGNCreator.NotationBeforeSign(Board, move, before.LegalMoves);
        // Not in search: the boards keep their repetition history.
        Board.MakeMove(move, inSearch: false);
        SearchBoard.MakeMove(move, inSearch: false);
        Positions.Push(Board);
        Status = PositionStatus.Of(Board, Positions);
        plies.Add(new Ply(move, san + PGNCreator.CheckSign(move, Status.InCheck, Status.LegalMoves.Count)));
    }

    /// <summary>
    /// Makes a game's moves as if played (an imported or a resumed game: the move list, undo, the
    /// export and the repetition rule all see them), each while it is legal where it stands; returns
    /// how many were made.
    /// </summary>
    public int Replay(IReadOnlyList<Move> moves)
    {
        ArgumentNullException.ThrowIfNull(moves);
        for (int i = 0; i < moves.Count; i++)
        {
            var status = Status ?? throw new InvalidOperationException("The game record has not been started.");
            if (!status.LegalMoves.Contains(moves[i]))
            {
                Log.Warning("A replayed move is not legal where it stands; the game starts before it");
                return i;
            }
            Make(moves[i]);
        }
        return moves.Count;
    }

    /// <summary>Takes the last move back on both boards and out of the record; false when there is none.</summary>
    public bool Undo()
    {
        if (plies.Count == 0) return false;
        var move = plies[^1].Move;
        Board.UnmakeMove(move, inSearch: false);
        SearchBoard.UnmakeMove(move, inSearch: false);
        Positions.Pop();
        plies.RemoveAt(plies.Count - 1);
        Status = PositionStatus.Of(Board, Positions);
        return true;
    }

    /// <summary>Sets <paramref name="board"/> to the position after the first <paramref name="ply"/> moves.</summary>
    public void LoadPositionAfter(Board board, int ply)
    {
        board.LoadPosition(StartFen);
        for (int i = 0; i < ply && i < plies.Count; i++) board.MakeMove(plies[i].Move, inSearch: false);
    }

    // The moves alone, read through the one list: no copy to keep in step.
    private sealed class MoveView : IReadOnlyList<Move>
    {
        private readonly List<Ply> plies;
        public MoveView(List<Ply> plies) => this.plies = plies;
        public Move this[int index] => plies[index].Move;
        public int Count => plies.Count;
        public IEnumerator<Move> GetEnumerator()
        {
            for (int i = 0; i < plies.Count; i++) yield return plies[i].Move;
        }
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

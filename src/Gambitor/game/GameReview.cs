using Chess;

namespace Gambitor.Game;

/// <summary>
/// Looking back through a game: which earlier position is shown, on a board of its own, while the
/// game's boards stay where the game is. The game goes on meanwhile; its new moves only lengthen
/// the way back to it.
/// </summary>
public sealed class GameReview
{
    private readonly GameRecord record;
    private Board? board;

    public GameReview(GameRecord record) => this.record = record;

    /// <summary>The ply shown (0: the start), or -1 when the game's own position is shown.</summary>
    public int Ply { get; private set; } = -1;
    public bool IsActive => Ply >= 0;
    /// <summary>The position to show: the earlier one while looking back, otherwise the game's.</summary>
    public Board Shown => IsActive && board != null ? board : record.Board;
    /// <summary>The move that led to the shown position, or <see cref="Move.InvalidMove"/> at the start.</summary>
    public Move ShownMove
    {
        get
        {
            int ply = IsActive ? Ply : record.Count;
            return ply > 0 ? record.Moves[ply - 1] : Move.InvalidMove;
        }
    }

    /// <summary>The ply <paramref name="delta"/> moves from the shown one (negative: back).</summary>
    public int Step(int delta) => (IsActive ? Ply : record.Count) + delta;

    /// <summary>Shows the position after <paramref name="ply"/> moves, clamped to the game; the game's last ply ends the review (false).</summary>
    public bool ShowPly(int ply)
    {
        ply = Math.Clamp(ply, 0, record.Count);
        if (ply == record.Count)
        {
            End();
            return false;
        }
        board ??= new Board();
        record.LoadPositionAfter(board, ply);
        Ply = ply;
        return true;
    }

    /// <summary>Back to the game's own position; false when it was shown already.</summary>
    public bool End()
    {
        if (!IsActive) return false;
        Ply = -1;
        return true;
    }
}

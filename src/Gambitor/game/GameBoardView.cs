using Chess;
using Gambitor.View;

namespace Gambitor.Game;

/// <summary>
/// What the board view shows of a game: the game's position, sliding each new move in, or an earlier
/// one while the person looks back (<see cref="GameReview"/>), from either side. The one writer of
/// the board view for the game screen.
/// </summary>
public sealed class GameBoardView
{
    private readonly BoardUI view;
    private readonly GameRecord record;
    // Lets a person's selected piece go when the view turns away from the board they pressed on.
    private readonly Action letGo;

    public GameBoardView(BoardUI view, GameRecord record, Action letGo)
    {
        this.view = view;
        this.record = record;
        this.letGo = letGo;
        Review = new GameReview(record);
        // The game's position has its check worked out already; an earlier one is the view's to find.
        view.knownCheck = board => board == record.Board && record.Status != null ? record.Status.InCheck : null;
    }

    public GameReview Review { get; }

    /// <summary>Turns the board to a side, white at the bottom or not.</summary>
    public void Orient(bool whiteIsBottom)
    {
        view.whiteIsBottom = whiteIsBottom;
        view.ResetSquarePositions();
    }

    /// <summary>Shows a position at once (no slide), with its last move marked unless <paramref name="markLast"/> is false.</summary>
    public void Draw(Board shown, Move? lastMove = null, bool markLast = true)
    {
        if (lastMove != null) view.lastMadeMove = lastMove.Value;
        view.UpdatePosition(shown);
        view.ResetSquareColours(markLast);
    }

    /// <summary>Slides the move just made in; while the person looks back, the view stays where it is.</summary>
    public void ShowMove(Move move)
    {
        if (Review.IsActive) return;
        view.lastMadeMove = move;
        view.StartRoutine(view.AnimateMove(move, record.Board));
    }

    /// <summary>Shows the position after <paramref name="ply"/> moves; the game's last ply returns to the game. False when nothing changed.</summary>
    public bool ReviewTo(int ply)
    {
        bool wasReviewing = Review.IsActive;
        if (Review.ShowPly(ply)) letGo();
        else if (!wasReviewing) return false;
        Draw(Review.Shown, Review.ShownMove);
        return true;
    }

    /// <summary>Back to the game's position; false when it was shown already.</summary>
    public bool EndReview()
    {
        if (!Review.End()) return false;
        Draw(Review.Shown, Review.ShownMove);
        return true;
    }

    /// <summary>Turns the board to the other side.</summary>
    public void Flip()
    {
        letGo();
        Orient(!view.whiteIsBottom);
        Draw(Review.Shown);
    }
}

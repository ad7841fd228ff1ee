namespace Gambitor.Game;

// The game manager's one-line forwards to the small types behind it: looking back and turning the
// board (GameBoardView), and the endings off the board (GameEnding).
public sealed partial class GameManager
{
    // ---- Looking back and turning the board ----

    /// <summary>Shows the position after <paramref name="ply"/> moves (0: the start) with that move marked; the last ply returns to the game.</summary>
    public void ReviewTo(int ply)
    {
        if (shown != null && !IsPromotionPending && shown.ReviewTo(ply)) onMovesChanged?.Invoke();
    }

    /// <summary>One move back (negative) or forward (positive) from the shown position.</summary>
    public void ReviewStep(int delta) => ReviewTo(Shown.Review.Step(delta));

    /// <summary>Back to the game's current position.</summary>
    public void EndReview()
    {
        if (shown != null && shown.EndReview()) onMovesChanged?.Invoke();
    }

    /// <summary>Draws the shown position again (after something else was drawn on the board view, such as a line of the review).</summary>
    public void RedrawBoard() => shown?.Draw(shown.Review.Shown, shown.Review.ShownMove);

    /// <summary>Turns the board to the other side (a game between two people).</summary>
    public void FlipBoard() => Shown.Flip();

    // ---- Ends off the board: the clock, a resignation, a draw agreed (<see cref="GameEnding"/>) ----

    /// <summary>The side <paramref name="white"/> (white when true) resigns the game going on.</summary>
    public void Resign(bool white) => Ending.Resign(white);

    /// <summary>Both players agreed to a draw (between two people, the other player accepted the offer).</summary>
    public void AgreeDraw() => Ending.AgreeDraw();

    /// <summary>Whether the person may offer the computer a draw now: a game going on, not after a refusal without a move since.</summary>
    public bool CanOfferDraw => ending != null && ending.MayOfferDraw(Mode, Record, IsPromotionPending);

    /// <summary>The person offers the computer a draw, which it answers at once; true when accepted.</summary>
    public bool OfferDrawToComputer() => CanOfferDraw && Ending.AnswerDrawOffer(Started, Started.Board, computerIsWhite: !humanPlaysWhite);
}

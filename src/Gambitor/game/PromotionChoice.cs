using Chess;

namespace Gambitor.Game;

/// <summary>
/// A person's promotion waiting for its piece, and the panel's buttons turned into the move. With the
/// game's events, the screen hears the choice open and close (with the promoting side).
/// </summary>
public sealed class PromotionChoice(GameEvents? events = null)
{
    // The panel's pieces, in the order of its buttons: queen, knight, bishop, rook.
    private static readonly int[] Flags = { Move.Flag.PromoteToQueen, Move.Flag.PromoteToKnight, Move.Flag.PromoteToBishop, Move.Flag.PromoteToRook };

    private bool whitePromotes;

    public bool IsPending { get; private set; }

    /// <summary>Waits for the piece of a promotion of the side <paramref name="white"/> (true: white).</summary>
    public void Open(bool white = true)
    {
        IsPending = true;
        whitePromotes = white;
        events?.PromotionAsked(true, white);
    }

    /// <summary>The promotion from <paramref name="start"/> to <paramref name="target"/> with the piece of button <paramref name="index"/>; null, and still waiting, for an index that names none or when nothing waits.</summary>
    public Move? Choose(int index, int start, int target)
    {
        if ((uint)index >= Flags.Length || !IsPending) return null;
        IsPending = false;
        events?.PromotionAsked(false, whitePromotes);
        return new Move(start, target, Flags[index]);
    }

    /// <summary>Stops waiting without a word to the screen (a new game clears it anyway); false when nothing waited.</summary>
    public bool Cancel()
    {
        if (!IsPending) return false;
        IsPending = false;
        return true;
    }

    /// <summary>Stops waiting and closes the choice on the screen; false when nothing waited.</summary>
    public bool Close()
    {
        if (!Cancel()) return false;
        events?.PromotionAsked(false, whitePromotes);
        return true;
    }
}

using Chess;

namespace Gambitor.Game;

/// <summary>A person's promotion waiting for its piece, and the panel's buttons turned into the move.</summary>
public sealed class PromotionChoice
{
    // The panel's pieces, in the order of its buttons: queen, knight, bishop, rook.
    private static readonly int[] Flags = { Move.Flag.PromoteToQueen, Move.Flag.PromoteToKnight, Move.Flag.PromoteToBishop, Move.Flag.PromoteToRook };

    public bool IsPending { get; private set; }

    public void Open() => IsPending = true;

    /// <summary>The promotion from <paramref name="start"/> to <paramref name="target"/> with the piece of button <paramref name="index"/>; null, and still waiting, for an index that names none or when nothing waits.</summary>
    public Move? Choose(int index, int start, int target)
    {
        if ((uint)index >= Flags.Length || !IsPending) return null;
        IsPending = false;
        return new Move(start, target, Flags[index]);
    }

    /// <summary>Stops waiting; false when nothing waited.</summary>
    public bool Cancel()
    {
        if (!IsPending) return false;
        IsPending = false;
        return true;
    }
}

namespace Chess.Game;

/// <summary>
/// Anything that chooses moves: the human at the board or the computer. The game manager ticks the
/// player to move once per frame on the main thread, tells a player when its turn begins, and listens
/// to <see cref="onMoveChosen"/>. A player must raise the event on the main thread (from its Tick).
/// </summary>
public abstract class Player
{
    public event Action<Move>? onMoveChosen;

    /// <summary>The per-frame step while this player is to move.</summary>
    public abstract void Tick();

    /// <summary>This player's turn has begun.</summary>
    public abstract void NotifyTurnToMove();

    /// <summary>Hands the move to the game synchronously; does nothing when nobody listens.</summary>
    protected virtual void ChoseMove(Move move)
    {
        onMoveChosen?.Invoke(move);
    }
}

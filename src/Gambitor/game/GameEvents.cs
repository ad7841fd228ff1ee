using Result = Gambitor.Game.GameManager.Result;

namespace Gambitor.Game;

/// <summary>
/// What the game tells the screen around the board. The game manager raises these; the in-game
/// screen subscribes and is the one writer of its markers, panels and controls, so the game knows
/// nothing of them.
/// </summary>
public sealed class GameEvents
{
    /// <summary>A turn began (or a take-back gave it back): true for white.</summary>
    public event Action<bool>? onTurn;
    /// <summary>After each move and take-back: whether the side to move is in check, and whether that side is white.</summary>
    public event Action<bool, bool>? onCheck;
    /// <summary>The end of the game is to be shown (true) or was taken back by an undo (false), with its result.</summary>
    public event Action<Result, bool>? onGameOver;
    /// <summary>The game ended on the board with its result (no side is to move), or an undo took it back into play (<see cref="Result.Playing"/>).</summary>
    public event Action<Result>? onEnded;
    /// <summary>The choice of promotion piece opens (true, with the promoting side: true for white) or closes.</summary>
    public event Action<bool, bool>? onPromotionAsked;
    /// <summary>A short line for the person, and for how many seconds.</summary>
    public event Action<string, float>? onNotice;
    /// <summary>Whether an undo is allowed now; raised when that changes.</summary>
    public event Action<bool>? onUndoAllowed;
    /// <summary>The undo budget changed.</summary>
    public event Action? onUndoBudgetChanged;

    private bool? undoAllowed;

    internal void Turn(bool whiteToMove) => onTurn?.Invoke(whiteToMove);
    internal void Check(bool inCheck, bool whiteToMove) => onCheck?.Invoke(inCheck, whiteToMove);
    internal void GameOver(Result result, bool shown) => onGameOver?.Invoke(result, shown);
    internal void Ended(Result result) => onEnded?.Invoke(result);
    internal void PromotionAsked(bool open, bool whitePromotes) => onPromotionAsked?.Invoke(open, whitePromotes);
    internal void Notice(string text, float seconds) => onNotice?.Invoke(text, seconds);
    internal void UndoBudgetChanged() => onUndoBudgetChanged?.Invoke();

    /// <summary>Tells the screen whether undo is allowed, once per change (the first time always).</summary>
    internal void UndoAllowed(bool allowed)
    {
        if (undoAllowed == allowed) return;
        undoAllowed = allowed;
        onUndoAllowed?.Invoke(allowed);
    }
}

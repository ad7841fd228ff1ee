namespace Chess.Game;

/// <summary>A piece set. Placeholder so the settings store can hold its theme list; the board view fills it in.</summary>
public sealed class PieceTheme
{
}

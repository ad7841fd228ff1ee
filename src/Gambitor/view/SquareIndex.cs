using Gambitor.Engine;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>The board coordinate of a square mesh (a1 = (0, 0)); it stays the same whichever side is at the bottom.</summary>
public sealed class SquareIndex : Component
{
    public int file;
    public int rank;
}

using Gambitor.Engine;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>A board: the model behind the squares and the colours of light and dark squares by role.</summary>
public sealed class BoardTheme
{
    /// <summary>The board's model; null draws the squares alone.</summary>
    public GameObject? boardTemplate;
    public SquareColours lightSquares;
    public SquareColours darkSquares;

    /// <summary>The colours a square shows in each role.</summary>
    [Serializable]
    public struct SquareColours
    {
        /// <summary>Every square when the colours are reset.</summary>
        public Color normal;
        /// <summary>The targets of the selected piece's legal moves.</summary>
        public Color legal;
        /// <summary>The square of the selected piece.</summary>
        public Color selected;
        /// <summary>The start square of the last move, and the start square while a move is animated.</summary>
        public Color moveFromHighlight;
        /// <summary>The target square of the last move.</summary>
        public Color moveToHighlight;
    }
}

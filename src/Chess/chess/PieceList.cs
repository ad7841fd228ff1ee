namespace Chess;

/// <summary>
/// The squares of the pieces of one type and colour, in a fixed-capacity array.
/// Invariant: for every i &lt; numPieces, map[occupiedSquares[i]] == i; map entries of squares
/// not in the list are stale and never read. Entries keep insertion order, except that a removal
/// moves the last entry into the hole; the move generator walks the list in this order.
/// </summary>
public sealed class PieceList
{
    public int[] occupiedSquares;
    public int[] map;
    public int numPieces;
    /// <summary>The same squares as one bitboard, kept with the list, so that attack tests need no walk over it.</summary>
    public ulong squares;

    public PieceList(int maxPieceCount)
    {
        occupiedSquares = new int[maxPieceCount];
        map = new int[64];
        numPieces = 0;
    }

    public int Count => numPieces;

    public int this[int index] => occupiedSquares[index];

    /// <summary>Appends the square. A full list throws <see cref="IndexOutOfRangeException"/> before anything is written.</summary>
    public void AddPieceAtSquare(int square)
    {
        occupiedSquares[numPieces] = square;
        map[square] = numPieces;
        numPieces++;
        squares |= 1ul << square;
    }

    /// <summary>The last entry fills the hole. The square must be in the list (not checked).</summary>
    public void RemovePieceAtSquare(int square)
    {
        int pieceIndex = map[square];
        int lastSquare = occupiedSquares[numPieces - 1];
        occupiedSquares[pieceIndex] = lastSquare;
        map[lastSquare] = pieceIndex;
        numPieces--;
        squares &= ~(1ul << square);
    }

    /// <summary>The piece keeps its position in the list. The start square must be in the list (not checked).</summary>
    public void MovePiece(int startSquare, int targetSquare)
    {
        int pieceIndex = map[startSquare];
        occupiedSquares[pieceIndex] = targetSquare;
        map[targetSquare] = pieceIndex;
        squares ^= (1ul << startSquare) | (1ul << targetSquare);
    }
}

namespace Chess;

/// <summary>A square as file (0–7 for a–h) and rank (0–7 for 1–8).</summary>
public readonly struct Coord
{
    public readonly int fileIndex;
    public readonly int rankIndex;

    public Coord(int fileIndex, int rankIndex)
    {
        this.fileIndex = fileIndex;
        this.rankIndex = rankIndex;
    }

    public bool IsLightSquare() => (fileIndex + rankIndex) % 2 != 0;

    /// <summary>An equality test, not an ordering: 0 when file and rank are equal, else 1 (never negative).</summary>
    public int CompareTo(Coord other) => fileIndex == other.fileIndex && rankIndex == other.rankIndex ? 0 : 1;

    public override string ToString() => BoardRepresentation.SquareNameFromCoordinate(this);
}

/*
 * Converts a square between its index, its file and rank pair, and its text name. Everything is
 * stateless and rests on one layout, which IndexFromCoord builds and RankIndex and FileIndex take
 * apart. Board arrays and bitboard shifts elsewhere compute the same layout inline, so it cannot
 * be changed here alone.
 */
namespace Chess;

/// <summary>Square index = rankIndex * 8 + fileIndex: a1 = 0, h1 = 7, a8 = 56, h8 = 63.</summary>
public static class BoardRepresentation
{
    public const string fileNames = "abcdefgh";
    public const string rankNames = "12345678";

    public const int a1 = 0;
    public const int b1 = 1;
    public const int c1 = 2;
    public const int d1 = 3;
    public const int e1 = 4;
    public const int f1 = 5;
    public const int g1 = 6;
    public const int h1 = 7;

    public const int a8 = 56;
    public const int b8 = 57;
    public const int c8 = 58;
    public const int d8 = 59;
    public const int e8 = 60;
    public const int f8 = 61;
    public const int g8 = 62;
    public const int h8 = 63;

    public static int RankIndex(int squareIndex) => squareIndex >> 3;

    /// <summary>
    /// The low three bits hold the file: 28 (e4) gives 4, and its rank is 28 &gt;&gt; 3 = 3. An
    /// index outside the board still yields a file in 0–7.
    /// </summary>
    public static int FileIndex(int squareIndex) => squareIndex & 0b000111;

    public static int IndexFromCoord(int fileIndex, int rankIndex) => rankIndex * 8 + fileIndex;

    public static int IndexFromCoord(Coord coord) => IndexFromCoord(coord.fileIndex, coord.rankIndex);

    public static Coord CoordFromIndex(int squareIndex) => new Coord(FileIndex(squareIndex), RankIndex(squareIndex));

    /// <summary>
    /// An odd sum is light: a1 (0 + 0) is dark, h1 (7 + 0) light.
    /// </summary>
    public static bool LightSquare(int fileIndex, int rankIndex) => (fileIndex + rankIndex) % 2 != 0;

    /// <summary>e.g. file 4, rank 3 gives "e4". A file outside 0–7 throws <see cref="IndexOutOfRangeException"/>.</summary>
    public static string SquareNameFromCoordinate(int fileIndex, int rankIndex) =>
        fileNames[fileIndex] + (rankIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The index of a square named in two characters, file then rank ("e4"), lower-case ASCII only; false for anything else.</summary>
    public static bool TryParseSquare(ReadOnlySpan<char> name, out int squareIndex)
    {
        // Callers see -1, never a real square, when parsing fails.
        squareIndex = -1;
        if (name.Length != 2)
            return false;
        int file = name[0] - 'a', rank = name[1] - '1';
        // The unsigned cast turns a negative difference into a huge value, so one comparison
        // rejects both ends.
        if ((uint)file > 7 || (uint)rank > 7)
            return false;
        squareIndex = IndexFromCoord(file, rank);
        return true;
    }

    /// <summary>
    /// No range check: 64 gives "a9".
    /// </summary>
    public static string SquareNameFromIndex(int squareIndex) => SquareNameFromCoordinate(CoordFromIndex(squareIndex));

    public static string SquareNameFromCoordinate(Coord coord) => SquareNameFromCoordinate(coord.fileIndex, coord.rankIndex);
}

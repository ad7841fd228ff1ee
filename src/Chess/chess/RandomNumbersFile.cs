namespace Chess;

/// <summary>
/// Where the rules library keeps its one data file, "RandomNumbers.txt" (see <see cref="Zobrist"/>).
/// The program gives its data folder here before the first position key is made; the library knows no
/// folder of its own, and without one the numbers are made in memory from the seed.
/// </summary>
public static class RandomNumbersFile
{
    /// <summary>The folder of the numbers file; read once, when the keys are first made.</summary>
    public static string Folder { get; set; }
}

namespace Chess;

/// <summary>
/// Where the rules library keeps its one data file, "RandomNumbers.txt" (see <see cref="Zobrist"/>).
/// The program gives its data folder here before the first position key is made; the library knows no
/// folder of its own, and without one the numbers are made in memory from the seed.
/// </summary>
public static class RandomNumbersFile
{
    /// <summary>The folder of the numbers file; read once, when the keys are first made. Null: no file.</summary>
    public static string? Folder { get; set; }

    /// <summary>
    /// Sets a damaged file aside under the program's rule for damaged files, returning where it went, or
    /// throwing an <see cref="IOException"/> when the folder refuses. Null: a damaged file is left as it is
    /// and the numbers are made in memory, for a damaged file is never overwritten.
    /// </summary>
    public static Func<string, string>? SetAside { get; set; }

    /// <summary>Past this many bytes the file is damaged (the standard file is 21,396): a huge file or a link to an endless device is never read whole.</summary>
    public const int MaxBytes = 1 << 20;
}

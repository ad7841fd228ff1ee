using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Chess;

/// <summary>
/// The random keys of the position key, filled once per run from "RandomNumbers.txt" in the folder
/// the program gives (<see cref="RandomNumbersFile.Folder"/>; written from a fixed seed when missing). The opening book stores positions by key, so the
/// numbers must always be the standard ones drawn from <see cref="seed"/>.
/// </summary>
public static class Zobrist
{
    public const int seed = 2361912;
    public const string randomNumbersFileName = "RandomNumbers.txt";

    /// <summary>[piece type 0–7, colour index 0–1, square]; rows 0 and 4 are filled but never read.</summary>
    public static readonly ulong[,,] piecesArray = new ulong[8, 2, 64];

    /// <summary>Indexed by the castling bits 0–3 of the game-state word.</summary>
    public static readonly ulong[] castlingRights = new ulong[16];

    /// <summary>Indexed by the en-passant field of the game-state word: 0 none, 1–8 files a–h.</summary>
    public static readonly ulong[] enPassantFile = new ulong[9];

    /// <summary>XORed in when Black is to move.</summary>
    public static readonly ulong sideToMove;

    public static SubtractiveRandom prng { get; private set; }

    /// <summary>
    /// The same piece keys flattened for the board's hot path: index = pieceCode * 64 + square,
    /// where pieceCode = type | colour (8 White, 16 Black).
    /// </summary>
    internal static readonly ulong[] pieceKeys = new ulong[24 * 64];

    internal const int NumberCount = 64 * 8 * 2 + 16 + 9 + 1;

    static Zobrist()
    {
        prng = new SubtractiveRandom(seed);
        Queue<ulong> numbers = LoadNumbers();
        Fill(numbers, piecesArray, castlingRights, enPassantFile, out sideToMove);
        for (int type = 0; type < 8; type++)
        {
            for (int square = 0; square < 64; square++)
            {
                pieceKeys[(type | Piece.White) * 64 + square] = piecesArray[type, Board.WhiteIndex, square];
                pieceKeys[(type | Piece.Black) * 64 + square] = piecesArray[type, Board.BlackIndex, square];
            }
        }
    }

    /// <summary>The data folder's numbers file, or null when the program gave the library no folder.</summary>
    public static string? randomNumbersPath => RandomNumbersFile.Folder is string folder ? Path.Combine(folder, randomNumbersFileName) : null;

    // Keys ---------------------------------------------------------------------------------------

    /// <summary>
    /// The key of the board from scratch. Unlike the key carried move by move, it always XORs in
    /// enPassantFile[0] when there is no en-passant file, so the two differ by that number exactly
    /// when one of the positions has an en-passant file and the other has none.
    /// </summary>
    public static ulong CalculateZobristKey(Board board)
    {
        ulong zobristKey = 0;
        for (int squareIndex = 0; squareIndex < 64; squareIndex++)
        {
            int piece = board.Square[squareIndex];
            if (piece != Piece.None)
            {
                int pieceType = Piece.PieceType(piece);
                int pieceColourIndex = Piece.IsColour(piece, Piece.White) ? Board.WhiteIndex : Board.BlackIndex;
                zobristKey ^= piecesArray[pieceType, pieceColourIndex, squareIndex];
            }
        }

        int epIndex = (int)(board.currentGameState >> 4) & 15;
        zobristKey ^= enPassantFile[epIndex];

        if (board.ColourToMove == Piece.Black)
            zobristKey ^= sideToMove;

        zobristKey ^= castlingRights[board.currentGameState & 0b1111];
        return zobristKey;
    }

    // The number file -----------------------------------------------------------------------------

    /// <summary>
    /// The numbers from the file in the folder the program gave (<see cref="RandomNumbersFile.Folder"/>), or
    /// made in memory from the seed when it gave none or the folder or the file cannot be used: a broken
    /// data folder must never leave the rules library without its keys.
    /// </summary>
    static Queue<ulong> LoadNumbers()
    {
        string? folder = RandomNumbersFile.Folder;
        if (folder == null)
            return Parse(NumbersText(new SubtractiveRandom(seed)), out _);
        string path = Path.Combine(folder, randomNumbersFileName);
        try
        {
            Directory.CreateDirectory(folder);
            return ReadRandomNumbers(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            string why = File.Exists(folder) ? $"the data folder \"{folder}\" is a file." : e.Message;
            Log.Warning($"Cannot use \"{path}\": {why} The Zobrist numbers are made in memory from the seed instead.");
            return Parse(NumbersText(new SubtractiveRandom(seed)), out _);
        }
    }

    /// <summary>The numbers of the data folder's file in file order, creating the file first when it does not exist.</summary>
    public static Queue<ulong> ReadRandomNumbers() => ReadRandomNumbers(RequiredPath());

    /// <summary>Writes a fresh file in the data folder from the seeded generator, restarted from its beginning.</summary>
    public static void WriteRandomNumbers() => WriteRandomNumbers(RequiredPath());

    private static string RequiredPath() =>
        randomNumbersPath ?? throw new InvalidOperationException("The rules library was given no data folder (RandomNumbersFile.Folder).");

    /// <summary>
    /// Reads the list at <paramref name="path"/>. A missing file is created. A damaged one (fewer than
    /// the numbers the tables need, a piece that is not a number, a zero or a repeat among the numbers
    /// used, more than <see cref="RandomNumbersFile.MaxBytes"/>) is set aside through
    /// <paramref name="setAside"/> (null: <see cref="RandomNumbersFile.SetAside"/>) with a warning and a
    /// fresh file written from the seed, so the keys stay the standard ones the opening book was made
    /// with. When it cannot be set aside it is left alone and the standard numbers come from memory.
    /// Lines go to <paramref name="log"/> (null: <see cref="Log.Current"/>).
    /// </summary>
    public static Queue<ulong> ReadRandomNumbers(string path, Func<string, string>? setAside = null, ILog? log = null)
    {
        log ??= Log.Current;
        if (Directory.Exists(path))
            throw new IOException("it is a folder, not a file.");
        if (!File.Exists(path))
        {
            log.Info("Create");
            WriteRandomNumbers(path);
        }

        string? fault;
        Queue<ulong> numbers = ReadBounded(path, out string? text) ? Parse(text, out fault) : Damaged(out fault);
        if (fault == null)
            return numbers;

        setAside ??= RandomNumbersFile.SetAside;
        string? aside = null, refused = "no way to set it aside was given";
        if (setAside != null)
        {
            try { aside = setAside(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { refused = e.Message; }
        }
        if (aside == null)
        {
            log.Warning($"\"{path}\" is damaged: {fault}. It cannot be set aside ({refused}), so it is kept and the standard numbers are made in memory.");
            return Parse(NumbersText(new SubtractiveRandom(seed)), out _);
        }
        log.Warning($"\"{path}\" is damaged: {fault}. It is kept as \"{aside}\" and a file with the standard numbers is written.");
        WriteRandomNumbers(path);
        return Parse(File.ReadAllText(path), out _);

        static Queue<ulong> Damaged(out string why)
        {
            why = $"it is longer than {RandomNumbersFile.MaxBytes} bytes";
            return new Queue<ulong>();
        }
    }

    /// <summary>The file's text when it is at most <see cref="RandomNumbersFile.MaxBytes"/> long; reads no further than one byte past that.</summary>
    private static bool ReadBounded(string path, [NotNullWhen(true)] out string? text)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[RandomNumbersFile.MaxBytes + 1];
        int length = 0, read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
            length += read;
        text = length > RandomNumbersFile.MaxBytes ? null : new UTF8Encoding(false).GetString(buffer, 0, length).TrimStart('\uFEFF');
        return text != null;
    }

    internal static void WriteRandomNumbers(string path)
    {
        prng = new SubtractiveRandom(seed);
        AtomicText.Write(path, NumbersText(prng));
    }

    /// <summary>The content of a fresh file: the first numbers of the generator, comma-separated, nothing else.</summary>
    internal static string NumbersText(SubtractiveRandom generator)
    {
        var text = new StringBuilder(NumberCount * 21);
        for (int i = 0; i < NumberCount; i++)
        {
            text.Append(NextNumber(generator).ToString(CultureInfo.InvariantCulture));
            if (i != NumberCount - 1)
                text.Append(',');
        }
        return text.ToString();
    }

    /// <summary>Fills the tables in file order: per square, per type, white then black; then castling, en passant, side.</summary>
    internal static void Fill(Queue<ulong> numbers, ulong[,,] pieces, ulong[] castling, ulong[] enPassant, out ulong side)
    {
        for (int squareIndex = 0; squareIndex < 64; squareIndex++)
        {
            for (int pieceIndex = 0; pieceIndex < 8; pieceIndex++)
            {
                pieces[pieceIndex, Board.WhiteIndex, squareIndex] = numbers.Dequeue();
                pieces[pieceIndex, Board.BlackIndex, squareIndex] = numbers.Dequeue();
            }
        }
        for (int i = 0; i < 16; i++)
            castling[i] = numbers.Dequeue();
        for (int i = 0; i < enPassant.Length; i++)
            enPassant[i] = numbers.Dequeue();
        side = numbers.Dequeue();
    }

    private static ulong NextNumber(SubtractiveRandom generator)
    {
        Span<byte> buffer = stackalloc byte[8];
        generator.NextBytes(buffer);
        return BinaryPrimitives.ReadUInt64LittleEndian(buffer);
    }

    /// <summary>The numbers read up to the first fault; <paramref name="fault"/> names it, null when the numbers are good.</summary>
    private static Queue<ulong> Parse(string text, out string? fault)
    {
        fault = null;
        string[] pieces = text.Split(',');
        var numbers = new Queue<ulong>(pieces.Length);
        for (int i = 0; i < pieces.Length; i++)
        {
            const NumberStyles style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
            if (!ulong.TryParse(pieces[i], style, CultureInfo.InvariantCulture, out ulong number))
            {
                string piece = pieces[i].Trim();
                string shown = piece.Length > 24 ? piece[..24] + "…" : piece;
                fault = $"entry {i + 1} (\"{shown}\") is not an unsigned 64-bit decimal number";
                return numbers;
            }
            numbers.Enqueue(number);
        }
        if (numbers.Count < NumberCount)
        {
            fault = $"it holds {numbers.Count} numbers, {NumberCount} are needed";
            return numbers;
        }
        // A zero or a repeat makes keys of different positions equal: repetitions that never happened, transpositions that are not.
        var seen = new HashSet<ulong>();
        int index = 0;
        foreach (ulong number in numbers)
        {
            if (index++ == NumberCount)
                break;
            if (number == 0)
            {
                fault = $"entry {index} is zero";
                break;
            }
            if (!seen.Add(number))
            {
                fault = $"entry {index} repeats an earlier number";
                break;
            }
        }
        return numbers;
    }
}

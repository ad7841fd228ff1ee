namespace Chess;

/// <summary>
/// A FEN text that cannot be loaded. The message says what was wrong and where;
/// <see cref="Field"/> is the 1-based FEN field and <see cref="Position"/> the 0-based character
/// index within the whole text (-1 when the fault is not at one character).
/// </summary>
public sealed class FenException : FormatException
{
    public FenException(string message, int field, int position = -1) : base(message)
    {
        Field = field;
        Position = position;
    }

    public int Field { get; }

    public int Position { get; }
}

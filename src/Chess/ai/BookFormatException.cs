namespace Chess;

/// <summary>A book text line that does not follow the book format; names the line (1-based) and the fault.</summary>
public class BookFormatException : FormatException
{
    public int LineNumber { get; }

    public BookFormatException(int lineNumber, string problem)
        : base($"Book text line {lineNumber}: {problem}")
    {
        LineNumber = lineNumber;
    }
}

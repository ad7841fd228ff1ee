using Chess;

namespace Gambitor.App.Files;

/// <summary>The games of a PGN text stream, one at a time, through the rules library's one PGN reader.</summary>
internal static class PgnGames
{
    /// <summary>The games of <paramref name="text"/> as they are asked for, in bounded memory; the reader closes the text when done.</summary>
    /// <exception cref="InvalidDataException">The text holds a NUL character: it is no text file.</exception>
    public static IEnumerable<PgnGame> Read(TextReader text)
    {
        using var reader = new PgnReader(text, refuseNul: true);
        foreach (PgnGame game in reader.Games())
            yield return game;
    }
}

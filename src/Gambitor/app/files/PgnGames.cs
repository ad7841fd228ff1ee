using Chess;

namespace Gambitor.App.Files;

/// <summary>The games of a PGN text stream, one at a time, through the rules library's one PGN reader.</summary>
internal static class PgnGames
{
    /// <summary>
    /// The games of <paramref name="text"/> as they are read.
    /// </summary>
    /// <exception cref="InvalidDataException">The text holds a NUL character: it is no text file.</exception>
    public static IEnumerable<PgnGame> Read(TextReader text)
    {
        string all = text.ReadToEnd();
        int nul = all.IndexOf('\0');
        if (nul >= 0)
            throw new InvalidDataException($"line {all.AsSpan(0, nul).Count('\n') + 1} holds a NUL character: this is not a text file");
        return MultiPGNParser.ReadGames(all);
    }
}

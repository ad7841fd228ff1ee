using System.Text;

namespace Chess;

/// <summary>
/// Turns PGN files holding many games, each with its tag section, into the games text the book
/// builder reads: one game's move text per line, move numbers removed, results left in.
/// A development tool; the game never runs it.
/// </summary>
public class MultiPGNParser
{
    /// <summary>Paths of the PGN files to read, in order.</summary>
    public string[] inputFiles = Array.Empty<string>();

    /// <summary>Path of the games text to write.</summary>
    public string outputFile;

    /// <summary>Append to <see cref="outputFile"/> instead of replacing it.</summary>
    public bool append;

    /// <summary>
    /// One line per game of <paramref name="text"/>. A tag line (any line holding "[") ends the game being
    /// read; every other line, blank ones included, is move text. The game still pending at the end of the
    /// text is emitted too, so every game of a file comes out.
    /// </summary>
    public static string Parse(string text)
    {
        var result = new StringBuilder();
        var currentGame = new StringBuilder();
        bool readingGame = false;

        using var reader = new StringReader(text);
        string line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Contains('['))
            {
                if (readingGame)
                    FinishGame(currentGame, result);
                readingGame = false;
            }
            else
            {
                foreach (string rawPiece in line.Split(' '))
                {
                    string piece = rawPiece;
                    if (piece.Contains('.'))
                    {
                        // 1.e4 keeps e4 and a bare move number "1." keeps nothing.
                        string[] parts = piece.Split('.');
                        piece = parts[1];
                    }
                    currentGame.Append(piece.Trim()).Append(' ');
                }
                readingGame = true;
            }
        }
        if (readingGame)
            FinishGame(currentGame, result);
        return result.ToString();
    }

    /// <summary>Reads every input file, then writes the concatenation of their games to the output file.</summary>
    /// <exception cref="FileNotFoundException">An input file does not exist; nothing is written.</exception>
    public void ParseAll()
    {
        var games = new StringBuilder();
        foreach (string file in inputFiles)
            games.Append(Parse(File.ReadAllText(file)));
        TextFileOutput.Write(outputFile, games.ToString(), append);
    }

    private static void FinishGame(StringBuilder currentGame, StringBuilder result)
    {
        string game = currentGame.ToString().Replace("  ", " ").Trim();
        currentGame.Clear();
        // A tag section with no move text (or blank lines before the first tag) leaves nothing. An empty
        // line must not be written: the book builder stops at the first empty line of the games text.
        if (game.Length > 0)
            result.Append(game).Append('\n');
    }
}

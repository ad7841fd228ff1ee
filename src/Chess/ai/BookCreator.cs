using System.Globalization;

namespace Chess;

/// <summary>Reads and builds opening book texts.</summary>
public class BookCreator
{
    /// <summary>
    /// The book in <paramref name="bookFile"/> (the book text; null or empty gives an empty book). Reading
    /// stops at the end or at the first empty line. Each line is "key: move (count), move (count)…".
    /// </summary>
    /// <exception cref="BookFormatException">A line without ":", or a key, move or count that is not a number.</exception>
    public static Book LoadBookFromFile(string bookFile)
    {
        var book = new Book();
        if (string.IsNullOrEmpty(bookFile))
            return book;

        using var reader = new StringReader(bookFile);
        string line;
        int lineNumber = 0;
        while ((line = reader.ReadLine()) != null && line.Length > 0)
        {
            lineNumber++;
            int colon = line.IndexOf(':');
            if (colon < 0)
                throw new BookFormatException(lineNumber, $"no ':' after the position key in \"{Shorten(line)}\"");
            string keyText = line.Substring(0, colon);
            if (!ulong.TryParse(keyText, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out ulong key))
                throw new BookFormatException(lineNumber, $"the position key \"{Shorten(keyText)}\" is not an unsigned 64-bit number");

            int secondColon = line.IndexOf(':', colon + 1);
            string entriesText = secondColon < 0 ? line.Substring(colon + 1) : line.Substring(colon + 1, secondColon - colon - 1);
            foreach (string rawEntry in entriesText.Trim().Split(','))
            {
                string entry = rawEntry.Trim();
                if (entry.Length == 0)
                    continue;
                int space = entry.IndexOf(' ');
                if (space < 0)
                    throw new BookFormatException(lineNumber, $"the entry \"{Shorten(entry)}\" has no play count after its move");
                string moveText = entry.Substring(0, space);
                if (!ushort.TryParse(moveText, NumberStyles.None, CultureInfo.InvariantCulture, out ushort moveValue))
                    throw new BookFormatException(lineNumber, $"the move \"{Shorten(moveText)}\" is not an unsigned 16-bit number");
                string countText = entry.Substring(space + 1);
                int furtherSpace = countText.IndexOf(' ');
                if (furtherSpace >= 0)
                    countText = countText.Substring(0, furtherSpace);
                countText = countText.Replace("(", "").Replace(")", "");
                if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                    throw new BookFormatException(lineNumber, $"the play count \"{Shorten(countText)}\" of move {moveValue} is not a number");
                book.Add(key, new Move(moveValue), count);
            }
        }
        return book;
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text.Substring(0, 40) + "…";
}

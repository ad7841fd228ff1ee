namespace Chess;

/// <summary>
/// The opening book that ships with the game, embedded in this assembly. It is built from the ECO
/// opening lines by tools/build-book.sh with our own converter and book builder, so its keys are the
/// keys of the standard Zobrist numbers.
/// </summary>
public static class ShippedBook
{
    public const string ResourceName = "Chess.ShippedBook.txt";

    private static readonly Lazy<string> text = new(Read);

    /// <summary>The book text, in the format <see cref="BookCreator.LoadBookFromFile"/> reads.</summary>
    public static string Text => text.Value;

    private static string Read() =>
        ShippedResource.Text(ResourceName) ?? throw new InvalidOperationException("The assembly carries no resource " + ResourceName + ".");
}

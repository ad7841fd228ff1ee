using System;

namespace Gambitor.App.Saves;

/// <summary>
/// The one error the saved-games reader raises: the bytes are not an NRBF stream holding a list of
/// saved games. Whatever went wrong inside the decoder is kept as the inner exception.
/// </summary>
public sealed class UnreadableSavedGamesException : Exception
{
    public UnreadableSavedGamesException(string reason, Exception? inner = null)
        : base("unreadable saved games: " + reason, inner)
    {
    }
}

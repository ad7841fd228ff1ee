using System.Globalization;
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Result = Gambitor.Game.GameManager.Result;

namespace Gambitor.Game;

/// <summary>
/// The export of a game as text, without the screen: the PGN game with its tags, the names of the
/// two sides, the file name in the "games" folder and the address of the online paste page.
/// Nothing here writes a file, touches the clipboard or opens a page.
/// </summary>
public static class GameExport
{
    public const string DefaultPasteHost = "lichess.org";

    /// <summary>
    /// The game as a standard PGN game: the seven tags, TimeControl and Termination, SetUp and FEN from
    /// another start, the moves, the result; with the analysis of exactly these moves, its evaluations,
    /// marks and better lines as annotations.
    /// </summary>
    public static string Pgn(GameMode mode, (string White, string Black) names, DateTime date, string startFen, IReadOnlyList<Move> moves, Result result,
        TimeControl timeControl = default, GameAnalysis? analysis = null)
    {
        var header = new PgnGame.Header
        {
            Event = mode == GameMode.AiVsAi ? "Recorded match" : "Casual game",
            Site = "Gambitor",
            Date = PgnGame.Header.DateOf(date),
            Round = "-",
            White = names.White,
            Black = names.Black,
            More = new[]
            {
                new KeyValuePair<string, string>("TimeControl", timeControl.PgnTag),
                new KeyValuePair<string, string>("Termination", Termination(result)),
            },
        };
        try
        {
            if (analysis != null && analysis.Moves.SequenceEqual(moves))
                return AnnotatedPgn.Write(header, analysis, ResultToken(result));
            return PgnGame.Write(header, startFen, moves, ResultToken(result));
        }
        catch (ArgumentException e)
        {
            // A start position the check refuses (an old saved game): the move text alone still says what was played.
            Log.Warning("The game is exported without its header: " + e.Message);
            return PGNCreator.CreatePGN(startFen, moves);
        }
    }

    /// <summary>
    /// The names of the two sides: the person and the computer with its level (or its depth), the match's
    /// opponents (the computer's name where one is missing), or two people.
    /// </summary>
    public static (string White, string Black) PlayerNames(GameMode mode, bool humanPlaysWhite, int depth, string? matchWhite = null, string? matchBlack = null, Level? level = null)
    {
        string computer = level != null ? "Gambitor " + level.Label : "Gambitor depth " + depth.ToString(CultureInfo.InvariantCulture);
        return mode switch
        {
            GameMode.HumanVsAi => humanPlaysWhite ? ("Player", computer) : (computer, "Player"),
            GameMode.AiVsAi => (matchWhite ?? computer, matchBlack ?? computer),
            _ => ("Player 1", "Player 2"),
        };
    }

    /// <summary>The PGN result token of a result: "1-0", "0-1", "1/2-1/2", or "*" while playing.</summary>
    public static string ResultToken(Result result) => result == Result.Playing ? "*" : GameResults.Score(result) switch
    {
        1 => "1-0",
        -1 => "0-1",
        _ => "1/2-1/2",
    };

    /// <summary>
    /// The Termination tag as PGN files write it: "time forfeit" when a clock ended the game (a draw
    /// on time too), "unterminated" while it goes on, and "normal" for the rest (mates, draws by rule,
    /// resignations, draws agreed).
    /// </summary>
    public static string Termination(Result result) => result switch
    {
        Result.Playing => "unterminated",
        Result.WhiteOutOfTime or Result.BlackOutOfTime or Result.DrawOnTime => "time forfeit",
        _ => "normal",
    };

    /// <summary>The paste page on <paramref name="host"/> with the game in its query; a host that is not plain gives way to the default.</summary>
    public static string PasteAddress(string host, string pgn) =>
        "https://" + (IsPlainHost(host) ? host : DefaultPasteHost) + "/paste?pgn=" + Url.Escape(pgn);

    /// <summary>A host name (letters, digits, dots and hyphens, an optional port): nothing that could change the address's path or scheme.</summary>
    public static bool IsPlainHost(string host)
    {
        if (string.IsNullOrEmpty(host) || host.Length > 253) return false;
        int colon = host.IndexOf(':');
        string name = colon < 0 ? host : host[..colon];
        if (name.Length == 0 || name[0] == '.' || name[0] == '-') return false;
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '.' || ch == '-')) return false;
        if (colon >= 0)
        {
            string port = host[(colon + 1)..];
            if (port.Length == 0 || port.Length > 5 || !port.All(char.IsAsciiDigit)) return false;
        }
        return true;
    }

    /// <summary>"YYYY-MM-DD-HHmmss.pgn" for the first export of a second, then "-2", "-3", ... before the extension.</summary>
    public static string FileName(DateTime now, int n = 1)
    {
        string stem = now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        return n <= 1 ? stem + ".pgn" : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".pgn";
    }

    /// <summary>The first file name of <paramref name="now"/> that <paramref name="taken"/> does not refuse.</summary>
    public static string FreeFileName(DateTime now, Func<string, bool> taken)
    {
        for (int n = 1; ; n++)
        {
            string name = FileName(now, n);
            if (!taken(name)) return name;
        }
    }
}

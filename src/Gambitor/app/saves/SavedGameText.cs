using System;
using System.Globalization;
using Chess;

namespace Gambitor.App.Saves;

/// <summary>A saved game in words: its line in a listing, its opponents, and the game as PGN.</summary>
public static class SavedGameText
{
    /// <summary>"two players", "vs computer" or "watch".</summary>
    public static string ModeWord(GameMode mode) => mode switch
    {
        GameMode.HumanVsAi => "vs computer",
        GameMode.AiVsAi => "watch",
        _ => "two players",
    };

    /// <summary>The person's side against the computer ("white" or "black"); "-" in the other modes.</summary>
    public static string SideWord(SaveData game) =>
        game.mode != GameMode.HumanVsAi ? "-" : game.humanPlaysBlack ? "black" : "white";

    /// <summary>
    /// The moves played: those recorded when the record has them, else what the saved position's move
    /// number says (exact for a game from the start position). -1 when neither is known.
    /// </summary>
    public static int MoveCount(SaveData game)
    {
        if (game.moves != null && !string.IsNullOrEmpty(game.startFen))
            return game.moves.Length == 0 ? 0 : game.moves.Split(' ').Length;
        var check = PositionCheck.Check(game.fen);
        if (!check.IsValid) return -1;
        string[] fields = check.Fen.Split(' ');
        if (fields.Length < 6 || !int.TryParse(fields[5], NumberStyles.None, CultureInfo.InvariantCulture, out int fullMove) || fullMove < 1) return -1;
        return (fullMove - 1) * 2 + (fields[1] == "b" ? 1 : 0);
    }

    /// <summary>Whose turn it is in the saved position: "White" or "Black", null when the position does not read.</summary>
    public static string? SideToMove(SaveData game)
    {
        var check = PositionCheck.Check(game.fen);
        return !check.IsValid ? null : check.Fen.Split(' ')[1] == "b" ? "Black" : "White";
    }

    /// <summary>The computer's name as a game shows it: with the level it plays at (an old depth: its nearest level).</summary>
    public static string ComputerName(int difficulty) => "Gambitor " + GameSettings.LevelFromDifficulty(difficulty).Label;

    /// <summary>The names of the two sides, as the export of a game names them.</summary>
    public static (string White, string Black) PlayerNames(SaveData game) => game.mode switch
    {
        GameMode.HumanVsAi => game.humanPlaysBlack ? (ComputerName(game.difficulty), "Player") : ("Player", ComputerName(game.difficulty)),
        GameMode.AiVsAi => (ComputerName(game.difficulty), ComputerName(game.difficulty)),
        _ => ("Player 1", "Player 2"),
    };

    /// <summary>One line of `gambitor saves list`: index, date, time, mode, side, moves and FEN, tab-separated.</summary>
    public static string ListLine(SaveData game, int number)
    {
        int moves = MoveCount(game);
        return string.Join('\t', number.ToString(CultureInfo.InvariantCulture), Clean(game.date), Clean(game.time), ModeWord(game.mode), SideWord(game),
            moves < 0 ? "-" : moves.ToString(CultureInfo.InvariantCulture), Clean(game.fen));
    }

    /// <summary>
    /// The saved game as a standard PGN game: the export's seven tags (the date the saved one), SetUp and
    /// FEN when it does not start from the initial position, its moves, and "*" for a game still going.
    /// A game whose moves do not replay is its saved position without moves.
    /// </summary>
    /// <exception cref="ArgumentException">Not even the saved position reads.</exception>
    public static string Pgn(SaveData game)
    {
        SavedGameLine line = SavedGameLine.Of(game);
        if (line.StartFen == null) throw new ArgumentException(line.Problem, nameof(game));
        var (white, black) = PlayerNames(game);
        var header = new PgnGame.Header
        {
            Event = game.mode == GameMode.AiVsAi ? "Recorded match" : "Casual game",
            Site = "Gambitor",
            Date = DateTime.TryParseExact(game.date, "dd/MM/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime date)
                ? PgnGame.Header.DateOf(date) : "????.??.??",
            Round = "-",
            White = white,
            Black = black,
        };
        return PgnGame.Write(header, line.StartFen, line.Moves, "*");
    }

    // A listing is one line per game: no tab or line break from a file may break it.
    private static string Clean(string? text)
    {
        if (text == null) return "-";
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }
}

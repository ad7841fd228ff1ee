using System;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.CompilerServices;
using Chess;
using Gambitor.Engine;
using Gambitor.Game;

namespace Gambitor.App.Saves;

/// <summary>
/// The saved-games record of the game on the game screen: when, how it is played, where it stands,
/// where it started and its moves, the clocks, and its id. The id stays with the game for as long as
/// the screen shows it, so saving it again replaces its own entry; a resumed game starts with its
/// entry's id. A new screen (a new game, or a replay from the start) starts without one.
/// </summary>
public static class SavedGameRecord
{
    // The last record made for each game screen, so its next save keeps the id the list gave it.
    private static readonly ConditionalWeakTable<object, SaveData> lastRecord = new();

    public static SaveData Of(GameSettings settings, GameManager game, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(game);
        var record = new SaveData
        {
            time = now.ToString("HH:mm", CultureInfo.InvariantCulture),
            date = now.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
            mode = settings.gameMode,
            theme = settings.selectedTheme,
            fen = FenUtility.CurrentFen(game.Started.Board),
            difficulty = settings.difficulty,
            humanPlaysBlack = settings.gameMode == GameMode.HumanVsAi && !game.humanPlaysWhite,
            startFen = game.StartFen,
            moves = MovesText(game.gameMoves),
            whiteClockMillis = ClockMillis(game.useClocks, game.whiteClock),
            blackClockMillis = ClockMillis(game.useClocks, game.blackClock),
            timeControl = game.Clocks?.Control.Text ?? "",
            gameId = IdFor(settings, game),
        };
        lastRecord.AddOrUpdate(game, record);
        return record;
    }

    /// <summary>The id the game on <paramref name="game"/>'s screen was last saved under, or null before its first save.</summary>
    public static string? IdOf(GameManager? game) =>
        game != null && lastRecord.TryGetValue(game, out SaveData? earlier) ? earlier.gameId : null;

    /// <summary>The moves in UCI form separated by single spaces: "e2e4 e7e5".</summary>
    public static string MovesText(IReadOnlyList<Move>? moves)
    {
        if (moves == null || moves.Count == 0) return "";
        var parts = new string[moves.Count];
        for (int i = 0; i < moves.Count; i++) parts[i] = UciMove.Format(moves[i]);
        return string.Join(' ', parts);
    }

    private static int ClockMillis(bool used, Clock? clock)
    {
        if (!used || clock == null) return SaveData.NoClock;
        long millis = clock.Millis;
        return millis >= int.MaxValue ? int.MaxValue : (int)millis;
    }

    /// <summary>
    /// Gives the store the time control and clocks of saved game <paramref name="game"/> (entry
    /// <paramref name="entry"/>) to resume with. A time control that does not read resumes untimed,
    /// with the clocks counting afresh.
    /// </summary>
    public static void ResumeClocks(GameSettings settings, SaveData game, int entry)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(game);
        bool read = TimeControl.TryParse(game.timeControl, out var control);
        if (!read) Log.Warning("Saved game " + entry + " has the time control \"" + game.timeControl + "\", which does not read; it resumes untimed");
        settings.timeControl = control;
        settings.resumedWhiteMillis = read ? game.whiteClockMillis : SaveData.NoClock;
        settings.resumedBlackMillis = read ? game.blackClockMillis : SaveData.NoClock;
    }

    private static string? IdFor(GameSettings settings, GameManager game)
    {
        if (lastRecord.TryGetValue(game, out SaveData? earlier) && !string.IsNullOrEmpty(earlier.gameId)) return earlier.gameId;
        int selected = settings.selectedSavedGame;
        return settings.savedGames is { } games && selected >= 0 && selected < games.Count ? games[selected].gameId : null;
    }
}

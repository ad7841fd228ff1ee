using System.CommandLine;
using System.Globalization;
using Chess;
using Gambitor.Engine;
using EngineRun = Gambitor.Engine.Engine;
using Gambitor.App;
using Gambitor.App.Saves;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor save-loop` (hidden): saves without end through the game's own saving path in the data
/// folder, so that a test can kill it at any moment, or run two at once, and look at what the files
/// hold. Round r saves the game "&lt;tag&gt;-r" (<see cref="Game(string)"/>) with its board picture through
/// the settings store's save (picture, then list, under the list's lock), then writes one preference
/// entry; after each it prints "game N &lt;id&gt;" (N the count the list then had) or "preferences N".
/// A new run with the same tag goes on after the last round of that tag the file holds. Preferences
/// are one process's store, so a run beside another copy leaves them out (--no-preferences).
/// </summary>
public static class SaveLoopCommand
{
    /// <summary>The preference entry each round rewrites; its value is <see cref="PreferenceValue"/> of the round.</summary>
    public const string PreferenceKey = "save-loop";

    public const string DefaultTag = "loop";

    public static Command Create()
    {
        var rounds = new Option<int>("--rounds") { Description = "Stop after this many rounds (0: never)", DefaultValueFactory = _ => 0 };
        var tag = new Option<string>("--tag") { Description = "Names this loop's games (letters, digits and '-')", DefaultValueFactory = _ => DefaultTag };
        var noPreferences = new Option<bool>("--no-preferences") { Description = "Save games only, no preference entry" };
        var command = new Command("save-loop", "Save games and preferences in a loop, for crash tests") { rounds, tag, noPreferences };
        command.Hidden = true;
        command.SetAction(parse => Run(Console.Out, parse.GetValue(rounds), DataFolder.User(), Console.Error, parse.GetRequiredValue(tag), !parse.GetValue(noPreferences)));
        return command;
    }

    /// <summary>Saves in <paramref name="data"/>; a failed save ends the loop with its reason on <paramref name="error"/> and 1.</summary>
    public static int Run(TextWriter output, int rounds, DataFolder data, TextWriter error, string tag = DefaultTag, bool preferencesToo = true)
    {
        if (!IsTag(tag))
        {
            error.WriteLine("the tag must be 1 to 32 letters, digits or '-': " + tag);
            return 2;
        }
        var preferences = PreferenceStore.OpenDefault(data);
        var scenes = new SceneList().Add("Saves", _ => new GameObject("Settings").AddComponent<GameSettings>());
        using var engine = EngineRun.StartHeadless(new EngineOptions { Scenes = scenes, Preferences = preferences, DataFolder = data });
        engine.LoadScene("Saves");
        engine.Step();
        var settings = RunSingleton<GameSettings>.Of(engine) ?? throw new InvalidOperationException("the scene made no game settings");
        if (settings.savedGamesUnreadable)
        {
            error.WriteLine("the saved-games file could not be read: " + settings.unreadableSavedGamesPath);
            return 1;
        }
        int prefs = ParsePreferenceCount(preferences.GetString(PreferenceKey, null));
        int next = settings.savedGames.Select(g => RoundOf(g.gameId, tag)).DefaultIfEmpty(-1).Max() + 1;
        for (int round = 0; rounds == 0 || round < rounds; round++)
        {
            string id = IdOf(tag, next++);
            settings.selectedSavedGame = -1;
            try
            {
                settings.SaveGame(Game(id), Picture(id));
            }
            catch (SaveFailedException e)
            {
                // A full disk or a read-only folder ends the loop with the reason, as any command ends.
                error.WriteLine(e.Message);
                return 1;
            }
            output.WriteLine("game " + settings.savedGames.Count.ToString(CultureInfo.InvariantCulture) + " " + id);
            output.Flush();
            if (!preferencesToo) continue;

            prefs++;
            preferences.SetString(PreferenceKey, PreferenceValue(prefs));
            output.WriteLine("preferences " + prefs.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
        return 0;
    }

    public static bool IsTag(string tag) =>
        !string.IsNullOrEmpty(tag) && tag.Length <= 32 && tag.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    public static string IdOf(string tag, int round) => tag + "-" + round.ToString(CultureInfo.InvariantCulture);

    /// <summary>The round of a game the loop saved under <paramref name="tag"/>, or -1 for any other game.</summary>
    public static int RoundOf(string? gameId, string tag)
    {
        if (gameId == null || !gameId.StartsWith(tag + "-", StringComparison.Ordinal)) return -1;
        return int.TryParse(gameId.AsSpan(tag.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int round) ? round : -1;
    }

    /// <summary>The round number in a game id the loop made ("A-17" → 17), or -1.</summary>
    public static int RoundOf(string? gameId)
    {
        if (gameId == null) return -1;
        int dash = gameId.LastIndexOf('-');
        return dash > 0 ? RoundOf(gameId, gameId[..dash]) : -1;
    }

    /// <summary>The game the loop saves under <paramref name="gameId"/>, its content following the round in the id.</summary>
    public static SaveData Game(string gameId)
    {
        var game = Game(Math.Max(0, RoundOf(gameId)));
        game.gameId = gameId;
        return game;
    }

    /// <summary>Saved game <paramref name="index"/> as every run of the loop writes it.</summary>
    public static SaveData Game(int index) => new()
    {
        date = string.Create(CultureInfo.InvariantCulture, $"{1 + index % 28:00}/{1 + index % 12:00}/{2026 + index / 336}"),
        time = string.Create(CultureInfo.InvariantCulture, $"{index % 24:00}:{index % 60:00}"),
        difficulty = index % 6,
        mode = (GameMode)(index % 3),
        fen = string.Create(CultureInfo.InvariantCulture, $"r1bqkb1r/pppp1ppp/2n2n2/4p3/2B1P3/5N2/PPPP1PPP/RNBQK2R w KQkq - {index % 50} {index + 1}"),
        theme = index % 4,
        startFen = Chess.FenUtility.startFen,
        moves = "e2e4 e7e5 g1f3 b8c6 f1c4 g8f6",
        whiteClockMillis = 1000 * index,
        blackClockMillis = SaveData.NoClock,
    };

    /// <summary>The board picture of the game saved under <paramref name="gameId"/>: each game's its own.</summary>
    public static byte[] Picture(string gameId)
    {
        int seed = 17;
        foreach (char c in gameId) seed = unchecked(seed * 31 + c);
        return Picture(seed & 0x7FFFFFFF);
    }

    /// <summary>The board picture of game <paramref name="index"/>: 64 × 64 RGB, a pattern that differs from game to game and compresses poorly, so writing it takes a while.</summary>
    public static byte[] Picture(int index)
    {
        const int size = 64;
        var pixels = new byte[size * size * 3];
        uint state = (uint)index * 2654435761u + 1;
        for (int i = 0; i < pixels.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            pixels[i] = (byte)((i / 3 % size / 20 + i / 3 / size / 20) % 2 == 0 ? state : state >> 8 | 0x80);
        }
        return Png.Encode(size, size, pixels, hasAlpha: false);
    }

    /// <summary>The preference value of round <paramref name="count"/>: the count and some padding, so the file is more than one block.</summary>
    public static string PreferenceValue(int count) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + new string((char)('a' + count % 26), 6000);

    /// <summary>The round count a preference value holds; 0 for none.</summary>
    public static int ParsePreferenceCount(string? value)
    {
        if (string.IsNullOrEmpty(value)) return 0;
        int space = value.IndexOf(' ');
        return int.Parse(space < 0 ? value : value[..space], NumberStyles.None, CultureInfo.InvariantCulture);
    }
}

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
/// folder, so that a test can kill it at any moment and look at what the files hold. Each round
/// writes the next game's board picture and then the list one game longer (the order of the game
/// screen's save action), then one preference entry; after each it prints "game N" or "preferences N"
/// (N the count now on disk). A new run goes on from whatever the files hold.
/// </summary>
public static class SaveLoopCommand
{
    /// <summary>The preference entry each round rewrites; its value is <see cref="PreferenceValue"/> of the round.</summary>
    public const string PreferenceKey = "save-loop";

    public static Command Create()
    {
        var rounds = new Option<int>("--rounds") { Description = "Stop after this many rounds (0: never)", DefaultValueFactory = _ => 0 };
        var command = new Command("save-loop", "Save games and preferences in a loop, for crash tests") { rounds };
        command.Hidden = true;
        command.SetAction(parse => Run(Console.Out, parse.GetValue(rounds), DataFolder.User(), Console.Error));
        return command;
    }

    /// <summary>Saves in <paramref name="data"/>; a failed save ends the loop with its reason on <paramref name="error"/> and 1.</summary>
    public static int Run(TextWriter output, int rounds, DataFolder data, TextWriter error)
    {
        var preferences = PreferenceStore.OpenDefault(data);
        var scenes = new SceneList().Add("Saves", _ => new GameObject("Settings").AddComponent<GameSettings>());
        using var engine = EngineRun.StartHeadless(new EngineOptions { Scenes = scenes, Preferences = preferences, DataFolder = data });
        engine.LoadScene("Saves");
        engine.Step();
        var settings = RunSingleton<GameSettings>.Of(engine);
        if (settings.savedGamesUnreadable)
        {
            error.WriteLine("the saved-games file could not be read: " + settings.unreadableSavedGamesPath);
            return 1;
        }
        int prefs = ParsePreferenceCount(preferences.GetString(PreferenceKey, null));
        for (int round = 0; rounds == 0 || round < rounds; round++)
        {
            int index = settings.savedGames.Count;
            settings.selectedSavedGame = -1;
            try
            {
                BoardPictures.WritePng(index, Picture(index));
                settings.SaveGame(Game(index));
            }
            catch (SaveFailedException e)
            {
                // A full disk or a read-only folder ends the loop with the reason, as any command ends.
                error.WriteLine(e.Message);
                return 1;
            }
            output.WriteLine("game " + settings.savedGames.Count.ToString(CultureInfo.InvariantCulture));
            output.Flush();

            prefs++;
            preferences.SetString(PreferenceKey, PreferenceValue(prefs));
            output.WriteLine("preferences " + prefs.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
        return 0;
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
    };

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
    public static int ParsePreferenceCount(string value)
    {
        if (string.IsNullOrEmpty(value)) return 0;
        int space = value.IndexOf(' ');
        return int.Parse(space < 0 ? value : value[..space], NumberStyles.None, CultureInfo.InvariantCulture);
    }
}

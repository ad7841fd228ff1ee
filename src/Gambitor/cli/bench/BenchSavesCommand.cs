using System.CommandLine;
using System.Diagnostics;
using Gambitor.App;
using Gambitor.App.GameScreen;
using Gambitor.App.Saves;
using Gambitor.App.Scenes;
using Gambitor.App.Sounds;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor bench saves`: the saved-games file as every save uses it (the whole list written through
/// a temporary file with a flush to disk, then read back), in memory and on disk, for growing lists;
/// the start-up cost of synthesising the sound effects; and a save from the game screen (picture
/// read back, encoded, both files written), headless and in a window. Quote the disk/memory and
/// read/write ratios, not the times alone.
/// </summary>
public static class BenchSavesCommand
{
    private static readonly int[] Sizes = { 10, 100, 1000 };
    private const int Rounds = 20;

    public static Command Create()
    {
        var command = new Command("saves", "Time writing and reading the saved-games file, and synthesising the sound effects");
        command.SetAction(_ => Run(Console.Out));
        return command;
    }

    public static int Run(TextWriter output)
    {
        string dir = Directory.CreateTempSubdirectory("gambitor-bench-saves-").FullName;
        long entries = 0;
        // Warm up the writer, the decoder and the mapping, so the first row is not mostly compilation.
        for (int r = 0; r < 50; r++) SavedGamesReader.Read(SavedGamesWriter.ToBytes(MakeGames(100)));
        try
        {
            foreach (int size in Sizes)
            {
                var games = MakeGames(size);

                byte[] bytes = SavedGamesWriter.ToBytes(games);
                var sw = Stopwatch.StartNew();
                for (int r = 0; r < Rounds; r++) bytes = SavedGamesWriter.ToBytes(games);
                double encode = sw.Elapsed.TotalMilliseconds / Rounds;
                sw.Restart();
                for (int r = 0; r < Rounds; r++) entries += SavedGamesReader.Read(bytes).Count;
                double decode = sw.Elapsed.TotalMilliseconds / Rounds;

                string path = Path.Combine(dir, SavedGamesFile.FileName);
                sw.Restart();
                for (int r = 0; r < Rounds; r++) SavedGamesFile.Save(path, games);
                double save = sw.Elapsed.TotalMilliseconds / Rounds;
                sw.Restart();
                for (int r = 0; r < Rounds; r++) entries += (SavedGamesFile.Load(path).Games ?? throw new InvalidOperationException("The saved games just written do not load.")).Count;
                double load = sw.Elapsed.TotalMilliseconds / Rounds;

                output.WriteLine(FormattableString.Invariant(
                    $"{size} games: {bytes.Length} bytes ({bytes.Length / (double)size:0} a game); in memory write {encode:0.000} ms, read {decode:0.000} ms ({decode / encode:0.0} x); on disk save {save:0.000} ms ({save / encode:0} x the in-memory write, for the flush), load {load:0.000} ms"));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        var synth = Stopwatch.StartNew();
        long samples = 0;
        foreach (SoundName name in Enum.GetValues<SoundName>()) samples += SoundSynthesis.Samples(name).Length;
        output.WriteLine(FormattableString.Invariant($"sound effects: {Enum.GetValues<SoundName>().Length} clips, {samples} samples, synthesised in {synth.Elapsed.TotalMilliseconds:0.0} ms"));

        entries += SaveFromGameScreen(output, "headless", Gambitor.Engine.Engine.StartHeadless);
        if (BenchFramesCommand.HasDisplay) entries += SaveFromGameScreen(output, "in a window", Gambitor.Engine.Engine.StartWindowed);
        else output.WriteLine("game screen save in a window: skipped (no display; try xvfb-run)");
        output.WriteLine($"Entries: {entries}");
        return 0;
    }

    /// <summary>
    /// The game screen's save as the save panel runs it: the board camera's picture drawn and read back,
    /// encoded as PNG, the picture file written, then the whole saved-games list. The first save adds an
    /// entry; the measured ones replace it, as saving a resumed game does.
    /// </summary>
    private static int SaveFromGameScreen(TextWriter output, string mode, Func<Gambitor.Engine.EngineOptions, Gambitor.Engine.Engine> start)
    {
        string dir = Directory.CreateTempSubdirectory("gambitor-bench-screen-save-").FullName;
        try
        {
            Action<Gambitor.App.GameSettings> prepare = s =>
            {
                s.gameMode = GameMode.HumanVsHuman;
                s.isLoadCustomGame = true;
                s.customFen = Gambitor.Game.GameManager.DefaultCustomPosition;
                s.selectedSavedGame = -1;
            };
            using var engine = start(new Gambitor.Engine.EngineOptions
            {
                Scenes = ChessScene.Scenes(prepare), Width = 1280, Height = 800, VSync = false, TargetFps = 0,
                Preferences = Gambitor.Engine.PreferenceStore.InMemory(), DataFolder = new Gambitor.Engine.DataFolder(dir),
            });
            engine.LoadScene(GameScenes.Chess);
            engine.Step(5);
            var screen = engine.ActiveScene.Published<GameplayManager>()
                ?? throw new InvalidOperationException("The game screen did not start.");
            var settings = RunSingleton<GameSettings>.Of(engine)
                ?? throw new InvalidOperationException("The game screen has no settings.");
            screen.SaveCurrentGame();
            settings.selectedSavedGame = 0;
            for (int r = 0; r < 3; r++) screen.SaveCurrentGame();

            double readBack = 0, encode = 0, save = 0, slowest = 0;
            int bytes = 0;
            var sw = new Stopwatch();
            for (int r = 0; r < Rounds; r++)
            {
                engine.Step();
                sw.Restart();
                var picture = screen.ToTexture2D(screen.renderToSave);
                readBack += sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                bytes = BoardPictures.EncodeRgb(picture).Length;
                encode += sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                screen.SaveCurrentGame();
                double one = sw.Elapsed.TotalMilliseconds;
                save += one;
                slowest = Math.Max(slowest, one);
            }
            if (!File.Exists(BoardPictures.PathFor(0)) || settings.savedGames.Count != 1)
                throw new InvalidOperationException("The game screen's save did not write its picture and one entry.");
            output.WriteLine(FormattableString.Invariant(
                $"game screen save {mode}: {save / Rounds:0.0} ms a save (slowest {slowest:0.0} ms): picture read back {readBack / Rounds:0.0} ms, encoded {encode / Rounds:0.0} ms ({bytes} bytes), the rest writing the picture and the list with their flushes"));
            return settings.savedGames.Count;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static List<SaveData> MakeGames(int count)
    {
        var games = new List<SaveData>();
        for (int i = 0; i < count; i++)
        {
            games.Add(new SaveData
            {
                date = "05/03/2025", time = (i % 24).ToString("00") + ":07", difficulty = i % 6,
                mode = (GameMode)(i % 3), theme = i % 4,
                fen = "r1bqkb1r/pppp1ppp/2n2n2/4p3/2B1P3/5N2/PPPP1PPP/RNBQK2R w KQkq - " + (i % 50) + " " + (i + 1),
            });
        }
        return games;
    }
}

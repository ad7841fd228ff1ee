/*
 * Opens the game window with choices taken from the command line, and can save a screenshot or
 * open a PGN game's review. Run checks the options before it starts the log and the engine, so a
 * refused option opens no window. Choices turns valid options into a delegate that fills the
 * settings, and Run hands that delegate to the chess scenes. After loading the game scene it
 * either runs the window until it ends, or steps a number of frames and writes the picture.
 */
using System.CommandLine;
using System.Diagnostics.CodeAnalysis;
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Scenes;

namespace Gambitor.Cli;

/// <summary>
/// `gambitor play [--mode …] [--depth N] [--fen FEN] [--theme N]`: the window opens straight on the
/// game screen with these choices in the settings store.
/// </summary>
public static class PlayCommand
{
    /// <summary>
    /// The parser accepts only these values for --mode. A value added here also needs an arm in
    /// ModeOf, which otherwise treats it as human-vs-ai.
    /// </summary>
    public static readonly string[] Modes = { "human-vs-human", "human-vs-ai", "ai-vs-ai" };

    public static Command Create()
    {
        var mode = new Option<string>("--mode") { Description = "human-vs-human, human-vs-ai or ai-vs-ai", DefaultValueFactory = _ => "human-vs-ai" };
        mode.AcceptOnlyFromAmong(Modes);
        var depth = new Option<int>("--depth") { Description = "The computer's search depth, 1 to 10", DefaultValueFactory = _ => 3 };
        var fen = new Option<string>("--fen") { Description = "Start from this position instead of the standard one" };
        // Nullable, so that a missing --theme differs from theme 0 and leaves the stored choice
        // alone.
        var theme = new Option<int?>("--theme") { Description = "The board and piece theme, from 0 (default: the stored choice)" };
        var shot = new Option<string>("--screenshot") { Description = "Save a PNG of the window after --frames frames, then exit" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot", DefaultValueFactory = _ => 30 };
        var size = new Option<string>("--size") { Description = "Window size WIDTHxHEIGHT (default: fitted to the monitor, then as last left)" };
        var review = new Option<string?>("--review") { Description = "Open the first game of this PGN file with its review (a screenshot waits for the analysis)" };
        var command = new Command("play", "Open the game screen directly: a game in the given mode");
        command.Options.Add(shot);
        command.Options.Add(frames);
        command.Options.Add(size);
        command.Options.Add(mode);
        command.Options.Add(depth);
        command.Options.Add(fen);
        command.Options.Add(theme);
        command.Options.Add(review);
        command.SetAction(r => Run(r.GetRequiredValue(mode), r.GetValue(depth), r.GetValue(fen), r.GetValue(theme), r.InvocationConfiguration.Error,
            r.GetValue(shot), r.GetValue(frames), r.GetValue(size), r.GetValue(review)));
        return command;
    }

    /// <summary>The game mode of a --mode value.</summary>
    public static GameMode ModeOf(string mode) => mode switch
    {
        "human-vs-human" => GameMode.HumanVsHuman,
        "ai-vs-ai" => GameMode.AiVsAi,
        _ => GameMode.HumanVsAi,
    };

    /// <summary>
    /// What the settings store takes from the options; a position from outside is checked first.
    /// Returns null with <paramref name="error"/> set when the options cannot start a game.
    /// </summary>
    public static Action<GameSettings>? Choices(string mode, int depth, string? fen, int? theme, [NotNullWhen(false)] out string? error)
    {
        error = null;
        if (depth < 1 || depth > 10)
        {
            error = "--depth must be 1 to 10, not " + depth;
            return null;
        }
        // A null theme does not match this pattern and passes.
        if (theme is < 0)
        {
            error = "--theme must be 0 or more, not " + theme;
            return null;
        }
        string? start = null;
        // An empty --fen is a position that is empty, refused as perft refuses it, not the standard game.
        if (fen != null)
        {
            var check = PositionCheck.Check(fen);
            if (!check.IsValid)
            {
                error = "the position cannot be played: " + check.Error;
                return null;
            }
            // The FEN returned by the check is used from here on, not the text as typed.
            start = check.Fen;
        }
        var gameMode = ModeOf(mode);
        // Nothing is changed yet: the checked values are captured and reach the settings only when
        // the delegate is called.
        return settings =>
        {
            settings.gameMode = gameMode;
            settings.difficulty = depth;
            // Without --fen, start is null, so the custom game flag is cleared as well, whatever
            // the settings held before.
            settings.isLoadCustomGame = start != null;
            settings.customFen = start;
            settings.selectedSavedGame = -1;
            if (theme is int t) settings.selectedTheme = t;
        };
    }

    /// <summary>
    /// Returns 1 after a message when an option is refused or the window cannot start, 0 when the
    /// window's run ends, and the result of ScreenshotFile.Write when a picture is asked for.
    /// </summary>
    public static int Run(string mode, int depth, string? fen, int? theme, TextWriter error, string? screenshot = null, int frames = 30, string? size = null, string? review = null)
    {
        int width = 1280, height = 800;
        // Without --size the parse is skipped and 1280x800 stands. A failed parse overwrites both
        // numbers, but then the method returns.
        if (size != null && !TryParseSize(size, out width, out height))
        {
            error.WriteLine("play: --size must be WIDTHxHEIGHT, for example 1280x800, not " + size);
            return 1;
        }
        var choices = Choices(mode, depth, fen, theme, out string? problem);
        if (choices == null)
        {
            error.WriteLine("play: " + problem);
            return 1;
        }
        if (review != null)
        {
            var game = ViewGameCommand.Prepare(review, null, 1, out string? reviewProblem);
            if (game == null)
            {
                error.WriteLine("play: " + reviewProblem);
                return 1;
            }
            string start = game.StartPosition(out _, out _) ?? FenUtility.startFen;
            var moves = PGNLoader.MovesFromPGN(string.Join(' ', game.MoveTokens()), start, int.MaxValue);
            // The lambda needs its own reference to the first delegate. It captures the variable
            // choices, not its value, so calling choices inside would call itself without end.
            var before = choices;
            choices = settings =>
            {
                // Runs first, so that the review's start position and moves replace what --fen had
                // set.
                before(settings);
                settings.isLoadCustomGame = true;
                settings.customFen = settings.importedFen = start;
                // A fresh list per call keeps later changes to the settings' list out of the
                // captured moves.
                settings.importedMoves = new List<Move>(moves);
            };
        }
        // The path is checked before the window opens, so a bad one is not found only after the
        // frames or the analysis.
        if (screenshot != null && ScreenshotFile.Problem(screenshot) is { } shotProblem)
        {
            error.WriteLine("play: " + shotProblem);
            return 1;
        }
        using var log = Logging.Start();
        Gambitor.Engine.Engine engine;
        try
        {
            // The window is fitted to the screen only when no size was given; an explicit --size
            // is kept.
            engine = Gambitor.Engine.Engine.StartWindowed(new EngineOptions { Scenes = ChessScene.Scenes(choices), Title = "Gambitor", Width = width, Height = height, FitToScreen = size == null });
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine("play: " + e.Message);
            return 1;
        }
        using (engine)
        {
            engine.LoadScene(GameScenes.Chess);
            if (review != null) OpenReview(engine, screenshot != null);
            if (screenshot == null)
            {
                engine.Run();
                return 0;
            }
            // At least one frame is run, even for --frames 0 or a negative number.
            engine.Step(Math.Max(1, frames));
            return ScreenshotFile.Write(screenshot, engine.Screenshot().EncodeToPng(), error, "play: ");
        }
    }

    /// <summary>Opens the review once the screen is up; for a screenshot, waits (a minute at most) for the analysis to finish.</summary>
    private static void OpenReview(Gambitor.Engine.Engine engine, bool wait)
    {
        Gambitor.App.GameScreen.GameplayManager? gameplay = null;
        // Looks for the gameplay manager before each step and gives up after 600 steps; the review
        // is then left unopened without a message.
        for (int i = 0; i < 600 && (gameplay = engine.ActiveScene.Published<Gambitor.App.GameScreen.GameplayManager>()) == null; i++) engine.Step();
        var review = gameplay?.review;
        if (gameplay == null || review == null) return;
        // The game's moves are made in the screen's first frame.
        engine.Step(2);
        review.Open();
        // The analysis is waited for by stepping the engine, so the window keeps running
        // meanwhile. The wait also ends if the session goes away or the minute is over.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (wait && review.Session != null && !review.Session.IsDone && DateTime.UtcNow < deadline) engine.Step();
        if (!wait || review.Session?.Analysis == null) return;
        // The picture shows the review, not the result panel of the finished game, at its worst move.
        if (gameplay.gameManager is not { } game) return;
        // Waits up to three seconds for the result panel to appear and then hides it, since hiding
        // it too early could let it come up over the review later.
        var panel = gameplay.ResultPanel(game.gameResult);
        var shown = DateTime.UtcNow.AddSeconds(3);
        while (panel != null && !panel.ActiveSelf && DateTime.UtcNow < shown) engine.Step();
        if (panel != null) gameplay.ShowPanel(panel, false);
        // The sort is stable, so among equal losses the first in the list wins; an empty list
        // gives null and the position stays as it is.
        var worst = review.Session.Moves.OrderByDescending(m => m.Loss).FirstOrDefault();
        if (worst != null) game.ReviewTo(worst.Ply + 1);
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        // The text must be two whole numbers around one x or X, within 320 to 8192 wide and 240 to
        // 8192 high, limits included. "640X480" passes; "1280x800x2" splits into three parts and
        // is refused.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width >= 320 && height >= 240 && width <= 8192 && height <= 8192;
    }
}

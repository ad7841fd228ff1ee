using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;

/// <summary>
/// Builds the game screen: the board and its camera, the play and watch overlays in the column
/// beside the board, the panels, the clocks, the labels and the computer's settings, and wires the
/// controls to the game manager and the in-game screen.
/// </summary>
public static class ChessScene
{
    public const int StartSeconds = 600;
    public const int PieceIconLayer = 9;
    public const int BoardPictureSize = 320;

    /// <summary>Run once on the settings store before the first build of the screen (a command's choices).</summary>
    public static Action<GameSettings> Prepare
    {
        get => prepare.Value;
        set => prepare.Value = value;
    }

    // Per flow of execution, as the engine itself is, so tests running screens side by side do not share it.
    private static readonly AsyncLocal<Action<GameSettings>> prepare = new();

    /// <summary>The builder of the "Chess" scene.</summary>
    public static void Build(Scene scene)
    {
        if (!SettingsReady())
        {
            // Opened directly (a command, a test): make the run's store and sound player first, let the
            // store read the player's preferences, then build the screen on top of them.
            EnsureRunObjects();
            new GameObject("Game Screen Loader").AddComponent<Reload>();
            return;
        }
        var settings = GameSettings.Instance;
        if (Prepare != null)
        {
            var prepare = Prepare;
            Prepare = null;
            prepare(settings);
        }
        if (settings.piecesThemes == null || settings.piecesThemes.Count == 0) settings.piecesThemes = ThemeLibrary.CreatePieceThemes();
        if (settings.boardThemes == null || settings.boardThemes.Count == 0) settings.boardThemes = ThemeLibrary.CreateBoardThemes();
        AdsBridge.Ensure();
        new ChessSceneBuilder(settings).Build();
    }

    private static bool SettingsReady()
    {
        var settings = GameSettings.Instance;
        return settings != null && !settings.IsDestroyed && settings.Engine == Engine.Current && settings.started;
    }

    /// <summary>The store and the sound player that live for the whole run, unless a screen made them already.</summary>
    public static void EnsureRunObjects()
    {
        var settings = GameSettings.Instance;
        if (settings == null || settings.IsDestroyed || settings.Engine != Engine.Current)
            new GameObject("Game Settings").AddComponent<GameSettings>();
        var audio = AudioManager.instance;
        if (audio == null || audio.IsDestroyed || audio.Engine != Engine.Current)
        {
            var player = new GameObject("Audio Manager").AddComponent<AudioManager>();
            player.sounds = AudioManager.SynthesisedSounds();
        }
    }

    /// <summary>Loads the screen again once the settings store has started.</summary>
    private sealed class Reload : Component
    {
        protected internal override void Update() => Engine.LoadScene(Engine.ActiveScene.BuildIndex);
    }

    /// <summary>The computer's settings on the game screen; the difficulty caps the depth.</summary>
    public static AISettings CreateAISettings() => new()
    {
        useIterativeDeepening = true,
        useTranspositionTable = true,
        useThreading = true,
        useBook = true,
        book = ShippedBook.Text,
        maxBookPly = 10,
        searchTimeMillis = 1000,
        useFixedDepthSearch = true,
        depth = 1,
    };
}

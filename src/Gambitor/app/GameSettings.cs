using System.Collections.Generic;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App.Menu;
using Gambitor.App.Saves;
using Gambitor.View;

namespace Gambitor.App;

/// <summary>
/// The settings store: the player's choices and the state of the run, carried from screen to screen.
/// One lives for the whole run (the first screen provides it); a later copy destroys itself at creation.
/// Its values come from the field defaults below, the preference store (read when the store first
/// becomes active, written at once by whoever changes a choice), the saved-games file, and the theme
/// lists the scene gives it.
/// </summary>
public sealed class GameSettings : Component, IPlayerClock
{
    // ---- Fields, in this order, with their defaults ----

    /// <summary>
    /// The computer's strength in games against a person, as the preference "Difficulty" and a saved game's
    /// <c>difficulty</c> hold it: 100 + N for level N; 1 to 5 a search depth of the time before levels,
    /// read as the level nearest to it (<see cref="LevelFromDifficulty"/>). <see cref="Level"/> is the one to read.
    /// </summary>
    public int difficulty;
    public GameMode gameMode = GameMode.HumanVsHuman;
    /// <summary>The next game starts from <see cref="customFen"/> instead of the start position.</summary>
    public bool isLoadCustomGame;
    public string? customFen;
    /// <summary>While true the computer's move timer stands still (watch mode's pause).</summary>
    public bool pauseGame;
    /// <summary>Seconds the computer lets pass on its turn before it plays.</summary>
    public float turnTimer = 2.0f;
    /// <summary>Index into both theme lists; kept as stored even when a list is shorter.</summary>
    public int selectedTheme;
    public List<PieceTheme> piecesThemes = new();
    public List<BoardTheme> boardThemes = new();
    public MatchInfo? matchInfo;
    /// <summary>Index in <see cref="savedGames"/> of the game being resumed, or -1.</summary>
    public int selectedSavedGame = -1;
    public List<SaveData> savedGames = new();
    /// <summary>Sound effects on.</summary>
    public bool volume;
    public bool highlightPiece;
    /// <summary>The board view shows legal-move hints for a picked-up piece.</summary>
    public bool highlightMoves;
    /// <summary>The Hint and Threat controls in games against the computer (off unless chosen).</summary>
    public bool hintsInGames;
    /// <summary>Start and target squares of the last move a human chose, for building a promotion move.</summary>
    public int startTileIndex;
    public int endTileIndex;
    /// <summary>Copy of the undo budget; <see cref="UndoCounter"/> is the one to read.</summary>
    public int undoCounter;

    // ---- Not part of the stored choices ----

    /// <summary>In a game against the computer, the person plays white (false: black).</summary>
    public bool humanPlaysWhite = true;

    /// <summary>
    /// Moves of an imported game, replayed from <see cref="importedFen"/> when a game starts from
    /// that custom position; null for none. Starting any other game leaves them unused.
    /// </summary>
    public List<Move>? importedMoves;
    public string? importedFen;

    /// <summary>The next game's time control (the menu sets it from the player's choice; untimed unless set).</summary>
    public Gambitor.Game.TimeControl timeControl = Gambitor.Game.TimeControl.Untimed;
    /// <summary>
    /// The clocks a resumed game continues from, in milliseconds (left when timed, used when untimed);
    /// <see cref="SaveData.NoClock"/> for a game that starts its clocks afresh.
    /// </summary>
    public int resumedWhiteMillis = SaveData.NoClock, resumedBlackMillis = SaveData.NoClock;

    /// <summary>
    /// Set when the saved-games file could not be read and was moved aside; the saved-games lists
    /// tell the player. <see cref="unreadableSavedGamesPath"/> is where the old file now is (null if
    /// even the rename failed).
    /// </summary>
    public bool savedGamesUnreadable;
    public string? unreadableSavedGamesPath;

    public const int DefaultUndoBudget = 5;

    /// <summary>
    /// The single live store of the engine this thread drives, or null before the first one is
    /// created. Only the scene builders and the run's services read it; they hand the store on.
    /// </summary>
    public static GameSettings? Instance
    {
        get => RunSingleton<GameSettings>.Current;
        set => RunSingleton<GameSettings>.Set(value);
    }

    /// <summary>
    /// The undo budget, read from the preference store on every access (5 when the key is absent),
    /// never from <see cref="undoCounter"/>. Setting it updates the field and the store at once.
    /// </summary>
    public int UndoCounter
    {
        get => Engine.Preferences.GetInt(AppConstants.UndoCounter, DefaultUndoBudget);
        set
        {
            undoCounter = value;
            Engine.Preferences.SetInt(AppConstants.UndoCounter, value);
        }
    }

    // ---- The computer's level ----

    /// <summary>A stored level N reads 100 + N: far from the depths 1 to 5 stored before levels, so no value means both.</summary>
    public const int LevelBase = 100;

    /// <summary>
    /// What the old depths played like, on the levels' rating scale: depth 1 about 950 up to depth 5 about
    /// 1550, estimated from the plain search's strength at those depths, not measured one by one.
    /// </summary>
    private static readonly int[] OldDepthRatings = { 950, 1100, 1250, 1400, 1550 };

    /// <summary>The level <see cref="difficulty"/> stands for.</summary>
    public Level Level => LevelFromDifficulty(difficulty);

    /// <summary>
    /// The level of a stored difficulty: 100 + N is level N (past the last, the nearest end); an old depth
    /// of 1 to 5 (or a damaged value below 100, taken as the nearest depth) is the level nearest to what it played like.
    /// </summary>
    public static Level LevelFromDifficulty(int stored)
    {
        var levels = Levels.All;
        if (stored > LevelBase)
            return levels[(int)System.Math.Min((long)stored - LevelBase, levels.Count) - 1];
        int depth = System.Math.Clamp(stored, 1, OldDepthRatings.Length);
        return Levels.Nearest(OldDepthRatings[depth - 1]);
    }

    /// <summary>The stored form of <paramref name="level"/>: 100 + its number.</summary>
    public static int DifficultyOf(Level? level) => LevelBase + (level ?? Levels.Weakest).Number;

    // ---- Lifecycle ----

    protected internal override void Awake()
    {
        RunSingleton<GameSettings>.Claim(this);
    }

    protected internal override void Start()
    {
        if (Instance != this) return;
        var prefs = Engine.Preferences;
        volume = prefs.GetInt(AppConstants.Volume, 1) == 1;
        highlightMoves = prefs.GetInt(AppConstants.HighlightMoves, 1) == 1;
        hintsInGames = prefs.GetInt(AppConstants.HintsInGames, 0) == 1;
        selectedTheme = prefs.GetInt(AppConstants.SelectedTheme, 0);
        undoCounter = prefs.GetInt(AppConstants.UndoCounter, DefaultUndoBudget);
        LoadGamesData();
    }

    protected internal override void OnDestroy()
    {
        RunSingleton<GameSettings>.Release(this);
    }

    // ---- Themes ----

    /// <summary>The piece theme at <see cref="selectedTheme"/>, or the first when the index is past the list.</summary>
    public PieceTheme GetSelectedPieceTheme() =>
        piecesThemes[selectedTheme >= 0 && selectedTheme < piecesThemes.Count ? selectedTheme : 0];

    /// <summary>The board theme at <see cref="selectedTheme"/>, or the first when the index is past the list.</summary>
    public BoardTheme GetSelectedBoardTheme() =>
        boardThemes[selectedTheme >= 0 && selectedTheme < boardThemes.Count ? selectedTheme : 0];

    // ---- Saved games ----

    public static string SavedGamesPath => SavedGamesFile.DefaultPath;

    /// <summary>
    /// Appends the record (a game not resumed from the list) or replaces the entry being resumed,
    /// writes the whole list to "SavedGames.sav" through a temporary file, and reads it back.
    /// </summary>
    /// <exception cref="SaveFailedException">The file could not be written (disk full, read-only folder, ...):
    /// the file keeps the previous list and so does <see cref="savedGames"/>.</exception>
    public void SaveGame(SaveData saveData) => SaveGame(saveData, null);

    /// <summary>
    /// The save of the game screen: the record and its board picture (PNG bytes, or null for none),
    /// through the saved-games list's one change (<see cref="SavedGamesStore.Change"/>), which picks
    /// the entry once on the list as it is on disk now. The record replaces the entry with its own
    /// <see cref="SaveData.gameId"/>, else the entry being resumed (<see cref="selectedSavedGame"/>),
    /// else it is added at the end; without an id it gets one, which a later save of it keeps. The
    /// picture is written first, then the list; <see cref="savedGames"/> is then the list written, and
    /// <see cref="selectedSavedGame"/> follows the resumed game to where it now stands.
    /// </summary>
    /// <exception cref="SaveFailedException">The picture or the list could not be written; the list on disk and
    /// <see cref="savedGames"/> are as before.</exception>
    public void SaveGame(SaveData saveData, byte[]? picture)
    {
        System.ArgumentNullException.ThrowIfNull(saveData);
        savedGames ??= new List<SaveData>();
        int selected = selectedSavedGame;
        SaveData? resumed = selected >= 0 && selected < savedGames.Count ? savedGames[selected] : null;
        if (selected != -1 && resumed == null)
            Log.Warning("Saved game " + selected + " is not in the list of " + savedGames.Count + "; the game is added at the end");
        int index = -1;
        string path = SavedGamesPath;
        var result = SavedGamesStore.Change(path, edit =>
        {
            int at = edit.IndexOf(saveData.gameId);
            if (at < 0 && resumed != null) at = edit.IndexOf(resumed, selected);
            if (at >= 0) edit.Replace(at, saveData, picture);
            else at = edit.Add(saveData, picture);
            index = at;
        });
        Log.Info("Saved at: " + path);
        TakeList(result);
        if (selected != -1) selectedSavedGame = index;
    }

    /// <summary>
    /// Deletes <paramref name="entry"/> (as listed in <see cref="savedGames"/>) and its picture, through the
    /// list's one change; the other entries keep their pictures. False when it was gone already.
    /// </summary>
    /// <exception cref="SaveFailedException">The list could not be written; it is as before.</exception>
    public bool DeleteGame(SaveData entry)
    {
        System.ArgumentNullException.ThrowIfNull(entry);
        int near = savedGames?.IndexOf(entry) ?? -1;
        bool deleted = false;
        var result = SavedGamesStore.Change(SavedGamesPath, edit =>
        {
            int at = edit.IndexOf(entry, near);
            if (at < 0) return;
            edit.Delete(at);
            deleted = true;
        });
        TakeList(result);
        // Indices after the deleted entry shift; every way into a game sets the index afresh anyway.
        selectedSavedGame = -1;
        Log.Info(deleted ? "Deleted the saved game of " + entry.date + " " + entry.time : "The saved game to delete is gone already");
        return deleted;
    }

    private void TakeList(SavedGamesStore.Result result)
    {
        if (result.Read.Outcome == SavedGamesFile.Outcome.SetAside)
        {
            savedGamesUnreadable = true;
            unreadableSavedGamesPath = result.Read.SetAsidePath;
        }
        savedGames = result.Games;
    }

    /// <summary>
    /// Reads "SavedGames.sav" into <see cref="savedGames"/>. Without a file the list keeps its content.
    /// A file that cannot be read is moved aside (never overwritten), a warning is logged,
    /// <see cref="savedGamesUnreadable"/> is set and the list keeps its content (empty at start).
    /// </summary>
    public void LoadGamesData()
    {
        string? path = null;
        SavedGamesFile.Result result;
        try
        {
            // The path itself needs a usable data folder.
            path = SavedGamesPath;
            result = SavedGamesFile.Load(path);
        }
        catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException)
        {
            Log.Warning("Saved games cannot be read from " + (path ?? "the data folder") + ": " + e.Message);
            savedGamesUnreadable = true;
            return;
        }
        switch (result.Outcome)
        {
            case SavedGamesFile.Outcome.Missing:
                Log.Info("Save file does not exist on the path " + path);
                break;
            case SavedGamesFile.Outcome.Loaded when result.Games is { } games:
                savedGames = games;
                break;
            case SavedGamesFile.Outcome.NotAFile:
                savedGamesUnreadable = true;
                savedGames ??= new List<SaveData>();
                Log.Warning("Saved games cannot be kept at " + path + ": " + result.Reason);
                break;
            case SavedGamesFile.Outcome.SetAside:
                savedGamesUnreadable = true;
                unreadableSavedGamesPath = result.SetAsidePath;
                savedGames ??= new List<SaveData>();
                Log.Warning("Saved games in " + path + " could not be read (" + result.Reason + "); the file is kept as "
                    + (result.SetAsidePath ?? "it was") + " and a new one is started");
                break;
        }
    }

    // ---- The computer player's pacing ----

    bool IPlayerClock.PauseGame => pauseGame;
    float IPlayerClock.TurnInterval => turnTimer;
    float IPlayerClock.DeltaTime => Engine.Clock.DeltaTime;
}

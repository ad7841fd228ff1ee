using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.IO;
using System.Numerics;
using Chess;
using Gambitor.Engine;
using Gambitor.App.Saves;

namespace Gambitor.App.Menu;

/// <summary>
/// One of the menu's two saved-games lists: games against the computer, or all other games. Each
/// showing reads the saved-games file again (another copy of the game may have saved since) and
/// rebuilds the entries, newest first, each with its board picture, its opponents, its moves and
/// whose turn it is, its date and time, and a delete control that asks first; "Total Games" counts
/// this list's entries. A new-game button pulses while the panel is shown.
/// </summary>
public sealed class LoadGamePanel : Component
{
    public bool loadGamesAgainstAI;
    public GameObject? newGameButton;
    public Label? noSavedGametext;
    public Label? totalGamesText;
    public RectTransform? parentScrollContent;
    public GameDataButton? gameDataTemplate;
    /// <summary>Tells the player when the saved-games file could not be read and where it was kept.</summary>
    public Label? unreadableNotice;
    /// <summary>The list's area, moved down to make room for <see cref="unreadableNotice"/> when it shows.</summary>
    public RectTransform? listArea;
    /// <summary>The menu, which starts the game and shows notices for the entries.</summary>
    public MenuManager? menu;
    /// <summary>The run's settings store, whose saved games the list shows.</summary>
    public GameSettings? settings;
    /// <summary>The question asked before an entry is deleted, and the line naming the entry in it.</summary>
    public GameObject? deleteConfirmation;
    public Label? deleteQuestion;

    /// <summary>The entry the delete question is about, as listed when it was asked.</summary>
    private SaveData? toDelete;

    protected internal override void OnEnable()
    {
        if (newGameButton != null)
        {
            Tween.Cancel(newGameButton);
            Log.Info(";nimate butoon");
            ScaleUpNewGameButton();
        }
        Refresh();
    }

    /// <summary>Reads the list again and rebuilds the entries.</summary>
    public void Refresh()
    {
        settings?.LoadGamesData();
        ShowUnreadableNotice();
        if (parentScrollContent != null)
            foreach (var child in new List<Transform>(parentScrollContent.Transform.Children)) GameObject.Destroy(child.GameObject);

        var games = settings?.savedGames;
        if (games == null || games.Count == 0)
        {
            Log.Info("No saved game found");
            if (totalGamesText != null) totalGamesText.Text = "Total Games: 0";
            noSavedGametext?.GameObject.SetActive(true);
            return;
        }
        Log.Info("SavedGames count " + games.Count);

        var shown = Shown(games, loadGamesAgainstAI);
        // A panel not yet wired by the menu's builder counts the games but has nowhere to list them.
        if (parentScrollContent != null && gameDataTemplate != null)
        {
            foreach (int i in shown)
            {
                var game = games[i];
                var entry = GameObject.Instantiate(gameDataTemplate, parentScrollContent.Transform);
                entry.id = i;
                entry.menu = menu;
                entry.list = this;
                entry.Show(game);
                entry.ShowPicture(LoadPNG(BoardPictures.PathFor(game, i)));
            }
        }
        if (totalGamesText != null) totalGamesText.Text = "Total Games: " + shown.Count;
        noSavedGametext?.GameObject.SetActive(shown.Count == 0);
    }

    /// <summary>
    /// The indices of the entries one list shows, newest first: by the saved date and time, and among
    /// equals (or dates that do not read) the later entry of the file first.
    /// </summary>
    public static List<int> Shown(IReadOnlyList<SaveData> games, bool againstAI)
    {
        var shown = new List<int>();
        for (int i = 0; i < games.Count; i++)
            if (games[i] != null && (games[i].mode == GameMode.HumanVsAi) == againstAI) shown.Add(i);
        return shown.OrderByDescending(i => SavedAt(games[i])).ThenByDescending(i => i).ToList();
    }

    private static DateTime SavedAt(SaveData game) =>
        DateTime.TryParseExact(game.date + " " + game.time, "dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime at)
            ? at : DateTime.MinValue;

    // ---- Deleting ----

    /// <summary>Asks whether to delete <paramref name="entry"/>'s game; nothing is deleted until the player confirms.</summary>
    public void AskDelete(GameDataButton entry)
    {
        if (entry == null || settings == null || entry.id < 0 || entry.id >= settings.savedGames.Count) return;
        toDelete = settings.savedGames[entry.id];
        if (deleteQuestion != null)
            deleteQuestion.Text = $"{GameDataButton.Opponents(toDelete)}, saved {toDelete.date} at {toDelete.time}, and its picture will be removed. This cannot be undone.";
        if (deleteConfirmation != null) menu?.ShowPanel(deleteConfirmation, true);
    }

    public void CancelDelete()
    {
        toDelete = null;
        if (deleteConfirmation != null) menu?.ShowPanel(deleteConfirmation, false);
    }

    /// <summary>Deletes the entry asked about, with its picture, and shows the list again.</summary>
    public void ConfirmDelete()
    {
        SaveData? entry = toDelete;
        CancelDelete();
        if (entry == null || settings == null) return;
        try
        {
            if (!settings.DeleteGame(entry)) menu?.ShowNotice("That game was no longer in the list.");
        }
        catch (SaveFailedException e)
        {
            menu?.ShowNotice(e.Message);
        }
        Refresh();
    }

    private void ShowUnreadableNotice()
    {
        if (unreadableNotice == null) return;
        bool unreadable = settings != null && settings.savedGamesUnreadable;
        unreadableNotice.GameObject.SetActive(unreadable);
        listArea?.Stretch(0, unreadable ? 120 : 64, 0, 0);
        if (settings != null && settings.savedGamesUnreadable)
            unreadableNotice.Text = settings.unreadableSavedGamesPath != null
                ? "The saved-games file could not be read. It was kept as " + settings.unreadableSavedGamesPath + "; new saves start a new list."
                : "The saved-games file could not be read and was left where it is; new saves start a new list.";
    }

    public void ScaleUpNewGameButton()
    {
        if (newGameButton == null) return;
        Tween.Scale(newGameButton, new Vector3(1.2f, 1.2f, 1), 1f).OnComplete(ScaleDownNewGameButton);
    }

    public void ScaleDownNewGameButton()
    {
        if (newGameButton == null) return;
        Tween.Scale(newGameButton, new Vector3(1.1f, 1.1f, 1), 1f).OnComplete(ScaleUpNewGameButton);
    }

    /// <summary>The picture in a PNG file, or null when there is no file or it cannot be read or decoded.</summary>
    public static Texture2D? LoadPNG(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        try
        {
            byte[] bytes = File.ReadAllBytes(filePath);
            var texture = new Texture2D(2, 2);
            return texture.LoadImage(bytes) ? texture : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Board picture " + filePath + " cannot be read: " + e.Message);
            return null;
        }
    }
}

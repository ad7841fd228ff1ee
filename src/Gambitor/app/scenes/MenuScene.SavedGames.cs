/*
 * Builds the menu's panels for resuming a saved game and for choosing a match to watch.
 * MenuScene.Build calls SavedGamesPanel twice, for games against the computer and for the others,
 * and RecordedMatchesPanel once. Those builders make a titled panel, add a component to its root
 * and hand that component the labels, the list content and a template row; no rows are added to
 * the lists here. The component has to exist before the buttons and the delete question are wired,
 * because their handlers are its methods. State lives in these components, not in this class.
 */
using System;
using System.Numerics;
using Gambitor.Engine;
using Gambitor.App.GameScreen;
using Gambitor.App.Menu;
using Gambitor.App.Widgets;

namespace Gambitor.App.Scenes;

// The menu's lists of saved games and recorded matches, with their entries and the question before a delete.
public static partial class MenuScene
{
    /// <summary>
    /// Returns the component rather than the panel's object, so the caller can keep it in
    /// MenuManager. The one flag againstAI picks the heading, the object name, the close action and
    /// the mode of a new game, so the two panels differ in nothing else built here.
    /// </summary>
    private static LoadGamePanel SavedGamesPanel(Transform canvas, MenuManager menu, RunObjects run, bool againstAI)
    {
        string heading = againstAI ? "Games against the computer" : "Other saved games";
        // Used twice below, by the panel itself and by its Close button, so both ways out go
        // through MenuManager and its matching Open method.
        Action close = againstAI ? () => menu.OpenLoadAIGames(false) : () => menu.OpenLoadHumanGames(false);
        var panel = Styles.Panel(canvas, againstAI ? "Load AI Games Panel" : "Load Human Games Panel", heading, PanelWidth, 640, close);
        var load = panel.Root.AddComponent<LoadGamePanel>();
        // Set before DeleteQuestion runs, since that method reads it to name the question's panel.
        load.loadGamesAgainstAI = againstAI;
        load.menu = menu;
        load.settings = run.Settings;
        var c = panel.Content.Transform;

        load.totalGamesText = Styles.Label(c, "Total Games: 0", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Total Games");
        load.totalGamesText.Rect.Place(Vector2.Zero, new Vector2(0, 24), new Vector2(300, 28), new Vector2(0, 0.5f));
        // Starts a game straight away in the mode this list belongs to, without the side or time
        // control panels. SetGameMode takes a number, hence the cast.
        var newGame = Styles.Button(c, "New game", () => menu.SetGameMode((int)(againstAI ? GameMode.HumanVsAi : GameMode.HumanVsHuman)), Styles.Kind.Accent);
        // Pivot at its centre, so the pulse grows it evenly and it stays inside the panel.
        newGame.RectOf().Place(new Vector2(1, 0), new Vector2(-96, 24), new Vector2(176, Styles.DenseButtonHeight), new Vector2(0.5f));
        load.newGameButton = newGame.GameObject;

        // Starts empty and hidden. It begins at 64, the same height as the list area, and is 48
        // high, so a list left at 64 would overlap it while it shows; the component is given both,
        // the notice here and the list area below.
        load.unreadableNotice = Styles.Label(c, "", Styles.Small, Styles.Danger, TextAlign.TopLeft, "Unreadable Notice");
        load.unreadableNotice.Rect.Place(Vector2.Zero, new Vector2(0, 64), new Vector2(PanelWidth - 2 * Styles.Space3, 48), Vector2.Zero);
        load.unreadableNotice.GameObject.SetActive(false);

        // The top inset of 64 keeps the list clear of the count and the New game button, whose row
        // is centred on 24.
        var listArea = UI.CreateElement("List Area", c).Stretch(0, 64, 0, 0);
        load.listArea = listArea;
        var list = UI.CreateScrollList(listArea.Transform, Styles.Background, "Saved Games List");
        list.Padding = Styles.Space1;
        list.Spacing = Styles.Space1;
        load.parentScrollContent = list.Content;
        load.noSavedGametext = Styles.Label(listArea.Transform,
            "No saved game found.\nIn a game, press Save (or Menu, then Save game): it waits here, ready to resume.",
            Styles.Body, Styles.TextSecondary, TextAlign.Center, "No Saved Game Text");
        load.noSavedGametext.Rect.Stretch(Styles.Space3, 0, Styles.Space3, 0);
        // Built anew for this panel, so the two saved-games lists don't share a template object.
        load.gameDataTemplate = GameDataTemplate(run);
        panel.AddAction("Close", close);
        DeleteQuestion(canvas, load);
        return load;
    }

    /// <summary>The question before a saved game is deleted: Cancel, or Delete in the danger colour.</summary>
    private static void DeleteQuestion(Transform canvas, LoadGamePanel load)
    {
        // Both lists put their question on the same canvas, so the prefix keeps the object names
        // apart. CancelDelete is also the panel's own close action, which makes dismissing the
        // question the same as pressing Cancel: ConfirmDelete runs from the Delete button alone.
        var question = Styles.Panel(canvas, (load.loadGamesAgainstAI ? "AI" : "Human") + " Delete Question", "Delete this saved game?", 560, 264, load.CancelDelete);
        load.deleteQuestion = Styles.Label(question.Content.Transform, "", Styles.Body, Styles.Text, TextAlign.TopLeft, "Question");
        load.deleteQuestion.Rect.Stretch(0, 0, 0, 0);
        question.AddAction("Delete", load.ConfirmDelete, Styles.Kind.Danger);
        question.AddAction("Cancel", load.CancelDelete);
        load.deleteConfirmation = question.Root;
    }

    /// <summary>
    /// Makes the row that stands for one saved game. The texts are left blank or as bare prefixes,
    /// and the elements are handed to GameDataButton, which is what ties them to a particular game.
    /// </summary>
    private static GameDataButton GameDataTemplate(RunObjects run)
    {
        // A picture of 96 centred in a row of 112 leaves 8 above and 8 below.
        const float h = 112, picture = 96;
        var go = GameObject.CreateTemplate("Saved Game");
        go.Layer = 5;
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(0, h);
        go.AddComponent<Image>().Color = Color.White;
        var button = go.AddComponent<Button>();
        button.NormalColor = Styles.Raised; button.HighlightedColor = Styles.Hover; button.PressedColor = Styles.Pressed;
        var entry = go.AddComponent<GameDataButton>();
        entry.settings = run.Settings;
        entry.audio = run.Audio;
        var image = UI.CreateImage(go.Transform, null, null, "Board Picture");
        // Not a raycast target, so a press on the picture counts as a press on the row beneath it.
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        image.Rect.Place(new Vector2(0, 0.5f), new Vector2(Styles.Space1, 0), new Vector2(picture, picture), new Vector2(0, 0.5f));
        var placeholder = Styles.Label(image.GameObject.Transform, "No picture", Styles.Small, Styles.TextSecondary, TextAlign.Center, "Placeholder");
        placeholder.GameObject.SetActive(false);
        // The words at the right of the picture: who plays, how far the game is, when it was saved.
        float x = picture + Styles.Space3, width = 330;
        // The lines of words are placed by their centres from the row's middle: this one covers
        // -42 to -14, the progress -12 to 12, and the date and time 14 to 38. That leaves 2
        // between lines, so a taller line needs new offsets. Date and time share the last line:
        // 168 and 120 wide, 288 of the 330 in all.
        var opponents = Styles.Label(go.Transform, "", Styles.Body, Styles.Text, TextAlign.Left, "Opponents");
        opponents.Rect.Place(new Vector2(0, 0.5f), new Vector2(x, -28), new Vector2(width, 28), new Vector2(0, 0.5f));
        var progress = Styles.Label(go.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Progress");
        progress.Rect.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 24), new Vector2(0, 0.5f));
        var date = Styles.Label(go.Transform, "Date: ", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Date");
        date.Rect.Place(new Vector2(0, 0.5f), new Vector2(x, 26), new Vector2(168, 24), new Vector2(0, 0.5f));
        var time = Styles.Label(go.Transform, "Time: ", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Time");
        time.Rect.Place(new Vector2(0, 0.5f), new Vector2(x + 168, 26), new Vector2(120, 24), new Vector2(0, 0.5f));
        // Covers -32 to -8 from the middle, while the Delete button below covers 6 to 38, so the
        // two don't touch. It is a plain label; the press that resumes is taken by the row's own
        // button.
        var resume = Styles.Label(go.Transform, "Resume", Styles.Small, Styles.Accent, TextAlign.Right, "Resume");
        resume.Rect.Place(new Vector2(1, 0.5f), new Vector2(-Styles.Space3, -20), new Vector2(96, 24), new Vector2(1, 0.5f));
        // A control of its own over the row: a press on it deletes (after the question), never resumes.
        var delete = Styles.Button(go.Transform, "Delete", entry.AskDelete, Styles.Kind.Normal, Styles.Small, "Delete Button");
        delete.RectOf().Place(new Vector2(1, 0.5f), new Vector2(-Styles.Space2, 22), new Vector2(96, 32), new Vector2(1, 0.5f));
        // A button without a label is passed over and keeps its look.
        if (Styles.LabelOf(delete) is Label deleteLabel) deleteLabel.Color = Styles.Danger;
        // Sunk into the row's face, so it reads as a control of its own and not part of the row.
        delete.NormalColor = Styles.Surface;
        entry.displayBoardImage = image;
        entry.dateText = date;
        entry.timeText = time;
        entry.opponentsText = opponents;
        entry.progressText = progress;
        entry.placeholderText = placeholder;
        // The whole row resumes the game, apart from the Delete button, which has its own handler.
        button.Clicked += entry.StartCustomGame;
        return entry;
    }

    /// <summary>
    /// Takes the settings store alone, as neither this panel nor its rows are given the audio. The
    /// teams come from Roster.Create and are handed over with the list content and the row
    /// template; pairing them into matches is left to RecordedMatches.
    /// </summary>
    private static RecordedMatches RecordedMatchesPanel(Transform canvas, MenuManager menu, GameSettings store)
    {
        var panel = Styles.Panel(canvas, "Recorded Matches Panel", "Watch a match", PanelWidth, 640, () => menu.OpenRecordedMatches(false));
        var matches = panel.Root.AddComponent<RecordedMatches>();
        matches.allTeams = Roster.Create();
        var c = panel.Content.Transform;
        var hint = Styles.Label(c, "Two computer players, played live. Pick a match to watch.", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Hint");
        // The hint ends at 24 and the list starts at 40, which leaves 16 between them.
        hint.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(PanelWidth - 2 * Styles.Space3, 24), Vector2.Zero);
        var listArea = UI.CreateElement("List Area", c).Stretch(0, 40, 0, 0);
        var list = UI.CreateScrollList(listArea.Transform, Styles.Background, "Matches List");
        list.Padding = Styles.Space1;
        list.Spacing = Styles.Space1;
        matches.contentParent = list.Content;
        matches.listItemTemplate = MatchTemplate(store);
        panel.AddAction("Close", () => menu.OpenRecordedMatches(false));
        return matches;
    }

    /// <summary>
    /// Makes the row for one match, laid out as a mirror: the first team runs from the left edge
    /// inwards, the second from the right. The icon of 56 in a row of 72 leaves 8 above and below.
    /// </summary>
    private static MatchInfoButton MatchTemplate(GameSettings store)
    {
        const float h = 72, icon = 56;
        var go = GameObject.CreateTemplate("Recorded Match");
        go.Layer = 5;
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(0, h);
        go.AddComponent<Image>().Color = Color.White;
        var button = go.AddComponent<Button>();
        button.NormalColor = Styles.Raised; button.HighlightedColor = Styles.Hover; button.PressedColor = Styles.Pressed;
        var match = go.AddComponent<MatchInfoButton>();
        match.settings = store;
        match.team1Icon = UI.CreateImage(go.Transform, null, null, "Team 1 Icon");
        match.team1Icon.RaycastTarget = false;
        match.team1Icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(Styles.Space1, 0), new Vector2(icon, icon), new Vector2(0, 0.5f));
        match.team1PlayerNameText = Styles.Label(go.Transform, "", Styles.Body, Styles.Text, TextAlign.Left, "Team 1 Name");
        match.team1PlayerNameText.Rect.Place(new Vector2(0, 0.5f), new Vector2(icon + Styles.Space2, 0), new Vector2(200, 28), new Vector2(0, 0.5f));
        var vs = Styles.Label(go.Transform, "vs", Styles.Small, Styles.TextSecondary, TextAlign.Center, "Versus");
        vs.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(40, 24));
        match.team2Icon = UI.CreateImage(go.Transform, null, null, "Team 2 Icon");
        match.team2Icon.RaycastTarget = false;
        // Anchor and pivot are both at the right, so offsets are negative and measured from the
        // row's right edge to the element's. The name beside it follows the same rule and steps
        // past the icon's width.
        match.team2Icon.Rect.Place(new Vector2(1, 0.5f), new Vector2(-Styles.Space1, 0), new Vector2(icon, icon), new Vector2(1, 0.5f));
        match.team2PlayerNameText = Styles.Label(go.Transform, "", Styles.Body, Styles.Text, TextAlign.Right, "Team 2 Name");
        match.team2PlayerNameText.Rect.Place(new Vector2(1, 0.5f), new Vector2(-(icon + Styles.Space2), 0), new Vector2(200, 28), new Vector2(1, 0.5f));
        button.Clicked += match.OnClickButton;
        return match;
    }
}

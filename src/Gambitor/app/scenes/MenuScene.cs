/*
 * Puts the whole menu together in code when the scene is built. Build makes the canvas and the
 * MenuManager, then the column of buttons, then the panels, and stores what it gets back in the
 * manager's fields. Afterwards control runs the other way: a press calls a small lambda or a
 * method on MenuManager, which opens a panel or starts a game. The manager must therefore exist
 * first, and the settings panel must come before the colour panel, which steps the same computer
 * level. The small layout helpers at the end measure from the top downwards.
 */
using System;
using System.Numerics;
using Gambitor.Engine;
using Gambitor.App.GameScreen;
using Gambitor.App.Menu;
using Gambitor.App.Widgets;

namespace Gambitor.App.Scenes;

/// <summary>
/// Builds the menu (build index 1): the logo and title, the three game modes, the secondary actions
/// and the panels that open over them (settings, themes, rules, the two saved-games lists and the
/// recorded matches), with a notice bar for short messages.
/// </summary>
public static partial class MenuScene
{
    /// <summary>
    /// The column's positions are fixed numbers within these sizes: the footer starts at 820 - 40 =
    /// 780 and ends at 804. A longer column needs a larger ColumnHeight, or its end falls outside
    /// the area that is scaled to fit.
    /// </summary>
    private const float ColumnWidth = 560, ColumnHeight = 820;
    private const float PanelWidth = 640;
    /// <summary>
    /// Used as both anchor and pivot, so an offset runs from the parent's top edge to the element's
    /// own top edge. The logo at 24 with a height of 112 thus ends at 136, and the title starts at
    /// 144.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0);

    /// <summary>
    /// Order matters in two places: the manager gets its store, audio and notice bar before the
    /// parts are built around it, and ColourPanel reads menu.settingsPanel, so it must come after
    /// that field is set.
    /// </summary>
    public static void Build(Scene scene)
    {
        var run = AppServices.EnsureRun();
        var store = run.Settings;
        ScreenTitle.Show(ScreenTitle.App);
        var canvas = UI.CreateCanvas("Menu Canvas");
        var background = UI.CreatePanel(canvas.Transform, Styles.Background, "Background");
        background.RaycastTarget = false;

        var menu = new GameObject("Menu Manager").AddComponent<MenuManager>();
        scene.Publish(menu);
        menu.settings = store;
        menu.audio = run.Audio;
        var share = menu.GameObject.AddComponent<Share>();
        menu.share = share;
        // The manager and Share get the same bar, so their messages appear in one place. It has a
        // canvas of its own, apart from the one that holds the menu and its panels.
        menu.notice = share.notice = NoticeBar(UI.CreateCanvas("Notice Canvas", 10));
        // A stored address wins; DefaultAddress serves when the preference has no value.
        share.address = store.Engine.Preferences.GetString(Share.AddressKey, Share.DefaultAddress);

        BuildColumn(canvas.Transform, menu);
        menu.settingsPanel = SettingsPanel(canvas.Transform, menu, run);
        menu.themesPanel = ThemesPanel(canvas.Transform, menu, run);
        menu.rulesPanel = RulesPanel(canvas.Transform, menu);
        // The same builder makes both lists; the named argument is what tells them apart.
        menu.loadAIGamePanel = SavedGamesPanel(canvas.Transform, menu, run, againstAI: true);
        menu.loadHumanGamePanel = SavedGamesPanel(canvas.Transform, menu, run, againstAI: false);
        menu.recordedMatchesPanel = RecordedMatchesPanel(canvas.Transform, menu, store);
        // Passing the settings panel lets both level pickers work on one level. Moved above the
        // line that sets settingsPanel, this would hand over null, and LevelPicker would fail when
        // it adds itself to the list.
        menu.colourPanel = ColourPanel(canvas.Transform, menu, run, menu.settingsPanel);
        menu.twoPlayersPanel = TwoPlayersPanel(canvas.Transform, menu, run);
        menu.importPanel = ImportPanel(canvas.Transform, menu);
        Gambitor.App.Files.FilePanels.AddToMenu(canvas.Transform, menu);
    }

    /// <summary>Before a game against the computer: its strength, which may be changed here, the person's side and the time control.</summary>
    private static GameObject ColourPanel(Transform canvas, MenuManager menu, RunObjects run, SettingsPanel levels)
    {
        // The height grows with TimeControlRow.Height, because that row is the last thing in the
        // content. The other rows have fixed places: heading 0 to 24, picker from 32, side text
        // 120 to 148, time control from 160.
        var panel = Styles.Panel(canvas, "Colour Panel", "Play the computer", 560, 344 + TimeControlRow.Height, () => menu.OpenColourChoice(false));
        var c = panel.Content.Transform;
        Row(Styles.Label(c, "The computer plays at", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Strength Heading").Rect, 0, 24);
        // The level changed here is the one in the settings panel, not a choice for this game
        // alone.
        LevelPicker(c, levels, 32);
        Row(Styles.Label(c, "Choose your side. White moves first.", Styles.Body, Styles.TextSecondary, TextAlign.Left, "Body").Rect, 120, 28);
        TimeControlRow.Build(c, 160, run.Audio);
        panel.AddAction("White", () => menu.PlayComputer(MenuManager.Side.White), Styles.Kind.Accent, 140);
        panel.AddAction("Black", () => menu.PlayComputer(MenuManager.Side.Black), Styles.Kind.Normal, 140);
        panel.AddAction("Random", () => menu.PlayComputer(MenuManager.Side.Random), Styles.Kind.Normal, 140);
        return panel.Root;
    }

    /// <summary>
    /// A row that steps through the computer's levels at <paramref name="y"/>: weaker at the left, the level's
    /// name and rating in the middle, stronger at the right, and a line under it on where the rating comes from.
    /// </summary>
    private static void LevelPicker(Transform parent, SettingsPanel levels, float y)
    {
        // Called for the settings panel at 276 and for the colour panel at 32. The buttons don't
        // change the labels themselves: they call StepLevel on the shared SettingsPanel, which
        // holds the list of pickers.
        var row = UI.CreateElement("Level Picker", parent);
        Row(row, y, Styles.DenseButtonHeight);
        var picker = new SettingsPanel.LevelPicker();
        const float buttonWidth = 120;
        picker.weaker = Styles.Button(row.Transform, "Weaker", () => levels.StepLevel(-1), Styles.Kind.Normal, Styles.Body, "Weaker Button");
        picker.weaker.RectOf().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(buttonWidth, Styles.DenseButtonHeight), new Vector2(0, 0.5f));
        picker.stronger = Styles.Button(row.Transform, "Stronger", () => levels.StepLevel(+1), Styles.Kind.Normal, Styles.Body, "Stronger Button");
        picker.stronger.RectOf().Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(buttonWidth, Styles.DenseButtonHeight), new Vector2(1, 0.5f));
        picker.name = Styles.Label(row.Transform, "", Styles.Body, Styles.Text, TextAlign.Center, "Level Name");
        // The same inset on both sides keeps the name centred in the row and clear of the two
        // buttons.
        picker.name.Rect.Stretch(buttonWidth + Styles.Space1, 0, buttonWidth + Styles.Space1, 0);
        picker.note = Styles.Label(parent, "", Styles.Small, Styles.TextSecondary, TextAlign.Center, "Level Note");
        // The note hangs on the parent, not on the button row, so its place is worked out from y:
        // the row's height plus a small gap.
        Row(picker.note.Rect, y + Styles.DenseButtonHeight + Styles.Space1, 24);
        // Registering the picker is what lets the settings panel reach it, so that two pickers can
        // show the same level.
        levels.levelPickers.Add(picker);
        // Fills in the name and note, which were made empty. The first call comes while the
        // settings panel is still being built, before its hints, speaker and speakMoves fields are
        // set, so ShowLevel must not depend on those.
        levels.ShowLevel();
    }

    /// <summary>Before a game of two people at the board: the time control.</summary>
    private static GameObject TwoPlayersPanel(Transform canvas, MenuManager menu, RunObjects run)
    {
        // The time control row starts at 40, below the one line of text, and the height is
        // adjusted by the row's own height. A change to that row resizes this panel and the colour
        // panel together.
        var panel = Styles.Panel(canvas, "Two Players Panel", "Two players", 560, 240 + TimeControlRow.Height - Styles.Space2, () => menu.OpenTwoPlayers(false));
        Styles.Label(panel.Content.Transform, "Two people at one board, taking turns.", Styles.Body, Styles.TextSecondary, TextAlign.TopLeft, "Body");
        TimeControlRow.Build(panel.Content.Transform, 40, run.Audio);
        // Starts the same mode as the New game button in the list of other saved games, but after
        // the time control has been offered.
        panel.AddAction("Start", () => menu.SetGameMode((int)GameMode.HumanVsHuman), Styles.Kind.Accent, 140);
        panel.AddAction("Cancel", () => menu.OpenTwoPlayers(false), Styles.Kind.Normal, 140);
        return panel.Root;
    }

    /// <summary>How to play a pasted game that has read: the text says what was read, the actions the mode.</summary>
    private static GameObject ImportPanel(Transform canvas, MenuManager menu)
    {
        var panel = Styles.Panel(canvas, "Import Panel", "Play the pasted game", 600, 260, () => menu.OpenImport(false));
        var text = Styles.Label(panel.Content.Transform, "", Styles.Body, Styles.TextSecondary, TextAlign.TopLeft, "Body");
        text.Wrap = true;
        // The text is empty until the manager writes to it, and the heading is handed over too, so
        // both can be worded for the game that was read.
        menu.importText = text;
        menu.importHeading = panel.Heading;
        // The flag tells white from black for a game against the computer. The button for two
        // people passes true as well, but with the HumanVsHuman mode.
        panel.AddAction("As white", () => menu.PlayImported(GameMode.HumanVsAi, true), Styles.Kind.Accent, 130);
        panel.AddAction("As black", () => menu.PlayImported(GameMode.HumanVsAi, false), Styles.Kind.Normal, 130);
        panel.AddAction("Two people", () => menu.PlayImported(GameMode.HumanVsHuman, true), Styles.Kind.Normal, 150);
        return panel.Root;
    }

    // ---- The menu's face ----

    private static void BuildColumn(Transform canvas, MenuManager menu)
    {
        // The column is laid out at a fixed 560 by 820 and scaled as a whole, so the numbers below
        // needn't care about the window. At the largest scale of 1.3 it takes 728 by 1066.
        var column = UI.CreateElement("Menu Column", canvas).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(ColumnWidth, ColumnHeight));
        var fit = column.GameObject.AddComponent<Styles.ScaleToFit>();
        fit.margin = 0;
        fit.maxScale = 1.3f;   // a tall window gets a larger menu rather than empty bands
        column.GameObject.AddComponent<FocusScope>();   // the keys start on the menu's buttons
        var t = column.Transform;

        var logo = UI.CreateImage(t, Logo.Create(), null, "Logo");
        logo.RaycastTarget = false;
        At(logo.Rect, 24, 112, 112);
        menu.logo = logo;
        At(Styles.Label(t, "Gambitor", Styles.Title, Styles.Text, TextAlign.Center, "Title").Rect, 144, ColumnWidth, 64);
        At(Styles.Label(t, "Chess on one screen: a friend, the computer, or a match to watch", Styles.Small, Styles.TextSecondary, TextAlign.Center, "Tagline").Rect, 208, ColumnWidth, 24);

        // The three game modes, big; against the computer is the suggested one.
        var modes = UI.CreateElement("Game Modes", t);
        // Three buttons of 56 at 0, 72 and 144 fill exactly these 200, with 16 between them. A
        // fourth needs more height here and a lower start for the secondary actions at 488.
        At(modes, 264, ColumnWidth, 200);
        menu.gameModesPanel = modes.GameObject;
        ModeButton(modes.Transform, 0, "Two players", () => menu.OpenTwoPlayers(true), Styles.Kind.Normal);
        ModeButton(modes.Transform, 72, "Play the computer", () => menu.OpenColourChoice(true), Styles.Kind.Accent);
        ModeButton(modes.Transform, 144, "Watch a match", () => menu.OpenRecordedMatches(true), Styles.Kind.Normal);

        // The secondary actions, smaller, two to a row.
        var more = UI.CreateElement("More", t);
        At(more, 488, ColumnWidth, 260);
        // The order here is the order on the screen, left to right and then down. The button's
        // text also serves to find the rating button below.
        var actions = new (string Text, Action OnClick)[]
        {
            ("Resume vs computer", () => menu.OpenLoadAIGames(true)),
            ("Resume other games", () => menu.OpenLoadHumanGames(true)),
            ("Settings", () => menu.OpenSettings(true)),
            ("Themes", () => menu.OpenThemesPanel(true)),
            ("Rules", () => menu.OpenRules(true)),
            ("Rate the game", menu.Feedback),
            ("Share", menu.ShareGame),
            ("Paste a game", menu.PasteGame),
            ("Quit", menu.Quit),
        };
        // Two buttons and the gap between them make up the column's width.
        float half = (ColumnWidth - Styles.Space2) / 2;
        var buttons = actions.Select(a => Styles.Button(more.Transform, a.Text, a.OnClick)).ToList();
        // Looked up by its text, so the two strings must stay equal. If they differ, FindIndex
        // gives -1 and the list throws while the menu is being built.
        menu.rateButton = buttons[Array.FindIndex(actions, a => a.Text == "Rate the game")].GameObject;
        // The shown ones close up, so a left-out rating leaves no hole.
        menu.placeSecondaryActions = () =>
        {
            // Counts the active buttons alone, so the position depends on what is shown at the
            // time of the call. Whoever shows or hides a button has to call placeSecondaryActions
            // again to close the gap.
            int i = 0;
            foreach (var b in buttons.Where(b => b.GameObject.ActiveSelf))
            {
                // The remainder gives the column and the whole-number division the row. With all
                // nine shown, Share is number 6: column 0, row 3. With the rating hidden it
                // becomes number 5, column 1 of row 2, and Quit moves from row 4 to row 3.
                b.RectOf().Place(Vector2.Zero, new Vector2(i % 2 * (half + Styles.Space2), i / 2 * (Styles.DenseButtonHeight + Styles.Space1)),
                    new Vector2(half, Styles.DenseButtonHeight), Vector2.Zero);
                i++;
            }
        };
        // The first call gives the buttons their places and sizes; until then they have none from
        // this method.
        menu.placeSecondaryActions();

        At(Styles.Label(t, "Version " + Application.Version + "  ·  Esc closes a panel  ·  Ctrl+V plays a copied game", Styles.Small, Styles.TextSecondary, TextAlign.Center, "Footer").Rect,
            ColumnHeight - 40, ColumnWidth, 24);
    }

    /// <summary>
    /// The text doubles as the object's name, with " Button" added. The height of 56 belongs with
    /// the 72 steps used by the caller.
    /// </summary>
    private static void ModeButton(Transform parent, float y, string text, Action onClick, Styles.Kind kind)
    {
        var b = Styles.Button(parent, text, onClick, kind, Styles.Body, text + " Button");
        At(b.RectOf(), y, ColumnWidth, 56);
    }

    // ---- Panels ----

    private static SettingsPanel SettingsPanel(Transform canvas, MenuManager menu, RunObjects run)
    {
        // Panels with choices close by their controls and Esc; those that only inform also by the backdrop.
        var panel = Styles.Panel(canvas, "Settings Panel", "Settings", 560, 536 + 56 + AccessibilityRows.Height + Styles.Space2 + Styles.ButtonHeight + Styles.Space1, () => menu.OpenSettings(false), closeOnBackdrop: false);
        // Added before the switches are made, since their handlers are methods of this component.
        // Its store and audio are set straight after, ahead of the level picker, which calls
        // ShowLevel at once.
        var settings = panel.Root.AddComponent<SettingsPanel>();
        settings.settings = run.Settings;
        settings.audio = run.Audio;
        var c = panel.Content.Transform;
        // The true and false passed to the switches are starting positions written here, not
        // values read from the store. The rows step by 56, and the panel's height above is a sum
        // of fixed parts, so a new row means moving those below it and raising that sum.
        settings.volume = Row(Styles.Switch(c, "Sound", true, settings.VolumeToggle), 0);
        settings.highlightPieces = Row(Styles.Switch(c, "Highlight pieces", false, settings.HighlightPiecesToggle), 56);
        settings.highlightMoves = Row(Styles.Switch(c, "Show legal moves", true, settings.HighlightMovesToggle), 112);
        settings.showCoordinates = Row(Styles.Switch(c, "Show coordinates", true, settings.ShowCoordinatesToggle), 168);

        Row(Styles.Label(c, "Computer strength", Styles.Body, Styles.Text, TextAlign.Left, "Strength Heading").Rect, 240, 28);
        LevelPicker(c, settings, 276);
        settings.hints = Row(Styles.Switch(c, "Hints against the computer", false, settings.HintsToggle), 368);
        AccessibilityRows.Build(c, 424);
        settings.speaker = Gambitor.Game.MoveAnnouncer.RunSpeaker(run.Settings.Engine);
        // The type is written out in full because, inside an expression, the short name
        // SettingsPanel means this class's method and not the type. The row is placed after
        // AccessibilityRows by that block's height, so it moves if the block grows.
        settings.speakMoves = Row(Styles.Switch(c, Gambitor.App.Menu.SettingsPanel.SpeakMovesText, false, settings.SpeakMovesToggle), 424 + AccessibilityRows.Height + Styles.Space2);
        panel.AddAction("Done", () => menu.OpenSettings(false), Styles.Kind.Accent);
        return settings;
    }

    /// <summary>
    /// The component goes on the root, while the theme buttons are meant for the content, which it
    /// gets as contentParent with the icons and a template to make them from.
    /// </summary>
    private static GameObject ThemesPanel(Transform canvas, MenuManager menu, RunObjects run)
    {
        var store = run.Settings;
        var panel = Styles.Panel(canvas, "Themes Panel", "Themes", PanelWidth, 344, () => menu.OpenThemesPanel(false), closeOnBackdrop: false);
        var themes = panel.Root.AddComponent<ThemesPanel>();
        themes.settings = store;
        themes.contentParent = panel.Content;
        themes.themesIcons = ThemeIcons.Create(store);
        // The size comes from the component, so the template and the ThemesPanel that lays the
        // buttons out agree on one value.
        themes.themeButtonTemplate = ThemeButtonTemplate(themes.buttonSize, run);
        panel.AddAction("Done", () => menu.OpenThemesPanel(false), Styles.Kind.Accent);
        return panel.Root;
    }

    /// <summary>
    /// Makes the button for one theme, with icon and name left blank; ThemeButton receives the
    /// parts and handles the press.
    /// </summary>
    private static ThemeButton ThemeButtonTemplate(Vector2 size, RunObjects run)
    {
        var go = GameObject.CreateTemplate("Theme Button");
        go.Layer = 5;
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        go.AddComponent<Image>().Color = Color.White;
        var button = go.AddComponent<Button>();
        button.NormalColor = Styles.Raised; button.HighlightedColor = Styles.Hover; button.PressedColor = Styles.Pressed;
        var theme = go.AddComponent<ThemeButton>();
        theme.settings = run.Settings;
        theme.audio = run.Audio;
        const float iconSize = ThemeIcons.Size;
        var highlight = UI.CreateImage(go.Transform, null, Styles.Accent, "Highlight");
        highlight.RaycastTarget = false;
        // Larger than the icon by 8 and raised by 4, with both centred across, so a rim of 4 shows
        // on all sides of the icon. A change to the icon's place must be made here too.
        highlight.Rect.Place(Top, new Vector2(0, Styles.Space1 - 4), new Vector2(iconSize + 8, iconSize + 8), Top);
        var icon = UI.CreateImage(go.Transform, null, null, "Icon");
        icon.RaycastTarget = false;
        icon.Rect.Place(Top, new Vector2(0, Styles.Space1), new Vector2(iconSize, iconSize), Top);
        var name = Styles.Label(go.Transform, "", Styles.Small, Styles.Text, TextAlign.Center, "Name");
        // Anchored by its bottom edge, 4 above the button's, so it stays at the foot whatever
        // height the button is given.
        name.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(size.X, 28), new Vector2(0.5f, 1));
        theme.icon = icon;
        theme.highlight = highlight.GameObject;
        theme.nameText = name;
        button.Clicked += theme.OnClick;
        return theme;
    }

    private static GameObject RulesPanel(Transform canvas, MenuManager menu)
    {
        var panel = Styles.Panel(canvas, "Rules Panel", "How to play", PanelWidth, 640, () => menu.OpenRules(false));
        var list = UI.CreateScrollList(panel.Content.Transform, Color.Clear, "Rules List");
        list.Padding = 0;
        list.Spacing = Styles.Space2;
        foreach (var (heading, text) in RulesText.Sections)
        {
            var entry = UI.CreateElement(heading, list.Content.Transform);
            // A first height that FitHeightToText replaces to suit the wrapped text; the width is
            // left at 0.
            entry.SizeDelta = new Vector2(0, 120);
            var h = Styles.Label(entry.Transform, heading, Styles.Body, Styles.Accent, TextAlign.TopLeft, "Heading");
            h.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(PanelWidth - 2 * Styles.Space3, 28), Vector2.Zero);
            var body = Styles.Label(entry.Transform, text, Styles.Body, Styles.Text, TextAlign.TopLeft, "Text");
            body.Rect.Stretch(0, 32, 0, 0);
            var fitText = entry.GameObject.AddComponent<FitHeightToText>();
            fitText.label = body;
            // Must equal the top inset of 32 given to the body above, the room for the heading.
            // With less, the entry would be too short for its text and the last line would run
            // into the next section.
            fitText.extra = 32;
        }
        panel.AddAction("Close", () => menu.OpenRules(false), Styles.Kind.Accent);
        return panel.Root;
    }

    private static NoticeBar NoticeBar(Canvas canvas)
    {
        // At the top of the window: at the bottom it would cover the footer's version and hints.
        var barRt = UI.CreateElement("Notice", canvas.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, Styles.Space2), new Vector2(560, Styles.ButtonHeight), new Vector2(0.5f, 0));
        var face = barRt.GameObject.AddComponent<Image>();
        face.Color = Styles.Hover;
        // Presses pass through the bar to the menu beneath it while a message shows.
        face.RaycastTarget = false;
        var text = Styles.Label(barRt.Transform, "", Styles.Body, Styles.Text, TextAlign.Center, "Text");
        text.Rect.Stretch(Styles.Space2, 0, Styles.Space2, 0);
        barRt.GameObject.SetActive(false);
        // Sits on the canvas and not on the bar, because the bar starts inactive and is switched
        // on and off as a whole, while the component's own object stays active.
        var notice = canvas.GameObject.AddComponent<NoticeBar>();
        notice.bar = barRt.GameObject;
        notice.text = text;
        return notice;
    }

    // ---- Layout helpers ----

    /// <summary>Places an element of the given size at <paramref name="y"/> from the top, centred across.</summary>
    private static RectTransform At(RectTransform rt, float y, float width, float height) =>
        rt.Place(Top, new Vector2(0, y), new Vector2(width, height), Top);

    /// <summary>A full-width row of a panel's content at <paramref name="y"/>.</summary>
    private static RectTransform Row(RectTransform rt, float y, float height = Styles.ButtonHeight)
    {
        // The anchors span the parent's full width along its top edge, and the pivot is at the
        // row's top, so y is the distance from the content's top to the row's top.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        // A width of 0 means no difference from the anchored span, so the row is as wide as its
        // parent and follows it.
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, y);
        return rt;
    }

    /// <summary>
    /// Gives the toggle back, so a switch can be made, placed and stored in a field in one
    /// statement.
    /// </summary>
    private static Toggle Row(Toggle toggle, float y)
    {
        Row(toggle.RectOf(), y);
        return toggle;
    }
}

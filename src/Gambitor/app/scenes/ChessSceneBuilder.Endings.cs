/*
 * Adds the endings that do not come from a move: resigning, agreeing a draw and running out of
 * time. BuildEndings runs after the ordinary panels, because it reads game, gameplay, panelCanvas
 * and the resultSlot left by BuildInfo. It puts one GameEndingControls on the result slot and
 * hands it buttons and question panels, whose actions call back into that component. It then files
 * a ready-made panel for each of these results in gameplay.offTheBoardPanels, keyed by the result.
 */
using System.Numerics;
using Gambitor.Engine;
using Gambitor.App.GameScreen;
using Gambitor.Game;

namespace Gambitor.App.Scenes;

/// <summary>
/// The game screen's endings off the board: the Resign and draw-offer controls over the result line,
/// their questions, and the result panels of games ended by the clock, a resignation or a draw agreed.
/// </summary>
internal sealed partial class ChessSceneBuilder
{
    private void BuildEndings()
    {
        // A match between two computers has nobody to resign or offer a draw, so offTheBoardPanels
        // gets no entries from here.
        if (settings.gameMode == GameMode.AiVsAi) return;
        bool vsComputer = settings.gameMode == GameMode.HumanVsAi;
        var endings = resultSlot.GameObject.AddComponent<GameEndingControls>();
        endings.gameManager = game;
        endings.gameplay = gameplay;
        endings.sound = sound;
        endings.mode = settings.gameMode;
        endings.personPlaysWhite = settings.humanPlaysWhite;

        // Over the result line, which is empty while the game goes on.
        var row = UI.CreateElement("Ending Controls", resultSlot.Transform).Stretch(0, 0, 0, 0);
        endings.row = row.GameObject;
        endings.resignButton = Styles.Button(row.Transform, "Resign", endings.AskResign, Styles.Kind.Normal, Styles.Body, "Resign Button");
        TextOf(endings.resignButton).Color = Styles.Danger;
        endings.drawButton = Styles.Button(row.Transform, vsComputer ? "Offer a draw" : "Offer draw", endings.OfferDraw, Styles.Kind.Normal, Styles.Body, "Offer Draw Button");
        Half(endings.resignButton, left: true);
        Half(endings.drawButton, left: false);

        var t = panelCanvas.Transform;
        endings.resignQuestion = Panel(t, "Resign Question", "Resign this game?", "", endings.CancelResign,
            ("Cancel", endings.CancelResign, Styles.Kind.Normal),
            ("Resign", endings.ConfirmResign, Styles.Kind.Danger));
        endings.resignText = BodyOf(endings.resignQuestion);
        // Two people answer each other through this panel; against the computer, drawQuestion and
        // drawText are not set here.
        if (!vsComputer)
        {
            endings.drawQuestion = Panel(t, "Draw Question", "A draw is offered", "", endings.DeclineDraw,
                ("Decline", endings.DeclineDraw, Styles.Kind.Normal),
                ("Accept draw", endings.AcceptDraw, Styles.Kind.Accent));
            endings.drawText = BodyOf(endings.drawQuestion);
        }

        bool personWhite = settings.humanPlaysWhite;
        // With the person playing black, Winner(true) gives "The computer wins" and Winner(false)
        // "You win!"; between two people the colour alone decides.
        string Winner(bool white) => vsComputer ? (white == personWhite ? "You win!" : "The computer wins") : white ? "White wins" : "Black wins";
        var panels = gameplay.offTheBoardPanels;
        // The key names the side that lost and the heading the side that won, hence Winner(true)
        // for BlackOutOfTime.
        panels[GameManager.Result.BlackOutOfTime] = EndPanel(t, "White On Time", Winner(true), "White wins on time: black's clock ran out.");
        panels[GameManager.Result.WhiteOutOfTime] = EndPanel(t, "Black On Time", Winner(false), "Black wins on time: white's clock ran out.");
        panels[GameManager.Result.DrawOnTime] = EndPanel(t, "Draw On Time", "Draw", "Time ran out, but the other side had too little left to checkmate.");
        panels[GameManager.Result.WhiteResigned] = EndPanel(t, "White Resigned", Winner(false), vsComputer && personWhite ? "You resigned." : "White resigns: black wins.");
        panels[GameManager.Result.BlackResigned] = EndPanel(t, "Black Resigned", Winner(true), vsComputer && !personWhite ? "You resigned." : "Black resigns: white wins.");
        panels[GameManager.Result.DrawAgreed] = EndPanel(t, "Draw Agreed", "Draw", vsComputer ? "The computer accepts your offer: the game is drawn by agreement." : "The game is drawn by agreement.");
    }

    // A result panel without a take-back: a game the clock or the players ended does not reopen.
    private GameObject EndPanel(Transform parent, string name, string heading, string body)
    {
        // The close action captures the variable, not its value, so it sees the panel once Panel
        // has returned.
        GameObject root = null!;
        root = Panel(parent, name + " Panel", heading, body, () => gameplay.ShowPanel(root, false),
            ("Menu", () => gameplay.ExitToMenu(), Styles.Kind.Normal),
            ("Play again", () => gameplay.Replay(), Styles.Kind.Accent));
        return root;
    }

    /// <summary>
    /// Searches inactive children too. First throws when nothing matches, so the name must stay the
    /// one Panel gives its text.
    /// </summary>
    private static Label BodyOf(GameObject panel) => panel.GetComponentsInChildren<Label>(true).First(l => l.Name == "Body");

    private static void Half(Button button, bool left)
    {
        var rt = button.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(left ? 0 : 0.5f, 0.5f);
        rt.AnchorMax = new Vector2(left ? 0.5f : 1, 0.5f);
        rt.Pivot = new Vector2(0.5f);
        // Flush with the slot's edges, the gap between them split evenly.
        rt.SizeDelta = new Vector2(-Styles.Space1 / 2, Styles.DenseButtonHeight);
        // In a slot 300 wide with a Space1 of 8, each button is 146 wide: the left one covers 0 to
        // 146, the right one 154 to 300.
        rt.AnchoredPosition = new Vector2(left ? -Styles.Space1 / 4 : Styles.Space1 / 4, 0);
    }
}

using Gambitor.Engine;
using Gambitor.App.Sounds;
using Gambitor.Game;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The players' own ways to end a game: Resign, after a question, and a draw offer. Against the
/// computer the offer is answered at once by the game; between two people the other player answers
/// it. The two controls stand where the result will show while a game is going on and the board shows
/// it; this controller is the one writer of them and of their two questions.
/// </summary>
public sealed class GameEndingControls : Component
{
    public GameManager gameManager = null!;
    /// <summary>Keeps the order of open panels, so Esc closes the questions too.</summary>
    public GameplayManager? gameplay;
    public AudioManager? sound;
    public GameMode mode;
    /// <summary>The person's side against the computer.</summary>
    public bool personPlaysWhite = true;

    public GameObject? row;
    public Button? resignButton, drawButton;
    /// <summary>The questions; between two people only, the draw's.</summary>
    public GameObject? resignQuestion, drawQuestion;
    public Label? resignText, drawText;

    // The side that offered the draw between two people, while the other is asked.
    private bool offeredByWhite;

    private bool Playing => gameManager != null && gameManager.gameResult == GameManager.Result.Playing && gameManager.Record != null;

    /// <summary>The side a resignation is for: the person against the computer; between two people the side to move, whose turn it is at the board.</summary>
    public bool ResigningSideIsWhite => mode == GameMode.HumanVsAi ? personPlaysWhite : gameManager.Started.Board.WhiteToMove;

    protected internal override void LateUpdate()
    {
        bool show = mode != GameMode.AiVsAi && Playing && !gameManager.IsReviewing;
        if (row != null && row.ActiveSelf != show) row.SetActive(show);
        if (!show) return;
        bool quiet = !gameManager.IsPromotionPending;
        if (resignButton != null) resignButton.Interactable = quiet;
        if (drawButton != null) drawButton.Interactable = quiet && (mode == GameMode.HumanVsAi ? gameManager.CanOfferDraw : gameManager.Started.Count > 0);
    }

    // ---- Resigning ----

    /// <summary>Asks whether the side really resigns.</summary>
    public void AskResign()
    {
        if (!Playing || gameManager.IsPromotionPending) return;
        bool white = ResigningSideIsWhite;
        if (resignText != null)
            resignText.Text = mode == GameMode.HumanVsAi
                ? "The computer wins the game. You cannot take it back."
                : (white ? "White" : "Black") + " resigns and " + (white ? "black" : "white") + " wins the game. It cannot be taken back.";
        Show(resignQuestion, true);
        Click();
    }

    public void CancelResign()
    {
        Show(resignQuestion, false);
        Click();
    }

    public void ConfirmResign()
    {
        Show(resignQuestion, false);
        if (Playing) gameManager.Resign(ResigningSideIsWhite);
    }

    // ---- Offering a draw ----

    /// <summary>Against the computer, the game answers at once; between two people, the other player is asked.</summary>
    public void OfferDraw()
    {
        if (!Playing || gameManager.IsPromotionPending) return;
        Click();
        if (mode == GameMode.HumanVsAi)
        {
            gameManager.OfferDrawToComputer();
            return;
        }
        offeredByWhite = gameManager.Started.Board.WhiteToMove;
        if (drawText != null)
            drawText.Text = (offeredByWhite ? "White" : "Black") + " offers a draw. " + (offeredByWhite ? "Black" : "White") + ", do you accept?";
        Show(drawQuestion, true);
    }

    /// <summary>The other player accepts: the game is drawn by agreement.</summary>
    public void AcceptDraw()
    {
        Show(drawQuestion, false);
        if (Playing) gameManager.AgreeDraw();
    }

    public void DeclineDraw()
    {
        Show(drawQuestion, false);
        Click();
        gameplay?.ShowNotice((offeredByWhite ? "Black" : "White") + " declines the draw");
    }

    private void Show(GameObject? panel, bool open)
    {
        if (panel != null) gameplay?.ShowPanel(panel, open);
    }

    private void Click() => sound?.Play(SoundName.Click, 0.5f);
}

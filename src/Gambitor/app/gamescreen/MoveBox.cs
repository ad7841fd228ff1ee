using System.Text;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.Game;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The typed-move box of the game screen. A letter or a digit opens it with that character typed
/// (the screen's own keys go with Control; Enter opens it empty; Tab is the keyboard focus's); while
/// typing, the legal moves that fit are listed; Enter plays the text when it names exactly one
/// legal move, through the person's own path; Esc, or Backspace on an empty box, closes it.
/// </summary>
public sealed class MoveBox : Component
{
    /// <summary>The game moved in; none: the box never takes keys.</summary>
    public GameManager? gameManager;
    /// <summary>The box, shown while open.</summary>
    public GameObject? box;
    public Label? textLabel;
    public Label? hintLabel;
    public const int MaxLength = 12;
    public const int MaxListed = 8;

    public bool IsOpen { get; private set; }
    public string Text => text.ToString();

    private readonly StringBuilder text = new();
    private string? problem;
    // The key that opened the box is typed already: its frame is not read again.
    private long openedFrame = -1;

    // Keys that type a character, and what they type without and with Shift.
    private static readonly (Key Key, char Plain, char Shifted)[] Typing = BuildTyping();

    private static (Key, char, char)[] BuildTyping()
    {
        var keys = new List<(Key, char, char)>();
        for (Key k = Key.A; k <= Key.Z; k++)
        {
            char c = (char)('a' + (k - Key.A));
            keys.Add((k, c, char.ToUpperInvariant(c)));
        }
        for (Key k = Key.Digit0; k <= Key.Digit9; k++)
        {
            char c = (char)('0' + (k - Key.Digit0));
            keys.Add((k, c, c));
        }
        keys.Add((Key.Equal, '=', '+'));
        keys.Add((Key.Minus, '-', '-'));
        return keys.ToArray();
    }

    /// <summary>Whether the person may type a move now: their turn, the game going on, the live position shown.</summary>
    public bool CanType =>
        gameManager != null && gameManager.gameResult == GameManager.Result.Playing && !gameManager.IsReviewing
        && !gameManager.IsPromotionPending && gameManager.playerToMove is HumanPlayer;

    /// <summary>Opens the box when a key that starts a move goes down, with that character typed.</summary>
    public void TryOpenFromKeys()
    {
        if (IsOpen || !CanType || Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)) return;
        if (Input.GetKeyDown(Key.Enter))
        {
            Open("");
            return;
        }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        foreach (var (key, plain, shifted) in Typing)
        {
            if (!Input.GetKeyDown(key)) continue;
            char c = shift ? shifted : plain;
            // A move starts with a letter, or with 0 for castling written with zeros.
            if (!char.IsLetterOrDigit(c)) continue;
            Open(c.ToString());
            return;
        }
    }

    public void Open(string start)
    {
        IsOpen = true;
        openedFrame = Time.FrameCount;
        text.Clear().Append(start);
        problem = null;
        box?.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        IsOpen = false;
        text.Clear();
        box?.SetActive(false);
    }

    protected internal override void Update()
    {
        if (!IsOpen || Time.FrameCount == openedFrame) return;
        if (!CanType)
        {
            Close();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        if (Input.GetKeyDown(Key.Backspace))
        {
            if (text.Length == 0)
            {
                Close();
                return;
            }
            text.Length--;
            problem = null;
            Refresh();
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            Submit();
            return;
        }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool typed = false;
        foreach (var (key, plain, shifted) in Typing)
        {
            if (!Input.GetKeyDown(key) || text.Length >= MaxLength) continue;
            text.Append(shift ? shifted : plain);
            typed = true;
        }
        if (typed)
        {
            problem = null;
            Refresh();
        }
    }

    /// <summary>Plays the typed text when it names exactly one legal move; otherwise says why in the box.</summary>
    public void Submit()
    {
        if (gameManager == null) return;
        var match = MoveInput.Match(gameManager.Started.Board, Text);
        if (match.IsPlayable)
        {
            var human = gameManager.playerToMove as HumanPlayer;
            Close();
            human?.PlayTypedMove(match.Move);
            return;
        }
        if (match.NeedsPromotionPiece)
        {
            // The pawn's move is clear, only its piece is not: the person chooses it on the panel.
            var human = gameManager.playerToMove as HumanPlayer;
            Close();
            human?.PlayTypedMove(match.Named.First(c => c.Move.MoveFlag == Move.Flag.PromoteToQueen).Move, choosePiece: true);
            return;
        }
        problem = match.Problem ?? "type a move, for example Nf3 or g1f3";
        Refresh();
    }

    private void Refresh()
    {
        if (textLabel != null) textLabel.Text = Text + "_";
        if (hintLabel == null || gameManager?.board == null) return;
        if (problem != null)
        {
            hintLabel.Text = problem;
            hintLabel.Color = Styles.Danger;
            return;
        }
        var match = MoveInput.Match(gameManager.board, Text);
        hintLabel.Color = Styles.TextSecondary;
        var listed = match.Completions.Take(MaxListed).Select(c => c.San).ToList();
        hintLabel.Text = listed.Count == 0
            ? "no legal move starts with \"" + Text + "\""
            : string.Join("  ", listed) + (match.Completions.Count > MaxListed ? "  …" : "") + "   (Enter plays, Esc closes)";
    }

    /// <summary>What the hint line shows now (for tests).</summary>
    public string Hint => hintLabel?.Text ?? "";
}

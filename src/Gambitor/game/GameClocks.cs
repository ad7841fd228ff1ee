namespace Gambitor.Game;

/// <summary>
/// The two clocks of a game under one time control: the game says whose turn it is and when a move
/// was made (the mover gains the increment), and hears when a side's time has run out. Whoever covers
/// the game (a panel, an advertisement) holds both clocks with <see cref="Pause"/> and lets them go
/// with <see cref="Resume"/>; they stand still while anyone holds them.
/// </summary>
public sealed class GameClocks
{
    private readonly HashSet<object> holders = new();

    public GameClocks(Clock white, Clock black)
    {
        White = white ?? throw new ArgumentNullException(nameof(white));
        Black = black ?? throw new ArgumentNullException(nameof(black));
        White.onTimeUp += () => onTimeUp?.Invoke(true);
        Black.onTimeUp += () => onTimeUp?.Invoke(false);
    }

    public Clock White { get; }
    public Clock Black { get; }
    public TimeControl Control { get; private set; } = TimeControl.Untimed;
    public bool IsTimed => !Control.IsUntimed;

    /// <summary>A side's time ran out (true: white's), once per clock until it is set again.</summary>
    public event Action<bool>? onTimeUp;

    /// <summary>Both clocks to <paramref name="control"/>, from full time (0:00 untimed) or the readings of a resumed game (milliseconds; null or negative for full).</summary>
    public void Start(TimeControl control, long? whiteMillis = null, long? blackMillis = null)
    {
        Control = control;
        White.Reset(control, whiteMillis is >= 0 ? whiteMillis : null);
        Black.Reset(control, blackMillis is >= 0 ? blackMillis : null);
        Run(null);
    }

    /// <summary>Runs the clock of the side to move (true: white), or neither (null: no game going on).</summary>
    public void Run(bool? whiteToMove)
    {
        White.isTurnToMove = whiteToMove == true;
        Black.isTurnToMove = whiteToMove == false;
    }

    /// <summary>After a move of the side <paramref name="whiteMoved"/>: its increment.</summary>
    public void MoveMade(bool whiteMoved) => Of(whiteMoved).AddIncrement();

    public Clock Of(bool white) => white ? White : Black;

    /// <summary>The reading of a side's clock in milliseconds (left when timed, used when untimed).</summary>
    public long MillisOf(bool white) => Of(white).Millis;

    // ---- Holding the clocks ----

    /// <summary>Holds both clocks for <paramref name="by"/> (any object that names who holds them) until it resumes them.</summary>
    public void Pause(object by)
    {
        ArgumentNullException.ThrowIfNull(by);
        holders.Add(by);
        Apply();
    }

    /// <summary>Lets <paramref name="by"/>'s hold go; the clocks run again once nobody holds them.</summary>
    public void Resume(object by)
    {
        ArgumentNullException.ThrowIfNull(by);
        holders.Remove(by);
        Apply();
    }

    public bool Paused => holders.Count > 0;

    private void Apply()
    {
        White.Paused = Black.Paused = Paused;
    }
}

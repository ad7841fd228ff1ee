namespace Chess.Game;

/// <summary>
/// What the computer player needs of the app to pace its moves, read on the main thread in its Tick.
/// The app implements it over its settings store and frame timer; tests use a fake.
/// </summary>
public interface IPlayerClock
{
    /// <summary>While true the player's move timer stands still, so no computer move is handed over.</summary>
    bool PauseGame { get; }

    /// <summary>Seconds the computer lets pass on its turn between hand-over checks (2 unless changed).</summary>
    float TurnInterval { get; }

    /// <summary>Duration of the current frame in seconds.</summary>
    float DeltaTime { get; }
}

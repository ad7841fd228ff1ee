namespace Gambitor.App.Sounds;

/// <summary>The sound effects, by the name callers ask for.</summary>
public enum SoundName
{
    MovePiece = 0,
    Click = 1,
    Slide = 2,
    Check = 3,
    Kill = 4,
    Undo = 5,
    /// <summary>A clock's tick in its last seconds.</summary>
    Tick = 6,
}

using Gambitor.Engine;

/// <summary>The typed-move box of the game screen (keys type a move in SAN or UCI form).</summary>
public sealed class MoveBox : Component
{
    public bool IsOpen { get; private set; }

    /// <summary>Opens the box when a key that starts a move goes down.</summary>
    public void TryOpenFromKeys() { }
}

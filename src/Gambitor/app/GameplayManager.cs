using Gambitor.Engine;

/// <summary>The controller of the game screen around the board.</summary>
public sealed class GameplayManager : Component
{
    public Label undoCounter;

    /// <summary>Shows the undo budget: "Watch AD" at 0 or less, otherwise the number.</summary>
    public void UpdateUndoCounterText()
    {
        var settings = GameSettings.Instance;
        if (undoCounter == null || settings == null) return;
        int budget = settings.UndoCounter;
        undoCounter.Text = budget <= 0 ? "Watch AD" : budget.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

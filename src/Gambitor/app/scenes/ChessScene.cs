using Gambitor.Engine;

/// <summary>Builds the game screen (build index 2).</summary>
public static class ChessScene
{
    public static void Build(Scene scene)
    {
    }
}

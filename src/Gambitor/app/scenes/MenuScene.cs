using Gambitor.Engine;

/// <summary>Builds the menu (build index 1).</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
    }
}

using Gambitor.Engine;

/// <summary>Builds the splash screen (build index 0).</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
    }
}

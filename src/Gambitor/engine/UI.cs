namespace Gambitor.Engine;

/// <summary>Root of a screen-space UI, drawn over the world.</summary>
public sealed class Canvas : Component
{
}

/// <summary>The UI's pointer handling (hit testing, presses, clicks).</summary>
public sealed class UISystem
{
    private readonly Engine engine;
    internal UISystem(Engine engine) => this.engine = engine;

    internal void ProcessPointer()
    {
        engine.Input.PointerOverUI = false;
        engine.Input.ClaimPressesForUI();
    }
}

using Raylib_cs;

namespace Gambitor.Engine;

internal sealed partial class RaylibBackend
{
    private readonly FontCache fonts;

    private void DrawUI(Engine engine) { }
}

/// <summary>Loaded TTF sizes, so text is rasterized at the size it is drawn (crisp at every size).</summary>
internal sealed class FontCache : IDisposable
{
    private readonly RaylibBackend owner;
    public FontCache(RaylibBackend owner) => this.owner = owner;
    public void Dispose() { }
}

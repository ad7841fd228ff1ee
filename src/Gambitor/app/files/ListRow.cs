using Gambitor.Engine;

namespace Gambitor.App.Files;

/// <summary>One row of a file or game list: a line of title and a line of detail, the whole row a button.</summary>
public sealed class ListRow : Component
{
    public Label title, detail;
    public int index;
    public Action<int> chosen;

    public void OnClick() => chosen?.Invoke(index);
}

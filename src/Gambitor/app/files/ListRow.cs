using Gambitor.Engine;

namespace Gambitor.App.Files;

/// <summary>
/// One row of a file or game list: a line of title and a line of detail, the whole row a button.
/// Its labels are set by the row template's builder (FilePanels), the chosen action by the list.
/// </summary>
public sealed class ListRow : Component
{
    public Label title = null!, detail = null!;
    public int index;
    public Action<int>? chosen;

    public void OnClick() => chosen?.Invoke(index);
}

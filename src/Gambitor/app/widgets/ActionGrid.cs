using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.App.Widgets;

/// <summary>
/// Lays controls out in a grid of equal cells inside its element, row by row from the top; the
/// number of columns changes with the screen's arrangement. Two controls may share a cell (only one
/// of them shown at a time, like play and pause).
/// </summary>
public sealed class ActionGrid : Component
{
    public int columns = 2;
    public float cellHeight = Styles.ButtonHeight;
    public float gap = Styles.Space1;
    public readonly List<(RectTransform Rect, int Cell)> cells = new();

    public void Add(RectTransform rect, int cell)
    {
        cells.Add((rect, cell));
        Arrange();
    }

    public void SetColumns(int count)
    {
        columns = Math.Max(1, count);
        Arrange();
    }

    public void Arrange()
    {
        foreach (var (rect, cell) in cells)
        {
            int col = cell % columns, row = cell / columns;
            rect.AnchorMin = new Vector2((float)col / columns, 0);
            rect.AnchorMax = new Vector2((float)(col + 1) / columns, 0);
            rect.Pivot = new Vector2(0, 0);
            // Each cell gives up its share of the gaps between the columns.
            float share = gap * (columns - 1) / columns;
            rect.SizeDelta = new Vector2(-share, cellHeight);
            rect.AnchoredPosition = new Vector2(col * (gap - share), row * (cellHeight + gap));
        }
    }
}

/// <summary>Keeps a control's interactable flag in step with a condition, each frame.</summary>
public sealed class InteractableWhen : Component
{
    private Selectable? control;
    private Func<bool>? condition;

    public void Bind(Selectable control, Func<bool> condition)
    {
        this.control = control;
        this.condition = condition;
    }

    protected internal override void Update()
    {
        if (control != null && condition != null) control.Interactable = condition();
    }
}

using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Game.UI;

/// <summary>
/// Lays the active children out column by column in a fixed number of rows, centred: child 0 top-left, child 1
/// below it, child 2 at the top of the next column, and so on. The picker's grid order relies on this.
/// </summary>
public class ColumnGridLayout : Behaviour
{
    [SerializeField] int m_rows = 2;
    [SerializeField] Vector2 m_cellSize = new(200f, 200f);
    [SerializeField] Vector2 m_spacing = new(16f, 16f);

    public int Rows { get => m_rows; set => m_rows = Math.Max(1, value); }
    public Vector2 CellSize { get => m_cellSize; set => m_cellSize = value; }
    public Vector2 Spacing { get => m_spacing; set => m_spacing = value; }

    /// <summary>The cell centre of the child at <paramref name="index"/> among <paramref name="count"/>, from the holder's centre.</summary>
    public Vector2 CellPosition(int index, int count)
    {
        int rows = Math.Min(m_rows, Math.Max(1, count));
        int columns = (count + m_rows - 1) / m_rows;
        float width = columns * m_cellSize.X + (columns - 1) * m_spacing.X;
        float height = rows * m_cellSize.Y + (rows - 1) * m_spacing.Y;
        int column = index / m_rows, row = index % m_rows;
        float x = -width * 0.5f + m_cellSize.X * 0.5f + column * (m_cellSize.X + m_spacing.X);
        float y = height * 0.5f - m_cellSize.Y * 0.5f - row * (m_cellSize.Y + m_spacing.Y);
        return new Vector2(x, y);
    }

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var children = new List<RectTransform>();
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is RectTransform rt && rt.GameObject.ActiveSelf) children.Add(rt);
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i];
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = m_cellSize;
            rt.AnchoredPosition = CellPosition(i, children.Count);
        }
    }
}

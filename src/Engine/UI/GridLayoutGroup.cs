/*
 * Arranges children in equal-sized cells and reports the space such a grid needs. CalcAlongAxis
 * answers the size query for one axis, while SetLayout turns the group's current rect into column
 * and row counts and then positions each child. Both work out the counts from the constraint: a
 * fixed column or row count, or as many cells as fit. Nothing is cached between the two, so a
 * change to the cell fitting in one has to be matched in the other.
 */
namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using Math = System.Math;

/// <summary>Places children in cells of <see cref="cellSize"/>, row by row from the start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetLayout decodes these numbers: value % 2 is 1 for a right corner and value / 2 is 1 for a
    /// lower one, so LowerLeft (2) gives 0 and 1. Renumbering them would move the start corner.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing = Vector2.zero;
    public Constraint constraint = Constraint.Flexible;
    [SerializeField] private int constraintCount_ = 2;

    /// <summary>
    /// Only this setter enforces the floor of 1; code that divides by the count clamps the field
    /// again when reading it.
    /// </summary>
    public int constraintCount { get => constraintCount_; set => constraintCount_ = Math.Max(1, value); }

    public override void CalcAlongAxis(int axis, out float min, out float preferred, out float flexible)
    {
        flexible = 0f;
        int count = rectChildren.Count;
        int cc = Math.Max(1, constraintCount_);
        if (axis == 0)
        {
            // A flexible grid can shrink to one column but prefers a roughly square shape: 10
            // children give ceil(3.16) = 4 columns.
            int minCols, prefCols;
            if (constraint == Constraint.FixedColumnCount) minCols = prefCols = cc;
            else if (constraint == Constraint.FixedRowCount) minCols = prefCols = CeilDiv(count, cc);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(count)); }
            min = padding.horizontal + (cellSize.x + spacing.x) * minCols - spacing.x;
            preferred = padding.horizontal + (cellSize.x + spacing.x) * prefCols - spacing.x;
        }
        else
        {
            int rows;
            if (constraint == Constraint.FixedColumnCount) rows = CeilDiv(count, cc);
            else if (constraint == Constraint.FixedRowCount) rows = cc;
            else
            {
                // The row count follows from the current width, so a flexible grid's height is
                // meaningful only after its width has been set.
                float width = RectSize(0);
                // n columns have n - 1 gaps, so one spacing is added before dividing; 0.001
                // absorbs rounding. Width 320 without padding, cell 100 and spacing 10 give 330 /
                // 110 = 3 columns.
                int cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                rows = CeilDiv(count, cols);
            }
            min = preferred = padding.vertical + (cellSize.y + spacing.y) * rows - spacing.y;
        }
        preferred = MathF.Max(min, preferred);
    }

    private static int CeilDiv(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;

    public override void SetLayout()
    {
        var kids = rectChildren;
        int count = kids.Count;
        // Without children the upper bounds of the clamps below would drop under 1, and Math.Clamp
        // throws when max is less than min.
        if (count == 0) return;
        float width = RectSize(0), height = RectSize(1);
        int cellsX, cellsY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellsX = Math.Max(1, constraintCount_);
            cellsY = CeilDiv(count, cellsX);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellsY = Math.Max(1, constraintCount_);
            cellsX = CeilDiv(count, cellsY);
        }
        else
        {
            cellsX = cellSize.x + spacing.x <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            cellsY = cellSize.y + spacing.y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            // Counts only the columns in use, so alignment centres the occupied block: 2 children
            // with room for 5 give 2.
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, CeilDiv(count, perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, CeilDiv(count, perMain));
        }
        float reqX = actualX * cellSize.x + (actualX - 1) * spacing.x;
        float reqY = actualY * cellSize.y + (actualY - 1) * spacing.y;
        float startX = GetStartOffset(0, reqX), startY = GetStartOffset(1, reqY);
        for (int i = 0; i < count; i++)
        {
            int px, py;
            // Horizontal fills a row first, Vertical a column. With 3 per row, child 4 lands at px
            // 1, py 1.
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index within the used cells: with 3 columns, index 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(kids[i], 0, startX + (cellSize.x + spacing.x) * px, cellSize.x);
            SetChildAlongAxis(kids[i], 1, startY + (cellSize.y + spacing.y) * py, cellSize.y);
        }
    }
}

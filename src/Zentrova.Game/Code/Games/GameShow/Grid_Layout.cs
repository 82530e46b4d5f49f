using Zentrova.Engine;

namespace Zentrova.Game.GameShow;

/// <summary>Places its children in rows of equal cells, right to left, as Hebrew reads.</summary>
public sealed class Grid_Layout : Component
{
    private int _columns = 4;
    private Vector2 _cell = new(80, 80);
    private float _spacing = 8;
    private int _placed = -1;

    public Grid_Layout Configure(int columns, Vector2 cell, float spacing)
    {
        _columns = Math.Max(1, columns);
        _cell = cell;
        _spacing = spacing;
        _placed = -1;
        return this;
    }

    protected override void Update()
    {
        // Cells come and go only while the lists are built; place them again only then.
        if (Transform.ChildCount == _placed) return;
        _placed = Transform.ChildCount;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            int row = i / _columns, column = i % _columns;
            Transform.GetChild(i).Place(new Vector2(1, 0), _cell,
                new Vector2(-column * (_cell.X + _spacing), row * (_cell.Y + _spacing)), new Vector2(1, 0));
        }
    }
}

namespace Kestrix.Game;

public enum CellType
{
    None = 0,
    Door = 1,
    Star = 2,
    Arrow = 3,
    WinBox = 4,
}

/// <summary>Decoration of a cell: which way its arrow points.</summary>
public enum Arrow
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}

/// <summary>The screen anchor of a seat; also the index of the home area drawn there.</summary>
public enum PositionIndex
{
    _0 = 0,
    _1 = 1,
    _2 = 2,
    _3 = 3,
}

public enum NumbersAlign
{
    RIGHT = 0,
    LEFT = 1,
}

public enum ChatPanel
{
    RIGHT = 0,
    LEFT = 1,
}

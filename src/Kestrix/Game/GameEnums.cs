namespace Kestrix.Game;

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

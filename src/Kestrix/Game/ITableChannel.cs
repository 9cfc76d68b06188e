namespace Kestrix.Game;

/// <summary>
/// Where the table's commands go: to the device's own rules at an offline table, to the game server at an online
/// one. The answers come back as game events through <see cref="TableDispatch"/>.
/// </summary>
public interface ITableChannel
{
    /// <summary>The table is ready for its game: offline the rules start it, online the server is told.</summary>
    void InitGame();

    /// <summary>The dice of <paramref name="userId"/> has been rolled on screen and shows <paramref name="diceNumber"/>.</summary>
    void OnDiceRoll(string userId, int diceNumber);

    /// <summary>The player of <paramref name="userId"/> chose pawn <paramref name="pawnId"/> for the roll of <paramref name="diceNumber"/>.</summary>
    void OnPawnClick(string userId, int pawnId, int diceNumber);

    /// <summary>The pawn of <paramref name="userId"/> that was moving has landed. Offline the next turn waits for it; online the server times its moves and ignores it.</summary>
    void OnMoveDone(string userId);

    /// <summary>The player leaves the game; the table goes when the answer comes.</summary>
    void GameLeaveRequest();
}

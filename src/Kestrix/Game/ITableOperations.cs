using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>
/// What a table does when it is set up and when its game's events arrive. The event rows call these and nothing
/// else, so an operation a row needs and the table lacks does not compile.
/// </summary>
public interface ITableOperations
{
    /// <summary>The preferences of the table's app, where the table's set-up is stored.</summary>
    App.PreferenceManager Preferences { get; }

    // Setting up.
    void HideExitGameDialog();
    void StartGame();
    void SetDefaultPlayer();
    void SetGameMaxPlayers(int maxPlayers, GameMode gameMode);
    void SetTableStructure(TableInfoModel data);
    void SetPlayerPosition(List<PlayerPositionModel> list);
    void SetPlayersTransformPosition(int DefaultPosition, bool IsDefaultSetup);
    void ResetAllPlayer();
    void DisplayVersion();

    // The players.
    void SetPlayersData(List<LPlayerData>? list);
    void SetPlayerData(LPlayerData? data);
    void SetPlayerAsEmptyOrTakeSeat();
    void StandUpPlayerResponse(PlayerInfoModel info);
    void OnClickPlayer(LPlayerController seat);

    // The room before the game.
    void SetWaitGameInfo(PrivateGameDataModel info);
    void SetReadyButtonIsEnable(List<ReadyDataModel> list);
    void SetReadyStatus(ReadyDataModel ready);
    void SetGameHandId(HandIdDataModel hand);
    void ShowToastMessage(MsgModel? m);

    // The game.
    void GameStartAnimation();
    void SetPlayerTurn(LTurnModel? turn);
    void OnDiceRollResponse(DiceRollData roll);
    void SetPlayerDiceTimer(PawnSelectenTimeDataModel timer);
    void FindMoveablePawn(LPlayerController seat, int value);
    void OnPawnClick(Pawn pawn, int value);
    void SetMovePawnData(PawnClickData data);
    void SetTurnSkip(TurnSkipDataModel skip);
    void SyncGameData(List<SyncGameDataModel> list);
    void UpdateEvenOdd(EvenOddDataModel data, bool IsPurchases);
    void HideApplicationFocusLoader();

    // The point modes.
    void SetTurboDiceNumbers(DiceNumbersDataModel d);
    void SetPlayerTurboTurn(TurboTurnDataModel? t);
    void SetTurboSkipedNumbers(List<int> list);
    void SetMoveLeft(int value);
    void SetPlayerScore(List<PlayerPointsDataModel> list);
    void SetTimer(GameTimerModel g);
    void ShowGameOver();

    // The tournament.
    void SetHighScorePlayerInfo(TournyTopPlayerInfo info);
    void SetGameEndData(TournyGameEndData data);

    // The end.
    void SetWinner(List<LWinningDataModel> list);
    void LeavePlayerResponse();
}

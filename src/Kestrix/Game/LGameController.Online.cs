using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Rules;

namespace Kestrix.Game;

/// <summary>
/// The online table: it joins its room, follows the game server's events, sends the player's actions through the
/// event channel and finds its way back into the same game after a lost connection or a return to the front.
/// </summary>
public sealed partial class LGameController
{
    public const string LoadingData = "Loading Data";

    /// <summary>Set on each return to the front; the next score update then skips its effects.</summary>
    public bool IsAppFromBackground;

    public string HandId = "";

    /// <summary>The game's event channel (the scene's <see cref="LEventController"/>).</summary>
    public LEventController? Events;

    private TimerHandle? _waitCountdown;
    private DiceRollData? _shownRoll;
    private bool _isLeaving;

    private ServerManager? Server => GetService<ServerManager>();

    // ---------- joining ----------

    /// <summary>Joins the table's room: a known room, a private room of its own, or any public room with a free seat.</summary>
    private void InitOnlineJoin()
    {
        Log.Debug("InitGameJoin");
        Channel = Events;
        if (Server is not { } server || Events is null)
        {
            Log.Error($"{Head}::no connection to the game server; back to the lobby");
            BackToLobby("Please check internet connection!");
            return;
        }
        if (tableInfo.IsJoinRoom)
        {
            server.JoinGame(tableInfo.LobbyId, tableInfo.RoomId, tableInfo.LobbyName, tableInfo.RoomName, tableInfo.Plugin, tableInfo.IsNewJoiner,
                OnJoinGame, failed => BackToLobby(failed?.Msg));
            return;
        }
        if (tableInfo.gameType == GameType.PRIVATE)
        {
            server.JoinGame(tableInfo, GameJoinMode.CreateAndJoin, OnJoinGame, failed =>
            {
                Log.Debug($"{Head}::::{failed?.Msg}");
                BackToLobby(failed?.Msg);
            }, IsPublicRoom: false);
            return;
        }
        server.JoinGame(tableInfo, GameJoinMode.RandomJoin, OnJoinGame, _ =>
        {
            // No room has a free seat: the table opens one of its own.
            tableInfo.RoomName = Guid.NewGuid().ToString();
            server.JoinGame(tableInfo, GameJoinMode.CreateAndJoin, OnJoinGame, failed =>
            {
                Log.Debug($"{Head}::::{failed?.Msg}");
                BackToLobby(failed?.Msg);
            }, IsPublicRoom: true);
        }, IsPublicRoom: true);
    }

    public void OnJoinGame(RoomInfo room)
    {
        CurrentRoomInfo = new RoomInfo { LobbyId = room.LobbyId, RoomId = room.RoomId, Msg = room.Msg };
        IsCanReJoinGame = true;
        Events?.SetActiveRoom(room);
        Log.Debug($"{Head}::OnJoinGame");
        GetService<ApplicationDialogManager>()?.HideLoader();
        IsAppFromBackground = false;
        Events?.InitGame();
        Log.Debug($"{Head}::OnJoinGame::::HideLoader");
    }

    /// <summary>The table ends: the error as a toast where there is one, "Loading Data", and the lobby.</summary>
    private void BackToLobby(string? message)
    {
        if (!string.IsNullOrWhiteSpace(message)) GetService<ApplicationManager>()?.ShowToast(message);
        GetService<ApplicationDialogManager>()?.ShowLoader(LoadingData);
        InitDefaultServer(() => Runtime.Scenes.Load(Constant.SCENE_LOBBY));
    }

    /// <summary>A tournament table plays on its own game server; the table joins once it is logged in there.</summary>
    public void InitGameServer()
    {
        if (Server is not { } server)
        {
            BackToLobby(null);
            return;
        }
        if (string.IsNullOrWhiteSpace(tableInfo.PluginUrl))
        {
            // No server of its own: the tournament plays where the player already is.
            Log.Warning($"{Head}::the tournament table names no game server; it joins on the current one");
            InitGameJoin();
            return;
        }
        // Set before the switch: a switch that fails has already left the default server.
        _onTournamentServer = true;
        server.SwitchServer(false, tableInfo.PluginUrl, InitGameJoin, error =>
        {
            GetService<ApplicationManager>()?.ShowToast(error);
            BackToLobby(null);
        });
    }

    /// <summary>Back to the default server when the table played on another, then <paramref name="OnSwitch"/>.</summary>
    public void InitDefaultServer(Action OnSwitch)
    {
        if (tableInfo.gameMode != GameMode.TOURNAMENT || !_onTournamentServer || Server is not { } server)
        {
            OnSwitch();
            return;
        }
        _onTournamentServer = false;
        server.SwitchServer(true, null, OnSwitch, error =>
        {
            GetService<ApplicationManager>()?.ShowToast(error);
            GetService<ApplicationDialogManager>()?.ShowLoader(LoadingData);
            Runtime.Scenes.Load(Constant.SCENE_LOBBY);
        });
    }

    // ---------- the server's events ----------

    /// <summary>A roll the server reports: another player's, or the player's own when the server rolled for it.</summary>
    public void OnDiceRollResponse(DiceRollData roll)
    {
        YourTurnItem.Hide();
        var seat = GetPlayer(roll.UserId, -1);
        if (seat == null) return;
        DiceRolled?.Invoke(roll);
        _shownRoll = roll;
        seat.Dice.Roll(roll.DiceNumber, _ => Dispatch.Run(() =>
        {
            if (_shownRoll != roll || !seat.IsMine) return;
            EvenOddPanel.SetActiveEvenOddPabel(false);
            if (roll.DiceNumber == TableRules.Six && ModeRules.For(tableInfo.gameMode, false).CountsSixes) Player6Count++;
            else if (roll.DiceNumber != TableRules.Six) ResetTurnProperties();
            if (Player6Count < Player6MaxLimit) FindMoveablePawn(seat, roll.DiceNumber);
            else ResetTurnProperties();
        }));
    }

    /// <summary>A player's time to choose a pawn; a player who has just come back is offered the pawns again.</summary>
    public void SetPlayerDiceTimer(PawnSelectenTimeDataModel timer)
    {
        var seat = GetPlayer(timer.UserId, -1);
        if (seat == null) return;
        Log.Debug($"{Head}::::::SetPlayerDiceTimer::::{seat.SeatName}");
        if (seat.IsMine) EvenOddPanel.SetActiveEvenOddPabel(false);
        GetHomePanel(seat.HomePosition)?.StartBlink();
        seat.SetDiceTimer(timer.DiceNumber, timer.IsJoiner, timer.TableActionTime, timer.ActionTime, () =>
        {
            Log.Debug($"{Head}::::::Pawn Selection Time Out");
            ResetEnabledPawn(seat);
        });
        ShowTurnCueOf(seat);
        if (timer.IsJoiner && seat.IsMine)
        {
            Log.Debug($"{Head}::::SetPlayerDiceTimer::FindMoveablePawn::::{timer.DiceNumber}");
            FindMoveablePawn(seat, timer.DiceNumber);
        }
    }

    /// <summary>How long the room still waits for players: the waiting message counts down.</summary>
    public void SetWaitGameInfo(PrivateGameDataModel info)
    {
        if (tableInfo.gameType == GameType.ONLINE && SearchingPanel.IsActive)
        {
            SearchingPanel.SetRoomTimer(info.ActionTime);
            return;
        }
        if (tableInfo.gameType == GameType.PRIVATE && PrivateRoomInfoDialog != null)
        {
            HideGameWaitingToast();
            PrivateRoomInfoDialog.InitDialog(info, () => Events?.GameLeaveRequest());
            return;
        }
        ShowGameWaitingToast("Waiting for players ", info.ActionTime);
    }

    public void SetReadyButtonIsEnable(List<ReadyDataModel> list)
    {
        PrivateRoomInfoDialog?.SetActive(false);
        HideGameWaitingToast();
        var mine = list.FirstOrDefault(r => r.UserId == UserProfile?.UserId);
        if (mine != null) Log.Debug($"{Head}::the ready button is {(mine.IsReady ? "hidden" : "offered")}");
    }

    public void SetReadyStatus(ReadyDataModel ready)
    {
        var seat = GetPlayer(ready.UserId, -1);
        seat?.SetIsReady(ready.IsReady);
    }

    public void SetGameHandId(HandIdDataModel hand)
    {
        HandId = hand.HandId ?? "";
        if (tableInfo.gameMode == GameMode.TURBO) tableInfo.IsEnableAutoDiceRoll = false;
        AutoRollToggle.SetActive = tableInfo.IsEnableAutoDiceRoll;
        TxtHandId.Text = HandId;
    }

    /// <summary>The server's pawns after a rejoin: every pawn goes at once where the server has it.</summary>
    public void SyncGameData(List<SyncGameDataModel> list)
    {
        SynchronizationLoader.SetActive(true);
        if (list.Count > 0)
            foreach (var home in homePanels)
                foreach (var cell in home.Path) cell.Reset();
        var placed = false;
        foreach (var entry in list)
        {
            var seat = GetPlayer(entry.UserId, -1);
            var home = seat == null ? null : GetHomePanel(seat.HomePosition);
            if (seat == null || home == null) continue;
            var path = home.GetPath();
            foreach (var data in entry.PawnData.OrderBy(p => p.Position))
            {
                var pawn = seat.Pawns.FirstOrDefault(p => p.ID == data.Index);
                if (pawn == null) continue;
                pawn.IsReturning = false;
                if (data.Position < 0 || path.Count <= TotalPosition)
                {
                    pawn.Place(home.SlotBoardPosition(pawn.ID));
                    pawn.SetAsDefault();
                    pawn.SetIsWin(false);
                    continue;
                }
                var position = Math.Clamp(data.Position, 0, TotalPosition);
                var cell = path[position];
                pawn.Move(cell, 0, false, () =>
                {
                    pawn.SetPosition(position);
                    pawn.SetIsSafe(cell.isSafe);
                    pawn.SetIsWin(position == TotalPosition);
                    cell.AddPinToTile(pawn);
                });
                placed = true;
            }
        }
        if (placed) Timeline.After(Node, 0.5, SortAllPawnOnBoard);
        else SynchronizationLoader.SetActive(false);
    }

    public void UpdateEvenOdd(EvenOddDataModel data, bool IsPurchases) => EvenOddPanel.UpdateEvenOdd(data, IsPurchases, GetPlayer(data.UserId, -1));

    private void OnEvenOddChoice(NumberChoice choice) => Events?.SetEvenOdd(choice);

    private void OnEvenOddBuy() =>
        EvenOddPanel.EnableEvenOddOption(EvenOddOffer.For(GetMePlayer(), tableInfo, this.Prefs()), cost => Events?.PurchasesEvenOdd(cost));

    private void OnAutoRollChanged(bool on) => Events?.SetAutoDiceRoll(on);

    public void HideApplicationFocusLoader() => GetService<ApplicationDialogManager>()?.HideLoader();

    // ---------- the waiting message ----------

    /// <summary>The waiting message; with seconds, it counts down once a second with a tick.</summary>
    public void ShowGameWaitingToast(string message, int seconds)
    {
        _waitCountdown?.Cancel();
        TxtMessage.Text = message;
        MessagePanel.SetActive(true);
        if (seconds <= 0) return;
        var left = seconds;
        TxtMessage.Text = message + left;
        _waitCountdown = Runtime.Scheduler.Repeat(Node, 1, 1, () =>
        {
            left = Math.Max(0, left - 1);
            GetService<AudioManager>()?.Play(AUDIO.CLOCK_TICK);
            TxtMessage.Text = message + left;
            if (left == 0) _waitCountdown?.Cancel();
        });
    }

    public void HideGameWaitingToast()
    {
        _waitCountdown?.Cancel();
        MessagePanel.SetActive(false);
    }

    // ---------- coming back ----------

    private void OnOnlineForeground()
    {
        if (GetService<LGameController>() != this || Server == null) return;
        Log.Debug($"{Head}:::OnApplicationPause::::IsCanReJoin::{IsCanReJoinGame}");
        IsAppFromBackground = true;
        if (!IsCanReJoinGame)
        {
            if (Server?.IsConnected == true) InitGameJoin();
            return;
        }
        GetService<ApplicationDialogManager>()?.ShowLoader("");
        ResetActiveTurn();
        if (Server is not { } server)
        {
            BackToLobby(null);
            return;
        }
        if (server.IsConnected)
        {
            Events?.OnApplicationForground();
            return;
        }
        server.Disconnect(() => server.Connect(() => LogInAndRejoin(fromForeground: true), _ =>
        {
            Log.Debug($"{Head}::Failed to connect server");
            BackToLobby(null);
        }));
    }

    private void OnHubStateChanged(SignalRConnection connection, ConnectionState from, ConnectionState to)
    {
        // Only the running table answers.
        if (to != ConnectionState.Connected || !IsOnlineGame || GetService<LGameController>() != this) return;
        Log.Debug($"{Head}:::::::OnReconnectedToServer");
        if (IsCanReJoinGame)
        {
            GetService<ApplicationDialogManager>()?.ShowLoader("");
            ResetActiveTurn();
        }
        LogInAndRejoin(fromForeground: false);
    }

    private void LogInAndRejoin(bool fromForeground)
    {
        if (Server is not { } server) return;
        server.ConnectUser(UserProfile?.UserId, () =>
        {
            Log.Debug($"{Head}::::UserConnected");
            if (!IsCanReJoinGame) InitGameJoin();
            else Rejoin(fromForeground);
        }, () => BackToLobby(null));
    }

    /// <summary>Back into the room the table sat in, to be sent the game as it is now.</summary>
    public void Rejoin(bool fromForeground)
    {
        var room = new RoomInfo
        {
            LobbyId = string.IsNullOrEmpty(tableInfo.LobbyId) ? CurrentRoomInfo?.LobbyId : tableInfo.LobbyId,
            RoomId = string.IsNullOrEmpty(tableInfo.RoomId) ? CurrentRoomInfo?.RoomId : tableInfo.RoomId,
        };
        Events?.SetActiveRoom(room);
        var dots = fromForeground ? "::::" : "::";
        Server?.ReJoinRoom(room, joined =>
        {
            CurrentRoomInfo = new RoomInfo { LobbyId = joined.LobbyId, RoomId = joined.RoomId };
            Events?.SetActiveRoom(joined);
            Log.Debug($"{Head}{dots}Rejoin Successfully:::LobbyId::{room.LobbyId}::RoomId:{room.RoomId}");
            if (fromForeground) GetService<ApplicationDialogManager>()?.HideLoader();
            else Events?.OnApplicationForground();
        }, _ =>
        {
            Log.Debug($"{Head}{dots}Rejoin Failed:::LobbyId::{room.LobbyId}::RoomId:{room.RoomId}");
            BackToLobby(null);
        });
    }

    // ---------- leaving ----------

    /// <summary>Online, the room is left first, then the lobby follows.</summary>
    private void LeaveOnlineRoom()
    {
        // The result's timer, the server's answer and a press can all ask to leave; the room is left once.
        if (_isLeaving) return;
        _isLeaving = true;
        KeepTournamentId();
        GetService<ApplicationDialogManager>()?.ShowLoader("Exit To Lobby");
        IsCanReJoinGame = false;
        if (Server is not { } server)
        {
            InitDefaultServer(() => Runtime.Scenes.Load(Constant.SCENE_LOBBY));
            return;
        }
        server.LeaveRoom(_ => InitDefaultServer(() => Runtime.Scenes.Load(Constant.SCENE_LOBBY)));
    }
}

using System.Numerics;
using Kestrix.Common;
using System.Globalization;
using Kestrix.Rules;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>
/// The table's part of a game: it shows the turns, rolls, moves, captures, ranks and the result that the rules
/// decide (the device's own rules engine offline, the game server online) and sends the players' actions back
/// through its channel.
/// </summary>
public sealed partial class LGameController
{
    public const double StartDelay = 0.2;
    public const double HomeReturnDelay = 0.1;
    public const double HomeReturnTime = 0.35;

    public int TotalPosition = BoardGeometry.TotalPosition;
    public int Player6MaxLimit = TableEngine.Player6MaxLimit;

    // The table's view of the turn as the rules hand it out; nothing is decided on it.
    /// <summary>Sixes in a row by the current player, where the mode counts them.</summary>
    public int Player6Count;
    /// <summary>The last roll that found a movable pawn was a six.</summary>
    public bool IsPlayerGet6;
    /// <summary>The last move captured.</summary>
    public bool IsPlayerBite;
    /// <summary>The last move reached the win box.</summary>
    public bool IsPlayerPawnInWinBox;
    /// <summary>The turn last handed out; an empty record before the first.</summary>
    public LTurnModel? CurrentTurn = new();
    public int CurrentTurnPos;
    /// <summary>Ranks given so far.</summary>
    public int GameWinRank;
    public float moveDelay = 0.35f;
    public float biteDelay = 0.3f;

    private int _localGameSerial;
    private LocalTableHost? _localHost;

    /// <summary>The table's one way in for game events.</summary>
    public TableDispatch Dispatch { get; }

    /// <summary>Where the table's commands go; null until the table has a game to play.</summary>
    public ITableChannel? Channel { get; private set; }

    /// <summary>The rules engine of an offline game, or null.</summary>
    public TableEngine? LocalEngine => _localHost?.Engine;

    public void ResetTurnProperties()
    {
        Player6Count = 0;
        IsPlayerGet6 = false;
        IsPlayerBite = false;
        IsPlayerPawnInWinBox = false;
    }

    // ---------- start-up ----------

    /// <summary>
    /// The offline start: the device's rules take the stored seats, and after a moment they start the game, whose
    /// players, start and first turn reach the table as events.
    /// </summary>
    public void InitLocalGame()
    {
        var serial = ++_localGameSerial;
        Log.Debug($"{Head}::::InitGame");
        _localHost?.Stop();
        _localHost = LocalTableHost.Create(this, tableInfo, this.Prefs().GetPlayersGameData(), out var problem);
        Channel = _localHost;
        if (_localHost == null)
        {
            Log.Error($"{Head}::{problem}; back to the lobby");
            LeavePlayerResponse();
            return;
        }
        Timeline.After(Node, StartDelay, () =>
        {
            if (serial == _localGameSerial) Channel?.InitGame();
        });
    }

    public void GameStartAnimation()
    {
        MessagePanel.SetActive(false);
        PrivateRoomInfoDialog?.SetActive(false);
        if (HasSocial) ValidateChatOption();
        if (IsOnlineGame) SearchingPanel.OnGameStart(() => { });
        if (!IsTokenSet)
        {
            foreach (var seat in GetPlayers())
            {
                seat.SetState(PlayerState.ACTIVE);
                if (IsLocalGame) seat.SkipTurnPanel.SetActive(false);
            }
            SetPawnDefaultPosition();
        }
        if (IsLocalGame)
        {
            GameTimerPanel.SetActive(false);
            GetService<AudioManager>()?.Play(AUDIO.GAME_START_BEEP);
            GameStartPanel.StartAnimation(3);
        }
        if (IsOnlineGame && GetMePlayer() != null && tableInfo.gameMode != GameMode.TOURNAMENT)
            EvenOddPanel.Node.SetActive(tableInfo.IsEvenOddEnable);
    }

    // ---------- turns ----------

    public void SetPlayerTurn(LTurnModel? turn)
    {
        BtnMenu.Node.SetActive(true);
        if (SearchingPanel.IsActive) SearchingPanel.SetActive = false;
        if (turn is { SetTimer: false })
        {
            // A record without a timer only changes the value the seat's dice will show.
            var holder = GetPlayer(turn.UserId, -1);
            Log.Debug($"{Head}::::::Update Dice Number::::{holder?.SeatName}:::DiceNumber::{turn.DiceNumber}");
            holder?.Dice.SetDiceNumber(turn.DiceNumber);
            return;
        }
        TurnChoosing?.Invoke();
        ResetActiveTurn();
        if (turn == null) return;
        foreach (var other in GetActivePlayers())
            if (other.UserId != turn.UserId) other.Dice.Reset(false);
        var seat = GetPlayer(turn.UserId, -1);
        if (seat == null) return;
        CurrentTurn = turn;
        CurrentTurnPos = turn.Pos;
        if (turn.IsExtra)
        {
            IsPlayerPawnInWinBox = false;
            IsPlayerBite = false;
        }
        else ResetTurnProperties();
        GetHomePanel(seat.HomePosition)?.StartBlink();
        if (IsLocalGame)
        {
            GetService<AudioManager>()?.Play(AUDIO.TURN);
            seat.SetTurn(turn.DiceNumber, roll => Dispatch.Run(() => OnPlayerDiceRolled(roll)));
        }
        else
        {
            Log.Debug($"{Head}::::::SetPlayerTurn::::{seat.SeatName}");
            if (seat.IsMine) GetService<AudioManager>()?.Play(AUDIO.TURN);
            // The timer runs on every seat; only the player's own dice can be pressed, and the server rolls for the rest.
            seat.SetTurn(turn.DiceNumber, turn.TableActionTime, turn.ActionTime, () => { },
                roll => Dispatch.Run(() => OnPlayerDiceRolled(roll)), true);
            // The server rolls for a player who asked it to: the dice is only watched.
            if (seat.IsMine && AutoRollToggle.IsOn) seat.Dice.Button.Interactable = false;
        }
        if (turn.IsExtra) seat.SetExtraRollEffect(true);
        ShowTurnCueOf(seat);
    }

    public const string YourTurnCue = "Your turn";
    public const string TheirTurnCue = "{0}'s turn";
    public const int TurnCueNameLength = 14;

    /// <summary>
    /// The even/odd panel stands over the bottom seats' cue; there the seat's glow and hand carry the turn, and
    /// half a cue peeking out beside the panel would only read wrong.
    /// </summary>
    private void ShowTurnCueOf(LPlayerController seat)
    {
        var cue = seat.TxtTurnCue.Node;
        var panel = EvenOddPanel.Node;
        var covered = panel.ActiveInHierarchy && (panel.ContainsScreenPoint(cue.PointToScreen(new Vector2(0.05f, 0.5f)))
                                                  || panel.ContainsScreenPoint(cue.PointToScreen(new Vector2(0.95f, 0.5f))));
        seat.ShowTurnCue(covered ? "" : TurnCue(seat));
    }

    /// <summary>Whose turn it is, as the person at this screen reads it: their own seat is "Your turn"; at
    /// pass-and-play, where every seat is someone at this screen, each seat is named.</summary>
    public string TurnCue(LPlayerController seat)
    {
        var own = IsLocalGame ? !seat.IsBot && tableInfo.gameType != GameType.LOCAL : seat.IsMine;
        return own ? YourTurnCue : string.Format(CultureInfo.InvariantCulture, TheirTurnCue, seat.Name.ToShortner(TurnCueNameLength));
    }

    /// <summary>Hides every turn display, withdraws every offered pawn and stops the home areas' blinking.</summary>
    public void ResetActiveTurn()
    {
        foreach (var seat in GetPlayers())
        {
            seat.HideTurn();
            ResetEnabledPawn(seat);
        }
        foreach (var home in homePanels) home.StopBlink();
    }

    /// <summary>
    /// A roll has been shown: it goes to the rules first, so that a pawn moved without asking follows its roll;
    /// then a person is offered the pawns it can move. The computer's choice comes from the rules with its move.
    /// </summary>
    public void OnPlayerDiceRolled(DiceRollData roll)
    {
        Log.Debug($"{Head}::OnPlayerDiceRolled:::UserId:::{roll.UserId}:DiceNumber::{roll.DiceNumber}");
        YourTurnItem.Hide();
        var seat = GetPlayer(roll.UserId, -1);
        if (seat == null) return;
        DiceRolled?.Invoke(roll);
        if (IsOnlineGame) EvenOddPanel.SetActiveEvenOddPabel(false);
        SendToChannel(c => c.OnDiceRoll(seat.UserId, roll.DiceNumber));
        if (roll.DiceNumber == TableRules.Six && ModeRules.For(tableInfo.gameMode, IsLocalGame).CountsSixes) Player6Count++;
        else if (roll.DiceNumber != TableRules.Six) ResetTurnProperties();
        if (Player6Count >= Player6MaxLimit)
        {
            // The third six in a row is not played; the rules pass the turn.
            ResetTurnProperties();
            return;
        }
        FindMoveablePawn(seat, roll.DiceNumber);
    }

    private List<Pawn> Candidates(LPlayerController seat, int value)
    {
        var candidates = TableRules.MovableCandidates(seat.Pawns, value);
        IsPlayerGet6 = false;
        IsPlayerBite = false;
        if (value == TableRules.Six) IsPlayerGet6 = true;
        Log.Debug($"{Head}::FindMoveablePawn Data \n{Describe(candidates)}");
        return candidates;
    }

    private static string Describe(IEnumerable<Pawn> pawns) =>
        "[" + string.Join(",", pawns.Select(p => $"{{\"UserId\":\"{p.UserId}\",\"Id\":{p.ID},\"Position\":{p.Position}}}")) + "]";

    public const string NoMoveMessage = "No pawn can move with a {0}";

    public void FindMoveablePawn(LPlayerController seat, int value)
    {
        var candidates = Candidates(seat, value);
        if (candidates.Count == 0)
        {
            // Nothing moves: the rules pass the turn, even on a six. A person is told why the turn goes on.
            if (IsLocalGame) IsPlayerGet6 = false;
            if (!seat.IsBot && (IsLocalGame || seat.IsMine))
                GetService<ApplicationManager>()?.ShowToast(string.Format(CultureInfo.InvariantCulture, NoMoveMessage, value));
            return;
        }
        if (IsLocalGame && seat.IsBot) return;
        var first = candidates[0];
        if (TableRules.IsSingleChoice(candidates))
        {
            if (IsLocalGame)
            {
                if (first.Position != -1) first.SetDefaultScale(1f, Timeline.Duration(0.1));
                OnPawnClick(first, value);
                return;
            }
            if (tableInfo.gameMode is GameMode.TURBO or GameMode.TOURNAMENT) Offer(candidates, value);
            else if (first.Position == -1) Offer([first], value);
            return;
        }
        Offer(candidates, value);
    }

    /// <summary>Makes the pawns selectable, numbered for the keys; a click sends the choice.</summary>
    private void Offer(List<Pawn> pawns, int value)
    {
        var number = 1;
        foreach (var pawn in pawns)
        {
            if (pawn.Position != -1) pawn.Node.Scale = System.Numerics.Vector3.One;
            pawn.SetAsEnable(p => Dispatch.Run(() => OnPawnClick(p, value)));
            pawn.SetKeyHint(number++);
        }
    }

    public void OnPawnClick(Pawn pawn, int value)
    {
        Log.Debug($"{Head}::OnPawnClick UserId::{pawn.UserId}::PawnID::{pawn.ID}:::CurrentPosition::{pawn.Position}:::DiceNumber::{value}");
        var seat = GetPlayer(pawn.UserId, -1);
        if (seat == null) return;
        ResetEnabledPawn(seat);
        SendToChannel(c => c.OnPawnClick(seat.UserId, pawn.ID, value));
    }

    private void SendToChannel(Action<ITableChannel> command)
    {
        if (Channel == null)
        {
            Log.Error($"{Head}::the table has no channel for its commands");
            return;
        }
        command(Channel);
    }

    /// <summary>A move the rules confirmed: the pawn walks from where it stands to <c>ToPos</c>.</summary>
    public void SetMovePawnData(PawnClickData data)
    {
        var seat = GetPlayer(data.UserId, -1);
        if (seat == null) return;
        var pawn = seat.Pawns.FirstOrDefault(p => p.ID == data.Index);
        if (pawn == null) return;
        Log.Debug($"{Head}::MovePawn::{seat.UserId}::PawnID::{pawn.ID}:::CurrentPosition::{pawn.Position}:::DiceNumber::{data.DiceNumber}");
        // A slow table may still be walking the pawn's last move to where this one starts: this one follows it. Should
        // that walk never end (its tween was stopped), the move goes ahead anyway once the walk's time is over.
        if (pawn.WalkingTo == data.FromPos && pawn.Position != data.FromPos)
        {
            pawn.NextMove = data;
            Timeline.After(Node, Timeline.Duration(moveDelay) * (data.FromPos - pawn.Position + 2), () =>
            {
                if (pawn.NextMove != data) return;
                pawn.NextMove = null;
                pawn.WalkingTo = null;
                SetMovePawnData(data);
            });
            return;
        }
        PawnMoving?.Invoke(data);
        if (pawn.Position != data.FromPos) Log.Error($"{Head}::MovePawn::pawn {pawn.ID} of {seat.UserId} stands at {pawn.Position}, the move starts at {data.FromPos}");
        var target = data.ToPos;
        var path = GetPath(seat.HomePosition);
        if (path == null || path.Count <= TotalPosition) return;
        if (target < 0 || target > TotalPosition)
        {
            // No rule lets a pawn past the win box; report the landing rather than stall the game.
            Log.Error($"{Head}::MovePawn::target {target} is off the path");
            SendToChannel(c => c.OnMoveDone(seat.UserId));
            return;
        }
        // The computer's pawn settles before it walks, as a person's single choice does.
        if (IsLocalGame && seat.IsBot && pawn.Position != -1) pawn.SetDefaultScale(1f, Timeline.Duration(0.1));
        if (pawn.Position != -1) path[pawn.Position].RemovePinToTile(pawn);
        foreach (var other in seat.Pawns)
            if (other != pawn && other.Position != -1 && Math.Abs(other.Node.Scale.X - other.Scale) > 0.0001f)
                other.SetDefaultScale(other.Scale, Timeline.Duration(0.1));
        pawn.WalkingTo = target;
        MovePawn(seat, pawn, pawn.Position + 1, target, path);
    }

    /// <summary>Moves one step at a time, 0.35 s a step; leaving home takes the whole six to the start cell.</summary>
    public void MovePawn(LPlayerController seat, Pawn pawn, int source, int target, List<Cell> path)
    {
        var colour = ApplicationManager.GetColor(seat.playerColor);
        if (pawn.Position == -1)
        {
            GetService<AudioManager>()?.Play(AUDIO.OPEN_PAWN);
            var start = path[0];
            pawn.Move(start, Timeline.Duration(moveDelay), false, () =>
            {
                pawn.SetPosition(0);
                start.Blink(colour);
                pawn.SetIsSafe(start.isSafe);
                SortPawnOnBoard(pawn);
                Log.Debug($"{Head}::Move On :::{pawn.Position}:::cell::{start.Node.Name}");
                OnMoveDone(seat, pawn, start);
            });
            return;
        }
        if (target < source)
        {
            OnMoveDone(seat, pawn, path[target]);
            return;
        }
        var cell = path[source];
        pawn.Move(cell, Timeline.Duration(moveDelay), true, () =>
        {
            GetService<AudioManager>()?.Play(AUDIO.MOVE_PAWN);
            pawn.SetPosition(source);
            cell.Blink(colour);
            pawn.SetIsSafe(cell.isSafe);
            Log.Debug($"{Head}::Move On :::{pawn.Position}:::cell::{cell.Node.Name}");
            SortPawnOnBoard(pawn);
            MovePawn(seat, pawn, source + 1, target, path);
        });
    }

    /// <summary>The landing: the cell takes the pawn, then the win box, a finished player and captures.</summary>
    public void OnMoveDone(LPlayerController seat, Pawn pawn, Cell cell)
    {
        Log.Debug($"{Head}::OnMoveDone::{seat.UserId}::PawnID::{pawn.ID}:::CurrentPosition::{pawn.Position}");
        cell.AddPinToTile(pawn);
        if (IsLocalGame) ManageActivePawns(pawn, false);
        SortAllPawnOnBoard();

        if (cell.type == CellType.Star) GetService<AudioManager>()?.Play(AUDIO.SAFE_PLACE);
        else if (cell.type == CellType.WinBox)
        {
            GetService<AudioManager>()?.Play(AUDIO.PAWN_AT_WIN_BOX);
            IsPlayerPawnInWinBox = true;
            pawn.SetIsWin(true);
            cell.PlayWinEffect(ApplicationManager.GetColor(seat.playerColor));
            PlayWinBoxAnimation(seat, cell);
        }

        // A finished player's rank comes from the rules when the landing is reported.
        if (seat.Pawns.All(p => p.IsWin))
        {
            if (CurrentTurn != null && CurrentTurn.UserId == seat.UserId) CurrentTurn.IsWin = true;
            seat.HideTurn();
        }

        var captured = cell.FindInsecurePawns(seat.UserId);
        if (captured.Count > 0) Log.Debug($"{Head}::FindInsecurePawns Data \n{Describe(captured)}");
        foreach (var victim in captured)
        {
            if (IsLocalGame) ManageActivePawns(victim, true);
            IsPlayerBite = true;
            var owner = GetPlayer(victim.UserId, -1);
            var ownerHome = owner == null ? null : GetHomePanel(owner.HomePosition);
            if (owner == null || ownerHome == null) continue;
            var ownerPath = ownerHome.GetPath();
            victim.IsReturning = true;
            owner.BitePawn(victim, ownerPath, ownerHome.SlotBoardPosition(victim.ID), biteDelay, () => OnPawnAtDoor(victim, ownerHome, ownerPath));
        }

        OnTurboMoveDone(seat);
        SendToChannel(c => c.OnMoveDone(seat.UserId));
        pawn.WalkingTo = null;
        if (pawn.NextMove is { } next)
        {
            pawn.NextMove = null;
            SetMovePawnData(next);
        }
    }

    private void OnPawnAtDoor(Pawn victim, HomePanel ownerHome, List<Cell> ownerPath)
    {
        if (tableInfo.gameMode is GameMode.CLASSIC or GameMode.DICE_TURBO)
        {
            Timeline.After(victim.Node, HomeReturnDelay, () =>
                victim.MoveTo(ownerHome.SlotBoardPosition(victim.ID), Timeline.Duration(HomeReturnTime), () => victim.SetAsDefault()));
            return;
        }
        var start = ownerPath[0];
        victim.SetPosition(0);
        victim.SetCellId(start.id);
        victim.SetSortIndexOnBoard(start.sortIndex);
        victim.SetIsSafe(true);
        victim.IsReturning = false;
        start.AddPinToTile(victim);
        SortAllPawnOnBoard();
        if (IsLocalGame) ManageActivePawns(victim, false);
    }

    /// <summary>A finishing rank: the seat is marked won and its home area shows the rank (and the crown for first).</summary>
    public void SetWinRank(PlayerRankModel rank)
    {
        if (rank.Rank == 0) return;
        var seat = GetPlayer(rank.UserId, -1);
        if (seat == null) return;
        seat.SetState(PlayerState.WIN);
        seat.SetRank(rank.Rank);
        GameWinRank = Math.Max(GameWinRank, rank.Rank);
        GetHomePanel(seat.HomePosition)?.SetWinner(rank.Rank);
    }

    /// <summary>The skip marks of a seat: marks 0 to <c>TurnSkiped</c> - 1 on.</summary>
    public void SetTurnSkip(TurnSkipDataModel skip)
    {
        var seat = GetPlayer(skip.UserId, -1);
        if (seat == null) return;
        for (var i = 0; i < skip.TurnSkiped; i++) seat.SetSkipTurn(i);
    }

    // ---------- end and leaving ----------

    public void SetWinner(List<LWinningDataModel> list)
    {
        TurnChoosing?.Invoke();
        ResetActiveTurn();
        GetService<AudioManager>()?.Play(AUDIO.WIN_PLAYER);
        GameTimer.Stop();
        GameTimerPanel.SetActive(false);
        WinDialog.InitDialog(list, LeavePlayerResponse, tableInfo.gameMode, IsLocalGame, tableInfo.gameType);
        // The clock's game-over banner stays above the result until it has gone.
        if (GameOver.Node.ActiveSelf) GameOver.Node.SetAsLastSibling();
        GameEnded?.Invoke(list);
    }

    public void LeavePlayerResponse()
    {
        if (IsOnlineGame)
        {
            LeaveOnlineRoom();
            return;
        }
        Runtime.Scenes.Load(Constant.SCENE_LOBBY);
    }

    /// <summary>The menu's exit: an offline game is left at once, an online one after a question.</summary>
    public void LeaveGame()
    {
        if (IsLocalGame)
        {
            // The device's own rules answer at once.
            if (Channel != null) Channel.GameLeaveRequest();
            else LeavePlayerResponse();
            return;
        }
        GetService<ApplicationDialogManager>()?.ShowConfirmationDialog("Exit to Lobby", "Are you sure you want to leave the game?", "Yes", "No",
            () =>
            {
                SendToChannel(c => c.GameLeaveRequest());
                // A tournament entry is the player's alone: nobody waits for the server to let the player go.
                if (tableInfo.gameMode == GameMode.TOURNAMENT) LeavePlayerResponse();
            }, null, IsDestructive: true);
    }

    /// <summary>Clears a seat whose player stood up: its name, its look and its pawns.</summary>
    public void StandUpPlayerResponse(PlayerInfoModel info)
    {
        var seat = GetPlayer(null, info.Pos);
        if (seat == null) return;
        if (IsOnlineGame && SearchingPanel.IsActive && !seat.IsMine)
        {
            var slot = searchingIndices.FirstOrDefault(i => i.UserId == info.UserId);
            if (slot != null)
            {
                slot.IsActive = false;
                slot.UserId = "";
                SearchingPanel.OnLeftPlayer(slot.Index);
            }
        }
        var home = GetHomePanel(seat.HomePosition);
        if (home != null)
        {
            if (seat.state != PlayerState.ACTIVE) home.SetName("");
            // A tournament game ends by standing its one player up: nobody left the table.
            else if (tableInfo.gameMode != GameMode.TOURNAMENT)
            {
                home.SetExitPanel(true);
                if (tableInfo.gameMode is GameMode.TURBO or GameMode.CLASSICFIXTIME) home.SetTurboPanelState(false);
            }
        }
        seat.SetAsDefault();
        foreach (var pawn in seat.Pawns)
        {
            if (pawn.Position != -1 && home != null)
                home.GetPath().FirstOrDefault(c => c.id == pawn.CellId)?.RemovePinToTile(pawn);
            ManageActivePawns(pawn, true);
            pawn.SetAsDefault();
            pawn.Reset();
            pawn.SetAsActive(false);
        }
    }
}

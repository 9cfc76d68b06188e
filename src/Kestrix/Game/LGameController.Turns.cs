using Kestrix.Rules;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Game;

/// <summary>The offline turn engine: turns, sixes, moves, captures, the win box, ranks and the end of the game.</summary>
public sealed partial class LGameController
{
    public const double StartDelay = 0.2;
    public const double StartAnimationWait = 3.5;
    public const double NoMoveDelay = 0.5;
    public const double LandingDelay = 0.1;
    public const double HomeReturnDelay = 0.1;
    public const double HomeReturnTime = 0.35;

    public int TotalPosition = BoardGeometry.TotalPosition;
    public int Player6MaxLimit = 3;
    public int Player6Count;
    public bool IsPlayerGet6;
    public bool IsPlayerBite;
    public bool IsPlayerPawnInWinBox;
    public List<LTurnModel> turnPlayerList = [];
    public LTurnModel? CurrentTurn = new();
    public int CurrentTurnPos;
    public int GameWinRank;
    public float moveDelay = 0.35f;
    public float biteDelay = 0.3f;

    private int _localGameSerial;

    public void ResetTurnProperties()
    {
        Player6Count = 0;
        IsPlayerGet6 = false;
        IsPlayerBite = false;
        IsPlayerPawnInWinBox = false;
    }

    // ---------- start-up ----------

    public void InitLocalGame()
    {
        var serial = ++_localGameSerial;
        Log.Debug($"{Head}::::InitGame");
        var list = PreferenceManager.GetPlayersGameData();
        Timeline.After(Node, StartDelay, () =>
        {
            if (serial != _localGameSerial) return;
            var seated = list?.Where(e => e != null && e.Pos is >= 0 and <= 3).Select(e => e.Pos).Distinct().Count() ?? 0;
            if (seated < 2)
            {
                // A game needs two seats; anything less could never hand out a turn.
                Log.Error($"{Head}::a game needs at least two players, {seated} stored; back to the lobby");
                LeavePlayerResponse();
                return;
            }
            SetPlayersData(list);
            MessagePanel.SetActive(false);
            GameStartAnimation();
            Timeline.After(Node, StartAnimationWait, () =>
            {
                if (serial != _localGameSerial) return;
                CurrentTurn = null;
                GetPlayerTurn();
            });
        });
    }

    public override void GameStartAnimation()
    {
        MessagePanel.SetActive(false);
        PrivateRoomInfoDialog?.SetActive(false);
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
            AudioManager.instance?.Play(AUDIO.GAME_START_BEEP);
            GameStartPanel.StartAnimation(3);
        }
    }

    // ---------- turns ----------

    public void GetPlayerTurn()
    {
        Log.Debug($"{Head}::::GetPlayerTurn::::");
        TurnChoosing?.Invoke();
        foreach (var seat in GetActivePlayers()) seat.HideTurn();
        var active = GetActivePlayers();
        if (active.Count == 1)
        {
            EndLocalGame();
            return;
        }
        var same = false;
        if (IsPlayerGet6 || IsPlayerBite || IsPlayerPawnInWinBox)
        {
            if (CurrentTurn == null || CurrentTurn.IsWin || Player6Count >= Player6MaxLimit) PassTurn();
            else
            {
                IsPlayerPawnInWinBox = false;
                IsPlayerBite = false;
                same = true;
            }
        }
        else PassTurn();
        if (CurrentTurn == null)
        {
            Log.Error($"{Head}::no player can take a turn; back to the lobby");
            LeavePlayerResponse();
            return;
        }
        CurrentTurn.DiceNumber = GetDiceValue(CurrentTurn.UserId ?? "");
        SetPlayerTurn(CurrentTurn);
        if (same) GetPlayer(CurrentTurn.UserId, -1)?.SetExtraRollEffect(true);
    }

    private void PassTurn()
    {
        CurrentTurn = ManageTurnList(CurrentTurn);
        ResetTurnProperties();
        if (CurrentTurn != null) CurrentTurnPos = CurrentTurn.Pos;
    }

    /// <summary>The next turn in ascending seat order, wrapping round and skipping finished players.</summary>
    public LTurnModel? ManageTurnList(LTurnModel? lastTurn)
    {
        if (lastTurn == null)
        {
            GetDefaultTurnList();
            return turnPlayerList.FirstOrDefault();
        }
        turnPlayerList.Remove(lastTurn);
        turnPlayerList.Add(lastTurn);
        return turnPlayerList.FirstOrDefault(t => !t.IsWin);
    }

    private void GetDefaultTurnList()
    {
        foreach (var seat in GetPlayers())
            turnPlayerList.Add(new LTurnModel { UserId = seat.UserId, Pos = seat.Position });
    }

    public override void SetPlayerTurn(LTurnModel? turn)
    {
        BtnMenu.Node.SetActive(true);
        ResetActiveTurn();
        if (turn == null) return;
        foreach (var other in GetActivePlayers())
            if (other.UserId != turn.UserId) other.Dice.Reset(false);
        var seat = GetPlayer(turn.UserId, -1);
        if (seat == null) return;
        GetHomePanel(seat.HomePosition)?.StartBlink();
        AudioManager.instance?.Play(AUDIO.TURN);
        seat.SetTurn(turn.DiceNumber, OnPlayerDiceRolled);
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

    public void OnPlayerDiceRolled(DiceRollData roll)
    {
        Log.Debug($"{Head}::OnPlayerDiceRolled:::UserId:::{roll.UserId}:DiceNumber::{roll.DiceNumber}");
        YourTurnItem.Hide();
        var seat = GetPlayer(roll.UserId, -1);
        if (seat == null) return;
        DiceRolled?.Invoke(roll);
        if (roll.DiceNumber == TableRules.Six) Player6Count++;
        else ResetTurnProperties();
        if (Player6Count >= Player6MaxLimit)
        {
            // The third six in a row is not played; the six flag of the roll before passes the turn.
            Timeline.After(Node, NoMoveDelay, GetPlayerTurn);
            return;
        }
        if (seat.IsBot) PlayAIMove(seat, roll.DiceNumber);
        else FindMoveablePawn(seat, roll.DiceNumber);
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

    private void NoMove()
    {
        if (IsPlayerGet6) IsPlayerGet6 = false;
        Timeline.After(Node, NoMoveDelay, GetPlayerTurn);
    }

    public override void FindMoveablePawn(LPlayerController seat, int value)
    {
        var candidates = Candidates(seat, value);
        if (candidates.Count == 0)
        {
            NoMove();
            return;
        }
        if (TableRules.IsSingleChoice(candidates))
        {
            var first = candidates[0];
            if (first.Position != -1) first.SetDefaultScale(1f, Timeline.Duration(0.1));
            OnPawnClick(first, value);
            return;
        }
        var number = 1;
        foreach (var pawn in candidates)
        {
            if (pawn.Position != -1) pawn.Node.Scale = System.Numerics.Vector3.One;
            pawn.SetAsEnable(p => OnPawnClick(p, value));
            pawn.SetKeyHint(number++);
        }
    }

    public void PlayAIMove(LPlayerController seat, int value)
    {
        var candidates = Candidates(seat, value);
        if (candidates.Count == 0)
        {
            NoMove();
            return;
        }
        var home = seat.HomePosition;
        var (pawn, choice) = ComputerOpponent.Choose(candidates, value, GameActivePawns, cell => BoardGeometry.Standard.IndexOnPath(home, cell));
        if (pawn == null) return;
        Log.Debug($"{Head}::PlayAIMove::{seat.UserId}::PawnID::{pawn.ID}:::{choice}");
        if (pawn.Position != -1) pawn.SetDefaultScale(1f, Timeline.Duration(0.1));
        OnPawnClick(pawn, value);
    }

    public override void OnPawnClick(Pawn pawn, int value)
    {
        Log.Debug($"{Head}::OnPawnClick UserId::{pawn.UserId}::PawnID::{pawn.ID}:::CurrentPosition::{pawn.Position}:::DiceNumber::{value}");
        var seat = GetPlayer(pawn.UserId, -1);
        if (seat == null) return;
        ResetEnabledPawn(seat);
        if (IsLocalGame) SetMovePawnData(new PawnClickData { UserId = seat.UserId, Index = pawn.ID, DiceNumber = value });
        else Log.Error($"{Head}::pawn choices of online tables go to the server, which this build does not reach");
    }

    public void SetMovePawnData(PawnClickData data)
    {
        var seat = GetPlayer(data.UserId, -1);
        if (seat == null) return;
        var pawn = seat.Pawns.FirstOrDefault(p => p.ID == data.Index);
        if (pawn == null) return;
        Log.Debug($"{Head}::MovePawn::{seat.UserId}::PawnID::{pawn.ID}:::CurrentPosition::{pawn.Position}:::DiceNumber::{data.DiceNumber}");
        PawnMoving?.Invoke(data);
        var target = IsLocalGame ? pawn.Position + data.DiceNumber : data.ToPos;
        var path = GetPath(seat.HomePosition);
        if (path == null || path.Count <= TotalPosition) return;
        if (target < 0 || target > TotalPosition)
        {
            // No rule lets a pawn past the win box; keep the game going rather than stall the turn.
            Log.Error($"{Head}::MovePawn::target {target} is off the path");
            if (IsLocalGame) Timeline.After(Node, LandingDelay, GetPlayerTurn);
            return;
        }
        if (pawn.Position != -1) path[pawn.Position].RemovePinToTile(pawn);
        foreach (var other in seat.Pawns)
            if (other != pawn && other.Position != -1 && Math.Abs(other.Node.Scale.X - other.Scale) > 0.0001f)
                other.SetDefaultScale(other.Scale, Timeline.Duration(0.1));
        MovePawn(seat, pawn, pawn.Position + 1, target, path);
    }

    /// <summary>Moves one step at a time, 0.35 s a step; leaving home takes the whole six to the start cell.</summary>
    public void MovePawn(LPlayerController seat, Pawn pawn, int source, int target, List<Cell> path)
    {
        var colour = ApplicationManager.GetColor(seat.playerColor);
        if (pawn.Position == -1)
        {
            AudioManager.instance?.Play(AUDIO.OPEN_PAWN);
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
            AudioManager.instance?.Play(AUDIO.MOVE_PAWN);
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

        if (cell.type == CellType.Star) AudioManager.instance?.Play(AUDIO.SAFE_PLACE);
        else if (cell.type == CellType.WinBox)
        {
            AudioManager.instance?.Play(AUDIO.PAWN_AT_WIN_BOX);
            IsPlayerPawnInWinBox = true;
            pawn.SetIsWin(true);
            cell.PlayWinEffect(ApplicationManager.GetColor(seat.playerColor));
        }

        if (IsLocalGame && seat.Pawns.All(p => p.IsWin))
        {
            if (CurrentTurn != null) CurrentTurn.IsWin = true;
            GameWinRank++;
            SetWinRank(new PlayerRankModel { UserId = seat.UserId, Rank = GameWinRank });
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

        if (IsLocalGame) Timeline.After(Node, captured.Count > 0 ? biteDelay : LandingDelay, GetPlayerTurn);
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
        GetHomePanel(seat.HomePosition)?.SetWinner(rank.Rank);
    }

    private void EndLocalGame()
    {
        var lines = GetPlayers().Select(s => new LWinningDataModel
        {
            UserId = s.UserId,
            Name = s.Name,
            PicUrl = s.ProfilePicUrl,
            Pos = s.Position,
            Rank = s.Rank != 0 ? s.Rank : tableInfo.MaxPlayer,
            WinAmt = 0,
        }).OrderBy(l => l.Rank).ToList();
        SetWinner(lines);
    }

    // ---------- dice ----------

    public OfflineDiceDraw? DiceDraw { get; private set; }

    public int GetDiceValue(string UserId)
    {
        DiceDraw ??= new OfflineDiceDraw(new RandomSource(Runtime.GetService<Engine.Platform.IRandom>() ?? new Engine.Platform.SystemRandom()), Log.Debug);
        var seat = GetPlayer(UserId, -1);
        return DiceDraw.GetDiceValue(UserId, seat?.Pawns);
    }

    public List<int> GetUnMergeDiceNumber(List<int> Numbers, LPlayerController seat) =>
        OfflineDiceDraw.GetUnMergeDiceNumber(Numbers, seat.Pawns);

    // ---------- end and leaving ----------

    public override void SetWinner(List<LWinningDataModel> list)
    {
        ResetActiveTurn();
        AudioManager.instance?.Play(AUDIO.WIN_PLAYER);
        GameTimerPanel.SetActive(false);
        WinDialog.InitDialog(list, LeavePlayerResponse, tableInfo.gameMode, IsLocalGame);
        GameEnded?.Invoke(list);
    }

    public override void LeavePlayerResponse()
    {
        // Leaving an online room goes through the network layer, which arrives later; either way the lobby follows.
        if (!IsLocalGame) Log.Error($"{Head}::no online room to leave in this build");
        Runtime.Scenes.Load(Constant.SCENE_LOBBY);
    }

    /// <summary>The menu's exit: an offline game is left at once, an online one after a question.</summary>
    public void LeaveGame()
    {
        if (IsLocalGame)
        {
            LeavePlayerResponse();
            return;
        }
        ApplicationDialogManager.Instance?.ShowConfirmationDialog("Exit to Lobby", "Are you sure you want to leave the game?", "Yes", "No",
            () => Log.Error($"{Head}::the leave request needs the network layer"), null);
    }

    /// <summary>Clears a seat whose player stood up: its name, its look and its pawns.</summary>
    public override void StandUpPlayerResponse(PlayerInfoModel info)
    {
        var seat = GetPlayer(null, info.Pos);
        if (seat == null) return;
        var home = GetHomePanel(seat.HomePosition);
        if (home != null)
        {
            if (seat.state != PlayerState.ACTIVE) home.SetName("");
            else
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

/*
 * Drives what the point modes show during play, from the turbo number lists to the win-box trophy.
 * A set of turbo numbers fills two lists, and each raises its ready flag from its own callback; a
 * turbo turn makes a number blink only when both flags are up. Turn and score data name a user id,
 * which is resolved to a seat first, and an id without a seat is passed over. Score updates also
 * read and clear IsAppFromBackground, which the online half of the class sets.
 */
using System.Globalization;
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>
/// The point modes' panels: the turbo number lists and turns, the move counter, the scores, the game clock and
/// the game-over banner. They show what the server sends; the table keeps no count of its own.
/// </summary>
public sealed partial class LGameController
{
    public TurboNumbersListController TurboNumbersList = null!;
    public TurboNumbersListController TurboNumbersListFull = null!;
    public GameTimer GameTimer = null!;
    public TimerEffect TimerEffect = null!;
    public GameOverController GameOver = null!;
    public bool IsNumberListReady_01;
    public bool IsNumberListReady_02;
    /// <summary>The turbo turn last handed out.</summary>
    public TurboTurnDataModel? CurrentTurboTurn;

    /// <summary>A new table shows none of a previous game's lists, clock or banner.</summary>
    private void ResetModePanels()
    {
        foreach (var list in new[] { TurboNumbersList, TurboNumbersListFull })
        {
            // An empty list with no callback clears the old numbers without raising a ready flag.
            list.SetData([], null);
            list.Node.SetActive(false);
            // Forces Y to be non-negative, so a list left at -300 starts again at 300; X is kept.
            list.Node.AnchoredPosition = list.Node.AnchoredPosition with { Y = Math.Abs(list.Node.AnchoredPosition.Y) };
        }
        IsNumberListReady_01 = IsNumberListReady_02 = false;
        CurrentTurboTurn = null;
        GameTimer.Stop();
        GameTimerPanel.SetActive(false);
        GameOver.Node.SetActive(false);
    }

    public void SetTurboDiceNumbers(DiceNumbersDataModel d)
    {
        // Both flags drop before the lists are filled, so a turn that arrives in between stores
        // its index but does not blink.
        IsNumberListReady_01 = false;
        IsNumberListReady_02 = false;
        var seat = GetPlayer(d.UserId, -1);
        if (seat is not { IsMine: true }) return;
        TurboNumbersList.SetData(d.Numbers, () =>
        {
            IsNumberListReady_01 = true;
            TurboNumbersList.Node.SetActive(true);
            // The list opens itself only when neither list is showing, so new numbers do not open
            // it over a full list already on screen.
            if (!TurboNumbersList.IsShown && !TurboNumbersListFull.IsShown) TurboNumbersList.ShowPanel();
        });
        TurboNumbersListFull.SetData(d.Numbers, () =>
        {
            IsNumberListReady_02 = true;
            TurboNumbersListFull.Node.SetActive(true);
        });
    }

    /// <summary>
    /// The previous turn is cleared before the null and seat checks, so a turn without data or with
    /// an unknown user still ends the old one.
    /// </summary>
    public void SetPlayerTurboTurn(TurboTurnDataModel? t)
    {
        BtnMenu.Node.SetActive(true);
        if (SearchingPanel.IsActive) SearchingPanel.SetActive = false;
        TurnChoosing?.Invoke();
        ResetActiveTurn();
        if (t == null) return;
        var seat = GetPlayer(t.UserId, -1);
        if (seat == null) return;
        CurrentTurboTurn = t;
        CurrentTurnPos = t.Pos;
        GetHomePanel(seat.HomePosition)?.StartBlink();
        // A negative index points at no number in the lists: the seat gets the extra-roll effect
        // and the blink indexes stay as they were.
        if (t.Index < 0) seat.SetExtraRollEffect(true);
        else if (seat.IsMine)
        {
            // The index is stored even when the lists are not ready; only the BlinkNumber calls
            // wait for both flags.
            TurboNumbersList.CurrentBlinkIndex = t.Index;
            TurboNumbersListFull.CurrentBlinkIndex = t.Index;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "IsNumberListReady::::{0}:::{1}", IsNumberListReady_01, IsNumberListReady_02));
            if (IsNumberListReady_01 && IsNumberListReady_02)
            {
                TurboNumbersList.BlinkNumber(t.Index);
                TurboNumbersListFull.BlinkNumber(t.Index);
            }
        }
        if (seat.IsMine)
        {
            seat.TurboHandIcon.SetActive(true);
            ApplicationManager.Vibrate(this.Prefs(), Node.Runtime);
            GetService<AudioManager>()?.Play(AUDIO.TURN);
        }
        seat.Dice.SetDiceNumber(t.DiceNumber);
        // When the time runs out, the hand icon goes and the pawns offered below are withdrawn.
        seat.SetTurboDiceTimer(t.DiceNumber, true, t.TableActionTime, t.ActionTime, () =>
        {
            seat.TurboHandIcon.SetActive(false);
            Log.Debug($"{Head}::{seat.SeatName}::::::Pawn Selection Time Out");
            ResetEnabledPawn(seat);
        });
        if (!seat.IsMine) return;
        Log.Debug($"{Head}::{seat.SeatName}::::SetPlayerDiceTimer::FindMoveablePawn::::{t.DiceNumber}");
        // The turn already carries its dice number, so the pawns are offered at once, without
        // waiting for a roll.
        FindMoveablePawn(seat, t.DiceNumber);
    }

    public void SetTurboSkipedNumbers(List<int> list)
    {
        if (GetMePlayer() == null) return;
        foreach (var index in list)
        {
            TurboNumbersList.SetSkipedIndex(index);
            TurboNumbersListFull.SetSkipedIndex(index);
        }
    }

    /// <summary>After the player's own turbo move has landed, the number it played is used in both lists.</summary>
    private void OnTurboMoveDone(LPlayerController seat)
    {
        if (tableInfo.gameMode != GameMode.TURBO || !seat.IsMine) return;
        TurboNumbersList.UpdateOnMoveDoneToken(false);
        TurboNumbersListFull.UpdateOnMoveDoneToken(false);
    }

    /// <summary>
    /// A tournament has its own move display, so the value goes there and TxtMoveLeft is left
    /// alone.
    /// </summary>
    public void SetMoveLeft(int value)
    {
        if (tableInfo.gameMode == GameMode.TOURNAMENT)
        {
            SetTournyTotalMove(value);
            return;
        }
        TxtMoveLeft.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void SetMoveLeftPanel(bool on) => MoveLeftPanel.SetActive(on);

    public void SetPlayerScore(List<PlayerPointsDataModel> list)
    {
        foreach (var entry in list)
        {
            var seat = GetPlayer(entry.UserId, -1);
            if (seat == null) continue;
            // Scores are set without animation after a return to the front or while the timeline
            // runs at full speed.
            var anim = !IsAppFromBackground && !Timeline.FullSpeed;
            GetHomePanel(seat.HomePosition)?.SetScore(entry.Points, anim);
            if (IsTournament && seat.IsMine) SetTournyPlayerScore(entry.Points, anim);
        }
        // Cleared after the loop, so every entry of this update skips its animation and the next
        // update animates again.
        IsAppFromBackground = false;
    }

    public void SetTimer(GameTimerModel g)
    {
        GameTimerPanel.SetActive(true);
        GameTimer.Init(g, () =>
        {
            Log.Error("TIMER INITITIALIZING");
            TimerEffect.SetEffect();
            GetService<AudioManager>()?.Play(AUDIO.WARNING);
        });
    }

    public void ShowGameOver()
    {
        GameTimer.Stop();
        GameOver.Show();
    }

    /// <summary>A pawn in the win box of a point mode: the trophy pops up there and flies to its player's home area.</summary>
    private void PlayWinBoxAnimation(LPlayerController seat, Cell cell)
    {
        if (tableInfo.gameMode is not (GameMode.TURBO or GameMode.CLASSICFIXTIME) || Timeline.FullSpeed) return;
        var home = GetHomePanel(seat.HomePosition);
        if (home == null) return;
        var effect = Ui.Icon(BoardLayer, "WinBoxEffect", "Icons/trophy", 220);
        // Without a trophy sprite, the win-box points are drawn as text instead.
        if (effect.Sprite == null) Ui.Text(effect.Node, "Text", "+" + Kestrix.Rules.ModeRules.WinBoxPoints.ToString(CultureInfo.InvariantCulture), 90, Theme.Gold, bold: true).Node.Stretch();
        effect.Node.AnchoredPosition = cell.Node.AnchoredPosition;
        effect.Node.Scale = new Vector3(0.5f, 0.5f, 1);
        effect.Node.ScaleTo(1.2f, 0.8, Ease.OutBounce);
        // The pop takes 0.8 seconds and the flight starts at 1.0, leaving a short hold; shrinking
        // and moving take 0.5 together, and the effect destroys itself on landing, about 1.5
        // seconds after it appeared.
        Runtime.Scheduler.Delay(effect.Node, 1.0, () =>
        {
            effect.Node.ScaleTo(0.5f, 0.5);
            effect.Node.MoveTo(home.Node.AnchoredPosition, 0.5).OnComplete(effect.Node.Destroy);
        });
    }
}

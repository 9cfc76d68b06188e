/*
 * Plays out a seat's turn on screen and animates the extra-roll call-out and a captured pawn's way
 * back. A turn starts through one of the SetTurn methods, which arm the dice with a callback; the
 * rolled value returns through OnDiceRolled, which adds the seat's user and position and passes it
 * on. HideTurn undoes the turn display and raises a serial number that cancels a computer roll
 * still waiting. The seat's Timeline supplies delays and durations, and at full speed the
 * decorative animations are skipped.
 */
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>The table's seat: turn display, dice, extra-roll effect and the walk back of a captured pawn.</summary>
public sealed class LPlayerController : LPlayerBaseController
{
    public const double BotRollDelay = 0.5;
    public const float LocalTurnScale = 1.4f;
    public const double LocalTurnTime = 0.7;

    /// <summary>
    /// Set only while the turn panel is pulsing; it stays null at full speed, where no pulse is
    /// started.
    /// </summary>
    private Tween? _localTurn;
    /// <summary>
    /// Raised by HideTurn and by each automatic roll; a waiting roll compares its own copy with it
    /// to learn whether its turn still stands.
    /// </summary>
    private int _turnSerial;
    public TableTimeline Timeline = new();

    /// <summary>
    /// Within this class only the untimed SetTurn opens this panel. The timed turn closes it
    /// through HideTurn, so this is no sign of a timed turn.
    /// </summary>
    public bool IsTurnShown => LocalTurnPanel.ActiveSelf;

    /// <summary>The default look; an empty seat's pawns leave the board too.</summary>
    public override void SetAsDefault()
    {
        base.SetAsDefault();
        foreach (var pawn in Pawns)
        {
            pawn.Reset();
            pawn.SetAsActive(false);
        }
    }

    public override void SetAsActive()
    {
        // The panels are shown first, then any earlier turn, marks, pawns and dice are reset, so
        // calling this in the middle of a turn ends that turn.
        base.SetAsActive();
        ResetComponent();
    }

    public override void ResetComponent()
    {
        Log.Debug($"{SeatName}:::ResetComponent:::");
        // Comes first so that a waiting computer roll is cancelled before the dice are reset.
        HideTurn();
        ResetSkipTurnOption();
        foreach (var pawn in Pawns) pawn.Reset();
        Dice.Reset(true);
    }

    public override void SetData(LPlayerData data)
    {
        // Activating resets the pawns and the open turn, and the record is then written over the
        // clean seat. The pawn positions in the record are not applied here, so pawns have to be
        // placed after this call.
        SetAsActive();
        base.SetData(data);
    }

    /// <summary>An offline turn: a person presses the dice, the computer presses it after half a second.</summary>
    public override void SetTurn(int DiceNumber, Action<DiceRollData> OnRollDice)
    {
        StartLocalTurnAnimation();
        Log.Debug("SetTurn");
        if (!IsBot) HandIcon.SetActive(true);
        Dice.Init(DiceNumber, value => OnDiceRolled(value, OnRollDice), IsBot, true);
        // The delayed press needs the callback and number handed over by Init, so it is scheduled
        // after it.
        if (IsBot) AutoDiceRoll();
    }

    /// <summary>An online turn with its timer.</summary>
    public override void SetTurn(int DiceNumber, int ActionTime, int RemainingTime, Action OnTimeOut, Action<DiceRollData> OnRollDice, bool IsAllowToRoll)
    {
        // Clears the previous turn and its timer. It must precede the timer start below, because
        // it switches the timer layer off.
        HideTurn();
        // Other players' seats get only the running timer; the hand and the armed dice belong to
        // the device's own seat.
        if (IsMine)
        {
            HandIcon.SetActive(true);
            Dice.Init(DiceNumber, value => OnDiceRolled(value, OnRollDice), false, IsAllowToRoll);
        }
        SetActionTimeLayerIsActive(true);
        TimerLayer.OnStartActionTime(Warning, () =>
        {
            OnTimeOut();
            Dice.SetIsInteractable(false);
            HandIcon.SetActive(false);
            Log.Debug("Player Turn Time Out");
        }, ActionTime, RemainingTime);
    }

    /// <summary>The timed pawn choice of an online turn.</summary>
    public void SetDiceTimer(int DiceNumber, bool IsNewJoiner, int ActionTime, int RemainingTime, Action OnTimeOut)
    {
        HideTurn();
        SetActionTimeLayerIsActive(true);
        // A new joiner has not seen the roll, so the die's face is set from the number; for the
        // others it is left as it is.
        if (IsNewJoiner) Dice.SetDiceSprite(DiceNumber);
        TimerLayer.OnStartActionTime(Warning, () =>
        {
            OnTimeOut();
            Log.Debug("Pawan Selection Time Out");
        }, ActionTime, RemainingTime);
    }

    public void SetTurboDiceTimer(int DiceNumber, bool IsNewJoiner, int ActionTime, int RemainingTime, Action OnTimeOut)
    {
        // Unlike SetDiceTimer this does not call HideTurn, so the hands, the cue and the turn
        // panel stay as they are while the timer starts.
        SetActionTimeLayerIsActive(true);
        if (IsNewJoiner) Dice.SetDiceSprite(DiceNumber);
        TimerLayer.OnStartActionTime(Warning, () =>
        {
            // The warning sound is stopped before the timeout is reported, so it does not run on
            // into whatever OnTimeOut starts.
            GetService<AudioManager>()?.Stop(AUDIO.WARNING);
            OnTimeOut();
            Log.Debug("Pawan Selection Time Out");
        }, ActionTime, RemainingTime);
    }

    private void Warning()
    {
        Log.Debug("Warning");
        // The timer warns on any seat, but the sound is played only on the device's own.
        if (IsMine) GetService<AudioManager>()?.Play(AUDIO.WARNING);
    }

    public void ShowTurnCue(string text)
    {
        TxtTurnCue.Text = text;
        // Empty text hides the cue. HideTurn hides it too, so a cue for a timed turn has to be
        // shown after SetTurn.
        TxtTurnCue.Node.SetActive(text.Length > 0);
    }

    public override void HideTurn()
    {
        TxtTurnCue.Node.SetActive(false);
        HandIcon.SetActive(false);
        TurboHandIcon.SetActive(false);
        if (_localTurn != null)
        {
            _localTurn.Kill();
            _localTurn = null;
            LocalTurnPanel.KillTweens();
        }
        // The pulse can be stopped at any size, say 1.2, so the scale is put back for the next
        // showing.
        LocalTurnPanel.Scale = Vector3.One;
        LocalTurnPanel.SetActive(false);
        SetActionTimeLayerIsActive(false);
        _turnSerial++;
    }

    private void OnDiceRolled(int value, Action<DiceRollData> OnRollDice)
    {
        // The hand is hidden before the roll is reported, so a new turn begun inside the callback
        // can show it again without it being hidden afterwards.
        HandIcon.SetActive(false);
        OnRollDice(new DiceRollData { UserId = UserId, Pos = Position, DiceNumber = value });
    }

    private void AutoDiceRoll()
    {
        // A turn hidden before the half second is up is not rolled.
        var serial = ++_turnSerial;
        // For example, this roll holds serial 5; if HideTurn raises it to 6 within the half
        // second, the numbers differ and the dice are not pressed. A second automatic roll
        // displaces a waiting one in the same way.
        Timeline.After(Node, BotRollDelay, () =>
        {
            if (serial == _turnSerial) Dice.OnClickDiceButton();
        });
    }

    private void StartLocalTurnAnimation()
    {
        // Opened before the full-speed check, so IsTurnShown is true even when there is no pulse.
        LocalTurnPanel.SetActive(true);
        if (Timeline.FullSpeed) return;
        // Leftover tweens are removed and the scale is set to 1, so that each pulse grows from
        // normal size to 1.4 and repeats until HideTurn kills it.
        LocalTurnPanel.KillTweens();
        LocalTurnPanel.Scale = Vector3.One;
        _localTurn = LocalTurnPanel.ScaleTo(LocalTurnScale, LocalTurnTime, Ease.OutBack).SetLoops(-1);
    }

    /// <summary>The "extra roll" call-out that rises from the dice and fades.</summary>
    public void SetExtraRollEffect(bool on)
    {
        if (!on || ExtraRollEffect == null || Timeline.FullSpeed) return;
        // Each call animates a new node placed like ExtraRollEffect, which itself stays unchanged
        // and must have a parent. False does nothing and does not stop a call-out already running.
        var effect = BuildExtraRollEffect(ExtraRollEffect.Parent!, "ExtraRollEffectClone");
        effect.AnchorMin = ExtraRollEffect.AnchorMin;
        effect.AnchorMax = ExtraRollEffect.AnchorMax;
        effect.AnchoredPosition = ExtraRollEffect.AnchoredPosition;
        GetService<AudioManager>()?.Play(AUDIO.EXTRA_ROLL);
        effect.Scale = new Vector3(0.5f, 0.5f, 1);
        effect.Alpha = 1;
        effect.ScaleTo(2f, 0.7, Ease.OutBounce);
        effect.MoveYTo(effect.AnchoredPosition.Y - 190, 0.5);
        Runtime.Scheduler.Delay(effect, 1.2, () => effect.FadeTo(0, 1.5));
        // The fade starts at 1.2 seconds and lasts 1.5, so the node is destroyed at 2.7, just as
        // it ends. Changing one of these numbers means changing the others.
        Runtime.Scheduler.Delay(effect, 2.7, effect.Destroy);
    }

    /// <summary>The look of the extra-roll call-out: the art's badge, or gold lettering without it.</summary>
    public static Node BuildExtraRollEffect(Node parent, string name)
    {
        var node = parent.AddChild(new Node(name)).Sized(260, 90);
        // Keeps the call-out from catching presses meant for what lies beneath it.
        node.BlocksRaycasts = false;
        var runtime = parent.Runtime;
        if (runtime?.Resources.HasSprite("GamePlay/extra_roll") == true)
        {
            var img = node.AddComponent<Engine.UI.Image>();
            img.SpriteName = "GamePlay/extra_roll";
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            return node;
        }
        var label = Ui.Text(node, "Text", "Extra Roll!", 52, Theme.Gold, bold: true);
        label.Node.Stretch();
        label.Wrap = false;
        label.ShadowColor = new Engine.Color(0, 0, 0, 0.6f);
        return node;
    }

    /// <summary>
    /// Walks a captured pawn back along its owner's path to the start cell, 0.3 s in all, then hands it on.
    /// </summary>
    public void BitePawn(Pawn pawn, List<Cell> path, Vector2 homePosition, float biteDelay, Action OnPawnAtDoorPosition)
    {
        // OnPawnAtDoorPosition may run before this method returns, when there is no way to walk or
        // no time for it; otherwise it runs when the walk completes. Callers must be ready for
        // both.
        GetService<AudioManager>()?.Play(AUDIO.BITE_PAWN);
        Log.Debug($"BitePawn::{UserId}::PawnID::{pawn.ID}:::CurrentPosition::{pawn.Position}:::moveSpeed::{biteDelay}");
        var from = pawn.Position;
        // The pawn leaves its tile before it moves; the range check covers pawns that stand on no
        // cell of this path.
        if (from >= 0 && from < path.Count) path[from].RemovePinToTile(pawn);
        TableTween.ScaleTo(pawn.Node, 1.2f, Timeline.Duration(0.1));
        if (from <= 0)
        {
            OnPawnAtDoorPosition();
            return;
        }
        // One tween through the cells back to the start cell, each step biteDelay / Position long, so the walk
        // lasts biteDelay however coarse the frames are.
        var time = Timeline.Duration(biteDelay);
        if (time <= 0)
        {
            pawn.Place(path[0].BoardPosition);
            OnPawnAtDoorPosition();
            return;
        }
        // The walk begins where the pawn is drawn, not at the centre of its cell, so it does not
        // jump. From position 3 the points are the drawn place and cells 2, 1 and 0, four in all.
        var start = pawn.BoardPosition;
        var points = new List<System.Numerics.Vector2> { start };
        for (var i = from - 1; i >= 0; i--) points.Add(path[i].BoardPosition);
        var walk = Runtime.Tweens.Progress(time, t =>
        {
            // With four points, t = 0.5 gives x = 1.5, halfway between points 1 and 2. At t = 1, x
            // is 3 and the index is held at 2, so the pawn lands exactly on the last point without
            // reading past the list.
            var x = t * (points.Count - 1);
            var i = Math.Min((int)x, points.Count - 2);
            pawn.Node.AnchoredPosition = System.Numerics.Vector2.Lerp(points[i], points[i + 1], x - i);
        });
        // Linear easing gives every cell the same share of the time.
        walk.SetEase(Ease.Linear).SetTarget(pawn.Node);
        walk.OnComplete(OnPawnAtDoorPosition);
    }
}

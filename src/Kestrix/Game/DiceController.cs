using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Game;

/// <summary>
/// One seat's dice. It only animates a value that is already decided: a press plays the roll and then hands the
/// stored value to the turn's handler.
/// </summary>
public sealed class DiceController : Component
{
    /// <summary>Frames of a roll: the dice grows for seven of them and shrinks back for seven.</summary>
    public const int RollFrames = 14;
    public const double FrameTime = 0.01;

    public Image Image = null!;
    public Button Button = null!;
    /// <summary>Shows the value as a number where the face pictures are missing.</summary>
    public Label TxtFace = null!;
    public List<string> normalSprites = [.. Enumerable.Range(0, 7).Select(i => "GamePlay/Dice/" + i)];
    /// <summary>The art's eight tumbling frames, played round until the roll has its fourteen.</summary>
    public List<string> rollingSprites = [.. Enumerable.Range(0, RollFrames).Select(i => "GamePlay/DiceRoll/" + i % 8)];
    public int[] Numbers = [1, 2, 3, 4, 5, 6];
    public bool IsAllowToRoll = true;
    public Action<int>? OnClickDice;
    public TableTimeline Timeline = new();

    private int _diceNumber;
    private Tween? _roll;

    public int DiceNumber => _diceNumber;
    public bool IsRolling => _roll is { IsActive: true };
    public bool IsPressable => Button.Interactable;
    /// <summary>The face on show: 0 blank, 1-6 a value.</summary>
    public int Face { get; private set; }

    public void SetDiceNumber(int value) => _diceNumber = value;

    protected override void Subscribe() => this.Bind(Button, OnClickDiceButton);

    public void OnClickDiceButton()
    {
        if (IsAllowToRoll)
        {
            if (_diceNumber == 0) _diceNumber = Numbers[Runtime.GetService<Engine.Platform.IRandom>()?.Range(0, Numbers.Length) ?? 0];
            Roll(_diceNumber, OnClickDice);
        }
        else OnClickDice?.Invoke(_diceNumber);
    }

    public void Init(int diceNumber, Action<int> onClickDice, bool IsBotPlayer, bool isAllowToRoll)
    {
        Log.Debug($"Init Dice::::diceNumber:: {diceNumber}");
        IsAllowToRoll = isAllowToRoll;
        OnClickDice = onClickDice;
        _diceNumber = diceNumber;
        SetIsInteractable(!IsBotPlayer);
    }

    public void Roll(int value, Action<int>? OnDiceRolled)
    {
        Log.Debug($"Roll Dice::::diceNumber:: {value}");
        GetService<AudioManager>()?.Play(AUDIO.DICE_ROLL);
        SetIsInteractable(false);
        _roll?.Kill();
        var frames = rollingSprites.Count;
        if (Timeline.Duration(frames * FrameTime) <= 0 || frames == 0)
        {
            Node.Scale = System.Numerics.Vector3.One;
            SetFace(value);
            OnDiceRolled?.Invoke(_diceNumber);
            return;
        }
        // The scale after each frame: up by 1/13 while at most 1.5, then down by 1/13.
        var scales = new float[frames + 1];
        scales[0] = 1f;
        var shrinking = false;
        for (var i = 0; i < frames; i++)
        {
            var s = scales[i];
            if (s <= 1.5f && !shrinking) s += 1f / 13;
            else
            {
                shrinking = true;
                s -= 1f / 13;
            }
            scales[i + 1] = s;
        }
        var shown = -1;
        _roll = Runtime.Tweens.Progress(frames * FrameTime, t =>
        {
            var position = Math.Min(t * frames, frames - 0.0001f);
            var i = Math.Max(0, (int)position);
            if (i != shown)
            {
                shown = i;
                Image.SpriteName = rollingSprites[i];
                // Without the tumbling pictures the faces flicker by; the table's random is left alone.
                ShowFace(Image.Sprite == null ? (value + i) % 6 + 1 : -1);
            }
            var s = scales[i] + (scales[i + 1] - scales[i]) * (position - i);
            Node.Scale = new System.Numerics.Vector3(s, s, 1);
        });
        _roll.SetEase(Ease.Linear).SetTarget(this);
        _roll.OnComplete(() =>
        {
            Node.Scale = new System.Numerics.Vector3(scales[frames], scales[frames], 1);
            SetFace(value);
            OnDiceRolled?.Invoke(_diceNumber);
        });
    }

    public void SetDiceSprite(int value)
    {
        Reset(true);
        SetFace(value);
    }

    public void Reset(bool IsDefaultImage)
    {
        _diceNumber = 0;
        SetIsInteractable(false);
        if (IsDefaultImage) SetFace(0);
    }

    public void SetIsInteractable(bool on) => Button.Interactable = on;

    private void SetFace(int value)
    {
        Face = value;
        Image.SpriteName = normalSprites[Math.Clamp(value, 0, normalSprites.Count - 1)];
        ShowFace(Image.Sprite == null ? value : -1);
    }

    /// <summary>Draws the number when the picture is missing; -1 hides it.</summary>
    private void ShowFace(int number)
    {
        TxtFace.Text = number > 0 ? number.ToString(CultureInfo.InvariantCulture) : "";
    }
}

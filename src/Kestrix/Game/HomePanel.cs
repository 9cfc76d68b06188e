using System.Globalization;
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>One home area: the path its pawns walk, the four home slots, its colour, name and the panels drawn on it.</summary>
public sealed class HomePanel : Component
{
    public int index;
    public List<Cell> Path = [];
    public List<Node> pawnPositions = [];
    public PinColor homeColor;
    public Label TxtName = null!;
    public Image ImgBackground = null!;
    public List<Image> SlotImages = [];
    public Node WinnerPanel = null!;
    public Image ImgCrown = null!;
    public Image ImgRank = null!;
    public Label TxtRank = null!;
    public Node ExitPlayerPanel = null!;
    public Node? TurboPanel;
    public Node? ScorePanel;
    public Label? TxtScore;
    public Label? TxtScoreEffect;
    public Label? TxtMover;
    public Node? TournamentPanel;
    /// <summary>The player's picture on a tournament table's home area; shown once there is a picture.</summary>
    public Node? TournyImagePanel;
    public Image? ImgTournyProfile;
    public Color ScoreIncreaseColor = Color.FromBytes(0x4C, 0xE0, 0x6A);
    public Color ScoreDecreaseColor = Color.FromBytes(0xFF, 0x55, 0x55);

    /// <summary>Where this home area's chat bubbles are made (above the pawns), and how one is made for a side.</summary>
    public Node? ChatPoint;
    public Func<Node, ChatPanel, Social.ChatPanelItem>? chatPanel;
    public List<Node> ChatItemList = [];

    private Tween? _blink;
    public TableTimeline Timeline = new();
    private int _lastScore;

    public bool IsBlinking => _blink is { IsActive: true };

    /// <summary>One bubble at a time: the bubbles shown go at once, a new one shows the message on the given side.</summary>
    public Social.ChatPanelItem? ShowChat(string message, ChatPanel side)
    {
        foreach (var old in ChatItemList.ToList()) old.Destroy();
        ChatItemList.Clear();
        if (ChatPoint == null || chatPanel == null) return null;
        var bubble = chatPanel(ChatPoint, side);
        bubble.Node.SetActive(true);
        bubble.ShowMessage(message);
        ChatItemList.Add(bubble.Node);
        bubble.Node.Destroyed += () => ChatItemList.Remove(bubble.Node);
        return bubble;
    }

    public List<Cell> GetPath()
    {
        if (Path.Count == 0) Log.Warning("Path is empty need to assign!");
        return Path;
    }

    public Node? GetPawnPosition(int id)
    {
        if (pawnPositions.Count == 0)
        {
            Log.Warning("Pawn Position is empty need to assign!");
            return null;
        }
        return id >= 0 && id < pawnPositions.Count ? pawnPositions[id] : null;
    }

    /// <summary>The board-frame point of home slot <paramref name="id"/>.</summary>
    public Vector2 SlotBoardPosition(int id) => Node.AnchoredPosition + (GetPawnPosition(id)?.AnchoredPosition ?? Vector2.Zero);

    public void SetHomeColor(PinColor color)
    {
        homeColor = color;
        var c = ApplicationManager.GetColor(color);
        foreach (var slot in SlotImages) slot.Color = c;
        ImgBackground.Color = c with { A = ImgBackground.Color.A };
    }

    public void SetName(string? name) => TxtName.Text = name ?? "";

    /// <summary>Turns the name label (180 for players across the device); upside down it hangs from the top.</summary>
    public void SetNameRotation(float angle)
    {
        TxtName.Node.RotateTo(angle, 0.2);
        TxtName.Alignment = Math.Abs(angle - 180f) < 0.01f ? TextAnchor.UpperCenter : TextAnchor.MiddleCenter;
    }

    /// <summary>Pulses the background from half opacity to nothing every 0.7 s until stopped.</summary>
    public void StartBlink()
    {
        StopBlink();
        if (Timeline.FullSpeed) return;
        ImgBackground.Node.SetActive(true);
        var seq = Runtime.Tweens.Sequence();
        seq.SetTarget(ImgBackground.Node);
        seq.AppendCallback(() => ImgBackground.Node.Alpha = 0.5f);
        // Thirty steps a second: no smoother to the eye at sixty, and every other frame has nothing to redraw.
        seq.Append(ImgBackground.Node.FadeTo(0f, 0.7).SetSteps(1.0 / 30));
        seq.SetLoops(-1);
        _blink = seq;
    }

    public void StopBlink()
    {
        if (_blink != null) ImgBackground.Node.KillTweens();
        _blink = null;
        ImgBackground.Node.Alpha = 0f;
    }

    public void SetWinner(int rank)
    {
        WinnerPanel.SetActive(true);
        var sprite = ApplicationManager.GetWinnerRank(Node.Runtime, rank);
        ImgRank.Sprite = sprite;
        ImgRank.Node.SetActive(sprite != null);
        TxtRank.Text = sprite == null ? RankText(rank) : "";
        ImgCrown.Node.SetActive(rank == 1);
        WinnerPanel.Scale = new Vector3(0.4f, 0.4f, 1);
        WinnerPanel.ScaleTo(1f, 0.35, Ease.OutBack);
    }

    public static string RankText(int rank) => rank switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => rank.ToString(CultureInfo.InvariantCulture) + "th",
    };

    public void HideWinner()
    {
        WinnerPanel.SetActive(false);
        ImgCrown.Node.SetActive(false);
        ImgRank.Node.SetActive(false);
    }

    public void SetExitPanel(bool show)
    {
        ExitPlayerPanel.SetActive(show);
        if (!show) return;
        SetName("");
        StopBlink();
    }

    public void SetTurboPanelState(bool on)
    {
        TurboPanel?.SetActive(on);
        ScorePanel?.SetActive(false);
    }

    public void SetScorePanelState(bool on)
    {
        ScorePanel?.SetActive(on);
        SetScore(0, false);
    }

    public void SetMover(string text)
    {
        if (TxtMover != null) TxtMover.Text = text;
    }

    public void SetTournyPanelState(bool on) => TournamentPanel?.SetActive(on);

    public void SetTournyImagePanel(bool on) => (TournyImagePanel ?? ImgTournyProfile?.Node)?.SetActive(on);

    /// <summary>The player's picture (short names are built-in avatars); the panel shows only with a picture.</summary>
    public void SetUserImage(string? url)
    {
        if (url == null || ImgTournyProfile == null) return;
        SetTournyImagePanel(url.Length > 0);
        if (url.Length > 0) PlayerPicture.Load(ImgTournyProfile, url);
    }

    public void SetScore(int value, bool anim)
    {
        if (TxtScore == null) return;
        if (anim && (_lastScore > 0 || value > 0)) ShowScoreEffect(Math.Abs(value - _lastScore), value > _lastScore);
        _lastScore = value;
        TxtScore.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowScoreEffect(int amount, bool increase)
    {
        if (amount <= 0 || TxtScoreEffect == null || TxtScore == null) return;
        var effect = Ui.Text(TxtScore.Node.Parent!, "ScoreEffect", (increase ? "+" : "-") + amount.ToString(CultureInfo.InvariantCulture),
            TxtScoreEffect.FontSize, increase ? ScoreIncreaseColor : ScoreDecreaseColor, bold: true);
        effect.Node.AnchoredPosition = TxtScoreEffect.Node.AnchoredPosition;
        effect.Node.SizeDelta = TxtScoreEffect.Node.SizeDelta;
        effect.Node.Scale = new Vector3(0.5f, 0.5f, 1);
        effect.Node.ScaleTo(1.3f, 0.7, Ease.OutBounce);
        effect.Node.MoveYTo(effect.Node.AnchoredPosition.Y - 190, 1.0);
        Runtime.Scheduler.Delay(effect.Node, 1.5, () => effect.Node.FadeTo(0, 1.0));
        Runtime.Scheduler.Delay(effect.Node, 2.5, effect.Node.Destroy);
    }
}

using System.Globalization;
using System.Numerics;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>One line of the result: rank, picture, name, coins won and points.</summary>
public sealed class WinnerItem : Component
{
    public static readonly Color LossColor = new(1, 0, 0, 1);

    public Label TxtRank = null!;
    public Label TxtName = null!;
    public Label TxtWinAmount = null!;
    public Label TxtScore = null!;
    public Image ImgPicture = null!;
    public Label TxtInitial = null!;

    public void SetData(LWinningDataModel d, GameMode gameMode, bool IsLocalGame)
    {
        Node.SetActive(true);
        TxtRank.Text = d.Rank.ToString(CultureInfo.InvariantCulture);
        TxtName.Text = d.Name ?? "";
        TxtWinAmount.Text = "";
        TxtWinAmount.Color = Theme.Gold;
        if (!IsLocalGame)
        {
            if (d.WinAmt > 0) TxtWinAmount.Text = "+" + d.WinAmt.ToString(CultureInfo.InvariantCulture);
            // A free table: nothing won or lost, and no sign (a peer may send -0).
            else if (d.WinAmt == 0) TxtWinAmount.Text = "0";
            else
            {
                TxtWinAmount.Text = d.WinAmt.ToString(CultureInfo.InvariantCulture);
                TxtWinAmount.Color = LossColor;
            }
        }
        TxtScore.Text = gameMode is GameMode.TURBO or GameMode.CLASSICFIXTIME
            ? "(" + d.Points.ToString(CultureInfo.InvariantCulture) + ")"
            : "-";
        var shown = PlayerPicture.Load(ImgPicture, d.PicUrl ?? "");
        var name = (d.Name ?? "").Trim();
        TxtInitial.Text = !shown && ImgPicture.Sprite == null && name.Length > 0 ? name[..1].ToUpperInvariant() : "";
    }
}

/// <summary>The win, lose and victory banners of the result dialog.</summary>
public sealed class CongratulationAnim : Component
{
    public Node Destination = null!;
    public Node YouWinPanel = null!;
    public Node YouLosePanel = null!;
    public Node VictoryPanel = null!;
    public Vector2 StartPoint = new(0, -700);

    public Node? Shown { get; private set; }

    public void ShowWin() => Show(YouWinPanel);
    public void ShowLose() => Show(YouLosePanel);
    public const string VictoryText = "Victory!";

    /// <summary>The victory banner, saying <paramref name="text"/> (the winner) or "Victory!".</summary>
    public void ShowVictory(string? text = null)
    {
        Show(VictoryPanel);
        // Looked up once shown: a hidden banner's children are not searched.
        if (VictoryPanel.GetComponentInChildren<Label>() is { } label) label.Text = text ?? VictoryText;
    }

    private void Show(Node banner)
    {
        Node.SetActive(true);
        foreach (var b in new[] { YouWinPanel, YouLosePanel, VictoryPanel }) b.SetActive(b == banner);
        Shown = banner;
        banner.KillTweens();
        banner.AnchoredPosition = StartPoint;
        banner.Scale = new Vector3(0.5f, 0.5f, 1);
        var seq = Runtime.Tweens.Sequence();
        seq.SetTarget(banner);
        seq.Append(banner.MoveTo(Destination.AnchoredPosition, 0.3));
        seq.Join(banner.ScaleTo(1.3f, 0.3, Ease.OutBounce));
        seq.Append(banner.ScaleTo(1f, 0.2, Ease.InBounce));
    }
}

/// <summary>Confetti falling over the result while it plays.</summary>
public sealed class WinParticles : Component
{
    private static readonly Color[] Colours =
    [
        Color.FromBytes(0xBC, 0x14, 0x19), Color.FromBytes(0x03, 0x95, 0x43), Color.FromBytes(0xF4, 0xD0, 0x00),
        Color.FromBytes(0x0F, 0x95, 0xE4), Color.FromBytes(0xF5, 0xB7, 0x2E),
    ];

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        Stop();
        IsPlaying = true;
        Node.SetActive(true);
        for (var i = 0; i < 28; i++)
        {
            var bit = Node.AddChild(new Node("Confetti")).Sized(22, 34);
            bit.BlocksRaycasts = false;
            var img = bit.AddComponent<Image>();
            img.Color = Colours[i % Colours.Length];
            img.RaycastTarget = false;
            // A fixed spread: the game's random stays with the rules.
            var x = (i * 137 % 1400) - 700f;
            bit.AnchoredPosition = new Vector2(x, -1300 - i * 37 % 300);
            var fall = 2.2 + i % 5 * 0.35;
            bit.MoveTo(new Vector2(x + (i % 2 == 0 ? 120 : -120), 1300), fall, Ease.Linear).SetLoops(-1);
            bit.RotateTo(i % 2 == 0 ? 720 : -720, fall, Ease.Linear).SetLoops(-1);
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        Node.DestroyChildren();
    }
}

/// <summary>The result of a game: one line per player, a banner, and an automatic return after a fixed wait.</summary>
public sealed class GameWinDialogController : Component
{
    public const int LongWait = 40;
    public const int ShortWait = 30;

    public Node MainPanel = null!;
    public Button BtnBackToLobby = null!;
    public Button BtnClose = null!;
    public Node ResultList = null!;
    public WinParticles WinParticle1 = null!;
    public WinParticles WinParticle2 = null!;
    public CongratulationAnim CongratulationAnim = null!;
    public Label TxtCountdown = null!;
    public List<WinnerItem> Items = [];
    /// <summary>Makes one result line under the list (the line template).</summary>
    public Func<Node, WinnerItem> CreateLine = null!;
    private Action? _onBackToLobby;
    private Engine.Scheduling.TimerHandle? _countdown;
    private bool _backDone;

    /// <summary>Whole seconds left before the dialog leaves by itself.</summary>
    public int SecondsLeft { get; private set; }
    public int MyRank { get; private set; }

    protected override void Subscribe()
    {
        this.Bind(BtnBackToLobby, OnClickBack);
        this.Bind(BtnClose, OnClickBack);
    }

    /// <param name="gameType">With <see cref="GameType.LOCAL"/> (pass-and-play) the banner names the winner; against the
    /// computer and online it says whether the player won.</param>
    public void InitDialog(List<LWinningDataModel> list, Action OnBackToLobby, GameMode gameMode, bool IsLocalGame, GameType? gameType = null)
    {
        if (list.Count == 0) Log.Error("GameWinDialogController::a result without lines");
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
        _onBackToLobby = OnBackToLobby;
        _backDone = false;
        foreach (var item in Items) item.Node.Destroy();
        Items.Clear();
        // The panel is as tall as its lines need; the banner sits on its top edge.
        var height = 620 + Math.Max(1, list.Count) * 230;
        MainPanel.SizeDelta = MainPanel.SizeDelta with { Y = height };
        CongratulationAnim.Destination.AnchoredPosition = new System.Numerics.Vector2(0, -height / 2f + 20);
        var me = this.Prefs().GetUserProfile()?.UserId;
        MyRank = 0;
        foreach (var d in list)
        {
            if (!string.IsNullOrEmpty(me) && d.UserId == me) MyRank = d.Rank;
            var item = CreateLine(ResultList);
            item.SetData(d, gameMode, IsLocalGame);
            Items.Add(item);
        }
        // Every player at a pass-and-play table is the device's, and a watched game has none of the player's: the
        // winner is named. Anywhere else a player ranked below first has lost, and is not told "Victory!".
        if (IsLocalGame && (gameType is null or GameType.LOCAL || MyRank == 0))
        {
            var winner = list.FirstOrDefault(l => l.Rank == 1)?.Name;
            CongratulationAnim.ShowVictory(string.IsNullOrWhiteSpace(winner) ? null : winner.Trim().ToShortner(LGameController.TurnCueNameLength) + " wins!");
        }
        else if (MyRank == 1)
        {
            WinParticle1.Play();
            WinParticle2.Play();
            CongratulationAnim.ShowWin();
        }
        else CongratulationAnim.ShowLose();

        _countdown?.Cancel();
        SecondsLeft = list.Count > 0 && list[0].WinAmt != 0 ? ShortWait : LongWait;
        ShowCountdown();
        _countdown = Runtime.Scheduler.Repeat(Node, 1, 1, () =>
        {
            SecondsLeft--;
            ShowCountdown();
            if (SecondsLeft > 0) return;
            _countdown?.Cancel();
            StopParticles();
            RunBack();
        });
    }

    private void ShowCountdown() =>
        TxtCountdown.Text = "Back to lobby in " + SecondsLeft.ToString(CultureInfo.InvariantCulture) + "s";

    private void OnClickBack()
    {
        this.PlayClick();
        StopParticles();
        RunBack();
    }

    private void StopParticles()
    {
        WinParticle1.Stop();
        WinParticle2.Stop();
    }

    private void RunBack()
    {
        if (_backDone) return;
        _backDone = true;
        _countdown?.Cancel();
        _onBackToLobby?.Invoke();
    }

    public void HideDialog()
    {
        _countdown?.Cancel();
        StopParticles();
        Node.SetActive(false);
    }
}

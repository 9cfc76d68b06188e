using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>The waiting message over the table.</summary>
public enum MessageType
{
    Flash = 0,
    Wait = 1,
}

/// <summary>The scene references every table shares and the operations every table does alike; the table's own operations are <see cref="ITableOperations"/>.</summary>
public abstract class LBaseGameController : Component
{
    public Label? TxtVersion;
    public Label TxtHandId = null!;
    public Label TxtGameMode = null!;
    public bool IsShowVersion;

    public GameMenuController MenuDialog = null!;
    public RemovePlayerDialogController RemovePlayerDialog = null!;
    public Node? LocalWinDialog;
    public PrivateRoomInfoDialogController? PrivateRoomInfoDialog;
    public GameWinDialogController WinDialog = null!;
    public Social.ChatDialogController? ChatDialog;
    public Social.PlayerHudDialogController? PlayerInformationDialog;
    public TournyWinDialogController? TournyWinDialog;

    public Node BoardTransform = null!;
    public Button BtnMenu = null!;
    public Button BtnChat = null!;
    public Button BtnRemovePlayer = null!;
    public List<LPlayerController> Players = [];
    public List<Pawn> Pawns = [];
    public List<LPlayerPositionController> PlayerPositions = [];
    public List<HomePanel> homePanels = [];
    public List<LPlayerPositionController> PlayerPositionTransform = [];
    public GameStartController GameStartPanel = null!;
    public YourTurnItem YourTurnItem = null!;
    public Node MessagePanel = null!;
    public Label TxtMessage = null!;
    /// <summary>Makes a flying emoji under the given parent.</summary>
    public Func<Node, Social.EmojiItem>? EmojiTemplate;
    public Node? EmojiParent;
    public TableInfoModel tableInfo = new();
    public List<LPlayerController> GamePlayers = [];

    private TimerHandle? _versionTimer;
    private long _headFrame = -1;
    private string _head = "";

    /// <summary>"{time}::{class}", the head of the table's log lines; the clock is read once a frame.</summary>
    protected string Head
    {
        get
        {
            var frame = Node.Runtime?.Time.FrameCount ?? 0;
            if (frame == _headFrame) return _head;
            _headFrame = frame;
            return _head = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)}::{GetType().Name}";
        }
    }

    public virtual void StartGame()
    {
        DisplayVersion();
        GetService<ApplicationDialogManager>()?.HideLoader();
    }

    /// <summary>Chooses the anchors and seats in play: three players use anchors 0-2, two use 0 and 2.</summary>
    public virtual void SetGameMaxPlayers(int maxPlayers, GameMode gameMode)
    {
        var first = PlayerPositions.Take(4).ToList();
        PlayerPositionTransform = maxPlayers switch
        {
            3 => first.Where(p => (int)p.PositionIndex <= 2).ToList(),
            2 => first.Where(p => p.PositionIndex is PositionIndex._0 or PositionIndex._2).ToList(),
            _ => first,
        };
        GamePlayers = Players.Take(4).ToList();
        if (gameMode == GameMode.TOURNAMENT && PlayerPositions.Count > 4 && Players.Count > 4)
        {
            if (PlayerPositionTransform.Count > 0) PlayerPositionTransform[0] = PlayerPositions[4];
            GamePlayers[0] = Players[4];
        }
    }

    /// <summary>Shows the version line, refreshed every second of real time, when it is enabled.</summary>
    public virtual void DisplayVersion()
    {
        _versionTimer?.Cancel();
        if (TxtVersion == null) return;
        if (!IsShowVersion)
        {
            TxtVersion.Node.SetActive(false);
            return;
        }
        TxtVersion.Node.SetActive(true);
        void Refresh() => TxtVersion.Text = string.Format(CultureInfo.InvariantCulture, "Date :{0} Version :{1}",
            string.Format(CultureInfo.InvariantCulture, "{0:MM/dd/yy hh:mm:ss}", DateTime.Now), this.AppVersion());
        Refresh();
        _versionTimer = Runtime.Scheduler.Repeat(Node, 1, 1, Refresh, TimeKind.Real);
    }

    /// <summary>A flash message is a toast; any other is the waiting message, shown without a countdown.</summary>
    public virtual void ShowToastMessage(MsgModel? m)
    {
        if (m == null) return;
        if (m.MsgType == nameof(MessageType.Flash))
        {
            GetService<ApplicationManager>()?.ShowToast(m.Msg ?? "");
            return;
        }
        TxtMessage.Text = m.Msg ?? "";
        MessagePanel.SetActive(true);
    }
}

/*
 * Turns picture names into sprites and keeps the state and look of one seat at the table. Most
 * setters store a value and push it straight to the matching label, image or node, so the display
 * parts have to be assigned before they are called. SetData copies a player's record in through
 * those setters, the SetAs methods switch between the empty, take-seat, default and playing looks,
 * and ResetData clears the player again. Turn handling is left abstract: a derived seat supplies
 * SetTurn, HideTurn and ResetComponent, and works on the fields held here.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Game;

/// <summary>An empty record kept for the seat's statistics panel.</summary>
public sealed class LPlayerHudDataModel;

/// <summary>Pictures of players: built-in avatars by short name, or resources named by their path.</summary>
public static class PlayerPicture
{
    public const string DefaultBase = "default/User/";
    /// <summary>
    /// The fallback that Load shows when the asked-for picture has no sprite, and that ResetData
    /// puts back for a cleared seat.
    /// </summary>
    public const string DefaultPicture = "Default/User/user-profile";

    /// <summary>The built-in avatar path of a short picture name: "default/User/" and the name up to its first point.</summary>
    public static string DefaultUserImagePath(string name)
    {
        // A name without a point is used whole. For example, "3.png" and "3" both give
        // "default/User/3".
        var dot = name.IndexOf('.');
        return DefaultBase + (dot < 0 ? name : name[..dot]);
    }

    /// <summary>The resource a picture text stands for: short texts are built-in avatar names.</summary>
    public static string ResolvePath(string url) => url.Length <= 6 ? DefaultUserImagePath(url) : url;

    /// <summary>
    /// Shows the picture in <paramref name="image"/>. Addresses of downloadable pictures keep the default picture;
    /// this build has no picture download yet.
    /// </summary>
    public static bool Load(Image image, string url)
    {
        // The limit of six characters includes the extension: "12.png" has six and becomes
        // "default/User/12", while "123.png" has seven and is looked up as it stands.
        var path = ResolvePath(url);
        var runtime = image.Node.Runtime;
        var resources = runtime?.Resources;
        // The avatars are stored under "Default/User/"; the path is formed with a small letter.
        var stored = path.StartsWith(DefaultBase, StringComparison.Ordinal) ? "D" + path[1..] : path;
        // For a path outside the built-in folder both names are the same, so the second try just
        // repeats the first.
        foreach (var name in new[] { path, stored })
        {
            // Without a runtime or its resources both tries are skipped, and the image ends up
            // with no sprite below.
            if (resources == null || !resources.HasSprite(name)) continue;
            image.SpriteName = name;
            return true;
        }
        // The default picture still counts as a failure for the caller: false means the asked-for
        // picture is not shown, not that the image is empty.
        if (resources != null && resources.HasSprite(DefaultPicture)) image.SpriteName = DefaultPicture;
        else image.Sprite = null;
        if (url.StartsWith("http", StringComparison.OrdinalIgnoreCase)) Log.Info($"PlayerPicture::{url} is not loaded in this build");
        return false;
    }
}

/// <summary>
/// One player's place at the table: who sits there and how the seat looks. The seat decides nothing about the rules.
/// </summary>
public abstract class LPlayerBaseController : Component
{
    public const int MaxSkipMarks = 5;

    // State.
    public PlayerState state = PlayerState.INACTIVE;
    protected int _rank;
    /// <summary>
    /// Both positions are -1 until their setters run.
    /// </summary>
    protected int _HomePosition = -1;
    protected int _Position = -1;
    protected bool _IsPlayer;
    protected bool _IsMine;
    protected bool _IsPlaying;
    protected string _Name = "";
    protected string _UserId = "";
    protected bool _IsBot;
    protected string _profilePicUrl = "";
    protected bool _IsChatEnable = true;
    protected bool _IsCanBuyEvenOdd = true;
    protected double _Coins;
    protected bool _IsReady;
    protected LPlayerHudDataModel _HudData = new();
    /// <summary>
    /// Kept as the raw JSON text from SetData; GetHudData parses it when asked.
    /// </summary>
    public string hudData = "";
    protected bool _IsSittinOut;
    public ChatPanel chatAlignment;
    public ChatPanel chatPanel;
    public List<Node> ChatItemList = [];
    public PinColor playerColor;

    // Display parts.
    public Node ProfilePanel = null!;
    public Image ImgProfile = null!;
    public Label TxtInitial = null!;
    public Image ImgBlockedPicture = null!;
    public Image ImgFrame = null!;
    public Label TxtName = null!;
    /// <summary>"Your turn" or "{name}'s turn" beside the seat while its turn lasts.</summary>
    public Label TxtTurnCue = null!;
    public Label TxtCoins = null!;
    public Label TxtSeatNumber = null!;
    public Node TakeSeatPanel = null!;
    public Button BtnTakeSeat = null!;
    public Node EmptySeatIcon = null!;
    public Node SittingOutTag = null!;
    public ActionTimeController TimerLayer = null!;
    public Node LocalTurnPanel = null!;
    public Image ImgLocalTurnPanel = null!;
    public Node SkipTurnPanel = null!;
    public List<Toggle> SkipTurnToggles = [];
    public Node DicePanel = null!;
    public DiceController Dice = null!;
    public Node DiceNumberPanel = null!;
    public HandIcon HandIcon = null!;
    public HandIcon TurboHandIcon = null!;
    public List<Pawn> Pawns = [];
    public Button BtnProfile = null!;
    public Node EmojiPoint = null!;
    public Node ReadyPanel = null!;
    public Node ExtraRollEffect = null!;

    public int Rank => _rank;
    public int HomePosition => _HomePosition;
    public int Position => _Position;
    public bool IsPlayer => _IsPlayer;
    public bool IsMine => _IsMine;
    public bool IsPlaying => _IsPlaying;
    public string Name => _Name;
    public string UserId => _UserId;
    public bool IsBot => _IsBot;
    public string ProfilePicUrl => _profilePicUrl;
    /// <summary>
    /// Reads whatever the image shows now, which can be the default picture and not the one named
    /// by ProfilePicUrl.
    /// </summary>
    public Engine.Resources.Sprite? ProfilePic => ImgProfile.Sprite;
    public bool IsChatBlocked { get => _IsChatEnable; set => _IsChatEnable = value; }
    public bool IsCanBuyEvenOdd => _IsCanBuyEvenOdd;
    public double Coins => _Coins;
    public bool IsReady => _IsReady;
    public bool IsSittingOut => _IsSittinOut;
    public string SeatName => Node.Name;

    public void SetState(PlayerState s)
    {
        state = s;
        // Becoming ACTIVE opens the skip panel and also clears its marks, so setting ACTIVE again
        // wipes marks already given. The other states leave the panel as it is.
        if (s == PlayerState.ACTIVE) SetActiveSkipTurnOption(true);
    }

    public void SetPosition(int p)
    {
        _Position = p;
        TxtSeatNumber.Text = p.ToString(CultureInfo.InvariantCulture);
    }

    public void SetHomePosition(int h) => _HomePosition = h;
    public void SetRank(int r) => _rank = r;
    public void SetIsPlayer(bool v) => _IsPlayer = v;
    public void SetIsMine(bool v) => _IsMine = v;
    public void SetIsPlaying(bool v) => _IsPlaying = v;
    public void SetUserId(string? v) => _UserId = v ?? "";
    public void SetIsBot(bool v) => _IsBot = v;
    public void SetIsCanBuyEvenOdd(bool v) => _IsCanBuyEvenOdd = v;
    public void SetIsChatBlocked(bool v) => _IsChatEnable = v;

    public void SetName(string? n)
    {
        // Null keeps the earlier name; only a non-null text replaces it.
        if (n == null) return;
        _Name = n;
        TxtName.SetShortened(n, 6);
        // Trimming first keeps a leading space from becoming the initial: " anna" gives "A", and a
        // name of spaces gives no letter.
        TxtInitial.Text = n.Trim().Length > 0 ? n.Trim()[..1].ToUpperInvariant() : "";
    }

    public void SetCoins(double c)
    {
        _Coins = c;
        TxtCoins.Text = c.ToString(CultureInfo.InvariantCulture);
        // A balance of zero hides the label; a negative one stays visible.
        TxtCoins.Node.SetActive(c != 0);
    }

    /// <summary>
    /// Shares the coin label, so the tip replaces the shown amount while _Coins keeps its value,
    /// and the next SetCoins overwrites the tip. Whether the label is visible is not changed here.
    /// </summary>
    public void SetRebuyChipsTip(string t) => TxtCoins.Text = t;

    public void SetProfilePic(string? url)
    {
        if (url == null) return;
        _profilePicUrl = url;
        // The picture is loaded before the initial is decided, because Load may set or clear the
        // sprite. The letter appears only when neither the asked-for picture nor the default one
        // is there.
        var shown = PlayerPicture.Load(ImgProfile, url);
        TxtInitial.Node.SetActive(!shown && ImgProfile.Sprite == null);
    }

    public void SetProfileRotation(float angle)
    {
        // The panel and both hands take 0.2 seconds, so they finish turning together. An angle
        // such as 0 or 90 gives a flip of 1, which also sets hands mirrored earlier upright again.
        ProfilePanel.RotateTo(angle, 0.2);
        // The hands turn over about their horizontal axis: upside down they are mirrored top to bottom.
        var flip = Math.Abs(angle - 180f) < 0.01f ? -1f : 1f;
        foreach (var hand in new[] { HandIcon.Node, TurboHandIcon.Node })
            Engine.Tweening.NodeTweens.ScaleTo(hand, new System.Numerics.Vector3(1, flip, 1), 0.2);
    }

    public void SetPlayerColor(PinColor c)
    {
        playerColor = c;
        var colour = ApplicationManager.GetColor(c);
        ImgLocalTurnPanel.Color = colour;
        ImgFrame.Color = colour;
        var sprite = ApplicationManager.GetPawnSprite(Node.Runtime, c);
        // Only pawns already in the list are coloured, so Pawns has to be filled before the colour
        // is set.
        foreach (var pawn in Pawns) pawn.SetPawnIocn(sprite, colour);
    }

    public void SetIsReady(bool r)
    {
        _IsReady = r;
        ReadyPanel.SetActive(r);
    }

    public void SetSittingOut(bool v)
    {
        _IsSittinOut = v;
        SittingOutTag.SetActive(v);
    }

    public void SetActive(bool v) => Node.SetActive(v);

    public void SetActionTimeLayerIsActive(bool on)
    {
        // The node, the component and its own running flag are switched together. A timer is
        // started only after this has been called with true, and HideTurn switches all three off.
        TimerLayer.Node.SetActive(on);
        TimerLayer.Enabled = on;
        TimerLayer.IsActiveTimer = on;
    }

    public void SetActiveDicePanel(bool v)
    {
        DicePanel.SetActive(v);
        Dice.Node.SetActive(v);
    }

    public void SetActiveDiceNumberPanel(bool v) => DiceNumberPanel.SetActive(v);

    public void SetActiveSkipTurnOption(bool v)
    {
        SkipTurnPanel.SetActive(v);
        // The marks are cleared on hiding as well as on showing, so the panel never reopens
        // through this method with old marks.
        ResetSkipTurnOption();
    }

    public void SetMaxSkipTurn(int n)
    {
        // The count is capped by both the toggle list and MaxSkipMarks: 3 shows toggles 0 to 2, 8
        // shows at most five, and 0 hides them all. Marks already set are not touched.
        for (var i = 0; i < SkipTurnToggles.Count; i++)
            SkipTurnToggles[i].Node.SetActive(i < n && i < MaxSkipMarks);
    }

    public void SetSkipTurn(int i)
    {
        // The index counts from zero and marks that one toggle only, not those before it. An index
        // outside the list is ignored.
        if (i >= 0 && i < SkipTurnToggles.Count) SkipTurnToggles[i].IsOn = true;
    }

    public void ResetSkipTurnOption()
    {
        foreach (var t in SkipTurnToggles) t.SetIsOnWithoutNotify(false);
    }

    public void SetIsEnablePinIndex(bool on)
    {
        foreach (var pawn in Pawns) pawn.SetActivePositionText(on);
    }

    /// <summary>
    /// Parses the text again on each call and does not keep the result. Text that parses to null
    /// yields a new model, so callers get no null.
    /// </summary>
    public HudDataModel GetHudData() => KestrixJson.Deserialize<HudDataModel>(hudData) ?? new HudDataModel();

    // ---------- looks ----------

    public virtual void SetAsEmptySeat()
    {
        // Gives the same look as SetAsTakeSeat(true): the icon without the button. Only the look
        // changes; the stored player stays until ResetData runs.
        Log.Debug($"{SeatName}:::SetAsEmptySeat:::");
        ProfilePanel.SetActive(false);
        TakeSeatPanel.SetActive(true);
        EmptySeatIcon.SetActive(true);
        BtnTakeSeat.Node.SetActive(false);
    }

    public virtual void SetAsTakeSeat(bool IsDefault)
    {
        Log.Debug($"{SeatName}:::SetAsTakeSeat:::");
        ProfilePanel.SetActive(false);
        TakeSeatPanel.SetActive(true);
        // The icon and the button exclude each other: true shows the icon, false shows the button
        // and lets it be pressed.
        EmptySeatIcon.SetActive(IsDefault);
        BtnTakeSeat.Node.SetActive(!IsDefault);
        BtnTakeSeat.Interactable = !IsDefault;
    }

    public virtual void SetAsDefault()
    {
        Log.Debug($"{SeatName}:::SetAsDefault:::");
        ProfilePanel.SetActive(false);
        TakeSeatPanel.SetActive(false);
        EmptySeatIcon.SetActive(false);
        BtnTakeSeat.Node.SetActive(false);
        BtnTakeSeat.Interactable = false;
        SetActiveDicePanel(false);
        SetActiveDiceNumberPanel(false);
        SkipTurnPanel.SetActive(false);
        Dice.Reset(true);
        // Hiding the parts is not enough for reuse; this also clears the player's identity, coins,
        // picture and flags.
        ResetData();
    }

    public virtual void SetAsActive()
    {
        Log.Debug($"{SeatName}:::SetAsActive:::");
        ProfilePanel.SetActive(true);
        TakeSeatPanel.SetActive(false);
        SetActiveDicePanel(true);
        SetActiveDiceNumberPanel(true);
        SkipTurnPanel.SetActive(true);
    }

    public virtual void SetAsSittingOut(bool v)
    {
        Log.Debug($"{SeatName}:::SetAsSittingOut:::");
        SetSittingOut(v);
    }

    public virtual void ResetData()
    {
        Log.Debug($"{SeatName}:::ResetData:::");
        _UserId = "";
        _Name = "";
        TxtName.Text = "";
        TxtInitial.Text = "";
        // Goes through the setter so that the coin label is hidden along with the value.
        SetCoins(0);
        _profilePicUrl = "user-profile";
        if (Node.Runtime?.Resources.HasSprite(PlayerPicture.DefaultPicture) == true) ImgProfile.SpriteName = PlayerPicture.DefaultPicture;
        // The seat number, home position, rank, bot flag, state and hudData keep their values
        // here. _IsMine is cleared and SetData does not set it, so it has to be set again after a
        // reset.
        _IsPlayer = _IsReady = _IsMine = _IsPlaying = false;
        ReadyPanel.SetActive(false);
        ResetSkipTurnOption();
        SetActionTimeLayerIsActive(false);
    }

    /// <summary>
    /// Returns the playing parts, such as the turn display, marks, pawns and dice, to their
    /// starting condition without clearing who sits here.
    /// </summary>
    public abstract void ResetComponent();

    public virtual void SetData(LPlayerData data)
    {
        // Home position, rank, colour and _IsMine are not taken from the record; they come through
        // their own setters.
        _IsPlayer = true;
        SetIsBot(data.IsBot);
        SetIsCanBuyEvenOdd(data.IsCanBuyEO);
        SetPosition(data.Pos);
        SetUserId(data.UserId);
        // A null name or picture in the record leaves the seat's earlier one in place, because
        // those setters ignore null, whereas a null user id becomes empty text.
        SetName(data.Name);
        SetCoins(data.Coins);
        SetProfilePic(data.PicUrl);
        // Opens the skip panel with cleared marks when the record's state is ACTIVE.
        SetState(data.state);
        hudData = data.HudData ?? "";
    }

    /// <summary>
    /// The timed turn: OnTimeOut is called when the action time runs out, OnRollDice with the
    /// rolled value, and IsAllowToRoll is handed to the dice.
    /// </summary>
    public abstract void SetTurn(int DiceNumber, int ActionTime, int RemainingTime, Action OnTimeOut, Action<DiceRollData> OnRollDice, bool IsAllowToRoll);

    public abstract void SetTurn(int DiceNumber, Action<DiceRollData> OnRollDice);

    /// <summary>
    /// Has to cope with being called when no turn is open, since resets and new turns call it
    /// first.
    /// </summary>
    public abstract void HideTurn();
}

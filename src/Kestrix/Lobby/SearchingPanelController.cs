/*
 * Shows who has joined a room and how long it still waits, then plays the stakes into a box before
 * the game begins. Create builds a two-seat and a four-seat layout, hidden. InitDialog has to run
 * before each game: it picks a layout and points searchingPlayers, TxtTimer and CoinBox at it for
 * the later calls. OnJoinPlayer and OnLeftPlayer hand their events to a SearchingPlayer, whose
 * reel is a chain of tweens that start one another. OnGameStart sends the coins of the active
 * slots to the box and calls back after a fixed delay.
 */
using System.Globalization;
using System.Numerics;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Resources;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;
using Kestrix.Game;
using Kestrix.Protocol;

namespace Kestrix.Lobby;

/// <summary>
/// Covers the table while the server fills the room: the mode and entry fee, one reel of avatars per seat until a
/// player takes it, the room's countdown, and the stakes flying into the coin box when the game starts. It never
/// talks to the server; the online table drives it.
/// </summary>
public sealed class SearchingPanelController : Component
{
    public const string GameConfigFormat = "{0} > Entry Amount :{1}";
    public const double CoinBoxGrowTime = 0.2;
    /// <summary>
    /// Has to outlast the coins: with a slot's delay starting at 0, its sixth coin leaves after
    /// 0.25 s, flies 0.7 s and lands at 0.95 s.
    /// </summary>
    public const double GameStartDelay = 2;

    public Label TxtGameConfig = null!;
    public Toggle ToggleSound = null!;
    public Node TwoPlayerPanel = null!;
    public Node FourPlayerPanel = null!;
    public List<SearchingPlayer> searchingPlayers_2 = [];
    public List<SearchingPlayer> searchingPlayers_4 = [];
    public Label TxtTimer_2 = null!;
    public Label TxtTimer_4 = null!;
    public Node CoinBox_2 = null!;
    public Node CoinBox_4 = null!;

    public TableInfoModel data = new();
    public int MaxPlayer = 2;
    public bool IsActive;

    /// <summary>The slots, countdown text and coin box of the layout in use.</summary>
    public List<SearchingPlayer> searchingPlayers = [];
    public Label TxtTimer = null!;
    public Node CoinBox = null!;

    private TimerHandle? _countdown;

    /// <summary>
    /// Keeps IsActive and the node's own flag together; OnGameStart tests both, so switch the panel
    /// through here.
    /// </summary>
    public bool SetActive
    {
        set
        {
            IsActive = value;
            Node.SetActive(value);
        }
    }

    /// <summary>Seconds still to show, while the countdown runs.</summary>
    public int? CountdownLeft { get; private set; }

    public void InitDialog(TableInfoModel data)
    {
        this.data = data;
        SetActive = true;
        MaxPlayer = data.MaxPlayer;
        // CLASSICFIXTIME alone gets a display name; other modes show their enum name, as in
        // "CLASSIC > Entry Amount :500".
        var mode = data.gameMode == GameMode.CLASSICFIXTIME ? "Timer" : data.gameMode.ToString();
        TxtGameConfig.Text = string.Format(CultureInfo.InvariantCulture, GameConfigFormat, mode, data.BetAmount.ToString(CultureInfo.InvariantCulture));

        StopCountdown();
        // Both layouts are emptied because the last game may have used either. A slot left on
        // would ignore a later SetActive = true and keep its old player.
        foreach (var slot in searchingPlayers_2.Concat(searchingPlayers_4)) slot.SetActive = false;
        // Sizes other than 2 use the four-seat layout; with 3 players the loop below hides the
        // fourth seat.
        var two = MaxPlayer == 2;
        TwoPlayerPanel.SetActive(two);
        FourPlayerPanel.SetActive(!two);
        searchingPlayers = two ? searchingPlayers_2 : searchingPlayers_4;
        TxtTimer = two ? TxtTimer_2 : TxtTimer_4;
        CoinBox = two ? CoinBox_2 : CoinBox_4;
        CoinBox.KillTweens();
        CoinBox.SetActive(false);
        // The countdown shows once the server says how long the room waits.
        TxtTimer.Node.Parent!.SetActive(false);
        // Seats beyond the table's size are not drawn.
        for (var k = 0; k < searchingPlayers.Count; k++) searchingPlayers[k].Node.Parent!.SetActive(two || k < MaxPlayer);
        // With two seats the opponent's reel spins from the start. In the larger layout
        // OnJoinPlayer starts the reels one after another.
        if (two) searchingPlayers[1].SetActive = true;
    }

    /// <summary>
    /// Mind the argument order: this method takes picture then name, SetPlayerInfo name then
    /// picture. Both are strings, so the compiler does not notice a swap.
    /// </summary>
    public void OnJoinPlayer(int HomeIndex, string? PicUrl, string? Name)
    {
        if (searchingPlayers.Count == 0) return;
        if (MaxPlayer == 2)
        {
            // Only slots 0 and 1 exist here, so home 0 takes slot 0 and any other home, such as 2,
            // takes slot 1.
            searchingPlayers[HomeIndex == 0 ? 0 : 1].SetPlayerInfo(Name, PicUrl);
            return;
        }
        if (HomeIndex < 0 || HomeIndex >= searchingPlayers.Count)
        {
            Log.Warning($"SearchingPanelController::no slot {HomeIndex} for {Name}");
            return;
        }
        searchingPlayers[HomeIndex].SetPlayerInfo(Name, PicUrl);
        // Starts the next seat's reel if the table has one: with three players home 1 opens slot
        // 2, and home 2 opens none. The limit of 2 keeps the index within the four slots. A slot
        // already on ignores the call, so a player seated there stays.
        if (HomeIndex <= 2 && HomeIndex + 1 < MaxPlayer) searchingPlayers[HomeIndex + 1].SetActive = true;
    }

    /// <summary>
    /// Finds the slot as OnJoinPlayer does. Reset returns it to "???" with a spinning reel and
    /// doesn't switch it off, since the seat is being searched for again.
    /// </summary>
    public void OnLeftPlayer(int HomeIndex)
    {
        var slot = MaxPlayer == 2 ? (HomeIndex == 0 ? 0 : 1) : HomeIndex;
        if (slot < 0 || slot >= searchingPlayers.Count) return;
        searchingPlayers[slot].Reset();
    }

    /// <summary>
    /// Replaces a countdown already running. A value of 3 shows 00:03 at once, then 00:02, 00:01
    /// and 00:00 and stops. Zero or a negative number shows 00:00 and starts no timer.
    /// </summary>
    public void SetRoomTimer(int TotalSeconds)
    {
        StopCountdown();
        TxtTimer.Node.Parent!.SetActive(true);
        var left = Math.Max(0, TotalSeconds);
        ShowTime(left);
        if (left == 0) return;
        _countdown = Runtime.Scheduler.Repeat(this, 1, 1, () =>
        {
            left--;
            ShowTime(left);
            if (left <= 0) StopCountdown();
        });
    }

    private void ShowTime(int seconds)
    {
        CountdownLeft = seconds;
        // 125 seconds give 125 / 60 = 2 and 125 % 60 = 5, shown as 02:05.
        TxtTimer.Text = (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
        GetService<AudioManager>()?.Play(AUDIO.CLOCK_TICK);
    }

    /// <summary>
    /// May be called with no countdown running, and is also called from the timer's own callback
    /// when it reaches 0.
    /// </summary>
    private void StopCountdown()
    {
        _countdown?.Cancel();
        _countdown = null;
        CountdownLeft = null;
    }

    public void OnGameStart(Action OnGameStart)
    {
        GetService<AudioManager>()?.Stop(AUDIO.SEARCHING_PLAYER);
        // The search sound stops in either case, but with the panel not shown the method ends
        // here: no coins fly and the callback is not invoked.
        if (!IsActive || !Node.ActiveInHierarchy) return;
        StopCountdown();
        CoinBox.KillTweens();
        CoinBox.SetActive(true);
        CoinBox.Scale = new Vector3(0.5f, 0.5f, 1);
        CoinBox.ScaleTo(1f, CoinBoxGrowTime, Ease.OutBounce);
        GetService<AudioManager>()?.Play(AUDIO.COLLECT_BET);
        // Taken in world coordinates because the coins start from other nodes, whose seats may be
        // scaled.
        var box = CoinBox.WorldPosition;
        foreach (var slot in searchingPlayers)
            if (slot.IsActive) slot.CollectBetAnim(box);
        // The callback runs before the panel goes off, so what it changes on the table happens
        // under cover. OnDisable then ends the sound and the countdown.
        Runtime.Scheduler.Delay(this, GameStartDelay, () =>
        {
            OnGameStart?.Invoke();
            SetActive = false;
        });
    }

    /// <summary>
    /// The saved setting is shown without notifying; otherwise OnSoundChanged would click and write
    /// the same value back.
    /// </summary>
    protected override void OnEnable()
    {
        var on = this.Prefs().GetAudioStatus();
        ToggleSound.SetIsOnWithoutNotify(on);
        if (on) GetService<AudioManager>()?.Play(AUDIO.SEARCHING_PLAYER);
    }

    protected override void Subscribe() => this.Bind(ToggleSound, OnSoundChanged);

    protected override void OnDisable()
    {
        GetService<AudioManager>()?.Stop(AUDIO.SEARCHING_PLAYER);
        StopCountdown();
    }

    /// <summary>
    /// Changes the saved audio setting and not just this panel's sound; the next OnEnable reads it
    /// back.
    /// </summary>
    private void OnSoundChanged(bool on)
    {
        this.PlayClick();
        this.Prefs().SetAudioStatus(on ? EnableStatus.ENABLE : EnableStatus.DISABLE);
        if (on) GetService<AudioManager>()?.Play(AUDIO.SEARCHING_PLAYER);
        else GetService<AudioManager>()?.Stop(AUDIO.SEARCHING_PLAYER);
    }

    // ---------- building ----------

    public const float SlotWidth = 440;
    public const float SlotHeight = 600;

    /// <summary>Builds the panel, hidden, over the table below its top bar (whose menu stays usable).</summary>
    public static SearchingPanelController Create(Node parent)
    {
        var root = parent.AddChild(new Node("SearchingPanel")).Stretch(0, GameScene.TopBarHeight, 0, 0);
        root.BlocksRaycasts = true;
        var bg = Ui.Panel(root, "Background", GameScene.BoardNight, null);
        bg.Node.Stretch();
        var glow = Ui.Icon(root, "Glow", "UI/glow", 2600, Theme.PanelLight with { A = 0.5f });
        glow.Node.At(0, -120);
        if (glow.Sprite == null) glow.Node.SetActive(false);

        // Filled while still unattached and added to root as the last step, because OnEnable and
        // Subscribe use ToggleSound.
        var c = new SearchingPanelController();
        c.TxtGameConfig = Ui.Text(root, "TxtGameConfig", "", 56, Theme.Gold, bold: true);
        c.TxtGameConfig.Node.Anchor(0.5f, 0f).At(0, 60).Sized(1150, 100);
        c.TxtGameConfig.Wrap = false;
        c.TxtGameConfig.BestFit = true;
        c.TxtGameConfig.MinFontSize = 30;
        c.TxtGameConfig.MaxFontSize = 56;
        c.TxtGameConfig.ShadowColor = new Color(0, 0, 0, 0.5f);
        c.TxtGameConfig.ShadowOffset = new Vector2(0, 4);
        var caption = Ui.Text(root, "TxtSearching", "Finding players", 44, Theme.TextDim);
        caption.Node.Anchor(0.5f, 0f).At(0, 165).Sized(1000, 70);
        c.ToggleSound = SoundToggle(root);

        var content = root.AddChild(new Node("Content")).Sized(1400, 1900).At(0, 130);
        content.BlocksRaycasts = false;
        // Two seats face each other, larger; the coin box takes the place of the "VS" between them.
        c.TwoPlayerPanel = BuildLayout(content, "TwoPlayerPanel", new Vector2(30, 1000), 1.1f, [new(-350, -60), new(350, -60)], new Vector2(0, -126), 210, 390,
            c.searchingPlayers_2, out c.TxtTimer_2, out c.CoinBox_2);
        // The badge is made after the layout, so it is moved to the coin box's place among the
        // siblings; the box then follows it and covers it when shown.
        Badge(c.TwoPlayerPanel, "VS", new Vector2(0, -126)).SetSiblingIndex(c.CoinBox_2.SiblingIndex);
        c.FourPlayerPanel = BuildLayout(content, "FourPlayerPanel", new Vector2(-30, 1780), 1f, [new(-340, -540), new(340, -540), new(-340, 240), new(340, 240)], new Vector2(0, -150), 230, 720,
            c.searchingPlayers_4, out c.TxtTimer_4, out c.CoinBox_4);
        c.TxtTimer = c.TxtTimer_2;
        c.CoinBox = c.CoinBox_2;
        c.searchingPlayers = c.searchingPlayers_2;
        root.AddComponent(c);
        root.SetActive(false);
        return c;
    }

    private static Toggle SoundToggle(Node root)
    {
        var node = root.AddChild(new Node("ToggleSound")).Anchor(1f, 0f).At(-50, 55).Sized(130, 130);
        var bg = node.AddComponent<Image>();
        bg.SpriteName = "UI/button_circle_navy";
        if (bg.Sprite == null)
        {
            bg.SpriteName = Theme.SpriteCircle;
            bg.Color = Theme.PanelLight;
        }
        var on = Ui.Icon(node, "On", "Icons/sound_on", 76, Theme.Gold);
        var off = Ui.Icon(node, "Off", "Icons/sound_off", 76, Theme.TextDim);
        var toggle = node.AddComponent(new Toggle { Graphic = on.Node, OffGraphic = off.Node });
        node.AddComponent(new PointerFeedback { Toggle = toggle });
        return toggle;
    }

    /// <summary>A layout: its card (centre height and height), the seats, the coin box and the countdown row.</summary>
    private static Node BuildLayout(Node content, string name, Vector2 card, float seatScale, Vector2[] slots, Vector2 coinBox, float coinBoxSize, float timerY,
        List<SearchingPlayer> players, out Label timer, out Node box)
    {
        var layout = content.AddChild(new Node(name)).Stretch();
        layout.BlocksRaycasts = false;
        var panel = GameScene.DialogPanel(layout);
        // The vector is not a point: X is the card's vertical position and Y its height, so (30,
        // 1000) means 1000 high, placed at 30.
        panel.Node.Sized(1400, card.Y).At(0, card.X);
        panel.RaycastTarget = false;
        for (var k = 0; k < slots.Length; k++)
        {
            players.Add(BuildSlot(layout, k, slots[k]));
            // Scales the seat, the parent of the player's node, so card, empty picture and reel
            // grow together: 440 by 600 at 1.1 becomes 484 by 660.
            players[k].Node.Parent!.Scale = new Vector3(seatScale, seatScale, 1);
        }

        box = Ui.Icon(layout, "CoinBox", "GamePlay/coin_box", coinBoxSize).Node.At(coinBox.X, coinBox.Y);
        if (box.GetComponent<Image>()!.Sprite == null)
        {
            box.GetComponent<Image>()!.SpriteName = "UI/coin_stack";
            box.GetComponent<Image>()!.Color = Theme.Gold;
        }
        box.SetActive(false);

        // The countdown label must stay a direct child of this row, because InitDialog and
        // SetRoomTimer hide and show the row through the label's parent.
        var row = layout.AddChild(new Node("TimerRow")).Sized(520, 120).At(0, timerY);
        row.BlocksRaycasts = false;
        var frame = Ui.Panel(row, "Frame", Theme.BackgroundDeep with { A = 0.8f }, Theme.SpriteButton);
        frame.Node.Stretch();
        frame.RaycastTarget = false;
        Ui.Icon(row, "ImgClock", "Icons/clock", 72, Theme.Gold).Node.Anchor(0f, 0.5f).At(50, 0);
        timer = Ui.Text(row, "TxtTimer", "", 72, Theme.Text, bold: true);
        timer.Node.Stretch(120, 0, 20, 0);
        timer.Wrap = false;
        row.SetActive(false);
        return layout;
    }

    private static Node Badge(Node layout, string text, Vector2 at)
    {
        var disc = Ui.Icon(layout, "Vs", Theme.SpriteCircle, 150, Theme.Gold);
        disc.Node.At(at.X, at.Y);
        Ui.Text(disc.Node, "Text", text, 64, Theme.TextDark, bold: true).Node.Stretch();
        return disc.Node;
    }

    private static SearchingPlayer BuildSlot(Node layout, int k, Vector2 at)
    {
        // The seat stays visible with its card and empty picture while the player's node inside it
        // goes on and off. InitDialog reaches it through that node's parent.
        var seat = layout.AddChild(new Node("Seat_" + k.ToString(CultureInfo.InvariantCulture))).Sized(SlotWidth, SlotHeight).At(at.X, at.Y);
        seat.BlocksRaycasts = false;
        var card = Ui.Panel(seat, "Card", Color.White, "UI/panel_inner");
        card.Node.Stretch();
        card.RaycastTarget = false;
        if (card.Sprite == null) card.Color = Theme.BackgroundDeep;
        const float picY = -60;
        Ui.Icon(seat, "ImgEmpty", "GamePlay/empty_seat", 250).Node.At(0, picY);

        var node = seat.AddChild(new Node("SearchingPlayer_" + k.ToString(CultureInfo.InvariantCulture))).Stretch();
        node.BlocksRaycasts = false;
        var p = new SearchingPlayer();
        // The window clips at 150 from its centre. A picture of 270 reaches 135 from its own
        // centre, so at -300 or 300 its near edge is at 165, out of sight.
        var window = node.AddChild(new Node("Reel")).Sized(300, 300).At(0, picY);
        window.ClipChildren = true;
        var shade = Ui.Panel(window, "Shade", Theme.BackgroundDeep, null);
        shade.Node.Stretch();
        shade.RaycastTarget = false;
        // SearchingPlayer reads these by number, so the order is fixed. They share the pictures'
        // parent, which makes their coordinates usable as move targets.
        foreach (var (name, y) in new[] { ("Entry", -300f), ("Window", 0f), ("Exit", 300f) })
            p.Positions.Add(window.AddChild(new Node(name)).Sized(0, 0).At(0, y));
        for (var n = 0; n < 3; n++)
        {
            var pic = Ui.Icon(window, "Picture_" + n.ToString(CultureInfo.InvariantCulture), PlayerPicture.DefaultPicture, 270);
            pic.Node.At(0, -300);
            p.images.Add(pic);
        }
        var frame = Ui.Icon(node, "ImgReelFrame", "GamePlay/reel_frame", 340);
        frame.Node.At(0, picY);
        if (frame.Sprite == null) frame.Node.SetActive(false);
        p.TxtName = Ui.Text(node, "TxtName", "???", 50, Theme.Text, bold: true);
        p.TxtName.Node.At(0, 205).Sized(400, 80);
        p.TxtName.Wrap = false;
        p.TxtName.BestFit = true;
        p.TxtName.MinFontSize = 28;
        p.TxtName.MaxFontSize = 50;
        for (var n = 0; n < SearchingPlayer.CoinCount; n++)
        {
            var coin = Ui.Icon(node, "Coin_" + n.ToString(CultureInfo.InvariantCulture), "UI/coin", 90);
            if (coin.Sprite == null)
            {
                coin.SpriteName = Theme.SpriteCircle;
                coin.Color = Theme.Gold;
            }
            // Whole-number division pairs the coins to both sides: x runs 0, 0, -18, 18, -36, 36,
            // while y climbs from -20 to -70, 10 a coin.
            coin.Node.At((n % 2 == 0 ? -1 : 1) * 18 * (n / 2), picY + 40 - 10 * n);
            coin.Node.SetActive(false);
            p.Coins.Add(coin.Node);
        }
        // Attached after the lists are filled, because Awake records the resting places of Coins.
        node.AddComponent(p);
        node.SetActive(false);
        return p;
    }
}

/// <summary>One seat of the search panel: a reel of avatars while it searches, the player once seated.</summary>
public sealed class SearchingPlayer : Component
{
    public const string AvatarSheet = "Default/User/default_Images";
    public const int AvatarCycle = 11;
    public const double StepTime = 0.3;
    public const double StopTime = 0.4;
    public const double CoinFlightTime = 0.7;
    public const float CoinDelayStep = 0.05f;
    public const int CoinCount = 6;
    /// <summary>Canvas units each later coin lands above the box, so the stakes pile up.</summary>
    public const float CoinRise = 10;

    /// <summary>The reel's pictures.</summary>
    public List<Image> images = [];
    /// <summary>0 = entry, 1 = window, 2 = exit.</summary>
    public List<Node> Positions = [];
    public Label TxtName = null!;
    public List<Node> Coins = [];
    public List<Sprite?> AvtarImages = [];

    /// <summary>
    /// True while the reel should go on. StartSearching tests it after each step, and OnEnable and
    /// OnForeground use it to decide whether to start over.
    /// </summary>
    public bool IsEnableSearching;
    public bool IsActive;
    public string PicUrl = "";
    /// <summary>
    /// Picks the picture node whose turn it is, 0 to 2, while i picks the avatar shown on it; both
    /// move on together but wrap at different lengths.
    /// </summary>
    public int index;
    public int i;
    public float delay;

    private readonly List<Vector2> _coinHomes = [];

    public bool SetActive
    {
        set
        {
            // Does nothing when flag and node both match already, so switching on a seated slot
            // does not reset its player. SetPlayerInfo and OnJoinPlayer rely on this.
            if (value == IsActive && value == Node.ActiveSelf) return;
            IsActive = value;
            if (!value)
            {
                // Cleared before the node goes off, so the next OnEnable doesn't start the reel by
                // itself.
                IsEnableSearching = false;
                StopReel();
                Node.SetActive(false);
                return;
            }
            Node.SetActive(true);
            LoadAvatars();
            Reset();
        }
    }

    public bool SetIsSearching
    {
        set => IsEnableSearching = value;
    }

    protected override void Awake()
    {
        foreach (var coin in Coins) _coinHomes.Add(coin.AnchoredPosition);
        WhileEnabled(() => GetService<ApplicationManager>(), app => app.OnApplicationForground += OnForeground, app => app.OnApplicationForground -= OnForeground);
    }

    protected override void OnEnable()
    {
        LoadAvatars();
        // A reel stopped while hidden starts over.
        if (IsEnableSearching) Reset();
    }

    protected override void OnDisable() => StopReel();

    private void OnForeground()
    {
        if (IsEnableSearching) Reset();
    }

    private void LoadAvatars()
    {
        // The sheet is loaded once and kept. Without a runtime nothing is loaded, and a later call
        // tries again.
        if (AvtarImages.Count > 0 || Node.Runtime is not { } runtime) return;
        AvtarImages = runtime.Resources.GetSheet(AvatarSheet).Select(s => (Sprite?)s).ToList();
    }

    /// <summary>
    /// The check for an empty list also avoids a modulo by zero. A number past the end of the sheet
    /// starts over at its first avatar.
    /// </summary>
    private Sprite? Avatar(int n) => AvtarImages.Count == 0 ? null : AvtarImages[n % AvtarImages.Count];

    private void StopReel()
    {
        foreach (var img in images) img.Node.KillTweens();
    }

    /// <summary>
    /// The order matters: switching on a slot that was off runs Reset, which writes "???" and sets
    /// the search going, so the name and the flag are set after it.
    /// </summary>
    public void SetPlayerInfo(string? Name, string? PicUrl)
    {
        Log.Debug("Reset Searching Animation");
        SetActive = true;
        TxtName.SetShortened(Name ?? "", 10);
        // Null becomes empty text because PicturePath reads the length, and empty text selects the
        // default picture.
        this.PicUrl = PicUrl ?? "";
        SetIsSearching = false;
        // The index moves on only when a picture reaches the window, so this is the one coming in;
        // the one before it slides out by its own tween.
        StopSearching(images[index].Node);
    }

    /// <summary>
    /// Puts picture 0 in the window and the others at the entry. Running moves are stopped first,
    /// since a finished one could start a second chain of steps beside the new one.
    /// </summary>
    public void Reset()
    {
        StopReel();
        TxtName.Text = "???";
        index = 0;
        i = 0;
        for (var n = 0; n < images.Count; n++)
            images[n].Node.AnchoredPosition = (n == 0 ? Positions[1] : Positions[0]).AnchoredPosition;
        IsEnableSearching = true;
        StartSearching();
    }

    /// <summary>
    /// One step of the reel, which starts the next on arrival. A picture takes 0.3 s to enter and
    /// 0.3 s to leave, and its turn returns after 3 * 0.3 = 0.9 s, so it is back at the entry in
    /// time. After Reset the first picture already stands in the window and stays for one step.
    /// </summary>
    public void StartSearching()
    {
        if (i > AvatarCycle - 1) i = 0;
        var picture = images[index];
        picture.Sprite = Avatar(i);
        picture.Node.SetActive(true);
        picture.Node.MoveTo(Positions[1].AnchoredPosition, StepTime, Ease.Linear).OnComplete(() =>
        {
            picture.Node.MoveTo(Positions[2].AnchoredPosition, StepTime, Ease.Linear)
                .OnComplete(() => picture.Node.AnchoredPosition = Positions[0].AnchoredPosition);
            index = (index + 1) % images.Count;
            i++;
            if (IsEnableSearching) StartSearching();
        });
    }

    /// <summary>The picture text's path: an address of 7 or more characters as it is, a shorter text a built-in avatar.</summary>
    public static string PicturePath(string pic) =>
        pic.Length == 0 ? PlayerPicture.DefaultPicture
        : pic.Length >= 7 ? pic
        : ApplicationManager.DefaultUserImagePath(pic, "", "");

    /// <summary>
    /// Brings the picture to rest in the window and changes it to the player's avatar on arrival.
    /// Its old move is killed first, because that move's completion would send it on to the exit.
    /// </summary>
    public void StopSearching(Node Transform)
    {
        var path = PicturePath(PicUrl);
        Log.Debug("StopSearching:::::Pic:::" + path);
        var image = Transform.GetComponent<Image>()!;
        Transform.KillTweens();
        // These 0.4 s outlast the 0.3 s at most that the leaving picture still needs, so StopReel
        // does not halt it halfway.
        Transform.MoveTo(Positions[1].AnchoredPosition, StopTime, Ease.Linear).OnComplete(() =>
        {
            var name = ApplicationManager.AvatarSpriteName(path);
            // Until a download arrives the seat shows the plain profile, not the reel's last stranger.
            if (!Runtime.Resources.HasSprite(name)) image.SpriteName = PlayerPicture.DefaultPicture;
            _ = ApplicationManager.GetImageFromURL(name, image);
            StopReel();
        });
    }

    public void CollectBetAnim(Vector2 desination)
    {
        // TransformNormal ignores position, so the length is the scale from this node to the
        // world. If a seat scale of 1.1 is the only scaling, a rise of 10 becomes 11.
        var unit = Node.Parent == null ? 1f : Vector2.TransformNormal(Vector2.UnitY, Node.WorldMatrix).Length();
        for (var k = 0; k < Coins.Count; k++)
        {
            var coin = Coins[k];
            // An earlier flight is ended and the coin put back at its resting place, since a
            // flight leaves it at the box.
            coin.KillTweens();
            if (k < _coinHomes.Count) coin.AnchoredPosition = _coinHomes[k];
            coin.SetActive(false);
            // Canvas y grows downward, so subtracting lifts the target: at scale 1 the first coin
            // lands on the box and the sixth 50 above it.
            var target = desination - new Vector2(0, CoinRise * k * unit);
            coin.MoveWorldTo(target, CoinFlightTime, Ease.InOutQuad)
                .SetDelay(delay)
                .OnStart(() => coin.SetActive(true))
                .OnComplete(() => coin.SetActive(false));
            delay += CoinDelayStep;
        }
    }
}

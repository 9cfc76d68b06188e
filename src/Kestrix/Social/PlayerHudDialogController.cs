/*
 * Fills a card with the data of one seat and offers emojis to send to that player. Build makes the
 * tree once, hidden, with one EmojiItem for each Emoji value. InitDialog copies the seat's values
 * into the labels at opening, so later changes of the seat show only after another InitDialog. A
 * tap on an emoji hides the card and passes the emoji and its price to the callback; what follows
 * is up to the receiver. Button handlers are attached in OnEnable and removed in OnDisable.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Game;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Social;

/// <summary>The card of a seated player: picture, name and id, coins, statistics, and the emojis to send them.</summary>
public sealed class PlayerHudDialogController : Component
{
    public const string OwnSeatHint = "Tap another player's picture to send an emoji.";

    public Image ImgProfilePic = null!;
    public Label TxtInitial = null!;
    public Label txtName = null!;
    public Label txtCoin = null!;
    public Label txtEmojiCost = null!;
    public Label txtTotalEarningValue = null!;
    public Label txtWinRateValue = null!;
    public Label txt2PlayerWinValue = null!;
    public Label txt4PlayerWinValue = null!;
    public Label txtPrivateTableWin = null!;
    public List<EmojiItem> emojiItems = [];
    public Node EmojiPanel = null!;
    public Node MainPanel = null!;
    /// <summary>The price of one emoji, in rupees; the table sets it from the server's table.</summary>
    public double emojiCost;
    public Button BtnClose = null!;
    public Button BtnOff = null!;
    public Action<Emoji, double>? OnClickEmoji;

    /// <summary>
    /// Keeps each emoji button with its own lambda, since only the same delegate can be removed
    /// again in OnDisable.
    /// </summary>
    private readonly List<(Button Button, Action Handler)> _handlers = [];

    public bool IsOpen => Node.ActiveSelf;
    /// <summary>
    /// Null until the first InitDialog; HideDialog leaves the last seat in place.
    /// </summary>
    public LPlayerBaseController? Seat { get; private set; }

    public void InitDialog(LPlayerBaseController seat, Action<Emoji, double> OnClickEmoji)
    {
        Seat = seat;
        this.OnClickEmoji = OnClickEmoji;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        ImgProfilePic.Sprite = seat.ProfilePic;
        // The initial stands in for a missing picture and is emptied otherwise, so the two do not
        // overlap.
        TxtInitial.Text = seat.ProfilePic == null ? seat.TxtInitial.Text : "";
        txtName.Text = seat.Name + " (" + seat.UserId + ")";
        txtCoin.Text = seat.Coins.ToString(CultureInfo.InvariantCulture);
        // Blank or unreadable statistics give null, which leaves the value labels below empty
        // instead of failing the whole card.
        var hud = string.IsNullOrWhiteSpace(seat.hudData) || !KestrixJson.TryDeserialize<HudDataModel>(seat.hudData, out var read, out _) ? null : read;
        txtTotalEarningValue.Text = hud?.Earnings ?? "";
        // The server's rate may already carry its sign.
        txtWinRateValue.Text = hud == null ? "" : (hud.WinR ?? "").TrimEnd('%') + "%";
        txt2PlayerWinValue.Text = hud?.TwoPWin ?? "";
        txt4PlayerWinValue.Text = hud?.FourPWin ?? "";
        txtPrivateTableWin.Text = hud?.PvtTblWin ?? "";
        // The player's own card has nobody to send to.
        EmojiPanel.SetActive(!seat.IsMine);
        // The own seat is tested before the price, so the hint wins even when emojis cost
        // something; for others, a price of 0 or less reads as free.
        txtEmojiCost.Text = seat.IsMine ? OwnSeatHint
            : emojiCost <= 0 ? "Send an emoji: free" : "Send an emoji: Rs. " + emojiCost.ToString(CultureInfo.InvariantCulture).ToNumberFormat(false) + " each";
        // The frames are loaded at each opening; item.type was set in Build, so each item keeps
        // its emoji.
        foreach (var item in emojiItems) item.SetEmojiSprites(item.type);
    }

    public void HideDialog() => Node.SetActive(false);

    protected override void OnEnable()
    {
        foreach (var item in emojiItems)
        {
            // Build puts each EmojiItem on the node of its button, so the component is found here.
            var button = item.Node.GetComponent<Button>()!;
            var emoji = item.type;
            Action handler = () =>
            {
                this.PlayClick();
                // The callback is taken before hiding and called after it, so the card is already
                // closed when the receiver runs.
                var send = OnClickEmoji;
                HideDialog();
                // The emoji is fixed at enabling, but the price is read at the tap, so a price set
                // while the card is open counts.
                send?.Invoke(emoji, emojiCost);
            };
            button.OnClick += handler;
            _handlers.Add((button, handler));
        }
        BtnClose.OnClick += OnClose;
        BtnOff.OnClick += OnClose;
    }

    protected override void OnDisable()
    {
        foreach (var (button, handler) in _handlers) button.OnClick -= handler;
        _handlers.Clear();
        BtnClose.OnClick -= OnClose;
        BtnOff.OnClick -= OnClose;
    }

    private void OnClose()
    {
        this.PlayClick();
        HideDialog();
    }

    // ---------- building ----------

    public static PlayerHudDialogController Build(Node canvas)
    {
        var node = canvas.AddChild(new Node("PlayerInformationDialog")).Stretch();
        var c = new PlayerHudDialogController();
        var off = Ui.Scrim(node, "BtnOff");
        c.BtnOff = off.Node.AddComponent<Button>();
        c.BtnOff.TargetGraphic = null;
        var panel = Ui.DialogPanel(node).Node.Sized(1200, 1580);
        c.MainPanel = panel;
        var title = Ui.Text(panel, "TxtTitle", "Player Info", 70, Theme.Gold, bold: true);
        title.Node.Anchor(0.5f, 0f).At(0, 70).Sized(800, 100);
        c.BtnClose = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 110);
        c.BtnClose.Node.Anchor(1f, 0f).At(-30, 30);

        // Disc, picture and initial share the centre 230, 290; the disc of 250 leaves a rim of 15
        // around the picture of 220.
        var disc = Ui.Icon(panel, "Disc", "UI/circle", 250, Theme.BackgroundDeep);
        disc.Node.Anchor(0f, 0f, 0.5f, 0.5f).At(230, 290);
        c.ImgProfilePic = Ui.Icon(panel, "ImgProfilePic", PlayerPicture.DefaultPicture, 220);
        c.ImgProfilePic.Node.Anchor(0f, 0f, 0.5f, 0.5f).At(230, 290);
        c.TxtInitial = Ui.Text(panel, "TxtInitial", "", 110, Theme.Text, bold: true);
        c.TxtInitial.Node.Anchor(0f, 0f, 0.5f, 0.5f).At(230, 290).Sized(220, 220);
        c.txtName = Ui.Text(panel, "txtName", "", 52, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        c.txtName.Node.Anchor(0f, 0f, 0f, 0.5f).At(400, 240).Sized(740, 80);
        // The name stays on one line, and its font shrinks from 52 to no less than 26 to fit the
        // width of 740.
        c.txtName.Wrap = false;
        c.txtName.BestFit = true;
        c.txtName.MinFontSize = 26;
        c.txtName.MaxFontSize = 52;
        // Markup in a player's name is shown as plain characters.
        c.txtName.RichText = false;
        var coinCaption = Ui.Text(panel, "TxtCoinCaption", "Coins", 40, Theme.TextDim, TextAnchor.MiddleLeft);
        coinCaption.Node.Anchor(0f, 0f, 0f, 0.5f).At(400, 320).Sized(200, 60);
        c.txtCoin = Ui.Text(panel, "txtCoin", "", 52, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        c.txtCoin.Node.Anchor(0f, 0f, 0f, 0.5f).At(560, 320).Sized(500, 70);

        // The rows are 95 apart and 84 high, which leaves a gap of 11 between them.
        c.txtTotalEarningValue = Stat(panel, "Total earnings", "txtTotalEarningValue", 480);
        c.txtWinRateValue = Stat(panel, "Win rate", "txtWinRateValue", 575);
        c.txt2PlayerWinValue = Stat(panel, "2 player wins", "txt2PlayerWinValue", 670);
        c.txt4PlayerWinValue = Stat(panel, "4 player wins", "txt4PlayerWinValue", 765);
        c.txtPrivateTableWin = Stat(panel, "Private table wins", "txtPrivateTableWin", 860);

        c.txtEmojiCost = Ui.Text(panel, "txtEmojiCost", "", 44, Theme.TextDim);
        c.txtEmojiCost.Node.Anchor(0.5f, 0f).At(0, 990).Sized(1060, 70);
        c.EmojiPanel = panel.AddChild(new Node("EmojiPanel")).Anchor(0.5f, 0f, 0.5f, 0.5f).At(0, 1270).Sized(1060, 380);
        var emojis = Enum.GetValues<Emoji>();
        for (var i = 0; i < emojis.Length; i++)
        {
            // The button starts with frame 0 of the emoji's sheet; InitDialog loads the whole
            // sheet later.
            var button = Ui.IconButton(c.EmojiPanel, $"Emoji_{emojis[i]}", EmojiItem.FramesResource(emojis[i]) + "/0", 170);
            // Five columns in two rows: i = 7 gives x = -424 + 2 * 212 = 0 and y = 95. The grid
            // has ten places, so an eleventh Emoji value would land on the sixth and needs a new
            // layout.
            button.Node.At(-424 + i % 5 * 212, i < 5 ? -95 : 95);
            // The item animates the button's own picture, so the tapped icon and the played frames
            // are one Image.
            var item = button.Node.AddComponent(new EmojiItem { ImgIcon = (Image)button.TargetGraphic!, type = emojis[i] });
            c.emojiItems.Add(item);
        }
        // Added once emojiItems and the buttons are filled, because OnEnable walks the list and
        // uses BtnClose and BtnOff.
        node.AddComponent(c);
        node.SetActive(false);
        return c;
    }

    /// <summary>
    /// Makes one row of caption and value and returns only the value label, which InitDialog fills;
    /// the row's node takes the same name with "Row" added.
    /// </summary>
    private static Label Stat(Node panel, string caption, string name, float y)
    {
        var row = Ui.Panel(panel, name + "Row", Theme.BackgroundDeep with { A = 0.5f }, "UI/rounded_rect");
        row.RaycastTarget = false;
        row.Node.Anchor(0.5f, 0f).At(0, y).Sized(1060, 84);
        Ui.Text(row.Node, "Caption", caption, 42, Theme.TextDim, TextAnchor.MiddleLeft).Node.Stretch(36, 0, 400, 0);
        var value = Ui.Text(row.Node, name, "", 46, Theme.Text, TextAnchor.MiddleRight, bold: true);
        value.Node.Stretch(400, 0, 36, 0);
        return value;
    }
}

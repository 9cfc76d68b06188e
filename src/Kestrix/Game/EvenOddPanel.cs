using System.Globalization;
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>What the buy button needs to know about the local player when it is pressed.</summary>
public readonly record struct EvenOddOffer(bool HasSeat, bool IsCanBuyEvenOdd, double Coins, int EvenOddCost, int EvenOddCount)
{
    /// <summary>The offer for the local seat (none: no seat) at a table, with the stored profile's coins.</summary>
    public static EvenOddOffer For(LPlayerBaseController? seat, TableInfoModel table, PreferenceManager prefs) =>
        new(seat != null, seat?.IsCanBuyEvenOdd ?? false, prefs.GetUserProfile()?.Coins ?? 0, table.EvenOddCost, table.EvenOddCount);
}

/// <summary>
/// The even/odd power-up of the local player: an even and an odd switch (at most one on), the turns left and the
/// buy button. The table connects <see cref="OnChoiceChanged"/> and <see cref="OnBuyPressed"/> to the server.
/// </summary>
public sealed class EvenOddPanel : Component
{
    public const string StatusFormat = "{0} Left";
    public const string OutOfPowerups = "Out of Even-Odd Powerups!";
    public const string InsufficientCoins = "Insufficient coin to subscribe Even-Odd powerups!";
    public const string ShopTitle = "Shop";
    public const string ShopMessage = "Even-Odd powerups subscription cost is {0}Coins.\nYou will get {1} chance to play!\n Do you want to subscribe?";
    public const string SubscribeCaption = "Subscribe";
    public const string CancelCaption = "Cancel";
    public const string Subscribed = "Successfully subscribed!";

    public Toggle ToggleEven = null!;
    public Toggle ToggleOdd = null!;
    public Button BtnBuy = null!;
    public Label TxtStatus = null!;

    /// <summary>The local player's remaining even/odd turns.</summary>
    public int EvenOddCount { get; private set; }

    /// <summary>The player's choice for the next roll, raised when a switch changes while the switches are usable.</summary>
    public event Action<NumberChoice>? OnChoiceChanged;
    /// <summary>The buy button was pressed; the table answers with <see cref="EnableEvenOddOption"/>.</summary>
    public event Action? OnBuyPressed;

    /// <summary>The choice the switches show.</summary>
    public NumberChoice Choice => ToggleEven.IsOn ? NumberChoice.EVEN : ToggleOdd.IsOn ? NumberChoice.ODD : NumberChoice.ALL;

    public void SetEvenOddStatus(int count)
    {
        EvenOddCount = count;
        TxtStatus.Text = string.Format(CultureInfo.InvariantCulture, StatusFormat, count);
        // A purchase is only possible with no turns left; until then the button is greyed out.
        BtnBuy.Interactable = count == 0;
        BtnBuy.Node.GetComponent<PointerFeedback>()?.Refresh();
        SetActiveEvenOddPabel(count > 0);
    }

    public void SetActiveEvenOddPabel(bool on)
    {
        if (EvenOddCount <= 0) return;
        foreach (var toggle in new[] { ToggleEven, ToggleOdd })
        {
            toggle.Interactable = on;
            if (!on) toggle.SetIsOnWithoutNotify(false);
            toggle.Node.GetComponent<PointerFeedback>()?.Refresh();
        }
    }

    protected override void Subscribe()
    {
        this.Bind(ToggleEven, OnEven);
        this.Bind(ToggleOdd, OnOdd);
        this.Bind(BtnBuy, OnBuy);
    }

    private void OnEven(bool on) => Switched(on, ToggleOdd);
    private void OnOdd(bool on) => Switched(on, ToggleEven);

    private void Switched(bool on, Toggle other)
    {
        this.PlayClick();
        if (on) other.SetIsOnWithoutNotify(false);
        SetEvenOdd();
    }

    private void SetEvenOdd()
    {
        if (!ToggleEven.Interactable) return;
        OnChoiceChanged?.Invoke(Choice);
    }

    private void OnBuy()
    {
        this.PlayClick();
        OnBuyPressed?.Invoke();
    }

    /// <summary>The purchase question, or the reason there is none; "Subscribe" hands the cost to <paramref name="PurchasesEvenOdd"/>.</summary>
    public void EnableEvenOddOption(EvenOddOffer offer, Action<int> PurchasesEvenOdd)
    {
        if (!offer.HasSeat || EvenOddCount != 0) return;
        if (!offer.IsCanBuyEvenOdd)
        {
            GetService<ApplicationManager>()?.ShowToast(OutOfPowerups);
            return;
        }
        if (offer.Coins < offer.EvenOddCost)
        {
            GetService<ApplicationManager>()?.ShowToast(InsufficientCoins);
            return;
        }
        var message = string.Format(CultureInfo.InvariantCulture, ShopMessage, offer.EvenOddCost, offer.EvenOddCount);
        GetService<ApplicationDialogManager>()?.ShowConfirmationDialog(ShopTitle, message, SubscribeCaption, CancelCaption,
            () => PurchasesEvenOdd(offer.EvenOddCost), null, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// The server's purchase answer (<paramref name="IsPurchases"/>) or count update for the local seat: a purchase
    /// updates the seat's flag and coins and the stored profile's coins; both set the turns left.
    /// </summary>
    public void UpdateEvenOdd(EvenOddDataModel? data, bool IsPurchases, LPlayerBaseController? seat)
    {
        if (data == null || seat == null) return;
        if (IsPurchases)
        {
            seat.SetIsCanBuyEvenOdd(data.IsCanBuyEO);
            seat.SetCoins(data.Coins);
            // The merge always writes the lock flag: pass the stored one back.
            var locked = this.Prefs().GetUserProfile()?.IsProfileLock ?? false;
            this.Prefs().UpdateUserProfile(null, null, null, null, null, null, data.Coins.ToString("R", CultureInfo.InvariantCulture),
                null, null, null, null, null, null, null, null, null, locked, null);
            GetService<ApplicationManager>()?.ShowToast(Subscribed);
        }
        SetEvenOddStatus(data.EOCount);
    }

    // ---------- building ----------

    /// <summary>Builds the panel, hidden, at the bottom centre of <paramref name="parent"/> (the table may move it).</summary>
    public static EvenOddPanel Create(Node parent)
    {
        var node = parent.AddChild(new Node("EvenOddPanel")).Anchor(0.5f, 1f).At(0, -250).Sized(540, 270);
        var bg = Ui.Panel(node, "Background", Color.White, "UI/panel_inner");
        bg.Node.Stretch();
        if (bg.Sprite == null) bg.Color = Theme.BackgroundDeep with { A = 0.9f };
        var p = new EvenOddPanel
        {
            ToggleEven = ChoiceToggle(node, "ToggleEven", "EVEN", "GamePlay/Dice/2", -130),
            ToggleOdd = ChoiceToggle(node, "ToggleOdd", "ODD", "GamePlay/Dice/1", 130),
        };
        p.TxtStatus = Ui.Text(node, "TxtStatus", string.Format(CultureInfo.InvariantCulture, StatusFormat, 0), 46, Theme.Text, bold: true);
        p.TxtStatus.Node.At(-130, 68).Sized(250, 80);
        p.TxtStatus.Wrap = false;
        p.BtnBuy = Ui.Button(node, "BtnBuy", "Buy", Theme.Gold, 250, 96, 44);
        p.BtnBuy.Node.At(130, 68);
        foreach (var t in new[] { p.ToggleEven, p.ToggleOdd }) t.Interactable = false;
        node.AddComponent(p);
        p.SetEvenOddStatus(0);
        node.SetActive(false);
        return p;
    }

    private static Toggle ChoiceToggle(Node parent, string name, string caption, string dice, float x)
    {
        var node = parent.AddChild(new Node(name)).At(x, -58).Sized(250, 104);
        var off = Ui.Panel(node, "Off", Color.White, "UI/tab_off");
        off.Node.Stretch();
        if (off.Sprite == null) off.Color = Theme.PanelLight;
        var on = Ui.Panel(node, "On", Color.White, "UI/tab_on");
        on.Node.Stretch();
        on.RaycastTarget = false;
        if (on.Sprite == null) on.Color = Theme.Gold;
        var face = Ui.Icon(node, "ImgDice", dice, 64);
        face.Node.Anchor(0f, 0.5f).At(24, 0);
        if (face.Sprite == null) face.Node.SetActive(false);
        var label = Ui.Text(node, "Text", caption, 42, Theme.Text, bold: true);
        label.Node.Stretch(90, 0, 14, 0);
        label.Wrap = false;
        label.ShadowColor = new Color(0, 0, 0, 0.45f);
        label.ShadowOffset = new Vector2(0, 3);
        var toggle = node.AddComponent(new Toggle { Graphic = on.Node, OffGraphic = off.Node });
        node.AddComponent(new PointerFeedback { Toggle = toggle });
        return toggle;
    }
}

/// <summary>The automatic-roll switch: off and hidden at start; switching it reports its state.</summary>
public sealed class AutoRollToggle : Component
{
    public const string Caption = "Auto Roll";

    public Toggle Toggle = null!;

    /// <summary>The switch's new state, for the server (the table sends it).</summary>
    public event Action<bool>? OnAutoRollChanged;

    public bool IsOn => Toggle.IsOn;

    public bool SetActive
    {
        set => Node.SetActive(value);
    }

    /// <summary>Back to off without reporting (a new table).</summary>
    public void Clear() => Toggle.SetIsOnWithoutNotify(false);

    protected override void Subscribe() => this.Bind(Toggle, OnChanged);

    private void OnChanged(bool on)
    {
        this.PlayClick();
        OnAutoRollChanged?.Invoke(on);
    }

    /// <summary>Builds the switch, off and hidden, at the bottom centre of <paramref name="parent"/> (the table may move it).</summary>
    public static AutoRollToggle Create(Node parent)
    {
        var node = parent.AddChild(new Node("AutoRollToggle")).Anchor(0.5f, 1f).At(0, -110).Sized(500, 120);
        var bg = Ui.Panel(node, "Background", Theme.BackgroundDeep with { A = 0.85f }, Theme.SpriteButton);
        bg.Node.Stretch();
        var label = Ui.Text(node, "Text", Caption, 44, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        label.Node.Stretch(36, 0, 200, 0);
        label.Wrap = false;
        var sw = node.AddChild(new Node("Switch")).Anchor(1f, 0.5f).At(-30, 0).Sized(160, 86);
        sw.BlocksRaycasts = false;
        var on = Ui.Icon(sw, "On", "UI/toggle_on", 160);
        on.Node.Stretch();
        var off = Ui.Icon(sw, "Off", "UI/toggle_off", 160);
        off.Node.Stretch();
        if (on.Sprite == null)
        {
            on.SpriteName = off.SpriteName = Theme.SpriteButton;
            on.Color = Theme.Accept;
            off.Color = Theme.PanelLight;
        }
        var toggle = node.AddComponent(new Toggle { Graphic = on.Node, OffGraphic = off.Node });
        node.AddComponent(new PointerFeedback { Toggle = toggle });
        var c = node.AddComponent(new AutoRollToggle { Toggle = toggle });
        node.SetActive(false);
        return c;
    }
}

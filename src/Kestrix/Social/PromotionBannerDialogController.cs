/*
 * Shows promotion banners one at a time in a lobby dialog. Create builds the controls, and
 * InitDialog then takes a list, either one passed in or the one StoredBanners reads from the
 * preferences. Banners and Index are the shared state: the arrow handlers move Index, and Show
 * redraws the picture, counter and buttons from the two. The handlers rely on InitDialog having
 * stored a list with at least one entry, because they index it and divide by its count.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Social;

/// <summary>
/// The lobby's promotion dialog: the promotion picture of the contact data and the banners the operator published,
/// one at a time, each with its offer page.
/// </summary>
public sealed class PromotionBannerDialogController : SlideDialog
{
    public const string OfferTitle = "The offer";

    public Button BtnDownload = null!;
    public Button BtnNext = null!;
    public Button BtnPrevious = null!;
    public Image ImgBanner = null!;
    public Label TxtCount = null!;

    /// <summary>The banners shown: picture address and offer page (may be empty).</summary>
    public IReadOnlyList<(string Img, string Link)> Banners { get; private set; } = [];
    /// <summary>
    /// Zero-based position in Banners, kept within 0 to Count - 1; the counter text adds one for
    /// display.
    /// </summary>
    public int Index { get; private set; }

    public static PromotionBannerDialogController Create(Node parent)
    {
        var (_, c) = Frame<PromotionBannerDialogController>(parent, "PromotionBannerDialog", "Offers", 1500);
        var frame = c.MainPanel.AddChild(new Node("Banner")).Anchor(0.5f, 0).At(0, 200).Sized(1160, 900);
        frame.Pivot = new System.Numerics.Vector2(0.5f, 0);
        c.ImgBanner = frame.AddComponent<Image>();
        c.ImgBanner.SpriteName = ApplicationManager.BannerNotFound;
        c.ImgBanner.PreserveAspect = true;
        c.BtnPrevious = Ui.Button(c.MainPanel, "BtnPrevious", "<", Theme.PanelLight, 130, 130, 70);
        c.BtnPrevious.Node.Anchor(0.5f, 1).At(-420, -260);
        c.BtnNext = Ui.Button(c.MainPanel, "BtnNext", ">", Theme.PanelLight, 130, 130, 70);
        c.BtnNext.Node.Anchor(0.5f, 1).At(420, -260);
        c.TxtCount = Ui.Text(c.MainPanel, "TxtCount", "", 44, Theme.TextDim);
        c.TxtCount.Node.Anchor(0.5f, 1).At(0, -260).Sized(400, 80);
        c.BtnDownload = Ui.Button(c.MainPanel, "BtnDownload", "See the offer", Theme.Accept, 560, 130, 50);
        c.BtnDownload.Node.Anchor(0.5f, 1).At(0, -110);
        return c;
    }

    /// <summary>The banners of the stored contact data and banner list; none: the dialog stays shut.</summary>
    public static List<(string Img, string Link)> StoredBanners(PreferenceManager prefs)
    {
        var list = new List<(string, string)>();
        var contact = prefs.GetContactUsData();
        // The contact data's banner goes in first, so it is the one on show when the dialog opens.
        // Entries with a blank picture address are left out, while a missing link becomes an empty
        // string, which later hides the offer button.
        if (!string.IsNullOrWhiteSpace(contact.PBanner)) list.Add((contact.PBanner.Trim(), (contact.PBannerLink ?? "").Trim()));
        foreach (var banner in prefs.GetBannerData())
            if (!string.IsNullOrWhiteSpace(banner.Img)) list.Add((banner.Img.Trim(), (banner.Url ?? "").Trim()));
        return list;
    }

    public void InitDialog() => InitDialog(StoredBanners(this.Prefs()));

    public void InitDialog(IReadOnlyList<(string Img, string Link)> banners)
    {
        // Leaves before Banners and Index change, so Show is never reached with an empty list.
        if (banners.Count == 0) return;
        // The list is kept by reference, so a caller must not shrink it while the dialog is in
        // use, or Index could point past its end.
        Banners = banners;
        Index = 0;
        // A dialog that is already active is not opened again; it just switches to the new list at
        // its first banner.
        if (!Node.ActiveSelf) Open();
        Node.SetAsLastSibling();
        Show();
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        this.Bind(BtnDownload, OnDownload);
        this.Bind(BtnNext, OnNext);
        this.Bind(BtnPrevious, OnPrevious);
    }

    private void Show()
    {
        var (img, link) = Banners[Index];
        // Put in place before the load starts, so the image falls back to the placeholder instead
        // of keeping the previous banner's picture.
        ImgBanner.SpriteName = ApplicationManager.BannerNotFound;
        // The shared picture loader: bounded downloads of http(s) pictures only, dropped when the dialog goes.
        _ = ApplicationManager.GetImageFromURL(img, ImgBanner, null);
        // With a single banner there is nowhere to step to, so both arrows and the counter
        // disappear.
        var many = Banners.Count > 1;
        BtnNext.Node.SetActive(many);
        BtnPrevious.Node.SetActive(many);
        TxtCount.Text = many ? $"{Index + 1} / {Banners.Count}" : "";
        BtnDownload.Node.SetActive(link.Length > 0);
    }

    private void OnNext()
    {
        this.PlayClick();
        // The remainder wraps the end to the start: with three banners, index 2 gives 3 % 3 = 0.
        Index = (Index + 1) % Banners.Count;
        Show();
    }

    private void OnPrevious()
    {
        this.PlayClick();
        // Count is added before subtracting so the left side cannot go negative, as C# keeps the
        // sign in a remainder. With three banners, index 0 gives (0 + 3 - 1) % 3 = 2.
        Index = (Index + Banners.Count - 1) % Banners.Count;
        Show();
    }

    private void OnDownload()
    {
        this.PlayClick();
        Runtime.GetService<BrowserController>()?.LoadPage(Banners[Index].Link, OfferTitle);
    }
}

/*
 * Builds the pages of the server's web site as HTML strings, reading brand, contacts, rules and
 * TDS figures from the domain's settings at each call. Render picks a page by its path segment and
 * returns null for an unknown one; TdsHistory stands apart because it needs a player's id and
 * account key. Both hand a title and a body to Page, which puts them in the common frame. The
 * small helpers treat text differently: List encodes its items, while Paragraph takes markup as it
 * is. Url, Link and VideoUrl start from the control panel base URL and each handles the case that
 * it is unknown.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Kestrix.Server.Domain.Money;

namespace Kestrix.Server.Domain.Information;

/// <summary>
/// The product web site of the development server: short, readable HTML pages for every link of the app (legal
/// pages, contact, help, rules, TDS, download, chat), so that no link of a development deployment ends on an error.
/// </summary>
public sealed class SitePages
{
    /// <summary>Where the site lives below the server's base path.</summary>
    public const string Folder = "site";

    /// <summary>
    /// Each of these names is the path segment in Url, a case label in Render and a key in TitleOf.
    /// They stay lower case because Render lower-cases the name before matching. A new page needs a
    /// constant, an entry in Names and a case in both Render and TitleOf; without the last, its raw
    /// name becomes the title.
    /// </summary>
    public const string Terms = "terms-conditions";
    public const string Privacy = "privacy-policy-2";
    public const string UserAgreement = "user-agreement";
    public const string ContactUs = "contact-us";
    public const string Help = "help";
    public const string GameRules = "game-rules";
    public const string Tds = "tds";
    public const string Download = "download";
    /// <summary>
    /// Listed in Names like the others, but the home page leaves it out of its links because the
    /// page depends on a phone and a text in the query.
    /// </summary>
    public const string ChatSend = "send";

    /// <summary>The TDS history page, at the address the profile and withdrawal screens build from the contact base.</summary>
    public const string TdsHistoryPath = "user/TdsHistory";

    /// <summary>Rule videos below the site; the classic one serves every mode that has none of its own.</summary>
    public const string VideoFolder = "videos";
    /// <summary>
    /// VideoUrl looks this file up first and returns an empty string when it is missing, so no
    /// client is given an address with nothing behind it.
    /// </summary>
    public const string RulesVideo = "classic-rules.mp4";

    /// <summary>The address of the rules video, when the server has it.</summary>
    public string VideoUrl() =>
        _domain.Videos.Find(RulesVideo) is null || string.IsNullOrEmpty(Settings.ControlPanelBaseUrl) ? "" : Settings.ControlPanelBaseUrl + Folder + "/" + VideoFolder + "/" + RulesVideo;

    /// <summary>Pages of the site, by the name of their path segment.</summary>
    public static IReadOnlyList<string> Names { get; } = [Terms, Privacy, UserAgreement, ContactUs, Help, GameRules, Tds, Download, ChatSend];

    /// <summary>
    /// Longest query value, in characters, that ChatBody uses; the rest is cut off.
    /// </summary>
    private const int MaxQueryText = 500;

    private readonly ServerDomain _domain;

    internal SitePages(ServerDomain domain) => _domain = domain;

    /// <summary>
    /// Read through the domain on each use instead of being kept in a field, so a base URL that
    /// becomes known later appears in the next page.
    /// </summary>
    private CatalogueSettings Settings => _domain.Settings;

    private string Brand => string.IsNullOrWhiteSpace(Settings.BrandName) ? "Kestrix" : Settings.BrandName.Trim();

    /// <summary>The address of a page of the site as clients reach it; empty while the server's own address is unknown.</summary>
    public string Url(string page) => string.IsNullOrEmpty(Settings.ControlPanelBaseUrl) ? "" : Settings.ControlPanelBaseUrl + Folder + "/" + page + "/";

    /// <summary>A page by name, or null for a name the site does not have.</summary>
    public string? Render(string name, Func<string, string?> query)
    {
        var brand = Brand;
        // Trimming and lower-casing make " Help " reach the help page, and an empty name counts as
        // the home page. Only the chat page reads the query. Text with links goes through
        // Paragraph, because List would encode the anchor tags and show them as text. The TDS
        // figure is formatted with the invariant culture, so 12.5 keeps its point on a server with
        // another locale, and the free amount goes through paise: a setting of 10000 becomes
        // 1000000 paise and shows as "Rs. 10000".
        return name.Trim().ToLowerInvariant() switch
        {
            "" or "home" => Page(brand, "Welcome", Paragraph($"{brand} is Ludo on your computer: play online for coins, with friends at a private table, or offline against the computer.") +
                "<ul>" + string.Join("", Names.Where(n => n != ChatSend).Select(n => "<li>" + Link(n) + "</li>")) + "</ul>"),
            Terms => Page(brand, TitleOf(Terms),
                Paragraph($"These terms apply to every game played on {brand}.") +
                List("Players must be 18 or older and play only where games of skill for money are allowed.",
                    "One account per person; accounts are personal and may not be shared or sold.",
                    "Stakes are taken when a game starts and the prize, less the commission shown at the table, goes to the winner.",
                    "Withdrawals need a verified identity (KYC); tax deducted at source (TDS) is withheld as the law requires.",
                    "Unfair play (bots, collusion, several accounts) ends the account and forfeits its winnings.")),
            Privacy => Page(brand, TitleOf(Privacy),
                Paragraph($"{brand} keeps only what running your account needs.") +
                List("Your name, e-mail and mobile number, to identify you and reach you about your account.",
                    "Your PAN details and payout account, only to pay out winnings and report tax.",
                    "Your games and wallet movements, to settle stakes and prizes and answer questions about them.",
                    "A device identifier, to keep your account safe; no contacts, photos or location are read.") +
                Paragraph("Nothing is sold. You can ask for your data or for your account to be closed through the contact page.")),
            UserAgreement => Page(brand, TitleOf(UserAgreement),
                Paragraph($"By signing in you agree to the {Link(Terms)} and the {Link(Privacy)} of {brand}.") +
                List("You play with your own money and within your own limits.",
                    "You keep your PIN and sign-in to yourself.",
                    "You accept that the server's dice and results decide every game; each game's dice can be checked afterwards.")),
            ContactUs => Page(brand, TitleOf(ContactUs),
                Paragraph($"Questions about a game, a payment or your account? Write to the {brand} team.") +
                List(ContactLine("E-mail", "Email"), ContactLine("Support", "SupportContact"), ContactLine("Chat", "WhatsApp")) +
                Paragraph("From inside the app, Settings then Report an issue sends your message with the game it concerns.")),
            Help => Page(brand, TitleOf(Help),
                "<h2>Playing</h2>" +
                List("Roll a six to bring a pawn out of home; a six also gives another roll.",
                    "Landing on an opponent outside a safe cell sends that pawn home.",
                    "The first to bring every pawn into the home triangle wins.") +
                "<h2>Money</h2>" +
                List("Coins you deposit and coins you win are kept apart; only winnings can be withdrawn.",
                    "Withdrawals go to your verified UPI address or bank account.") +
                Paragraph($"Still stuck? See the {Link(ContactUs)}.")),
            GameRules => Page(brand, TitleOf(GameRules),
                string.Join("", Settings.GameRules.Select(r => $"<h2>{Encode(r.Key)}</h2>{Paragraph(Encode(r.Value))}"))),
            Tds => Page(brand, TitleOf(Tds),
                Paragraph($"Tax deducted at source (TDS) is withheld from withdrawals as the law requires: {Settings.TdsPercent.ToString(CultureInfo.InvariantCulture)} % of " +
                          $"the net winnings above {Paise.Display(Paise.FromSetting(Settings.TdsFreeAmt))}.") +
                Paragraph("The withdrawal screen shows the fee and the TDS before you confirm, and the TDS history of your profile lists every deduction.")),
            Download => Page(brand, TitleOf(Download), DownloadBody()),
            ChatSend => Page(brand, TitleOf(ChatSend), ChatBody(query)),
            _ => null,
        };
    }

    /// <summary>The TDS deductions of a player; the account key must match, so nobody reads another player's history.</summary>
    public string TdsHistory(string? userId, string? accountKey)
    {
        var brand = Brand;
        // A wrong id or key is no error here: the visitor gets a general page with a link to the
        // TDS explanation, and no hint as to which of the two failed.
        var account = _domain.Accounts.Authenticate(userId, accountKey);
        if (!account.Ok)
            return Page(brand, "TDS History",
                Paragraph("Open this page from your profile in the app: it shows the tax deducted at source from your own withdrawals only.") +
                Paragraph($"How TDS is worked out: {Link(Tds)}."));
        // The account's value is read only after the Ok check above, and the rows are asked for by
        // this account, not by the id in the request.
        var rows = _domain.Wallet.TdsRows(account.Value);
        var body = rows.Count == 0
            ? Paragraph("No tax has been deducted from your withdrawals yet.")
            : "<table><tr><th>Requested</th><th>Amount</th><th>TDS</th><th>Status</th></tr>" +
              string.Join("", rows.Select(r =>
                  $"<tr><td>{Encode(r.Requested)}</td><td>{Encode(r.Amount)}</td><td>{Encode(r.Tds)}</td><td>{Encode(r.Status)}</td></tr>")) +
              "</table>";
        return Page(brand, "TDS History", body);
    }

    /// <summary>
    /// Shows what the information service holds as the published version. A blank version gives a
    /// neutral sentence; the checksum appears only beneath a package link, since it means nothing
    /// without one.
    /// </summary>
    private string DownloadBody()
    {
        var version = _domain.Information.Version();
        var text = string.IsNullOrWhiteSpace(version.Android) ? "The current version is the one you have." : $"The current version is {version.Android.Trim()}.";
        // The version is text entered by the operator, so it is encoded before it enters
        // Paragraph, which does not encode.
        var body = Paragraph(Encode(text));
        if (!string.IsNullOrWhiteSpace(version.PackageUrl))
            body += Paragraph($"<a href=\"{Encode(version.PackageUrl)}\">Download the package</a>") +
                    (string.IsNullOrWhiteSpace(version.PackageSha256) ? "" : Paragraph("SHA-256: <code>" + Encode(version.PackageSha256) + "</code>"));
        else
            body += Paragraph("No package is published on this server; the app updates itself when one is.");
        return body;
    }

    private static string ChatBody(Func<string, string?> query)
    {
        // Cuts a value at the limit before any other work and turns a missing one into an empty
        // string. The "is var v" pattern always matches; it only names the value so that its
        // length can be tested.
        string Bounded(string key) => (query(key) ?? "") is var v && v.Length > MaxQueryText ? v[..MaxQueryText] : query(key) ?? "";
        // Keeps ASCII digits only: "+12 34-5" becomes "12345", and the page adds its own plus sign
        // in front.
        var phone = new string(Bounded("phone").Where(char.IsAsciiDigit).ToArray());
        var text = Bounded("text");
        // A phone without a single digit counts as not given, and the text is then not shown
        // either.
        return phone.Length == 0
            ? Paragraph("No chat number was given.")
            : Paragraph("This development server does not send chat messages. The app asked to write to +" + Encode(phone) + ":") +
              "<blockquote>" + Encode(text) + "</blockquote>";
    }

    /// <summary>
    /// Returns plain text, as its result goes into List, which encodes it. A missing or blank
    /// contact still gives a line, so the reader sees that it is not set up.
    /// </summary>
    private string ContactLine(string label, string contactField) =>
        Settings.Contact.TryGetValue(contactField, out var value) && !string.IsNullOrWhiteSpace(value)
            ? $"{label}: {value.Trim()}"
            : $"{label}: not configured on this server";

    /// <summary>
    /// Gives both the page heading and the text of links to the page, which keeps the two the same.
    /// </summary>
    private static string TitleOf(string name) => name switch
    {
        Terms => "Terms and Conditions",
        Privacy => "Privacy Policy",
        UserAgreement => "User Agreement",
        ContactUs => "Contact Us",
        Help => "Help",
        GameRules => "Game Rules",
        Tds => "About TDS",
        Download => "Download",
        ChatSend => "Chat",
        _ => name,
    };

    /// <summary>
    /// Without a known base URL the link is relative: from a page at site/help/, "../tds/" leads to
    /// site/tds/. The result is markup, so pass it to Paragraph and not to List.
    /// </summary>
    private string Link(string page) => $"<a href=\"{Encode(Url(page) is { Length: > 0 } url ? url : "../" + page + "/")}\">{Encode(TitleOf(page))}</a>";

    private static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Inserts its argument unchanged, which is what lets Link's anchors through.
    /// </summary>
    private static string Paragraph(string html) => "<p>" + html + "</p>";

    /// <summary>
    /// Encodes each item, so items are plain text; markup in one would be shown literally.
    /// </summary>
    private static string List(params string[] items) => "<ul>" + string.Join("", items.Select(i => "<li>" + Encode(i) + "</li>")) + "</ul>";

    /// <summary>
    /// Title and brand are encoded here, but the body goes in as finished markup. Callers therefore
    /// pass plain text for the first two and encode values inside the body themselves.
    /// </summary>
    private static string Page(string brand, string title, string body)
    {
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        sb.Append("<title>").Append(Encode(title)).Append(" - ").Append(Encode(brand)).Append("</title>");
        // The style is inline, so a page needs no second request to look right.
        sb.Append("<style>body{font-family:sans-serif;max-width:44em;margin:2em auto;padding:0 1em;line-height:1.5;color:#1d1d28;background:#fbf8f0}" +
                  "h1{color:#5a2d91}table{border-collapse:collapse}td,th{border:1px solid #ccc;padding:.3em .6em}</style></head><body>");
        sb.Append("<header><strong>").Append(Encode(brand)).Append("</strong></header>");
        sb.Append("<h1>").Append(Encode(title)).Append("</h1>").Append(body).Append("</body></html>");
        return sb.ToString();
    }
}

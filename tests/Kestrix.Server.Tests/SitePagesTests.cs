/*
 * Runs a development server for each test and fetches its web pages over plain HTTP, the way a
 * browser opened from the app would. Some tests request fixed paths; others first ask the server's
 * domain objects which addresses they hand out, then fetch those, so a link and its page can't
 * drift apart. The package tests publish a version through the operator command and read back the
 * resulting update answer. xUnit builds a new instance per test case, so a published version
 * doesn't leak into the next case.
 */
using System.Net;
using System.Security.Cryptography;
using Kestrix.Server.Domain.Information;
using Xunit;

namespace Kestrix.Server.Tests;

/// <summary>The development server's web site: every page the app links to is a real page.</summary>
public sealed class SitePagesTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs; nothing may read it
    /// earlier, for instance in a constructor.
    /// </summary>
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Used as a prefix for paths that begin with a slash, so it must not end in one.
    /// </summary>
    private string Root => _server.Host.ServerAddress;

    /// <summary>
    /// Reads the body before the response is disposed. An error status does not throw here, which
    /// lets the 404 cases inspect their page too.
    /// </summary>
    private async Task<(HttpStatusCode Status, string? Type, string Body)> GetAsync(string address)
    {
        using var response = await _http.GetAsync(address);
        return (response.StatusCode, response.Content.Headers.ContentType?.MediaType, await response.Content.ReadAsStringAsync());
    }

    // The paths the settings, login and profile screens put after the web site's address, and the server's own links.
    [Theory]
    [InlineData("/site/privacy-policy-2/", "Privacy Policy")]
    [InlineData("/site/terms-conditions/", "Terms and Conditions")]
    [InlineData("/site/user-agreement/", "User Agreement")]
    [InlineData("/site/contact-us/", "Contact Us")]
    [InlineData("/site/help/", "Help")]
    [InlineData("/site/game-rules/", "Game Rules")]
    [InlineData("/site/tds/", "About TDS")]
    [InlineData("/site/download/", "Download")]
    [InlineData("/site/", "Welcome")]
    [InlineData("/site/contact-us", "Contact Us")]
    [InlineData("/user/TdsHistory/?userid=1&&guid=nothing", "TDS History")]
    [InlineData("/site/send?phone=919876543210&text=Hello", "Chat")]
    public async Task Every_linked_page_is_readable_html(string path, string title)
    {
        var (status, type, body) = await GetAsync(Root + path);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("text/html", type);
        Assert.Contains($"<h1>{title}</h1>", body);
    }

    [Fact]
    public async Task Every_address_of_the_contact_data_and_the_update_check_answers_a_page()
    {
        var contact = _server.Host.Domain.Information.Contact();
        var update = _server.Host.Domain.Information.MaintenanceAnswer().ActiveAppVersion!;
        var wallet = _server.Host.Domain.Site.Url(SitePages.Tds);
        // The array allows nulls so that a missing address fails inside the loop as an assertion.
        string?[] links = [contact.TermsUrl, contact.PrivacyPolicyUrl, contact.GameRuleUrl, contact.Website, update.AndroidAppStoreLink, wallet];
        foreach (var link in links)
        {
            Assert.False(string.IsNullOrEmpty(link));
            Assert.StartsWith(Root, link);
            var (status, type, _) = await GetAsync(link!);
            Assert.True(status == HttpStatusCode.OK && type == "text/html", $"{link} answered {status} {type}");
        }
    }

    [Fact]
    public async Task The_rules_video_is_served_and_named_by_every_mode_without_a_video_of_its_own()
    {
        var contact = _server.Host.Domain.Information.Contact();
        Assert.Equal(Root + "/site/videos/classic-rules.mp4", contact.ClassicVideoUrl);
        // Distinct reduces the three modes' addresses to one only if they agree, and that one must
        // be the classic address.
        Assert.Equal([contact.ClassicVideoUrl], new[] { contact.TurboVideoUrl, contact.TimerVideoUrl, contact.TournamentVideoUrl }.Distinct());
        using var response = await _http.GetAsync(contact.ClassicVideoUrl);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // The expected bytes come from the copy beside the test assembly, so a shortened or
        // re-encoded answer fails.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "videos", "classic-rules.mp4")), bytes);
        // An MP4 file starts with its "ftyp" box.
        Assert.Equal("ftyp"u8.ToArray(), bytes[4..8]);
    }

    /// <summary>
    /// The slashes are written as %2F because a plain "../" would be folded away by the client
    /// before sending, and the server would never see the climbing name.
    /// </summary>
    [Theory]
    [InlineData("/site/no-such-page/")]
    [InlineData("/site/..%2F..%2Fserver.db")]
    [InlineData("/packages/..%2Fserver.db")]
    [InlineData("/packages/.hidden")]
    [InlineData("/packages/missing.zip")]
    public async Task Unknown_pages_and_unsafe_names_are_404(string path)
    {
        var (status, type, body) = await GetAsync(Root + path);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("text/html", type);
        Assert.Contains("Not found", body);
    }

    [Fact]
    public async Task The_chat_page_shows_what_it_was_given_as_text_only()
    {
        // The phone decodes to "+91 98765" and is expected without its space. The plus must be
        // sent as %2B, since a bare plus in a query commonly reads as a space.
        var (_, _, body) = await GetAsync(Root + "/site/send?phone=%2B91%2098765&text=%3Cscript%3Ealert(1)%3C%2Fscript%3E");
        Assert.Contains("+9198765", body);
        Assert.DoesNotContain("<script>", body);
        Assert.Contains("&lt;script&gt;", body);
    }

    [Fact]
    public async Task A_package_of_the_folder_is_served_and_published_with_its_own_checksum()
    {
        var domain = _server.Host.Domain;
        Directory.CreateDirectory(domain.Packages.Folder);
        // Random content means the checksum can only match if it was computed from this very file.
        var bytes = RandomNumberGenerator.GetBytes(3000);
        await File.WriteAllBytesAsync(Path.Combine(domain.Packages.Folder, "kestrix-9.0.zip"), bytes);

        // Only the bare file name is given and no checksum, so the one published must come from
        // the server reading the folder.
        var published = domain.Operator.Run("publish-version", new Dictionary<string, string?> { ["android"] = "9.0", ["package-file"] = "kestrix-9.0.zip" });
        Assert.True(published.Ok, published.Message);
        var update = domain.Information.MaintenanceAnswer().ActiveAppVersion!;
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), update.PackageSha256);
        Assert.Equal(bytes, await _http.GetByteArrayAsync(update.AndroidAppLink));
        // The download page names the package and its checksum.
        Assert.Contains(update.PackageSha256!, (await GetAsync(Root + "/site/download/")).Body);
    }

    /// <summary>
    /// Each case is a list of key=value pairs parted by spaces. The empty case publishes a version
    /// with no package at all, which is accepted.
    /// </summary>
    [Theory]
    [InlineData("package=http://127.0.0.1/p.zip", false)]
    [InlineData("package=http://127.0.0.1/p.zip sha256=abc", false)]
    [InlineData("package=file:///etc/passwd sha256=" + Hex64, false)]
    [InlineData("sha256=" + Hex64, false)]
    [InlineData("package-file=../server.db", false)]
    [InlineData("package=https://127.0.0.1/p.zip sha256=" + Hex64, true)]
    [InlineData("", true)]
    public void Publish_version_takes_a_package_only_with_its_checksum(string args, bool ok)
    {
        var map = new Dictionary<string, string?> { ["android"] = "3.0" };
        // Cuts at the first equals sign, so a value may contain more of them: "sha256=abc" becomes
        // key sha256 with value abc.
        foreach (var pair in args.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            map[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        var result = _server.Host.Domain.Operator.Run("publish-version", map);
        Assert.True(result.Ok == ok, result.Message);
        var update = _server.Host.Domain.Information.MaintenanceAnswer().ActiveAppVersion!;
        if (ok && map.ContainsKey("package")) Assert.Equal(Hex64, update.PackageSha256);
        // A refused command must leave no trace: the update answer still carries no checksum.
        if (!ok) Assert.True(string.IsNullOrEmpty(update.PackageSha256));
    }

    /// <summary>
    /// 64 hex digits, the length of a SHA-256 in text. It has to be a constant to be usable in the
    /// attributes above.
    /// </summary>
    private const string Hex64 = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
}

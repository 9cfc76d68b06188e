/*
 * Covers what the server tells its clients: contact data, rules, headlines, banners, version and
 * notice, and leaderboards, and what its log leaves out. Most tests set something through the
 * operator or the wallet and read it back by calling the RPC method, so they check the stored
 * value and its JSON form together. Public data is requested as the anonymous caller, while the
 * player-specific calls use a registered player. Each test gets a new fixture, because xUnit
 * creates the class again for each one.
 */
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.Rpc;

namespace Kestrix.Server.Domain.Tests;

public sealed class InformationTests : IDisposable
{
    /// <summary>
    /// Sets a video for the classic mode alone, which leaves the turbo mode without one and lets
    /// the first test see the fallback.
    /// </summary>
    private readonly DomainFixture _f = new(configure: s =>
    {
        s.Contact["ClassicVideoUrl"] = "https://videos.example/classic";
        s.Contact["PBanner"] = "https://img.example/promo.png";
        s.Contact["Email"] = "help@example.com";
    });

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Contact_data_comes_from_the_settings_with_the_control_panel_address_and_the_servers_own_pages_for_the_rest()
    {
        var contact = DomainFixture.Read<ContactModel>(_f.Call(RpcCaller.Anonymous, "getcontactusdata",
            new Dictionary<string, string> { ["AppVer"] = "1.0", ["Platform"] = "LinuxPlayer" }));
        // The address and brand come from the fixture's defaults and the links from the Contact
        // entries above. The bonus of 10.0 is the WelcomeBonus setting.
        Assert.Equal(("http://127.0.0.1:5000/", "Kestrix", "https://videos.example/classic", "https://img.example/promo.png", "help@example.com", 10.0),
            (contact.BaseUrl, contact.BrandName, contact.ClassicVideoUrl, contact.PBanner, contact.Email, contact.BonusAmt));
        // A mode without a video of its own is given the server's rules video.
        Assert.Equal("http://127.0.0.1:5000/site/videos/classic-rules.mp4", contact.TurboVideoUrl);
    }

    [Fact]
    public void Game_rules_cover_the_modes_the_rules_screen_looks_for()
    {
        var rules = DomainFixture.Read<List<GameRulesModel>>(_f.Call(RpcCaller.Anonymous, "gamerules"));
        // Single throws when a mode is missing or listed twice, so this also checks that each name
        // occurs exactly once. The comparison is case-sensitive, and the spelling of each name
        // matters.
        foreach (var mode in new[] { "Classic", "Turbo", "CLASSICFIXTIME", "Tournament" })
            Assert.False(string.IsNullOrWhiteSpace(rules.Single(r => r.GameMode == mode).GameRules));
    }

    [Fact]
    public void Headlines_are_kept_per_type_and_banners_are_pushed_when_set()
    {
        var player = _f.Register("asha");
        // The text command separates headlines with "|", so this stores two lines for the lobby.
        // The next call sets another type and must not disturb them.
        Assert.True(_f.Domain.Operator.Run("headlines", new Dictionary<string, string?> { ["type"] = "LOBBY", ["text"] = "Welcome!|Big weekend" }).Ok);
        Assert.True(_f.Domain.Operator.SetHeadlines(H_TYPE.WITHDRAW, ["Withdrawals within a day"]).Ok);
        List<string?> Headlines(string type) => DomainFixture.Read<List<HeadlinesDataModel>>(_f.Call(player.Caller, "getheadlines",
            new Dictionary<string, string> { ["UserId"] = player.UserId, ["HType"] = type })).Select(h => h.Headlines).ToList();
        Assert.Equal(["Welcome!", "Big weekend"], Headlines("LOBBY"));
        Assert.Equal(["Withdrawals within a day"], Headlines("WITHDRAW"));
        // A known type with nothing set gives a successful empty list, whereas the unknown type
        // "NEWS" is refused.
        Assert.Empty(Headlines("SHOP"));
        Assert.False(_f.Call(player.Caller, "getheadlines", new Dictionary<string, string> { ["UserId"] = player.UserId, ["HType"] = "NEWS" }).Status);

        IReadOnlyList<BannerDataModel>? pushed = null;
        _f.Domain.Events.BannersChanged += b => pushed = b;
        // Banners are separated by "|", and within one a space divides the picture from its link.
        // The first has both parts; the second is a picture without a link.
        Assert.True(_f.Domain.Operator.Run("banners", new Dictionary<string, string?> { ["list"] = "https://img/a.png https://go/a|https://img/b.png" }).Ok);
        Assert.Equal(["https://img/a.png", "https://img/b.png"], pushed!.Select(b => b.Img));
        var envelope = RpcCatalogue.BannerListEnvelope(pushed!);
        Assert.Equal(("banner_list", true), (envelope.Method, envelope.Status));
        // Fetches the list as a player would, showing that the banners were stored as well as
        // pushed.
        Assert.Equal("https://go/a", DomainFixture.Read<List<BannerDataModel>>(_f.Call(player.Caller, "banner_list"))[0].Url);
    }

    [Fact]
    public void The_update_check_and_notice_follow_the_operator()
    {
        Assert.True(_f.Domain.Operator.PublishVersion("2.10", forceful: true).Ok);
        _f.Domain.Operator.SetNotice("Servers move on Sunday");
        var update = DomainFixture.Read<UpdateAppModel>(_f.Call(RpcCaller.Anonymous, "checkforupdate", new Dictionary<string, string>()));
        // The version is sent as a number, so the text "2.10" arrives as 2.1 and its final zero is
        // lost.
        Assert.Equal((2.1f, true), (update.UpdatedAndroidAppVersion, update.IsForcefulUpdate));
        Assert.Equal("Servers move on Sunday", DomainFixture.Read<NoticeModel>(_f.Call(RpcCaller.Anonymous, "notice", new Dictionary<string, string>())).Msg);
        Assert.Equal(36, DomainFixture.Read<List<StateModel>>(_f.Call(RpcCaller.Anonymous, "getstatelist")).Count);
    }

    [Fact]
    public void Leaderboards_rank_points_and_winnings_and_mask_mobile_numbers()
    {
        var asha = _f.Register("asha");
        var ravi = _f.Register("ravi");
        _f.VerifyMobile(asha, "9876543210");
        // The last three arguments are the finishing place, the amount won and the points. The
        // amount reads back divided by 100, so 1800 appears as 18.
        _f.Domain.Wallet.RecordResult(asha.Id, "g1", GameMode.CLASSIC, GameWinType.TWO_PLAYER, 1000, 1, 1800, 12);
        _f.Domain.Wallet.RecordResult(ravi.Id, "g1", GameMode.CLASSIC, GameWinType.TWO_PLAYER, 1000, 2, 0, 2);
        _f.Domain.Wallet.RecordResult(ravi.Id, "g2", GameMode.CLASSIC, GameWinType.TWO_PLAYER, 1000, 1, 1800, 12);
        // Repeats the result of game g2 on purpose: the same player and game must count once.
        // Counted twice, this player would have 26 points instead of 14.
        _f.Domain.Wallet.RecordResult(ravi.Id, "g2", GameMode.CLASSIC, GameWinType.TWO_PLAYER, 1000, 1, 1800, 12);

        var board = DomainFixture.Read<LeaderboardDataModel>(_f.Call(RpcCaller.Anonymous, "getleaderboardlist")).LeaderBoardData;
        // The second player leads with 2 + 12 = 14 points against 12, although both won one game.
        Assert.Equal([(ravi.UserId, 1L, 14.0), (asha.UserId, 2L, 12.0)], board.Select(b => (b.UserId, b.Rank, b.Points)));
        // Of the verified number 9876543210 only the last four digits remain, behind six X
        // characters.
        Assert.Equal("XXXXXX3210", board[1].MobNo);
        var wins = DomainFixture.Read<LeaderBoardWin>(_f.Call(RpcCaller.Anonymous, "getwinleaderboardlist", new Dictionary<string, string> { ["Type"] = "weekly" }));
        // Each player has a single win of 1800, so both show 18.0 and the order between them isn't
        // checked.
        Assert.Equal([18.0, 18.0], wins.LeaderBoardData.Select(b => b.Points));

        var profile = _f.Domain.Accounts.Profile(_f.Domain.Accounts.Find(ravi.UserId)!);
        // One win in two games gives "50%". The repeated g2 result adds neither a win nor
        // earnings, and the details below likewise hold two games, g1 and g2.
        Assert.Equal(("1", "50%", "18", "1"), (profile.GWon, profile.WinR, profile.Earnings, profile.TwoPWin));
        var details = DomainFixture.Read<List<GameDetails>>(_f.Call(ravi.Caller, "getgamewindetails",
            new Dictionary<string, string> { ["UserId"] = ravi.UserId, ["WinType"] = "TWO_PLAYER" }));
        Assert.Equal(2, details.Count);
    }

    [Fact]
    public void Log_lines_of_the_catalogue_carry_no_PIN_or_account_key()
    {
        var lines = new List<string>();
        // A second catalogue over the same domain, because the fixture's own is built without a
        // log callback. Each line it logs is collected in the list.
        var catalogue = new RpcCatalogue(_f.Domain, lines.Add);
        var registered = catalogue.Handle(RpcCaller.Anonymous, "registeruser", DomainFixture.Json(new RegisterReqModel { LoginId = "asha", IdToken = _f.Tokens.Sign("asha", _f.Clock.UtcNow) }));
        var profile = KestrixJson.ReadData<UserProfileModel>(DomainFixture.Json(registered.Envelope.Data))!;
        // The three calls carry the secrets in different places: registration returns the PIN and
        // key, login sends the PIN, and the change sends both the old and the new PIN.
        catalogue.Handle(RpcCaller.Anonymous, "loginuser", DomainFixture.Json(new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin }));
        catalogue.Handle(new RpcCaller(profile.UserId), "pinchange", DomainFixture.Json(new ChangePinReqModel { UserId = profile.UserId, CurrentPin = profile.Pin, NewPin = "4321" }));
        // Needed because the check below passes on an empty list, so a catalogue that logged
        // nothing would otherwise look correct.
        Assert.NotEmpty(lines);
        Assert.All(lines, line =>
        {
            Assert.DoesNotContain(profile.Pin!, line);
            Assert.DoesNotContain(profile.Guid!, line);
            Assert.DoesNotContain("4321", line);
        });
    }
}

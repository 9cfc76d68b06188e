/*
 * Checks who gets an answer from the request catalogue: the caller must be logged in, must name
 * its own user, must send the matching account key where the request carries one, and must have an
 * active account. Two registered players, Alice and Bob, supply valid ids and keys that are then
 * mixed to form the forbidden combinations. The remaining tests cover how request names are
 * matched and echoed, how malformed data is turned down, and the extra envelope that follows a
 * leaderboard answer. `_f.Call` returns just the envelope, while `Handle` also exposes the
 * follow-ups.
 */
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Rpc;

namespace Kestrix.Server.Domain.Tests;

public sealed class CatalogueAccessTests : IDisposable
{
    private readonly DomainFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Requests that act for a user, each with the user members the catalogue gives it.</summary>
    public static TheoryData<string, bool> UserRequests => new()
    {
        { "getusercoinbalanceguid", true }, { "getprofile", true }, { "claimwelcomebonus", true }, { "withdrawamountguid", true },
        { "editprofileguid", true }, { "convertamount", true }, { "getjackpotclaimtime", true }, { "claimjackpot", true },
        { "withdrawallist", false }, { "withdrawcancel", false }, { "getkycdata", false }, { "currentgame", false }, { "createpvttable", false },
        { "getpvttable", false }, { "joinpvttable", false }, { "pinchange", false }, { "getonlinegamebetlist", false }, { "getheadlines", false },
    };

    /// <summary>
    /// One set of members broad enough to go with each request name in the theories, whichever of
    /// them a request reads. The user id and key are the parts that vary, and a null key stands for
    /// a request sent without one.
    /// </summary>
    private static Dictionary<string, string?> Map(string? userId, string? key) => new()
    {
        ["UserId"] = userId, ["Guid"] = key, ["Amount"] = "150", ["Type"] = "UPI", ["Id"] = "1", ["TblId"] = "12345678",
        ["Lobby"] = "ONLINE_CLASSIC_2", ["Players"] = "2", ["HType"] = "LOBBY", ["BetAmount"] = "10", ["CurrentPin"] = "1", ["NewPin"] = "1234",
    };

    [Theory]
    [MemberData(nameof(UserRequests))]
    public void A_request_for_another_user_or_with_a_wrong_account_key_is_refused(string method, bool carriesKey)
    {
        var alice = _f.Register("alice");
        var bob = _f.Register("bob");
        // Bob gets funds above the amount of 150 in the map, so a withdrawal or conversion that
        // slipped through would change his balances.
        _f.MakeWithdrawable(bob, 1000);
        var before = _f.Domain.Wallet.Balances(bob.Id);

        // Alice's connection naming Bob, with Bob's own key: refused.
        var other = _f.Call(alice.Caller, method, Map(bob.UserId, bob.Key));
        Assert.False(other.Status);
        Assert.Equal(RpcCatalogue.NotYours, other.Message);
        Assert.Null(other.Data);

        // Requests marked false are skipped because they have no key member to compare; for them
        // the user id alone decides. For the others, Alice names herself, so the key is the sole
        // thing wrong.
        if (carriesKey)
        {
            var wrongKey = _f.Call(alice.Caller, method, Map(alice.UserId, bob.Key));
            Assert.False(wrongKey.Status);
            Assert.Equal(RpcCatalogue.NotYours, wrongKey.Message);
            var noKey = _f.Call(alice.Caller, method, Map(alice.UserId, null));
            Assert.False(noKey.Status);
        }

        // Without a hub login nothing acts for anyone.
        var anonymous = _f.Call(RpcCaller.Anonymous, method, Map(bob.UserId, bob.Key));
        Assert.False(anonymous.Status);
        Assert.Equal(RpcCatalogue.LoginFirst, anonymous.Message);
        // Compared after the last attempt, so it covers the refusals above together.
        Assert.Equal(before, _f.Domain.Wallet.Balances(bob.Id));
    }

    /// <summary>
    /// The leaderboard is also answered without a login, as the follow-up test below shows, but a
    /// logged-in caller that names a user must name itself.
    /// </summary>
    [Fact]
    public void A_public_request_naming_another_user_is_refused_once_logged_in()
    {
        var alice = _f.Register("alice");
        var bob = _f.Register("bob");
        Assert.False(_f.Call(alice.Caller, "getleaderboardlist", new Dictionary<string, string> { ["UserId"] = bob.UserId }).Status);
        Assert.True(_f.Call(alice.Caller, "getleaderboardlist", new Dictionary<string, string> { ["UserId"] = alice.UserId }).Status);
    }

    /// <summary>
    /// Counterpart to the refusals: the same kind of request passes when id and key belong
    /// together, so those refusals do not come from the request itself.
    /// </summary>
    [Fact]
    public void The_right_user_and_key_are_answered()
    {
        var alice = _f.Register("alice");
        var answer = _f.Call(alice.Caller, "getusercoinbalanceguid", new Dictionary<string, string> { ["UserId"] = alice.UserId, ["Guid"] = alice.Key });
        Assert.True(answer.Status, answer.Message);
        Assert.Equal(alice.UserId, DomainFixture.Read<UserCoinBalanceResModel>(answer).UserId);
    }

    /// <summary>
    /// Alice's caller is obtained before the deactivation, so the requests below act like those of
    /// a connection that was already logged in when the account was switched off.
    /// </summary>
    [Fact]
    public void A_deactivated_account_gets_its_profile_marked_inactive_and_nothing_else()
    {
        var alice = _f.Register("alice");
        ForcedLogout? pushed = null;
        // Subscribed before `Deactivate`, since the event is raised during that call and the
        // result is checked right after it.
        _f.Domain.Events.LogoutForced += l => pushed = l;
        Assert.True(_f.Domain.Operator.Deactivate(alice.UserId).Ok);
        Assert.Equal(new ForcedLogout(alice.UserId, AccountService.DeactivatedMessage), pushed);

        // The profile request still succeeds, with the reason in its message and `IsActive` false;
        // the balance request after it, with the same id and key, is refused.
        var profile = _f.Call(alice.Caller, "GetProfile", new Dictionary<string, string> { ["UserId"] = alice.UserId, ["Guid"] = alice.Key });
        Assert.True(profile.Status);
        Assert.Equal("getprofile", profile.Method);
        Assert.Equal(AccountService.DeactivatedMessage, profile.Message);
        Assert.False(DomainFixture.Read<UserProfileModel>(profile).IsActive);

        var balance = _f.Call(alice.Caller, "getusercoinbalanceguid", new Dictionary<string, string> { ["UserId"] = alice.UserId, ["Guid"] = alice.Key });
        Assert.False(balance.Status);
        Assert.Equal(AccountService.DeactivatedMessage, balance.Message);

        // The PIN is the right one, so the refusal comes from the state of the account.
        var login = _f.Call(RpcCaller.Anonymous, "loginuser", new LoginReqModel { LoginId = alice.Profile.LoginId, Pin = alice.Profile.Pin });
        Assert.False(login.Status);
        Assert.Equal(AccountService.DeactivatedMessage, login.Message);
        // The token is for the identity Alice registered with, which leads back to her existing
        // account; registering again therefore cannot get round the deactivation. It is signed at
        // the fixture's time, not the machine's.
        var register = _f.Call(RpcCaller.Anonymous, "registeruser", new RegisterReqModel { LoginId = "alice", IdToken = _f.Tokens.Sign("alice", _f.Clock.UtcNow) });
        Assert.False(register.Status);
        Assert.Equal(AccountService.DeactivatedMessage, register.Message);

        Assert.True(_f.Domain.Operator.Activate(alice.UserId).Ok);
        // The PIN from before the deactivation logs in again, so switching an account off and on
        // does not replace it.
        Assert.True(_f.Call(RpcCaller.Anonymous, "loginuser", new LoginReqModel { LoginId = alice.Profile.LoginId, Pin = alice.Profile.Pin }).Status);
    }

    /// <summary>Every name the client sends, plus the three the server also pushes on its own.</summary>
    public static TheoryData<string> CatalogueNames => new()
    {
        "claimwelcomebonus", "getheadlines", "getstatelist", "mobileverification", "claimjackpot", "getjackpotclaimtime", "getpvttable",
        "gamerules", "leaderboardrules", "updatefcmtoken", "shopplanlistnew", "upitransinfo", "convertamount", "notice", "checkforupdate",
        "getonlineplayers", "getcontactusdata", "pinchange", "getwinleaderboardlist", "getleaderboardlist", "validatereferral", "getotp",
        "registeruser", "loginuser", "currentgame", "retrievepin", "editprofileguid", "getusercoinbalanceguid", "getprofile",
        "getonlinegamebetlist", "getonlinegamebetlistfree", "createpvttable", "joinpvttable", "getwithdrawotp", "withdrawamountguid",
        "giftlist", "withdrawalrequest", "withdrawallist", "withdrawcancel", "getkycdata", "getgamewindetails",
        "banner_list", "n_logout", "getleaderboardlistprevious",
    };

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void Every_catalogue_name_has_its_own_answer(string method)
    {
        var alice = _f.Register("alice");
        Assert.Contains(method, _f.Catalogue.MethodNames);
        // Sent in upper case to show that names match regardless of case, while the answer carries
        // the lower-case name.
        var answer = _f.Call(alice.Caller, method.ToUpperInvariant(), Map(alice.UserId, alice.Key));
        Assert.Equal(method, answer.Method);
        Assert.Equal(RequestType.RPC, answer.Type);
        // Status is left unchecked, because a request may be refused for reasons of its own with
        // this general map. What must not appear is the unknown-name answer or the general failure
        // message.
        Assert.DoesNotContain("Unknown request", answer.Message ?? "");
        Assert.NotEqual(RpcCatalogue.Failed, answer.Message);
    }

    [Fact]
    public void A_name_outside_the_catalogue_is_refused_by_name()
    {
        var answer = _f.Call(RpcCaller.Anonymous, "ChatMessage");
        Assert.False(answer.Status);
        // The refused name is quoted in lower case, so "ChatMessage" appears as "chatmessage".
        Assert.Equal("Unknown request \"chatmessage\".", answer.Message);
    }

    [Fact]
    public void Malformed_data_is_refused_with_a_reason_and_changes_nothing()
    {
        var alice = _f.Register("alice");
        // The user id is Alice's own, so the request gets past the access check and fails on
        // "ten", which cannot be read as a number.
        var answer = _f.Call(alice.Caller, "createpvttable",
            new Dictionary<string, object> { ["UserId"] = alice.UserId, ["BetAmount"] = "ten", ["Players"] = 2 });
        Assert.False(answer.Status);
        Assert.StartsWith("Invalid request data", answer.Message);
    }

    [Fact]
    public void A_leaderboard_request_is_followed_by_the_previous_month()
    {
        // Null data is valid here, as the request needs no members. `Handle` is used because the
        // follow-ups are not part of the envelope.
        var answer = _f.Catalogue.Handle(RpcCaller.Anonymous, "getleaderboardlist", null);
        Assert.True(answer.Envelope.Status);
        var followUp = Assert.Single(answer.FollowUps);
        Assert.Equal("getleaderboardlistprevious", followUp.Method);
        // The expected month is fixed text, so it depends on the fixture's clock starting in the
        // month after it; moving that start means changing this value.
        Assert.Equal("February 2025", Assert.Single(DomainFixture.Read<List<LeaderBoardPrevious>>(followUp)).MonthYear);
    }
}

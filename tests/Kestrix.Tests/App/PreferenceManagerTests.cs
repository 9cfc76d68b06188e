/*
 * Checks PreferenceManager against in-memory stores: what it writes under a key, what it reads
 * back and what it refuses. The constructor gives each test a fresh plain store, a fresh secret
 * store and a log sink. Tests go through the manager to see models, read the plain store directly
 * to see the saved text, and build a second manager over the same stores to stand for a restart.
 * Three rules run through them: the PIN and login credentials stay out of the plain store and the
 * log, unreadable input leaves the stored value alone, and damaged stored text reads as absent and
 * is logged.
 */
using System.Text.Json.Nodes;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Protocol;

namespace Kestrix.Tests.App;

public sealed class PreferenceManagerTests : IDisposable
{
    /// <summary>
    /// A full profile with two traps: the PIN 4821, which tests search for where it must not
    /// appear, and the member Unknown, which the model lacks and the stored copy must drop.
    /// Earnings is a text while Coins is a number.
    /// </summary>
    private const string Profile = """
        {"Guid":"g-1","LoginId":"L77","Pin":"4821","PPic":"pic.png","UName":"Asha","UserId":"U9","MobNo":"98765",
         "ReferredBy":"R1","IsProfileLock":true,"CountryId":"1","StateId":"12","Earnings":"12.5","Coins":40.25,
         "GWon":"7","WinR":"58","TwoPWin":"3","FourPWin":"4","PvtTblWin":"2","IsKYC":true,"WinCoin":10.5,
         "userType":"Registered","Unknown":"dropped"}
        """;

    private readonly MemorySecretStore _secrets = new();
    /// <summary>
    /// Built over the secret store in the constructor, so the two are paired; one test below makes
    /// an unpaired store instead.
    /// </summary>
    private readonly MemorySettingsStore _store;
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Not readonly, because tests replace it to act out a restart or to use another store.
    /// </summary>
    private PreferenceManager _prefs;

    public PreferenceManagerTests()
    {
        _store = new MemorySettingsStore(_secrets);
        _prefs = new PreferenceManager(_store, _secrets);
        Log.AddSink(_log);
    }

    /// <summary>
    /// The sink is registered with the static Log, so it would go on collecting lines from later
    /// tests if it stayed there. The test framework calls Dispose after each test.
    /// </summary>
    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void FirstStartWritesTheDefaultsOnceWithTheMarkerLast()
    {
        _prefs.InitDefaultSetting();

        Assert.True(_prefs.GetAudioStatus());
        Assert.True(_prefs.GetBackgroundAudioStatus());
        Assert.True(_prefs.GetChatStatus());
        Assert.False(_prefs.GetVibrationStatus());
        Assert.True(_prefs.GetDefaultSetting());
        // The marker decides whether the defaults are written again. As the last write, it is
        // missing if a first start breaks off halfway, and the next start writes the defaults
        // anew.
        Assert.Equal(Constant.PK_INIT_DEFAULT_SETTING, _store.Writes[^1]);
        // Nothing else is there on a first start.
        Assert.Equal(5, _store.Values.Count);
        Assert.Null(_prefs.GetUserProfile());
        Assert.Null(_prefs.GetTableInfo());
    }

    [Fact]
    public void MusicSwitchedOffStaysOffAcrossRestartsAndDefaultsReturnAfterErasing()
    {
        _prefs.InitDefaultSetting();
        _prefs.SetBackgroundAudioStatus(EnableStatus.DISABLE);
        _prefs.SaveLoginCred(new LoginReqModel { LoginId = "L77", Pin = "4821" });

        // A new manager over the same stores plays the restart. The marker is still there, so the
        // defaults must not overwrite the switch the user turned off.
        _prefs = new PreferenceManager(_store, _secrets);
        _prefs.InitDefaultSetting();
        Assert.False(_prefs.GetBackgroundAudioStatus());

        _prefs.DeleteAll();
        Assert.Null(_prefs.GetLoginCred());
        // With nothing stored the switch reads as false. Its default of true comes from
        // InitDefaultSetting, which writes it again once the marker has been erased.
        Assert.False(_prefs.GetBackgroundAudioStatus());

        _prefs.InitDefaultSetting();
        Assert.True(_prefs.GetBackgroundAudioStatus());
    }

    [Fact]
    public void DeleteAllErasesTheProtectedEntriesEvenWhenTheStoreIsNotPairedWithThem()
    {
        // Made without the secret store, so erasing this store cannot reach the protected entries
        // and DeleteAll has to clear both itself.
        var unpaired = new MemorySettingsStore();
        _prefs = new PreferenceManager(unpaired, _secrets);
        _prefs.SetUserProfile(Profile);
        _prefs.SaveLoginCred(new LoginReqModel { LoginId = "L77", Pin = "4821" });

        _prefs.DeleteAll();

        Assert.Empty(_secrets.Entries);
        Assert.Empty(unpaired.Values);
    }

    [Fact]
    public void ProfileWriteKeepsThePinOutOfThePlainCopyAndFillsHudData()
    {
        _prefs.SetUserProfile(Profile);

        var plain = _store.GetString(Constant.PK_USER_PROFILE);
        Assert.DoesNotContain("4821", plain);
        // The member itself must be gone, so a Pin left in place with null or an empty text would
        // fail too.
        Assert.False(JsonNode.Parse(plain)!.AsObject().ContainsKey("Pin"));
        Assert.DoesNotContain("Unknown", plain);
        Assert.Equal("4821", _prefs.GetUserPin());

        var profile = _prefs.GetUserProfile()!;
        Assert.Null(profile.Pin);
        Assert.Equal(("Asha", 40.25, UserType.Registered), (profile.UName, profile.Coins, profile.userType));

        // No HUD data was set here: SetUserProfile must derive it from the same profile.
        var hud = _prefs.GetHudData();
        Assert.Equal(("12.5", "7", "58", "3", "4", "2"), (hud.Earnings, hud.GWon, hud.WinR, hud.TwoPWin, hud.FourPWin, hud.PvtTblWin));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("4821", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows carry a new PIN under other spellings of the name, so matching "Pin"
    /// exactly would leave 5555 in the plain text. In the other three the PIN is absent, empty or
    /// null, which means no change, and 4821 stays.
    /// </summary>
    [Theory]
    [InlineData("""{"UName":"B","pin":"5555"}""", "5555")]
    [InlineData("""{"UName":"B","PIN":"5555"}""", "5555")]
    [InlineData("""{"UName":"B"}""", "4821")]
    [InlineData("""{"UName":"B","Pin":""}""", "4821")]
    [InlineData("""{"UName":"B","Pin":null}""", "4821")]
    public void APinInAnyLetterCaseMovesToTheProtectedStoreAndAProfileWithoutOneKeepsTheStoredPin(string json, string pin)
    {
        // Puts 4821 into the protected store first, so the second write has a PIN either to
        // replace or to keep.
        _prefs.SetUserProfile(Profile);
        _prefs.SetUserProfile(json);

        Assert.Equal(pin, _prefs.GetUserPin());
        Assert.DoesNotContain("5555", _store.GetString(Constant.PK_USER_PROFILE));
        Assert.Equal("B", _prefs.GetUserProfile()!.UName);
    }

    [Fact]
    public void UpdateWithEveryTextEmptyChangesOnlyTheProfileLock()
    {
        _prefs.SetUserProfile(Profile);
        var before = JsonNode.Parse(_store.GetString(Constant.PK_USER_PROFILE))!.AsObject();
        var hudBefore = _store.GetString(Constant.KEY_USER_HUD_DATA);

        // An empty text means "leave this field as it is". The lock is a bool and has no such
        // value, so it is written on every update: here it goes from true to false.
        _prefs.UpdateUserProfile("", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", false, "");

        var after = JsonNode.Parse(_store.GetString(Constant.PK_USER_PROFILE))!.AsObject();
        Assert.False(after["IsProfileLock"]!.GetValue<bool>());
        // Applying the one expected change to the old copy lets a single deep comparison prove
        // that no other field moved.
        before["IsProfileLock"] = false;
        Assert.True(JsonNode.DeepEquals(before, after));
        Assert.Equal(hudBefore, _store.GetString(Constant.KEY_USER_HUD_DATA));
        Assert.Equal("4821", _prefs.GetUserPin());
    }

    [Fact]
    public void UpdateReplacesEachGivenFieldParsesNumbersAndFlagsAndHudDataFollows()
    {
        _prefs.SetUserProfile(Profile);

        // The arguments are positional and nearly all strings, so a swap compiles. Their order is
        // picture, name, user id, country, state, earnings, coins, GWon, WinR, TwoPWin, FourPWin,
        // PvtTblWin, KYC flag, PIN, mobile number, ReferredBy, lock and WinCoin.
        _prefs.UpdateUserProfile("p2.png", "Ravi", "U10", "2", "13", "99.75", "1250.5", "8", "61", "5", "6", "9",
            "fALSE", "1357", "91111", "R2", true, "77.25");

        var p = _prefs.GetUserProfile()!;
        Assert.Equal(("p2.png", "Ravi", "U10", "2", "13", "99.75"), (p.PPic, p.UName, p.UserId, p.CountryId, p.StateId, p.Earnings));
        Assert.Equal(("8", "61", "5", "6", "9", "91111", "R2"), (p.GWon, p.WinR, p.TwoPWin, p.FourPWin, p.PvtTblWin, p.MobNo, p.ReferredBy));
        // The texts "1250.5" and "77.25" become numbers, and "fALSE" is read without regard to
        // case.
        Assert.Equal((1250.5, 77.25, false, true), (p.Coins, p.WinCoin, p.IsKYC, p.IsProfileLock));
        // The update has no argument for Guid, so it must carry over from the stored profile.
        Assert.Equal("g-1", p.Guid);
        Assert.Equal("1357", _prefs.GetUserPin());
        Assert.DoesNotContain("1357", _store.GetString(Constant.PK_USER_PROFILE));
        var hud = _prefs.GetHudData();
        Assert.Equal(("99.75", "8", "61", "5", "6", "9"), (hud.Earnings, hud.GWon, hud.WinR, hud.TwoPWin, hud.FourPWin, hud.PvtTblWin));
    }

    /// <summary>
    /// Being parseable is not enough: NaN and the infinities are valid doubles and 1e400 lies
    /// beyond their range, yet all must be refused. "12,5" must not be taken as 125 or 12.5, and of
    /// the flags neither "1" nor "yes" counts as true.
    /// </summary>
    [Theory]
    [InlineData("abc", "1e400", "yes")]
    [InlineData("NaN", "Infinity", "1")]
    [InlineData("12,5", "-Infinity", "truee")]
    public void UnreadableNumbersAndFlagsKeepTheirStoredValuesAndAreLogged(string coins, string winCoins, string isKyc)
    {
        _prefs.SetUserProfile(Profile);

        _prefs.UpdateUserProfile("", "Ravi", "", "", "", "", coins, "", "", "", "", "", isKyc, "", "", "", true, winCoins);

        var p = _prefs.GetUserProfile()!;
        // The name is applied although three other fields in the same call were refused, so one
        // bad value does not block the rest.
        Assert.Equal(("Ravi", 40.25, 10.5, true), (p.UName, p.Coins, p.WinCoin, p.IsKYC));
        // One line for each refused field: coins, win coins and the KYC flag.
        Assert.Equal(3, _log.Lines.Count(l => l.StartsWith("PreferenceManager::UpdateUserProfile", StringComparison.Ordinal)));
    }

    [Fact]
    public void UpdateWithoutAStoredProfileWritesNothing()
    {
        _prefs.UpdateUserProfile("", "Ravi", "", "", "", "", "", "", "", "", "", "", "", "1357", "", "", true, "");

        Assert.Null(_prefs.GetUserProfile());
        // The PIN 1357 was given too, but without a profile to update it must not reach the
        // protected store either.
        Assert.Null(_prefs.GetUserPin());
        Assert.Empty(_store.Values);
        Assert.Contains(_log.Lines, l => l.Contains("no stored profile", StringComparison.Ordinal));
    }

    [Fact]
    public void ResetUserProfileClearsCredentialsProfileAndPinOnly()
    {
        _prefs.InitDefaultSetting();
        _prefs.SetUserProfile(Profile);
        _prefs.SaveLoginCred(new LoginReqModel { LoginId = "L77", Pin = "4821" });

        _prefs.ResetUserProfile();

        Assert.Null(_prefs.GetLoginCred());
        Assert.Null(_prefs.GetUserProfile());
        Assert.Null(_prefs.GetUserPin());
        // Unlike DeleteAll, this reset leaves the switches alone. An erased switch would read as
        // false.
        Assert.True(_prefs.GetAudioStatus());
    }

    /// <summary>
    /// Null stands for a deleted entry; the last row is JSON cut off in the middle of a value.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"LoginId\":\"L7")]
    public void StoredCredentialsAreProtectedAndReadAsNothingWhenAbsentEmptyOrDamaged(string? stored)
    {
        _prefs.SaveLoginCred(new LoginReqModel { MobNo = "98765", Pin = "4821" });
        var cred = _prefs.GetLoginCred()!;
        Assert.Equal(("98765", "4821"), (cred.MobNo, cred.Pin));
        // Nothing at all may be in the plain store, not even the mobile number, since the
        // credentials are kept whole in the protected one.
        Assert.Empty(_store.Values);

        if (stored is null) _secrets.Delete(Constant.PK_USER_CRED);
        else _secrets.Set(Constant.PK_USER_CRED, stored);

        Assert.Null(_prefs.GetLoginCred());
        // The damaged text holds the start of a login id, so a log line that quoted it would give
        // credentials away.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("L7", StringComparison.Ordinal));
    }

    [Fact]
    public void ContactDataBeforeAnyArrivedIsAnEmptyModel()
    {
        // Callers get a model with empty fields here and not null, unlike the profile and the
        // table info.
        var contact = _prefs.GetContactUsData();
        Assert.Equal("", contact.BaseUrl);
        Assert.Equal(("", "", 0.0, false), (contact.BrandName, contact.LBanner, contact.BonusAmt, contact.IsActive));
    }

    [Fact]
    public void ContactDataIsStoredAsTheModelWithoutForeignMembersAndAnnounced()
    {
        ContactModel? announced = null;
        void OnStored(ContactModel c) => announced = c;
        _prefs.ContactDataStored += OnStored;
        try
        {
            // BonusAmt arrives as a text and must be stored as the number 25. Secret is unknown to
            // the model and must not be saved.
            _prefs.SetContactUsData("""{"BaseUrl":"https://cp.example/","BrandName":"Kestrix","Secret":"x","BonusAmt":"25"}""");
        }
        finally
        {
            _prefs.ContactDataStored -= OnStored;
        }

        var stored = JsonNode.Parse(_store.GetString(Constant.KEY_CONTACT_US_DATA))!.AsObject();
        Assert.False(stored.ContainsKey("Secret"));
        var contact = _prefs.GetContactUsData();
        Assert.Equal(("https://cp.example/", "Kestrix", 25.0), (contact.BaseUrl, contact.BrandName, contact.BonusAmt));
        // Read right after the call, so the event must be raised before SetContactUsData returns.
        Assert.Equal("https://cp.example/", announced?.BaseUrl);
    }

    [Fact]
    public void TournamentIdReadsEmptyAfterReset()
    {
        _prefs.SetTournamentId("T-42");
        Assert.Equal("T-42", _prefs.GetTournamentId());

        _prefs.ResetTournamentId();

        // A reset id reads as an empty text, not as null.
        Assert.Equal("", _prefs.GetTournamentId());
    }

    [Fact]
    public void TableSeatsAndListsRoundTripThroughTheirModels()
    {
        _prefs.SetTableInfo("""{"gameType":"LOCAL","gameMode":"TURBO","pinColor":"blue","BetAmount":10,"MaxPlayer":3}""");
        // The null between the two seats must be dropped on the way, which leaves "a" and "b" in
        // their order.
        _prefs.SetPlayersGameData("""[{"UserId":"a","Pos":0,"IsBot":true,"PawnData":[{"Index":1,"Position":5}]},null,{"UserId":"b","Pos":2}]""");
        // This setter takes models where its neighbours take JSON text, so it has no place in
        // SetOperations below.
        _prefs.SetGameRules([new GameRulesModel { GameMode = "CLASSIC", GameRules = "Roll a six." }]);
        _prefs.SetGiftList("""[{"Id":"1","Name":"Rose","Pic":"r.png","Cost":"5"}]""");
        _prefs.SetBannerData("""[{"Id":"b1","Url":"https://x/","Img":"i.png","Extra":1}]""");

        var table = _prefs.GetTableInfo()!;
        Assert.Equal((GameType.LOCAL, GameMode.TURBO, PinColor.blue, 10.0, 3), (table.gameType, table.gameMode, table.pinColor, table.BetAmount, table.MaxPlayer));
        var seats = _prefs.GetPlayersGameData()!;
        Assert.Equal(["a", "b"], seats.Select(s => s.UserId));
        Assert.Equal(5, seats[0].PawnData[0].Position);
        Assert.Equal("Roll a six.", Assert.Single(_prefs.GetGameRules()).GameRules);
        Assert.Equal("Rose", Assert.Single(_prefs.GetGiftList()).Name);
        Assert.Equal("i.png", Assert.Single(_prefs.GetBannerData()).Img);
        Assert.DoesNotContain("Extra", _store.GetString(Constant.KEY_BANNER_DATA));

        _prefs.ClearGiftList();
        _prefs.ClearBannerData();
        // A cleared list reads as empty and not as null, so callers can loop over it unchecked.
        Assert.Empty(_prefs.GetGiftList());
        Assert.Empty(_prefs.GetBannerData());
    }

    public static TheoryData<string, string> DamagedValues
    {
        get
        {
            // Per key: a value of the wrong shape for its model, then texts that are damaged for any model.
            var wrongShape = new Dictionary<string, string>
            {
                [Constant.PK_USER_PROFILE] = "{\"Coins\":\"lots\"}",
                [Constant.KEY_USER_HUD_DATA] = "{\"Earnings\":[1]}",
                [Constant.KEY_CONTACT_US_DATA] = "[{\"BaseUrl\":\"x\"}]",
                [Constant.PK_GAME_RULES] = "[{\"GameRules\":{}}]",
                [Constant.PK_GAME_DATA] = "{\"gameType\":\"NOPE\"}",
                [Constant.PK_PLAYERS_GAME_DATA] = "{\"UserId\":\"a\"}",
                [Constant.PK_GIFT_LIST] = "[{\"Id\":{}}]",
                [Constant.KEY_BANNER_DATA] = "[{\"Url\":[1]}]",
            };
            var data = new TheoryData<string, string>();
            // Eight keys with five texts each give forty rows. The text null and the quoted text
            // are valid JSON, so a reader that relied on parse errors alone would let them
            // through.
            foreach (var (key, shape) in wrongShape)
            foreach (var text in new[] { shape, "{\"UName\":\"Asha\"", "not json", "null", "\"a text\"" })
                data.Add(key, text);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void DamagedStoredJsonReadsAsAbsentAndIsLogged(string key, string text)
    {
        // Written straight to the store, because the setters would refuse such text.
        _store.SetString(key, text);

        var read = ReadAsAbsent(key);

        Assert.True(read, $"{key} holding {text} did not read as absent");
        Assert.Contains(_log.Lines, l => l.Contains($"\"{key}\" is damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// The operations that take JSON text. A name added here also needs an arm in the switch below,
    /// or it would run SetBannerData through the default.
    /// </summary>
    public static TheoryData<string> SetOperations => new()
    {
        nameof(PreferenceManager.SetUserProfile), nameof(PreferenceManager.SetContactUsData), nameof(PreferenceManager.SetTableInfo),
        nameof(PreferenceManager.SetPlayersGameData), nameof(PreferenceManager.SetGiftList), nameof(PreferenceManager.SetBannerData),
    };

    [Theory]
    [MemberData(nameof(SetOperations))]
    public void AnUnreadableTextIsRefusedAndTheStoredValueKept(string operation)
    {
        Action<string> set = operation switch
        {
            nameof(PreferenceManager.SetUserProfile) => _prefs.SetUserProfile,
            nameof(PreferenceManager.SetContactUsData) => _prefs.SetContactUsData,
            nameof(PreferenceManager.SetTableInfo) => _prefs.SetTableInfo,
            nameof(PreferenceManager.SetPlayersGameData) => _prefs.SetPlayersGameData,
            nameof(PreferenceManager.SetGiftList) => _prefs.SetGiftList,
            _ => _prefs.SetBannerData,
        };
        // List setters need an array and the others an object. One sample serves several models,
        // since members a model does not know are dropped.
        var good = operation is nameof(PreferenceManager.SetPlayersGameData) or nameof(PreferenceManager.SetGiftList) or nameof(PreferenceManager.SetBannerData)
            ? """[{"Id":"1","UserId":"u"}]"""
            : """{"UName":"Asha","BaseUrl":"https://cp/","RoomId":"r1"}""";
        set(good);
        // A copy, so that a later write cannot change what it is compared with.
        var before = _store.Values.ToDictionary(kv => kv.Key, kv => kv.Value);

        set("{\"UName\":");
        set("");

        Assert.Equal(before, _store.Values);
        // Two refused texts, two lines under the operation's own name; the good value must have
        // logged none.
        Assert.Equal(2, _log.Lines.Count(l => l.StartsWith($"PreferenceManager::{operation}", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Says what "absent" means for a key: null for the profile, the table and the seats, an empty
    /// list for rules, gifts and banners, and a model with empty texts for HUD and contact data.
    /// The last return takes any key not named above, so a new key in DamagedValues needs its own
    /// line here.
    /// </summary>
    private bool ReadAsAbsent(string key)
    {
        if (key == Constant.PK_USER_PROFILE) return _prefs.GetUserProfile() is null;
        if (key == Constant.KEY_USER_HUD_DATA) return _prefs.GetHudData() is { Earnings: "", GWon: "" };
        if (key == Constant.KEY_CONTACT_US_DATA) return _prefs.GetContactUsData() is { BaseUrl: "", BrandName: "" };
        if (key == Constant.PK_GAME_RULES) return _prefs.GetGameRules().Count == 0;
        if (key == Constant.PK_GAME_DATA) return _prefs.GetTableInfo() is null;
        if (key == Constant.PK_PLAYERS_GAME_DATA) return _prefs.GetPlayersGameData() is null;
        if (key == Constant.PK_GIFT_LIST) return _prefs.GetGiftList().Count == 0;
        return _prefs.GetBannerData().Count == 0;
    }
}

using System.Text.Json.Nodes;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Protocol;

namespace Kestrix.Tests.App;

[Collection(PreferenceCollection.Name)]
public sealed class PreferenceManagerTests : IDisposable
{
    private const string Profile = """
        {"Guid":"g-1","LoginId":"L77","Pin":"4821","PPic":"pic.png","UName":"Asha","UserId":"U9","MobNo":"98765",
         "ReferredBy":"R1","IsProfileLock":true,"CountryId":"1","StateId":"12","Earnings":"12.5","Coins":40.25,
         "GWon":"7","WinR":"58","TwoPWin":"3","FourPWin":"4","PvtTblWin":"2","IsKYC":true,"WinCoin":10.5,
         "userType":"Registered","Unknown":"dropped"}
        """;

    private readonly MemorySecretStore _secrets = new();
    private readonly MemorySettingsStore _store;
    private readonly MemoryLogSink _log = new();

    public PreferenceManagerTests()
    {
        _store = new MemorySettingsStore(_secrets);
        PreferenceManager.Initialize(_store, _secrets);
        Log.AddSink(_log);
    }

    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void FirstStartWritesTheDefaultsOnceWithTheMarkerLast()
    {
        PreferenceManager.InitDefaultSetting();

        Assert.True(PreferenceManager.GetAudioStatus());
        Assert.True(PreferenceManager.GetBackgroundAudioStatus());
        Assert.True(PreferenceManager.GetChatStatus());
        Assert.False(PreferenceManager.GetVibrationStatus());
        Assert.True(PreferenceManager.GetDefaultSetting());
        Assert.Equal(Constant.PK_INIT_DEFAULT_SETTING, _store.Writes[^1]);
        // Nothing else is there on a first start.
        Assert.Equal(5, _store.Values.Count);
        Assert.Null(PreferenceManager.GetUserProfile());
        Assert.Null(PreferenceManager.GetTableInfo());
    }

    [Fact]
    public void MusicSwitchedOffStaysOffAcrossRestartsAndDefaultsReturnAfterErasing()
    {
        PreferenceManager.InitDefaultSetting();
        PreferenceManager.SetBackgroundAudioStatus(EnableStatus.DISABLE);
        PreferenceManager.SaveLoginCred(new LoginReqModel { LoginId = "L77", Pin = "4821" });

        PreferenceManager.Initialize(_store, _secrets);
        PreferenceManager.InitDefaultSetting();
        Assert.False(PreferenceManager.GetBackgroundAudioStatus());

        PreferenceManager.DeleteAll();
        Assert.Null(PreferenceManager.GetLoginCred());
        Assert.False(PreferenceManager.GetBackgroundAudioStatus());

        PreferenceManager.InitDefaultSetting();
        Assert.True(PreferenceManager.GetBackgroundAudioStatus());
    }

    [Fact]
    public void DeleteAllErasesTheProtectedEntriesEvenWhenTheStoreIsNotPairedWithThem()
    {
        var unpaired = new MemorySettingsStore();
        PreferenceManager.Initialize(unpaired, _secrets);
        PreferenceManager.SetUserProfile(Profile);
        PreferenceManager.SaveLoginCred(new LoginReqModel { LoginId = "L77", Pin = "4821" });

        PreferenceManager.DeleteAll();

        Assert.Empty(_secrets.Entries);
        Assert.Empty(unpaired.Values);
    }

    [Fact]
    public void ProfileWriteKeepsThePinOutOfThePlainCopyAndFillsHudData()
    {
        PreferenceManager.SetUserProfile(Profile);

        var plain = _store.GetString(Constant.PK_USER_PROFILE);
        Assert.DoesNotContain("4821", plain);
        Assert.False(JsonNode.Parse(plain)!.AsObject().ContainsKey("Pin"));
        Assert.DoesNotContain("Unknown", plain);
        Assert.Equal("4821", PreferenceManager.GetUserPin());

        var profile = PreferenceManager.GetUserProfile()!;
        Assert.Null(profile.Pin);
        Assert.Equal(("Asha", 40.25, UserType.Registered), (profile.UName, profile.Coins, profile.userType));

        var hud = PreferenceManager.GetHudData();
        Assert.Equal(("12.5", "7", "58", "3", "4", "2"), (hud.Earnings, hud.GWon, hud.WinR, hud.TwoPWin, hud.FourPWin, hud.PvtTblWin));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("4821", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"UName":"B","pin":"5555"}""", "5555")]
    [InlineData("""{"UName":"B","PIN":"5555"}""", "5555")]
    [InlineData("""{"UName":"B"}""", "4821")]
    [InlineData("""{"UName":"B","Pin":""}""", "4821")]
    [InlineData("""{"UName":"B","Pin":null}""", "4821")]
    public void APinInAnyLetterCaseMovesToTheProtectedStoreAndAProfileWithoutOneKeepsTheStoredPin(string json, string pin)
    {
        PreferenceManager.SetUserProfile(Profile);
        PreferenceManager.SetUserProfile(json);

        Assert.Equal(pin, PreferenceManager.GetUserPin());
        Assert.DoesNotContain("5555", _store.GetString(Constant.PK_USER_PROFILE));
        Assert.Equal("B", PreferenceManager.GetUserProfile()!.UName);
    }

    [Fact]
    public void UpdateWithEveryTextEmptyChangesOnlyTheProfileLock()
    {
        PreferenceManager.SetUserProfile(Profile);
        var before = JsonNode.Parse(_store.GetString(Constant.PK_USER_PROFILE))!.AsObject();
        var hudBefore = _store.GetString(Constant.KEY_USER_HUD_DATA);

        PreferenceManager.UpdateUserProfile("", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", false, "");

        var after = JsonNode.Parse(_store.GetString(Constant.PK_USER_PROFILE))!.AsObject();
        Assert.False(after["IsProfileLock"]!.GetValue<bool>());
        before["IsProfileLock"] = false;
        Assert.True(JsonNode.DeepEquals(before, after));
        Assert.Equal(hudBefore, _store.GetString(Constant.KEY_USER_HUD_DATA));
        Assert.Equal("4821", PreferenceManager.GetUserPin());
    }

    [Fact]
    public void UpdateReplacesEachGivenFieldParsesNumbersAndFlagsAndHudDataFollows()
    {
        PreferenceManager.SetUserProfile(Profile);

        PreferenceManager.UpdateUserProfile("p2.png", "Ravi", "U10", "2", "13", "99.75", "1250.5", "8", "61", "5", "6", "9",
            "fALSE", "1357", "91111", "R2", true, "77.25");

        var p = PreferenceManager.GetUserProfile()!;
        Assert.Equal(("p2.png", "Ravi", "U10", "2", "13", "99.75"), (p.PPic, p.UName, p.UserId, p.CountryId, p.StateId, p.Earnings));
        Assert.Equal(("8", "61", "5", "6", "9", "91111", "R2"), (p.GWon, p.WinR, p.TwoPWin, p.FourPWin, p.PvtTblWin, p.MobNo, p.ReferredBy));
        Assert.Equal((1250.5, 77.25, false, true), (p.Coins, p.WinCoin, p.IsKYC, p.IsProfileLock));
        Assert.Equal("g-1", p.Guid);
        Assert.Equal("1357", PreferenceManager.GetUserPin());
        Assert.DoesNotContain("1357", _store.GetString(Constant.PK_USER_PROFILE));
        var hud = PreferenceManager.GetHudData();
        Assert.Equal(("99.75", "8", "61", "5", "6", "9"), (hud.Earnings, hud.GWon, hud.WinR, hud.TwoPWin, hud.FourPWin, hud.PvtTblWin));
    }

    [Theory]
    [InlineData("abc", "1e400", "yes")]
    [InlineData("NaN", "Infinity", "1")]
    [InlineData("12,5", "-Infinity", "truee")]
    public void UnreadableNumbersAndFlagsKeepTheirStoredValuesAndAreLogged(string coins, string winCoins, string isKyc)
    {
        PreferenceManager.SetUserProfile(Profile);

        PreferenceManager.UpdateUserProfile("", "Ravi", "", "", "", "", coins, "", "", "", "", "", isKyc, "", "", "", true, winCoins);

        var p = PreferenceManager.GetUserProfile()!;
        Assert.Equal(("Ravi", 40.25, 10.5, true), (p.UName, p.Coins, p.WinCoin, p.IsKYC));
        Assert.Equal(3, _log.Lines.Count(l => l.StartsWith("PreferenceManager::UpdateUserProfile", StringComparison.Ordinal)));
    }

    [Fact]
    public void UpdateWithoutAStoredProfileWritesNothing()
    {
        PreferenceManager.UpdateUserProfile("", "Ravi", "", "", "", "", "", "", "", "", "", "", "", "1357", "", "", true, "");

        Assert.Null(PreferenceManager.GetUserProfile());
        Assert.Null(PreferenceManager.GetUserPin());
        Assert.Empty(_store.Values);
        Assert.Contains(_log.Lines, l => l.Contains("no stored profile", StringComparison.Ordinal));
    }

    [Fact]
    public void ResetUserProfileClearsCredentialsProfileAndPinOnly()
    {
        PreferenceManager.InitDefaultSetting();
        PreferenceManager.SetUserProfile(Profile);
        PreferenceManager.SaveLoginCred(new LoginReqModel { LoginId = "L77", Pin = "4821" });

        PreferenceManager.ResetUserProfile();

        Assert.Null(PreferenceManager.GetLoginCred());
        Assert.Null(PreferenceManager.GetUserProfile());
        Assert.Null(PreferenceManager.GetUserPin());
        Assert.True(PreferenceManager.GetAudioStatus());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"LoginId\":\"L7")]
    public void StoredCredentialsAreProtectedAndReadAsNothingWhenAbsentEmptyOrDamaged(string? stored)
    {
        PreferenceManager.SaveLoginCred(new LoginReqModel { MobNo = "98765", Pin = "4821" });
        var cred = PreferenceManager.GetLoginCred()!;
        Assert.Equal(("98765", "4821"), (cred.MobNo, cred.Pin));
        Assert.Empty(_store.Values);

        if (stored is null) _secrets.Delete(Constant.PK_USER_CRED);
        else _secrets.Set(Constant.PK_USER_CRED, stored);

        Assert.Null(PreferenceManager.GetLoginCred());
        Assert.DoesNotContain(_log.Lines, l => l.Contains("L7", StringComparison.Ordinal));
    }

    [Fact]
    public void ContactDataBeforeAnyArrivedIsAnEmptyModel()
    {
        var contact = PreferenceManager.GetContactUsData();
        Assert.Equal("", contact.BaseUrl);
        Assert.Equal(("", "", 0.0, false), (contact.BrandName, contact.LBanner, contact.BonusAmt, contact.IsActive));
    }

    [Fact]
    public void ContactDataIsStoredAsTheModelWithoutForeignMembersAndAnnounced()
    {
        ContactModel? announced = null;
        void OnStored(ContactModel c) => announced = c;
        PreferenceManager.ContactDataStored += OnStored;
        try
        {
            PreferenceManager.SetContactUsData("""{"BaseUrl":"https://cp.example/","BrandName":"Kestrix","Secret":"x","BonusAmt":"25"}""");
        }
        finally
        {
            PreferenceManager.ContactDataStored -= OnStored;
        }

        var stored = JsonNode.Parse(_store.GetString(Constant.KEY_CONTACT_US_DATA))!.AsObject();
        Assert.False(stored.ContainsKey("Secret"));
        var contact = PreferenceManager.GetContactUsData();
        Assert.Equal(("https://cp.example/", "Kestrix", 25.0), (contact.BaseUrl, contact.BrandName, contact.BonusAmt));
        Assert.Equal("https://cp.example/", announced?.BaseUrl);
    }

    [Fact]
    public void TournamentIdReadsEmptyAfterReset()
    {
        PreferenceManager.SetTournamentId("T-42");
        Assert.Equal("T-42", PreferenceManager.GetTournamentId());

        PreferenceManager.ResetTournamentId();

        Assert.Equal("", PreferenceManager.GetTournamentId());
    }

    [Fact]
    public void TableSeatsAndListsRoundTripThroughTheirModels()
    {
        PreferenceManager.SetTableInfo("""{"gameType":"LOCAL","gameMode":"TURBO","pinColor":"blue","BetAmount":10,"MaxPlayer":3}""");
        PreferenceManager.SetPlayersGameData("""[{"UserId":"a","Pos":0,"IsBot":true,"PawnData":[{"Index":1,"Position":5}]},null,{"UserId":"b","Pos":2}]""");
        PreferenceManager.SetGameRules([new GameRulesModel { GameMode = "CLASSIC", GameRules = "Roll a six." }]);
        PreferenceManager.SetGiftList("""[{"Id":"1","Name":"Rose","Pic":"r.png","Cost":"5"}]""");
        PreferenceManager.SetBannerData("""[{"Id":"b1","Url":"https://x/","Img":"i.png","Extra":1}]""");

        var table = PreferenceManager.GetTableInfo()!;
        Assert.Equal((GameType.LOCAL, GameMode.TURBO, PinColor.blue, 10.0, 3), (table.gameType, table.gameMode, table.pinColor, table.BetAmount, table.MaxPlayer));
        var seats = PreferenceManager.GetPlayersGameData()!;
        Assert.Equal(["a", "b"], seats.Select(s => s.UserId));
        Assert.Equal(5, seats[0].PawnData[0].Position);
        Assert.Equal("Roll a six.", Assert.Single(PreferenceManager.GetGameRules()).GameRules);
        Assert.Equal("Rose", Assert.Single(PreferenceManager.GetGiftList()).Name);
        Assert.Equal("i.png", Assert.Single(PreferenceManager.GetBannerData()).Img);
        Assert.DoesNotContain("Extra", _store.GetString(Constant.KEY_BANNER_DATA));

        PreferenceManager.ClearGiftList();
        PreferenceManager.ClearBannerData();
        Assert.Empty(PreferenceManager.GetGiftList());
        Assert.Empty(PreferenceManager.GetBannerData());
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
        _store.SetString(key, text);

        var read = ReadAsAbsent(key);

        Assert.True(read, $"{key} holding {text} did not read as absent");
        Assert.Contains(_log.Lines, l => l.Contains($"\"{key}\" is damaged", StringComparison.Ordinal));
    }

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
            nameof(PreferenceManager.SetUserProfile) => PreferenceManager.SetUserProfile,
            nameof(PreferenceManager.SetContactUsData) => PreferenceManager.SetContactUsData,
            nameof(PreferenceManager.SetTableInfo) => PreferenceManager.SetTableInfo,
            nameof(PreferenceManager.SetPlayersGameData) => PreferenceManager.SetPlayersGameData,
            nameof(PreferenceManager.SetGiftList) => PreferenceManager.SetGiftList,
            _ => PreferenceManager.SetBannerData,
        };
        var good = operation is nameof(PreferenceManager.SetPlayersGameData) or nameof(PreferenceManager.SetGiftList) or nameof(PreferenceManager.SetBannerData)
            ? """[{"Id":"1","UserId":"u"}]"""
            : """{"UName":"Asha","BaseUrl":"https://cp/","RoomId":"r1"}""";
        set(good);
        var before = _store.Values.ToDictionary(kv => kv.Key, kv => kv.Value);

        set("{\"UName\":");
        set("");

        Assert.Equal(before, _store.Values);
        Assert.Equal(2, _log.Lines.Count(l => l.StartsWith($"PreferenceManager::{operation}", StringComparison.Ordinal)));
    }

    private static bool ReadAsAbsent(string key)
    {
        if (key == Constant.PK_USER_PROFILE) return PreferenceManager.GetUserProfile() is null;
        if (key == Constant.KEY_USER_HUD_DATA) return PreferenceManager.GetHudData() is { Earnings: "", GWon: "" };
        if (key == Constant.KEY_CONTACT_US_DATA) return PreferenceManager.GetContactUsData() is { BaseUrl: "", BrandName: "" };
        if (key == Constant.PK_GAME_RULES) return PreferenceManager.GetGameRules().Count == 0;
        if (key == Constant.PK_GAME_DATA) return PreferenceManager.GetTableInfo() is null;
        if (key == Constant.PK_PLAYERS_GAME_DATA) return PreferenceManager.GetPlayersGameData() is null;
        if (key == Constant.PK_GIFT_LIST) return PreferenceManager.GetGiftList().Count == 0;
        return PreferenceManager.GetBannerData().Count == 0;
    }
}

/*
 * Sets up a complete server domain that tests can call in process. The DomainFixture constructor
 * fills in settings, opens a database and puts a ServerDomain and an RpcCatalogue on top, sharing
 * one manual clock and one FakeTables. A test normally calls Register first; the Player it returns
 * carries the caller and profile that later calls need. MakeWithdrawable and VerifyMobile then
 * bring that player to a further state, asserting each step so that a broken setup fails there and
 * not in the test's own checks.
 */
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain;
using Kestrix.Server.Domain.Rpc;
using Kestrix.Server.Domain.Storage;
using Kestrix.Server.Domain.Tables;

namespace Kestrix.Server.Domain.Tests;

/// <summary>Rooms the tests seat players in by hand.</summary>
public sealed class FakeTables : ITableDirectory
{
    /// <summary>
    /// Tests fill these dictionaries directly, and a missing key reads as 0 players or no seat, so
    /// an untouched FakeTables behaves as empty rooms.
    /// </summary>
    public Dictionary<string, int> Waiting { get; } = [];
    public Dictionary<string, SeatedGame> Seats { get; } = [];
    public Dictionary<string, int> RoomCounts { get; } = [];

    public int WaitingPlayers(string stakeLobbyName) => Waiting.GetValueOrDefault(stakeLobbyName);

    public int SeatedPlayers(GameMode mode) => Seats.Values.Count(s => s.Mode == mode);

    public int SeatedPrivatePlayers() => 0;

    public int SeatedInRoom(string roomName) => RoomCounts.GetValueOrDefault(roomName);

    public SeatedGame? FindSeat(string userId) => Seats.GetValueOrDefault(userId);
}

/// <summary>A registered player as a test sees it: the caller of its connection and its profile.</summary>
public sealed record Player(RpcCaller Caller, UserProfileModel Profile)
{
    public string UserId => Profile.UserId!;
    public string Key => Profile.Guid!;
    /// <summary>
    /// Parses the textual user ID for the domain calls that take a number, such as
    /// Wallet.RecordResult; a profile with a non-numeric ID would throw here.
    /// </summary>
    public long Id => long.Parse(UserId);
}

/// <summary>A domain over a fresh database, with a manual clock, fake rooms and fast PIN hashing.</summary>
public sealed class DomainFixture : IDisposable
{
    private readonly string? _folder;

    public DomainFixture(bool file = false, Action<CatalogueSettings>? configure = null)
    {
        Settings = new CatalogueSettings
        {
            ControlPanelBaseUrl = "http://127.0.0.1:5000/",
            BrandName = "Kestrix",
            PinHashIterations = 1000,
            MinWithdraw = 100,
            MaxWithdraw = 10000,
            WelcomeBonus = 10,
            Gifts = [new GiftSetting { Id = "G1", Name = "Headphones", Pic = "gift1.png", Cost = 500 }],
        };
        Settings.Identity = Kestrix.Tests.Shared.GoogleTokens.Settings();
        // Runs after the defaults and the test identity are set but before the domain is built, so
        // a test can replace either and the domain starts with the result.
        configure?.Invoke(Settings);
        // The new GUID keeps fixtures in separate folders. The folder is created for an in-memory
        // database too, because the domain receives it as its data folder.
        _folder = Path.Combine(Path.GetTempPath(), "kestrix-domain-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Database = file ? ServerDatabase.OpenFile(Path.Combine(_folder, "server.db")) : ServerDatabase.OpenInMemory();
        Domain = new ServerDomain(Database, Settings, Clock, Tables, dataFolder: _folder, signingKeys: Tokens);
        Catalogue = new RpcCatalogue(Domain);
    }

    public CatalogueSettings Settings { get; }
    /// <summary>
    /// Signs the tokens in Register and is also passed to the domain as its signing keys, which is
    /// why those tokens verify. Property initialisers run before the constructor body, so the
    /// clock, tables and tokens exist when the domain is built.
    /// </summary>
    public Kestrix.Tests.Shared.GoogleTokens Tokens { get; } = new();
    public ManualClock Clock { get; } = new(new DateTime(2025, 3, 14, 10, 0, 0, DateTimeKind.Utc));
    public FakeTables Tables { get; } = new();
    public ServerDatabase Database { get; }
    public ServerDomain Domain { get; }
    public RpcCatalogue Catalogue { get; }
    public string Folder => _folder!;

    public static JsonElement? Json(object? data) => data is null ? null : JsonSerializer.SerializeToElement(data, KestrixJson.Options);

    public BaseDataModel Call(RpcCaller caller, string method, object? data = null) =>
        Catalogue.Handle(caller, method, Json(data)).Envelope;

    /// <summary>
    /// Serialises the data and reads it back as T, so a test sees what survives JSON and not the
    /// server's own object. Data that doesn't fit T throws with the method name.
    /// </summary>
    public static T Read<T>(BaseDataModel envelope) =>
        KestrixJson.TryReadData<T>(JsonSerializer.SerializeToElement(envelope.Data, KestrixJson.Options), out var value, out var error)
            ? value
            : throw new InvalidOperationException($"{envelope.Method} data is not {typeof(T).Name}: {error}");

    /// <summary>Registers a Google identity and returns the caller its connection has after the hub login.</summary>
    public Player Register(string googleId, string device = "device-1")
    {
        var answer = Catalogue.Handle(RpcCaller.Anonymous, "registeruser", Json(new RegisterReqModel
        {
            LoginId = googleId, PIN = googleId, UName = "Player " + googleId, Email = googleId + "@example.com", DeviceId = device,
            IdToken = Tokens.Sign(googleId, Clock.UtcNow),
        }));
        Assert.True(answer.Envelope.Status, answer.Envelope.Message);
        var profile = Read<UserProfileModel>(answer.Envelope);
        // The user ID comes from the catalogue's answer rather than from the profile, so the
        // caller is the identity the server logged in.
        return new Player(new RpcCaller(answer.LoggedInUserId, device), profile);
    }

    /// <summary>Gives a player approved KYC and payout accounts and some winning coins.</summary>
    public void MakeWithdrawable(Player player, decimal winnings)
    {
        var account = Domain.Accounts.Find(player.UserId)!;
        // The remainder keeps the middle part at four digits, 1000 to 9999: player 12 gives
        // ABCDE1012F. Two IDs that differ by a multiple of 9000 would share a number.
        Assert.True(Domain.Kyc.Submit(account, "Asha Rao", "ABCDE" + (1000 + player.Id % 9000) + "F").Ok);
        Assert.True(Domain.Operator.DecideKyc(player.UserId, true).Ok);
        Assert.True(Domain.Payouts.SubmitUpi(account, "asha" + player.Id + "@okbank", "Asha").Ok);
        Assert.True(Domain.Payouts.SubmitBank(account, "Asha Rao", "9876543210", "123456789012", "ABCD0123456").Ok);
        Assert.True(Domain.Operator.DecidePayoutAccount(player.UserId, "UPI", true).Ok);
        Assert.True(Domain.Operator.DecidePayoutAccount(player.UserId, "BANK", true).Ok);
        // Zero or negative winnings skip the credit. The invariant culture keeps the decimal point
        // a point on a machine with other regional settings.
        if (winnings > 0)
            Assert.True(Domain.Operator.Credit(player.UserId, winnings.ToString(System.Globalization.CultureInfo.InvariantCulture), "WINNING").Ok);
    }

    /// <summary>Verifies a mobile number through the OTP flow, reading the code from the development outbox.</summary>
    public void VerifyMobile(Player player, string mobile)
    {
        Dictionary<string, string?> Request(string type, string? otp) => new()
        {
            ["UserId"] = player.UserId, ["Guid"] = player.Key, ["VerificationReqType"] = type, ["MobileNo"] = mobile, ["Otp"] = otp,
        };
        Assert.True(Call(player.Caller, "mobileverification", Request("GET_OTP", null)).Status);
        // The code must be read after GET_OTP and before VERIFY_MOBILE, since the first request
        // produces it and the second sends it back.
        var code = Domain.Operator.LastOtp(mobile).Message;
        var verified = Call(player.Caller, "mobileverification", Request("VERIFY_MOBILE", code));
        Assert.True(verified.Status, verified.Message);
    }

    public void Dispose()
    {
        // The database is closed before its folder is deleted, because an open file can block the
        // deletion. An IOException is swallowed, so a leftover folder doesn't fail a test.
        Database.Dispose();
        try
        {
            Directory.Delete(_folder!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

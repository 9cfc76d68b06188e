/*
 * Fixes the JSON form that KestrixJson gives the protocol records, which both ends of a connection
 * depend on. Writing is strict: fields in declared order, nulls included, enums by name or, on
 * request, by number. Reading is more tolerant of letter case, quoted numbers and unknown members,
 * but answers bad text with null or with a reason. Single records are compared with exact texts,
 * and RecordTypes feeds the protocol's record classes to a general round-trip test.
 */
using System.Reflection;
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Protocol.Tests;

public class JsonConventionTests
{
    /// <summary>
    /// The exact text of a fresh record. Adding, renaming or moving a field of TableInfoModel, or
    /// changing a default, has to be matched here.
    /// </summary>
    private const string DefaultTableJson =
        """{"LobbyName":null,"RoomName":null,"MaxPlayer":4,"gameType":"ONLINE","gameMode":"CLASSIC","pinColor":"red","BetAmount":0,"WinAmount":0,"IsJoinRoom":false,"EvenOddCost":0,"EvenOddCount":0,"MaxTurnSkip":0,"IsEnablePinIndex":false,"IsEvenOddEnable":false,"IsEnableAutoDiceRoll":false,"PlayerTTL":120,"RoomTTL":360,"Plugin":"LudoPlugin","LobbyId":null,"RoomId":null,"TableCharge":null,"IsSearchingEnable":false,"PluginUrl":null,"TId":null,"IsNewJoiner":true,"IsClassicMode":false,"EmojiCost":0}""";

    [Fact]
    public void Default_table_is_written_with_fields_in_order_enum_names_and_nulls()
    {
        Assert.Equal(DefaultTableJson, KestrixJson.Serialize(new TableInfoModel()));
    }

    /// <summary>
    /// Only the writer is told to use numbers. The reader gets no such hint and has to accept them
    /// by itself.
    /// </summary>
    [Fact]
    public void Room_option_form_writes_enums_as_numbers_and_reads_back_the_same()
    {
        var table = new TableInfoModel { gameType = GameType.PRIVATE, gameMode = GameMode.DICE_TURBO, pinColor = PinColor.blue };

        var json = KestrixJson.Serialize(table, numericEnums: true);

        Assert.Contains("\"gameType\":3,\"gameMode\":5,\"pinColor\":3,", json);
        var back = KestrixJson.Deserialize<TableInfoModel>(json)!;
        Assert.Equal((GameType.PRIVATE, GameMode.DICE_TURBO, PinColor.blue), (back.gameType, back.gameMode, back.pinColor));
    }

    /// <summary>
    /// HudData is a string that holds JSON, so its quotes are escaped and it is not written as an
    /// object. The second pawn shows the default position of -1.
    /// </summary>
    [Fact]
    public void Player_data_is_written_exactly()
    {
        var player = new LPlayerData
        {
            UserId = "u1", Pos = 2, Name = "Asha", Coins = 12.5, IsBot = true, state = PlayerState.WIN,
            PawnData = [new LPawnDataModel { Index = 0, Position = 56 }, new LPawnDataModel { Index = 1 }],
            HudData = """{"Earnings":"3"}""", EOCount = 1,
        };

        Assert.Equal(
            """{"UserId":"u1","Pos":2,"Name":"Asha","MobNo":null,"Coins":12.5,"PicUrl":null,"IsBot":true,"WinRank":0,"state":"WIN","PawnData":[{"Index":0,"Position":56},{"Index":1,"Position":-1}],"HudData":"{\"Earnings\":\"3\"}","IsCanBuyEO":false,"EOCount":1}""",
            KestrixJson.Serialize(player));
    }

    [Fact]
    public void Reading_ignores_unknown_members_and_keeps_defaults_of_missing_ones()
    {
        // Each member tests one tolerance: "gametype" and "private" differ in letter case,
        // pinColor comes as a number, and BetAmount and MaxPlayer are numbers in quotes. RoomTTL,
        // Plugin and IsNewJoiner are absent and keep the values the record starts with.
        var table = KestrixJson.Deserialize<TableInfoModel>(
            """{"RoomName":"r-1","Unknown":{"deep":[1,2]},"gametype":"private","pinColor":2,"BetAmount":"25.5","MaxPlayer":"2"}""")!;

        Assert.Equal("r-1", table.RoomName);
        Assert.Equal(GameType.PRIVATE, table.gameType);
        Assert.Equal(PinColor.yellow, table.pinColor);
        Assert.Equal(25.5, table.BetAmount);
        Assert.Equal(2, table.MaxPlayer);
        Assert.Equal(360, table.RoomTTL);
        Assert.Equal("LudoPlugin", table.Plugin);
        Assert.True(table.IsNewJoiner);
        Assert.Null(table.LobbyId);
    }

    /// <summary>
    /// Covers both ways a list can be missing, so that code going through PawnData needs no null
    /// check after reading.
    /// </summary>
    [Fact]
    public void A_list_sent_as_null_or_left_out_reads_as_empty()
    {
        var players = KestrixJson.Deserialize<List<LPlayerData>>("""[{"UserId":"a","PawnData":null},{"UserId":"b"}]""")!;

        Assert.All(players, p => Assert.Empty(p.PawnData));
    }

    /// <summary>
    /// Marks where the tolerance ends: a quoted "2" is read as a number but "four" is not, and 9 is
    /// refused because it names no PinColor. The text "null" is valid JSON but gives no record, so
    /// it counts as a failure too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("{\"MaxPlayer\":4,}")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"MaxPlayer\":\"four\"}")]
    [InlineData("{\"gameType\":\"ARCADE\"}")]
    [InlineData("{\"pinColor\":9}")]
    [InlineData("{\"gameMode\":1.5}")]
    [InlineData("{\"IsJoinRoom\":\"yes\"}")]
    [InlineData("{\"MaxPlayer\":4} trailing")]
    public void Bad_text_gives_a_reason_and_no_record(string json)
    {
        Assert.False(KestrixJson.TryDeserialize<TableInfoModel>(json, out var table, out var error));
        Assert.Null(table);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The short form returns null for the same inputs instead of throwing, so its callers have
        // to check for null.
        Assert.Null(KestrixJson.Deserialize<TableInfoModel>(json));
    }

    [Fact]
    public void Profile_survives_a_round_trip_with_every_member_set()
    {
        var profile = new UserProfileModel
        {
            Guid = "g", LoginId = "l", Pin = "1234", PPic = "3", UName = "Ravi", UserId = "u", MobNo = "98", Email = "e@x.in",
            Name = "Ravi K", ReferredBy = "R1", IsProfileLock = true, CountryId = "IN", StateId = "KA", Earnings = "12.5",
            Coins = 99.25, GWon = "4", WinR = "40%", TwoPWin = "2", FourPWin = "1", PvtTblWin = "1", IsKYC = true,
            userType = UserType.Registered, RefferCode = "RC", IsActive = true, IsClaimedBonus = true, DepositeCoin = "5",
            BonusCoin = 1.5, WinCoin = 2.5, IsFun = true, ReferEarned = 7,
            LobbyGames = new LobbyGames { Classic = 3, SholoGuti = 1, IsTournamentActive = true },
        };

        var json = KestrixJson.Serialize(profile);
        var back = KestrixJson.Deserialize<UserProfileModel>(json)!;

        // Comparing the two texts covers all written members at once, without an assertion for
        // each.
        Assert.Equal(json, KestrixJson.Serialize(back));
        Assert.StartsWith("""{"Guid":"g","LoginId":"l","Pin":"1234",""", json);
        Assert.Contains("\"userType\":\"Registered\"", json);
        Assert.Contains("\"LobbyGames\":{\"Classic\":3,", json);
    }

    /// <summary>
    /// Finds the records by reflection, so a new one is tested without being listed here. A class
    /// qualifies when it is public, not abstract, directly in the Kestrix.Protocol namespace, has a
    /// public constructor without parameters and at least one public instance field. Classes in
    /// deeper namespaces such as Kestrix.Protocol.Json are left out. Sorting by name keeps the
    /// order of the cases steady.
    /// </summary>
    public static TheoryData<Type> RecordTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var type in typeof(TableInfoModel).Assembly.GetExportedTypes()
                     .Where(t => t is { IsClass: true, IsAbstract: false } && t.Namespace == "Kestrix.Protocol"
                                 && t.GetConstructor(Type.EmptyTypes) is not null
                                 && t.GetFields(BindingFlags.Public | BindingFlags.Instance).Length > 0)
                     .OrderBy(t => t.Name))
            data.Add(type);
        return data;
    }

    // Catches members that collide when names are matched without letter case, and member types JSON cannot hold.
    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void Every_record_reads_back_its_own_json(Type type)
    {
        // Starts from a newly made instance, so the type's default values are what is tested. The
        // type is known only at run time, hence the calls that take it as an argument with the
        // shared Options.
        var json = JsonSerializer.Serialize(Activator.CreateInstance(type), type, KestrixJson.Options);
        var back = JsonSerializer.Deserialize(json, type, KestrixJson.Options);

        Assert.Equal(json, JsonSerializer.Serialize(back, type, KestrixJson.Options));
        // The JSON names must be the public field names, in the same order. A field left out, a
        // renamed member or a property written besides the fields would break the match.
        var fieldNames = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name);
        var jsonNames = JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(fieldNames, jsonNames);
    }
}

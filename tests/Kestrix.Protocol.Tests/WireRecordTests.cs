/*
 * Pins the JSON form of the protocol's records: member names and their order, enum names or
 * numbers, nulls, and what a reader accepts or refuses. Most tests send a record through
 * KestrixJson and compare the text, or read a literal text back. An envelope's Data is read in two
 * steps: first the envelope, which keeps the payload as raw JSON, then TryReadData with the type
 * the caller expects. The expected texts and name lists are the contract with peers, so a changed
 * model has to be weighed against them.
 */
using System.Text.Json;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;

namespace Kestrix.Protocol.Tests;

public class WireRecordTests
{
    /// <summary>
    /// The 42 rows match the count checked in the next test, so a new code needs a row here and a
    /// new count there. Many answers are the request's number plus 100, such as 8 and 108, but this
    /// is no rule to compute from: SET_SCORE is 127 with no 27 beside it.
    /// </summary>
    [Theory]
    [InlineData(LEventCode.GAME_INIT, 1)]
    [InlineData(LEventCode.TABLE_INFO, 2)]
    [InlineData(LEventCode.SEAT_POSITION, 3)]
    [InlineData(LEventCode.FLASH_MESSAGE, 4)]
    [InlineData(LEventCode.SET_PLAYER_DATA, 5)]
    [InlineData(LEventCode.GAME_START, 6)]
    [InlineData(LEventCode.GAME_START_RESPONSE, 106)]
    [InlineData(LEventCode.SET_PLAYER_TURN, 7)]
    [InlineData(LEventCode.ON_DICE_ROLL, 8)]
    [InlineData(LEventCode.ON_DICE_ROLL_RESPONSE, 108)]
    [InlineData(LEventCode.ON_PAWN_CLICK, 9)]
    [InlineData(LEventCode.ON_PAWN_CLICK_RESPONSE, 109)]
    [InlineData(LEventCode.GAME_LEAVE_REQUEST, 10)]
    [InlineData(LEventCode.GAME_LEAVE_RESPONSE, 110)]
    [InlineData(LEventCode.STANDUP_REQUEST, 11)]
    [InlineData(LEventCode.STANDUP_RESPONSE, 111)]
    [InlineData(LEventCode.TURN_SKIP, 12)]
    [InlineData(LEventCode.SET_WINNER, 13)]
    [InlineData(LEventCode.PAWN_SELECTION_TIMER, 14)]
    [InlineData(LEventCode.SET_PRIVATE_GAME_INFO, 15)]
    [InlineData(LEventCode.ON_APPLICATION_FOCUS, 16)]
    [InlineData(LEventCode.ON_APPLICATION_FOCUS_RESPONSE, 116)]
    [InlineData(LEventCode.PURCHASES_EVEN_ODD, 17)]
    [InlineData(LEventCode.PURCHASES_EVEN_ODD_RESPONSE, 117)]
    [InlineData(LEventCode.SET_EVEN_ODD, 18)]
    [InlineData(LEventCode.UPDATE_EVEN_ODD_COUNT, 118)]
    [InlineData(LEventCode.SET_READY_BUTTON_IS_ENABLE, 19)]
    [InlineData(LEventCode.SET_PLAYER_READY_STATUS, 20)]
    [InlineData(LEventCode.PLAYER_READY_STATUS_RESPONSE, 120)]
    [InlineData(LEventCode.SET_AUTO_DICE_ROLL, 25)]
    [InlineData(LEventCode.GAME_HAND_ID, 22)]
    [InlineData(LEventCode.SYNC_GAME_DATA, 23)]
    [InlineData(LEventCode.SET_GAME_TIME, 26)]
    [InlineData(LEventCode.SET_SCORE, 127)]
    [InlineData(LEventCode.SET_TOTAL_GAME_MOVE, 28)]
    [InlineData(LEventCode.SET_NUMBER_LIST, 29)]
    [InlineData(LEventCode.SET_PLAYER_TURN_TURBO, 30)]
    [InlineData(LEventCode.SET_PLAYER_POINTS, 31)]
    [InlineData(LEventCode.SET_TURBO_SKIPED_NUMBER, 131)]
    [InlineData(LEventCode.SET_GAME_OVER, 32)]
    [InlineData(LEventCode.SET_TOURNY_HIGH_SCORE_DATA, 33)]
    [InlineData(LEventCode.TOURNY_GAME_END, 34)]
    public void Event_codes_travel_as_their_decimal_numbers(LEventCode code, int number)
    {
        Assert.Equal(number.ToString(), code.ToMethod());
        // Reading the text back checks the opposite direction, so writer and parser cannot drift
        // apart.
        Assert.True(LEventCodeText.TryParseMethod(number.ToString(), out var parsed));
        Assert.Equal(code, parsed);
    }

    [Fact]
    public void The_event_set_has_42_distinct_codes()
    {
        // GetValues returns one entry per name, so two names given the same number would collapse
        // in Distinct and lower the count.
        var codes = Enum.GetValues<LEventCode>().Select(c => (int)c).ToList();
        Assert.Equal(42, codes.Distinct().Count());
    }

    /// <summary>
    /// "21" and "0" are well-formed numbers with no event behind them. The signed, spaced and
    /// decimal forms, and the enum name itself, are refused although common .NET parsers would take
    /// several of them. The last value is larger than an int can hold, and must give false and not
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("21")]
    [InlineData("0")]
    [InlineData("-8")]
    [InlineData("+8")]
    [InlineData(" 8")]
    [InlineData("8.0")]
    [InlineData("ON_DICE_ROLL")]
    [InlineData("99999999999")]
    public void Unknown_or_malformed_event_methods_are_refused(string? method)
    {
        Assert.False(LEventCodeText.TryParseMethod(method, out _));
    }

    [Fact]
    public void Rpc_envelope_is_written_with_names_nulls_and_the_request_in_order()
    {
        var envelope = new BaseDataModel
        {
            Type = RequestType.RPC,
            Method = RPC.CONVERT_AMOUNT,
            Data = new ConvertAmountReqModel { UserId = "7", Amount = "50" },
        };

        // The whole text is compared, so member order counts. Members that were not set still
        // appear, as null, false or 0; the request is nested as an object and not as a quoted
        // text, and Type is written by name.
        Assert.Equal(
            """{"Type":"RPC","RoomId":null,"LobbyId":null,"Method":"convertamount","Message":null,"Data":{"UserId":"7","Guid":null,"Amount":"50"},"Status":false,"ActionCode":0}""",
            KestrixJson.Serialize(envelope));
    }

    [Fact]
    public void Event_payload_is_read_back_as_its_record_after_sealing_and_opening()
    {
        // Sixteen bytes, the shortest AES key.
        const string key = "0123456789abcdef";
        var sent = new BaseDataModel
        {
            Type = RequestType.EVENT, RoomId = "r", LobbyId = "l", Method = LEventCode.SET_PLAYER_TURN.ToMethod(),
            Data = new LTurnModel { UserId = "u2", Pos = 1, DiceNumber = 6, SetTimer = true, TableActionTime = 15 },
        };

        var sealedText = Encrypt.ToEncrypt(KestrixJson.Serialize(sent), key).Text;
        var opened = Encrypt.ToDecrypt(sealedText, key);
        Assert.True(KestrixJson.TryDeserialize<BaseDataModel>(opened.Text, out var received, out _));

        Assert.Equal(RequestType.EVENT, received.Type);
        // The envelope does not say which record Data holds, so the reader leaves it as a
        // JsonElement until a type is asked for.
        Assert.IsType<JsonElement>(received.Data);
        // The error is passed as the assertion's message, so a failing read shows its reason in
        // the test output.
        Assert.True(KestrixJson.TryReadData<LTurnModel>(received.Data, out var turn, out var error), error);
        Assert.Equal(("u2", 1, 6, true, 15), (turn.UserId, turn.Pos, turn.DiceNumber, turn.SetTimer, turn.TableActionTime));
    }

    /// <summary>
    /// The two payloads also differ in detail: the first gives WinAmt as the text "90.5" and
    /// carries an unknown member, the second gives it as a number. Both must read as 90.5.
    /// </summary>
    public static TheoryData<string> WinnerPayloads() => new()
    {
        // As a JSON value, and as a JSON text inside a string, which some peers send.
        """{"Type":"EVENT","Method":"13","Data":[{"UserId":"a","Rank":1,"WinAmt":"90.5","Extra":true},{"UserId":"b","Rank":2}]}""",
        """{"Type":"EVENT","Method":"13","Data":"[{\"UserId\":\"a\",\"Rank\":1,\"WinAmt\":90.5},{\"UserId\":\"b\",\"Rank\":2}]"}""",
    };

    [Theory]
    [MemberData(nameof(WinnerPayloads))]
    public void A_list_payload_reads_from_a_value_or_from_a_json_text(string json)
    {
        var envelope = KestrixJson.Deserialize<BaseDataModel>(json)!;

        Assert.True(KestrixJson.TryReadData<List<LWinningDataModel>>(envelope.Data, out var winners, out var error), error);
        // Winners must keep the order in which they were sent.
        Assert.Equal(["a", "b"], winners.Select(w => w.UserId));
        Assert.Equal(90.5, winners[0].WinAmt);
        Assert.Null(winners[1].PicUrl);
    }

    /// <summary>
    /// The cases are a null payload, an absent one, an array where an object is due, a string that
    /// holds no JSON, and a text in a numeric member.
    /// </summary>
    [Theory]
    [InlineData("""{"Type":"EVENT","Data":null}""")]
    [InlineData("""{"Type":"EVENT"}""")]
    [InlineData("""{"Type":"EVENT","Data":[1,2]}""")]
    [InlineData("""{"Type":"EVENT","Data":"not json"}""")]
    [InlineData("""{"Type":"EVENT","Data":{"Pos":"first"}}""")]
    public void A_payload_that_is_missing_or_of_the_wrong_shape_gives_a_reason(string json)
    {
        // The envelope itself reads without error in every case, because a payload's shape is not
        // checked until TryReadData.
        var envelope = KestrixJson.Deserialize<BaseDataModel>(json)!;

        Assert.False(KestrixJson.TryReadData<LTurnModel>(envelope.Data, out var turn, out var error));
        Assert.Null(turn);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Room_option_texts_carry_enum_numbers_while_the_envelope_keeps_names()
    {
        var profile = new UserProfileModel { UserId = "9", userType = UserType.Registered };
        var table = new TableInfoModel { gameMode = GameMode.TURBO, pinColor = PinColor.green };
        // Property values are strings, so the table and profile are serialized first and then
        // travel as JSON texts inside the outer JSON.
        var options = new RoomOptions
        {
            MaxPlayers = 4, PlayerTtl = 120, EmptyRoomTtl = 360,
            CustomRoomProperties = new() { ["TableInfo"] = KestrixJson.Serialize(table, numericEnums: true) },
            PlayerProperties = new()
            {
                ["profile"] = KestrixJson.Serialize(profile, numericEnums: true),
                ["HudData"] = KestrixJson.Serialize(HudDataModel.From(profile), numericEnums: true),
                ["IsNewJoiner"] = "True",
            },
        };

        var text = KestrixJson.Serialize(options);
        var back = KestrixJson.Deserialize<RoomOptions>(text)!;

        // The expected start stops just before the inner text, whose quotes are escaped at this
        // level.
        Assert.StartsWith("""{"MaxPlayers":4,"PlayerTtl":120,"EmptyRoomTtl":360,"CustomRoomProperties":{"TableInfo":""", text);
        // Checked on the value read back, where the escaping is gone. gameType was not set and so
        // appears as 0, while TURBO is 3 and green is 1.
        Assert.Contains("\"gameType\":0,\"gameMode\":3,\"pinColor\":1", back.CustomRoomProperties!["TableInfo"]);
        Assert.Contains("\"userType\":1", back.PlayerProperties!["profile"]);
        // No numeric option is passed here, so the ordinary reader must accept enum numbers as
        // well as names.
        var table2 = KestrixJson.Deserialize<TableInfoModel>(back.CustomRoomProperties["TableInfo"])!;
        Assert.Equal((GameMode.TURBO, PinColor.green), (table2.gameMode, table2.pinColor));
    }

    [Fact]
    public void Balance_answer_members_follow_the_left_then_right_column_order()
    {
        string[] expected =
        [
            "UserId", "Coins", "DepositeCoin", "WinCoin", "BonusCoin", "MaxWithdraw", "MinWithdraw", "WithdrawChargeBank",
            "IsBankFixed", "WithdrawChargeUpi", "IsUpiFixed", "WithdrawChargePaytm", "IsPaytmFixed",
            "IsMobileVerified", "Tds", "IsBankAccountAdded", "IsUpiAdded", "UpiAddStatus", "BankAccAddStatus", "UpiRemark",
            "BankAccountRemark", "AccountDetail", "TdsFreeAmt", "TdsQueryUrl", "TdsPercent", "CdCashBackPerc", "CdNote",
            "CdMinAmt", "CdMaxAmt", "IsAddedBySelf", "PaymentCount", "CoinsPurchased",
        ];

        var json = KestrixJson.Serialize(new UserCoinBalanceResModel());

        // EnumerateObject yields members in the order they stand in the text, so a moved, missing
        // or extra member fails the comparison.
        Assert.Equal(expected, JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Contains("\"UpiAddStatus\":\"NONE\"", json);
    }

    [Fact]
    public void Contact_data_members_are_in_order_and_an_empty_model_has_empty_texts()
    {
        string[] expected =
        [
            "Email", "Facebook", "Twitter", "Instagram", "YouTube", "Messenger", "Telegram", "WhatsApp", "SupportContact",
            "TermsUrl", "PrivacyPolicyUrl", "BaseUrl", "GameRuleUrl", "IsActive", "Website", "ShareLink", "BrandName",
            "TeamInfo", "BonusAmt", "ClassicRuleUrl", "TurboRuleUrl", "TimerRuleUrl", "ClassicVideoUrl", "TurboVideoUrl",
            "TimerVideoUrl", "TournamentVideoUrl", "IsBonusLive", "WinSignup", "WinCommission", "LBanner", "LBannerLink",
            "BBanner", "BBannerLink", "WBanner", "WBannerLink", "PBanner", "PBannerLink", "LBannerBottom",
            "LBannerBottomLink",
        ];

        var json = KestrixJson.Serialize(new ContactModel());

        Assert.Equal(expected, JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("", new ContactModel().BaseUrl);
        // An unknown member is skipped, and a member absent from the text keeps the value the new
        // model starts with, so BrandName does not become null.
        var partial = KestrixJson.Deserialize<ContactModel>("""{"BaseUrl":"https://cp.example/","Dropped":1}""")!;
        Assert.Equal(("https://cp.example/", ""), (partial.BaseUrl, partial.BrandName));
    }

    [Fact]
    public void Server_times_are_read_as_iso_texts_and_a_bad_time_is_refused()
    {
        var timer = KestrixJson.Deserialize<GameTimerModel>("""{"EndUtcTime":"2025-03-01T10:05:00Z","UtcTime":"2025-03-01T10:00:00Z"}""")!;

        Assert.Equal(TimeSpan.FromMinutes(5), timer.EndUtcTime - timer.UtcTime);
        // The trailing Z must survive as Utc; a time turned into local time would still give the
        // right five-minute difference above.
        Assert.Equal(DateTimeKind.Utc, timer.UtcTime.Kind);
        // A bad time makes the Try method return false and not throw.
        Assert.False(KestrixJson.TryDeserialize<GameTimerModel>("""{"UtcTime":"yesterday"}""", out _, out _));
    }

    [Fact]
    public void An_enum_value_without_a_name_is_written_as_its_number_and_refused_on_reading()
    {
        // C# lets any int be cast to an enum, so a record can hold a value that has no name. Such
        // a value is written as 42 but cannot be read again, unlike the numbers of named values.
        var json = KestrixJson.Serialize(new EmojiDataModel { emojiType = (Emoji)42 });

        Assert.Contains("\"emojiType\":42", json);
        Assert.False(KestrixJson.TryDeserialize<EmojiDataModel>(json, out _, out var error));
        Assert.Contains("Emoji", error);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. Empty, null, numeric and unknown texts all give
    /// null, so a caller has to handle a missing status.
    /// </summary>
    [Theory]
    [InlineData("approved", KycStatus.APPROVED)]
    [InlineData("PENDING", KycStatus.PENDING)]
    [InlineData(" Rejected ", KycStatus.REJECTED)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("0", null)]
    [InlineData("verified", null)]
    public void Kyc_status_is_read_from_its_name_in_any_case(string? text, KycStatus? expected)
    {
        Assert.Equal(expected, new KycModel { KycStatus = text }.ParsedStatus());
    }

    [Fact]
    public void A_state_row_tells_its_listener_only_about_real_changes_and_keeps_selection_out_of_json()
    {
        var state = new StateModel { Id = "KA", Name = "Karnataka" };
        var heard = new List<bool>();
        state.SetSelectedListener(heard.Add);

        // Three assignments make two changes: the second true equals the current value and must
        // not reach the listener.
        state.Selected = true;
        state.Selected = true;
        state.Selected = false;

        Assert.Equal([true, false], heard);
        // Neither Selected nor the listener may appear in the text, while unset names are still
        // written as null.
        Assert.Equal("""{"Id":"KA","Name":"Karnataka","ShortName":null,"FlagName":null}""", KestrixJson.Serialize(state));
    }
}

using System.Globalization;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Storage;
using Kestrix.Server.Domain.Wallet;
using Microsoft.Data.Sqlite;
using static Kestrix.Server.Domain.Outcome;

namespace Kestrix.Server.Domain.Tables;

/// <summary>A private table code and what it was created for.</summary>
public sealed record PrivateTable(string Code, long CreatorId, long Bet, int Players, string? Game, string? GameMode,
    DateTime CreatedAt, DateTime ExpiresAt, bool Closed, string? ClosedReason = null)
{
    internal static PrivateTable Read(SqliteDataReader r) => new(
        r.Text("code")!, r.Long("creator_id"), r.Long("bet"), (int)r.Long("players"), r.Text("game"), r.Text("game_mode"),
        r.Time("created_at")!.Value, r.Time("expires_at")!.Value, r.Flag("closed"), r.Text("closed_reason"));

    /// <summary>The table's mode: the single-pawn game when the creator asked for it, Classic otherwise.</summary>
    public GameMode Mode => ModeOf(GameMode);

    public static GameMode ModeOf(string? text) =>
        text?.Trim().ToUpperInvariant() is "QUICK" or "1 GOTI" or "ONEGOTI" or "1" ? Protocol.GameMode.QUICK : Protocol.GameMode.CLASSIC;
}

/// <summary>Stake lists, player counts, private table codes and the game a user still sits in.</summary>
public sealed class TableService
{
    /// <summary>Private codes have this many digits: short enough for the keypad's 10 and for the 10-character rule
    /// that tells private rooms from public ones, long enough that guessing an open code is unlikely.</summary>
    public const int CodeDigits = 8;

    public const string RoomNotFound = "No table has this room code. Please check the code and try again.";
    public const string CodeExpired = "This room code has expired. Ask your friend for a new one.";
    public const string CreatorLeft = "This table was closed: its creator left before the game started.";
    public const string TableFull = "This table is full.";

    /// <summary>Rows of codes that ended are kept this long, so a late friend is still told why the code is closed.</summary>
    private static readonly TimeSpan KeepEnded = TimeSpan.FromDays(1);

    private readonly ServerDomain _domain;

    internal TableService(ServerDomain domain) => _domain = domain;

    private ServerDatabase Db => _domain.Database;
    private CatalogueSettings Settings => _domain.Settings;
    private ITableDirectory Directory => _domain.TableDirectory;

    /// <summary>The stakes of a lobby, each with its prize and the players waiting at it.</summary>
    public Outcome<List<OnlineGameBetResModel>> StakeList(OnlineGameBetReqModel request, bool free)
    {
        if (!LobbyName.TryParse(request.Lobby, out var lobby))
            return Refuse("Unknown lobby.");
        if (request.Players != 0 && request.Players != lobby.Players)
            return Refuse("The player count does not match the lobby.");
        if (!Settings.EffectiveStakes(free).TryGetValue(lobby.ToString(), out var stakes) || stakes.Count == 0)
            return Refuse("No tables are offered in this lobby now.");
        var list = stakes.Select((rupees, index) =>
        {
            var stake = Paise.FromSetting(rupees);
            return new OnlineGameBetResModel
            {
                BetId = $"{lobby}_{index + 1}",
                BetAmt = Paise.ToWire(stake),
                WinAmt = Paise.ToWire(Prize(stake, lobby.Players)),
                OnlinePlayer = lobby.Type == GameType.PRIVATE ? "0" : Directory.WaitingPlayers(lobby.WithStake(stake)).ToString(CultureInfo.InvariantCulture),
            };
        }).ToList();
        return Outcome<List<OnlineGameBetResModel>>.Done(list);
    }

    /// <summary>Whether the lobby offers this stake, in its paid or its free list.</summary>
    public bool IsOffered(LobbyName lobby, long stakePaise) =>
        new[] { false, true }.Any(free => Settings.EffectiveStakes(free).TryGetValue(lobby.ToString(), out var stakes)
                                          && stakes.Any(rupees => Paise.FromSetting(rupees) == stakePaise));

    /// <summary>The prize of a full table: every stake in the pot less the house's commission, to the paisa below.</summary>
    public long Prize(long stake, int players) => (long)decimal.Floor(stake * players * (100m - Settings.CommissionPercent) / 100m);

    public OnlinePlayers OnlinePlayers() => new()
    {
        Classic = (Directory.SeatedPlayers(GameMode.CLASSIC) + Directory.SeatedPrivatePlayers()).ToString(CultureInfo.InvariantCulture),
        OneGoti = (Directory.SeatedPlayers(GameMode.QUICK) + Directory.SeatedPlayers(GameMode.TWOGOTI)).ToString(CultureInfo.InvariantCulture),
        Tourney = Directory.SeatedPlayers(GameMode.TOURNAMENT).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// A new private table: the stake must be one of the private lobby's stakes for that mode and player count and
    /// within the creator's coins (taken when the game starts). A player has only a few tables waiting at a time.
    /// </summary>
    public Outcome<CreatePvtTblResModel> Create(AccountRow account, CreatePvtTblReqModel request)
    {
        if (request.Players is < 2 or > 4)
            return Refuse("A private table seats 2 to 4 players.");
        if (!Paise.TryFromWire(request.BetAmount, out var bet) || bet == 0)
            return Refuse("Please select your bet amount!");
        var mode = PrivateTable.ModeOf(request.GameMode);
        var lobby = new LobbyName(GameType.PRIVATE, mode, request.Players);
        if (!Settings.EffectiveStakes(free: false).TryGetValue(lobby.ToString(), out var stakes) || !stakes.Select(Paise.FromSetting).Contains(bet))
            return Refuse("This stake is not offered for private tables.");
        var now = _domain.Clock.UtcNow;
        return Db.Write(db =>
        {
            if (Ledger.Balances(db, account.Id).Coins < bet)
                return Outcome<CreatePvtTblResModel>.Refused(WalletService.InsufficientCoins);
            db.Execute("DELETE FROM private_tables WHERE expires_at < $t;", ("$t", DbTime.Format(now - KeepEnded)));
            var waiting = db.Scalar<long>("SELECT COUNT(*) FROM private_tables WHERE creator_id = $a AND closed = 0 AND expires_at > $t;",
                ("$a", account.Id), ("$t", DbTime.Format(now)));
            if (waiting >= Settings.PrivateTablesPerPlayer)
                return Outcome<CreatePvtTblResModel>.Refused(
                    $"You already have {Settings.PrivateTablesPerPlayer} private tables waiting for friends. Please wait until one starts or expires.");
            var key = db.Scalar<string>("SELECT key FROM private_code_sequence WHERE id = 1;");
            if (key is null)
            {
                key = PrivateCodes.KeyText(PrivateCodes.NewKey());
                db.Execute("INSERT INTO private_code_sequence (id, key, next) VALUES (1, $k, 0);", ("$k", key));
            }
            var keyBytes = PrivateCodes.KeyOf(key);
            while (true)
            {
                var n = db.Scalar<long>("SELECT next FROM private_code_sequence WHERE id = 1;");
                if (n >= PrivateCodes.Capacity)
                    return Outcome<CreatePvtTblResModel>.Refused("No new private tables can be created on this server.");
                db.Execute("UPDATE private_code_sequence SET next = next + 1 WHERE id = 1;");
                var code = PrivateCodes.Code(keyBytes, n);
                // Codes drawn at random before the sequence may still be on record.
                if (db.Scalar<long>("SELECT COUNT(*) FROM private_tables WHERE code = $c;", ("$c", code)) > 0)
                    continue;
                db.Execute("""
                    INSERT INTO private_tables (code, creator_id, bet, players, game, game_mode, created_at, expires_at)
                    VALUES ($c, $a, $b, $p, $g, $m, $t, $e);
                    """, ("$c", code), ("$a", account.Id), ("$b", bet), ("$p", request.Players), ("$g", AccountService.Clip(request.Game, 40)),
                    ("$m", mode == GameMode.QUICK ? "Quick" : "Classic"), ("$t", DbTime.Format(now)),
                    ("$e", DbTime.Format(now.AddMinutes(Settings.PrivateTableMinutes))));
                return Outcome<CreatePvtTblResModel>.Done(new CreatePvtTblResModel { TblId = code });
            }
        });
    }

    /// <summary>A private table by its code, open or not; null for a code that names none.</summary>
    public PrivateTable? Find(string? code)
    {
        var trimmed = code?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > 10 || !trimmed.All(char.IsAsciiDigit))
            return null;
        return Db.Read(db => db.QuerySingle("SELECT * FROM private_tables WHERE code = $c;", PrivateTable.Read, ("$c", trimmed)));
    }

    /// <summary>An open private table by its code; null when unknown, closed or expired.</summary>
    public PrivateTable? FindOpen(string? code) => Open(code, out _);

    /// <summary>The open table of a code, or null with the words that tell the player why it takes nobody.</summary>
    public PrivateTable? Open(string? code, out string refusal)
    {
        var table = Find(code);
        refusal = table switch
        {
            null => RoomNotFound,
            { Closed: true } => table.ClosedReason ?? TableFull,
            _ when table.ExpiresAt <= _domain.Clock.UtcNow => CodeExpired,
            _ => "",
        };
        return refusal.Length == 0 ? table : null;
    }

    public Outcome<PvtTblInfoModel> Info(string? code)
    {
        var table = Open(code, out var refusal);
        if (table is null)
            return Refuse(refusal);
        if (Directory.SeatedInRoom(table.Code) >= table.Players)
            return Refuse(TableFull);
        return Outcome<PvtTblInfoModel>.Done(new PvtTblInfoModel
        {
            UserId = table.CreatorId.ToString(CultureInfo.InvariantCulture),
            BetAmount = Paise.General(table.Bet),
            Players = table.Players.ToString(CultureInfo.InvariantCulture),
            TblId = table.Code,
            Game = table.Game ?? "Ludo",
            GameMode = table.GameMode ?? "Classic",
            WinAmt = Paise.General(Prize(table.Bet, table.Players)),
        });
    }

    /// <summary>Checks that the user may sit at the table: it is open, has a free seat and the user has the stake.</summary>
    public Outcome<JoinPvtTblResModel> Join(AccountRow account, string? code)
    {
        var table = Open(code, out var refusal);
        if (table is null)
            return Refuse(refusal);
        if (Directory.SeatedInRoom(table.Code) >= table.Players)
            return Refuse(TableFull);
        if (_domain.Wallet.Balances(account.Id).Coins < table.Bet)
            return Refuse(WalletService.InsufficientCoins);
        return Outcome<JoinPvtTblResModel>.Done(new JoinPvtTblResModel());
    }

    /// <summary>Closes a code for new joiners (the hub, when its game starts or its room closes), with the words later joiners are told.</summary>
    public bool Close(string code, string reason = TableFull) =>
        Db.Write(db => db.Execute("UPDATE private_tables SET closed = 1, closed_reason = $r WHERE code = $c AND closed = 0;",
            ("$c", code), ("$r", reason))) == 1;

    /// <summary>The game the user still sits in, as "currentgame" answers it; null when none.</summary>
    public CurrentGameDataModel? CurrentGame(AccountRow account)
    {
        var seat = Directory.FindSeat(account.UserId);
        if (seat is null)
            return null;
        return new CurrentGameDataModel
        {
            RoomName = seat.RoomName,
            LobbyId = seat.LobbyId,
            RoomId = seat.RoomId,
            IsSearchingEnable = seat.IsSearchingEnable,
            MaxPlayer = seat.MaxPlayer,
            Bet = Paise.ToWire(seat.BetPaise),
            gameMode = seat.Mode,
            PluginUrl = seat.PluginUrl,
            TId = seat.TId,
            LobbyName = seat.LobbyName,
        };
    }
}

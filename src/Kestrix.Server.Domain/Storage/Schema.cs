/*
 * Holds the SQL that builds the server's SQLite database, from accounts, balances and ledger
 * through private tables and games to tournaments and their entries. When a database is opened,
 * ServerDatabase.Migrate compares the version stored in schema_version with the number of scripts
 * here and runs the missing ones in list order, all inside one write transaction. A later script
 * may therefore alter tables an earlier one created, as those for private_tables and tournaments
 * do, and a failing script leaves the database at the version it had before. A database whose
 * stored version exceeds the number of scripts is refused.
 */
namespace Kestrix.Server.Domain.Storage;

/// <summary>The schema, one script per version. Scripts are only ever appended; a released script never changes.</summary>
internal static class Schema
{
    /// <summary>
    /// Position sets the version: the script at index n brings the database to version n + 1, and
    /// Count is the newest version. With these five scripts, a database at version 2 runs indexes
    /// 2, 3 and 4 and ends at 5, while a new one starts at index 0. Inserting, removing or
    /// reordering entries would make existing databases skip or repeat a script. Columns added as
    /// NOT NULL carry a default because SQLite needs a value for rows already there. The
    /// sqlite_sequence row can be inserted only once an AUTOINCREMENT table exists; it makes the
    /// first generated account id 100001.
    /// </summary>
    public static IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            google_id TEXT NOT NULL UNIQUE,
            login_id TEXT NOT NULL UNIQUE,
            account_key TEXT NOT NULL UNIQUE,
            pin_hash BLOB NOT NULL,
            pin_salt BLOB NOT NULL,
            pin_iterations INTEGER NOT NULL,
            referral_code TEXT NOT NULL UNIQUE,
            referred_by TEXT,
            register_type TEXT NOT NULL,
            uname TEXT,
            name TEXT,
            email TEXT,
            mob_no TEXT,
            mobile_verified INTEGER NOT NULL DEFAULT 0,
            country_id TEXT,
            state_id TEXT,
            ppic TEXT,
            is_profile_lock INTEGER NOT NULL DEFAULT 0,
            is_active INTEGER NOT NULL DEFAULT 1,
            is_fun INTEGER NOT NULL DEFAULT 0,
            welcome_bonus_claimed INTEGER NOT NULL DEFAULT 0,
            device_id TEXT,
            device_token TEXT,
            failed_logins INTEGER NOT NULL DEFAULT 0,
            locked_until TEXT,
            created_at TEXT NOT NULL,
            last_login_at TEXT
        );
        -- User ids start above the offline guest's "1" and read like player numbers.
        INSERT INTO sqlite_sequence (name, seq) VALUES ('accounts', 100000);

        -- Money in paise. account_id 0 is the house. Every change is a ledger transaction whose entries sum to zero.
        CREATE TABLE balances (
            account_id INTEGER NOT NULL,
            pocket TEXT NOT NULL,
            amount INTEGER NOT NULL,
            PRIMARY KEY (account_id, pocket)
        );
        CREATE TABLE ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            txn INTEGER NOT NULL,
            account_id INTEGER NOT NULL,
            pocket TEXT NOT NULL,
            amount INTEGER NOT NULL,
            kind TEXT NOT NULL,
            ref TEXT,
            created_at TEXT NOT NULL
        );
        CREATE INDEX ledger_account ON ledger (account_id, pocket);
        CREATE INDEX ledger_ref ON ledger (ref);
        CREATE TABLE ledger_txns (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            kind TEXT NOT NULL,
            ref TEXT,
            created_at TEXT NOT NULL
        );

        CREATE TABLE withdrawals (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            kind TEXT NOT NULL,
            amount INTEGER NOT NULL,
            fee INTEGER NOT NULL,
            tds INTEGER NOT NULL,
            net INTEGER NOT NULL,
            status TEXT NOT NULL,
            payout_detail TEXT,
            gift_id TEXT,
            name TEXT,
            pic TEXT,
            shipping_detail TEXT,
            remark TEXT,
            requested_at TEXT NOT NULL,
            decided_at TEXT
        );
        CREATE INDEX withdrawals_account ON withdrawals (account_id);

        CREATE TABLE payout_accounts (
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            kind TEXT NOT NULL,
            holder_name TEXT,
            vpa TEXT,
            account_no TEXT,
            ifsc TEXT,
            phone TEXT,
            status TEXT NOT NULL,
            remark TEXT,
            updated_at TEXT NOT NULL,
            PRIMARY KEY (account_id, kind)
        );

        CREATE TABLE kyc (
            account_id INTEGER PRIMARY KEY REFERENCES accounts (id),
            pan_name TEXT NOT NULL,
            pan_no TEXT NOT NULL,
            status TEXT NOT NULL,
            remark TEXT,
            submitted_at TEXT NOT NULL,
            decided_at TEXT
        );

        CREATE TABLE private_tables (
            code TEXT PRIMARY KEY,
            creator_id INTEGER NOT NULL REFERENCES accounts (id),
            bet INTEGER NOT NULL,
            players INTEGER NOT NULL,
            game TEXT,
            game_mode TEXT,
            created_at TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            closed INTEGER NOT NULL DEFAULT 0
        );

        CREATE TABLE headlines (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            h_type TEXT NOT NULL,
            text TEXT NOT NULL
        );
        CREATE TABLE banners (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            url TEXT,
            img TEXT NOT NULL
        );
        CREATE TABLE server_state (
            key TEXT PRIMARY KEY,
            value TEXT
        );

        CREATE TABLE otps (
            mobile TEXT NOT NULL,
            purpose TEXT NOT NULL,
            account_id INTEGER,
            code_hash BLOB NOT NULL,
            salt BLOB NOT NULL,
            expires_at TEXT NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (mobile, purpose)
        );

        CREATE TABLE device_reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            installer TEXT, device_model TEXT, device_name TEXT, os TEXT,
            width INTEGER, height INTEGER, app_version TEXT,
            reported_at TEXT NOT NULL
        );
        CREATE TABLE location_reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            latitude REAL NOT NULL,
            longitude REAL NOT NULL,
            reported_at TEXT NOT NULL
        );

        CREATE TABLE game_results (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            game_ref TEXT NOT NULL,
            game_mode TEXT NOT NULL,
            win_type TEXT NOT NULL,
            bet INTEGER NOT NULL,
            win_rank INTEGER NOT NULL,
            win_amount INTEGER NOT NULL,
            points INTEGER NOT NULL,
            played_at TEXT NOT NULL,
            UNIQUE (account_id, game_ref)
        );

        CREATE TABLE jackpot_claims (
            account_id INTEGER PRIMARY KEY REFERENCES accounts (id),
            last_claim_at TEXT NOT NULL
        );

        CREATE TABLE tournaments (
            tid TEXT PRIMARY KEY,
            entry_fee INTEGER NOT NULL,
            prize_pool INTEGER NOT NULL,
            first_prize INTEGER NOT NULL,
            total_entries INTEGER NOT NULL,
            max_entry INTEGER NOT NULL,
            players INTEGER NOT NULL,
            assured_winners INTEGER NOT NULL,
            start_time TEXT NOT NULL,
            end_time TEXT NOT NULL,
            is_top INTEGER NOT NULL DEFAULT 0,
            notes TEXT NOT NULL,
            winnings TEXT NOT NULL
        );
        CREATE TABLE tournament_entries (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            tid TEXT NOT NULL REFERENCES tournaments (tid),
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            entry_no INTEGER NOT NULL,
            score INTEGER NOT NULL DEFAULT 0,
            win_amount INTEGER NOT NULL DEFAULT 0,
            joined_at TEXT NOT NULL,
            UNIQUE (tid, account_id, entry_no)
        );
        """,
        """
        -- Computer players of the online tables: users of the server's own, never accounts that can log in.
        CREATE TABLE bots (
            user_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            pic TEXT NOT NULL
        );

        -- One row per online game: its stakes, its provable dice (the seed stays secret until the game ends) and its end.
        CREATE TABLE games (
            hand_id TEXT PRIMARY KEY,
            room_id TEXT NOT NULL,
            game_mode TEXT NOT NULL,
            players INTEGER NOT NULL,
            stake INTEGER NOT NULL,
            prize INTEGER NOT NULL,
            commitment TEXT NOT NULL,
            seed TEXT NOT NULL,
            rolls TEXT,
            result TEXT,
            status TEXT NOT NULL,
            started_at TEXT NOT NULL,
            ended_at TEXT
        );
        CREATE INDEX games_status ON games (status);
        """,
        """
        -- Why a private code stopped taking joiners (started, expired, its creator left), so each is told apart.
        ALTER TABLE private_tables ADD COLUMN closed_reason TEXT;
        CREATE INDEX private_tables_expiry ON private_tables (expires_at);
        -- Codes come from a counter through a keyed permutation: never reused, without keeping every code ever issued.
        CREATE TABLE private_code_sequence (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            key TEXT NOT NULL,
            next INTEGER NOT NULL
        );
        """,
        """
        -- Issue reports of the help form, with the picture the player attached (a stored upload name).
        CREATE TABLE issue_reports (
            id INTEGER PRIMARY KEY,
            account_id INTEGER,
            sender TEXT NOT NULL,
            email TEXT,
            game_id TEXT,
            issue TEXT,
            description TEXT,
            picture TEXT,
            reported_at TEXT NOT NULL
        );
        CREATE INDEX issue_reports_sender ON issue_reports (sender, reported_at);
        """,
        """
        -- A tournament opens and closes on its schedule; at its close the prizes are paid once (SETTLED), or its fees go back (CANCELLED).
        ALTER TABLE tournaments ADD COLUMN status TEXT NOT NULL DEFAULT 'OPEN';
        ALTER TABLE tournaments ADD COLUMN closed_at TEXT;
        -- The rolling tournament a row belongs to, so the next one can be made when it closes.
        ALTER TABLE tournaments ADD COLUMN series TEXT;
        -- An entry's game: when it started, the score reached so far, and when its score became final.
        ALTER TABLE tournament_entries ADD COLUMN started_at TEXT;
        ALTER TABLE tournament_entries ADD COLUMN reached INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE tournament_entries ADD COLUMN finished_at TEXT;
        ALTER TABLE tournament_entries ADD COLUMN final_rank INTEGER;
        CREATE INDEX tournaments_status ON tournaments (status, end_time);
        CREATE INDEX tournament_entries_tid ON tournament_entries (tid, score);
        """,
    ];
}

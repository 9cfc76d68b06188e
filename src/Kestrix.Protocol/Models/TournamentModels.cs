/*
 * Names the tournament API calls and gives the shapes of the data they exchange: live and
 * completed list rows, one tournament's details, its prize rows and its leaderboard. The models
 * hold plain public fields and no logic, so nothing here checks ranges or keeps related values
 * consistent. A serializer that skips fields by default, as System.Text.Json does, must be told to
 * include them.
 */
namespace Kestrix.Protocol;

/// <summary>Tournament API method names, carried in the sealed envelope's <c>Method</c>.</summary>
public static class ApiMethod
{
    /// <summary>
    /// Constants are copied into the assemblies that use them, so changing a value means rebuilding
    /// those too.
    /// </summary>
    public const string GET_LIVE_TOURNAMENT_LIST = "livetournamentlist";
    public const string GET_COMPLETED_TOURNAMENT_LIST = "completedtournamentlist";
    public const string GET_TOURNAMENT_DETAILS = "tournamentdetails";
    public const string GET_TOURNAMENT_WINNING_LIST = "tournamentwinninglist";
    public const string GET_TOURNAMENT_LEADERBOARD_LIST = "tournamentleaderboardlist";
    public const string JOIN_TOURNAMENT = "jointournament";
    public const string CURRENT_GAME = "currentgame";
}

public class TournamentLiveDataModel
{
    public string? TId;
    public double PrizePool;
    public int TotalEntries;
    public int Entries;

    /// <summary>First prize.</summary>
    public double Prize;

    /// <summary>Entries allowed per player.</summary>
    public int MaxEntry;

    /// <summary>
    /// Time left is EndTime minus CurrentTime, whatever the device's clock says: 18:00 less 17:45
    /// leaves 15 minutes.
    /// </summary>
    public DateTime EndTime;
    public DateTime StartTime;

    /// <summary>The server's clock.</summary>
    public DateTime CurrentTime;

    public bool IsTop;
    public float EntryFee;

    /// <summary>Percent of entries that win.</summary>
    public int AssuredWinners;
}

public class TournamentCompletedDataModel
{
    public string? TId;
    public double PrizePool;
    public double FirstPrize;
    public double EntryAmt;
    public double WinAmt;
    public int EntriesPlayed;
    public DateTime CompletedTime;
}

/// <summary>
/// Shares no base type with TournamentLiveDataModel, so a change to a field they have in common
/// must be made in both.
/// </summary>
public class TournamentDetailsModel
{
    public string? TId;
    public double PrizePool;
    public int TotalEntries;
    public int Entries;
    public double Prize;
    public int MaxEntry;
    public DateTime EndTime;
    public DateTime StartTime;
    public DateTime CurrentTime;
    public bool IsTop;
    public float EntryFee;

    /// <summary>Label of the play button.</summary>
    public string? PlayStatus;

    /// <summary>
    /// Starts empty rather than null, so it can be enumerated when no notes were set.
    /// </summary>
    public List<string> Notes = [];
}

public class TournamentWinningsDataModel
{
    /// <summary>A rank or a rank range.</summary>
    public string? Rank;

    public double Winning;
}

public class TournamentLeaderboardModel
{
    public List<TournamentLeaderboardDataModel> LeaderboardList = [];
    public bool IsCompletedTournament;
}

public class TournamentLeaderboardDataModel
{
    /// <summary>An entry of the player.</summary>
    public bool IsTop;

    public string? PlayerName;
    public int Entry;
    public double WinAmt;
    public int Score;
    public int Rank;
}

using Kestrix.Protocol;

namespace Kestrix.Rules;

/// <summary>What a game mode changes in the rules of a table.</summary>
/// <param name="PawnsToWin">Pawns a player must bring into the win box to finish.</param>
/// <param name="CaptureSendsHome">A captured pawn goes home; otherwise it goes back to its start cell.</param>
/// <param name="PawnsStartOnBoard">Every pawn starts on its start cell (the modes whose captures never send a pawn home).</param>
/// <param name="CountsSixes">Three sixes in a row forfeit the turn.</param>
/// <param name="OffersEverySingleChoice">A single choice is offered to the player instead of being moved by the server.</param>
/// <param name="EndsAtFirstFinish">The game ends when the first player finishes; otherwise when one player is left.</param>
/// <param name="Playable">The engine runs this mode's rules; the others are refused until their rules exist.</param>
/// <param name="Points">Players score points (steps walked, captures, pawns home) and the result ranks by them.</param>
/// <param name="Turbo">Each player plays a list of numbers dealt at the start instead of rolling; the game ends after the last.</param>
/// <param name="Timed">A game clock runs from the start; the game is over when it runs out.</param>
/// <param name="Solo">One player alone scores against a fixed number of rolls (a tournament entry's game).</param>
public sealed record ModeRules(
    GameMode Mode, int PawnsToWin, bool CaptureSendsHome, bool PawnsStartOnBoard, bool CountsSixes,
    bool OffersEverySingleChoice, bool EndsAtFirstFinish, bool Playable, bool Points = false, bool Turbo = false, bool Timed = false,
    bool Solo = false)
{
    /// <summary>Points for each step a pawn walks from its start cell; a captured pawn loses the steps it had walked.</summary>
    public const int StepPoints = 1;

    /// <summary>Bonus points for each opponent's pawn captured.</summary>
    public const int CapturePoints = 20;

    /// <summary>Bonus points for each pawn in the win box, on top of its steps.</summary>
    public const int WinBoxPoints = 50;

    /// <summary>
    /// The rules of a mode. Offline tables play every mode to the last player with four pawns each, from the
    /// positions the set-up gives; only captures and sixes follow the mode. Online tables follow the mode whole.
    /// </summary>
    public static ModeRules For(GameMode mode, bool offline)
    {
        var online = mode switch
        {
            GameMode.CLASSIC => new ModeRules(mode, 4, true, false, true, false, true, true),
            GameMode.QUICK => new ModeRules(mode, 1, false, true, false, false, true, true),
            GameMode.TWOGOTI => new ModeRules(mode, 2, false, true, false, false, true, true),
            GameMode.DICE_TURBO => new ModeRules(mode, 4, true, false, false, false, true, true),
            GameMode.TURBO => new ModeRules(mode, 4, false, true, false, true, true, true, Points: true, Turbo: true),
            GameMode.CLASSICFIXTIME => new ModeRules(mode, 4, false, true, true, false, true, true, Points: true, Timed: true),
            GameMode.TOURNAMENT => new ModeRules(mode, 4, false, true, false, true, true, true, Points: true, Solo: true),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown game mode."),
        };
        return offline
            ? online with { PawnsToWin = 4, PawnsStartOnBoard = false, CountsSixes = true, OffersEverySingleChoice = false, EndsAtFirstFinish = false, Playable = true, Points = false, Turbo = false, Timed = false, Solo = false }
            : online;
    }
}

/// <summary>The table's clock: how long players have and how long the server waits for what the tables show.</summary>
/// <param name="RollSeconds">Time to roll (the turn's action time); 0 for no limit.</param>
/// <param name="PawnSeconds">Time to choose a pawn; 0 for no limit.</param>
/// <param name="StartDelay">From the game's start to its first turn.</param>
/// <param name="NoMoveDelay">From a roll that moves nothing to the next turn.</param>
/// <param name="RollShowDelay">From a roll to the move the server makes by itself (a single choice), so the dice is seen first.</param>
/// <param name="StepSeconds">One step of a moving pawn.</param>
/// <param name="LandingDelay">From a landing to the next turn.</param>
/// <param name="BiteDelay">A captured pawn's walk back.</param>
/// <param name="HomeReturnSeconds">A captured pawn's way from its start cell to its home slot.</param>
/// <param name="MoveMargin">Slack added to the server's wait for a move, for frames and latency.</param>
public sealed record TableTiming(
    double RollSeconds, double PawnSeconds, double StartDelay, double NoMoveDelay, double RollShowDelay,
    double StepSeconds, double LandingDelay, double BiteDelay, double HomeReturnSeconds, double MoveMargin,
    double BotRollMin, double BotRollMax, double BotPickMin, double BotPickMax, double AutoRollDelay)
{
    /// <summary>The device's own game: no time limits; the table reports each landing.</summary>
    public static TableTiming Offline { get; } = new(0, 0, 3.5, 0.5, 0, 0.35, 0.1, 0.3, 0.45, 0, 0.5, 0.5, 0, 0, 0);

    public static TableTiming Online { get; } = new(10, 10, 2.5, 0.9, 0.7, 0.35, 0.1, 0.3, 0.45, 0.4, 1.0, 2.2, 0.6, 1.4, 0.8);

    /// <summary>How long the tables take to show a move of a pawn from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public double MoveSeconds(int from, int to, bool captured) =>
        (from < 0 ? 1 : to - from) * StepSeconds + (captured ? BiteDelay + HomeReturnSeconds : 0) + LandingDelay + MoveMargin;
}

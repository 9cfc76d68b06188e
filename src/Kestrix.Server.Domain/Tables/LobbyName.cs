using System.Diagnostics.CodeAnalysis;
using Kestrix.Protocol;

namespace Kestrix.Server.Domain;

/// <summary>A stake-list lobby name "{GameType}_{GameMode}_{players}", as the set-up screens form it.</summary>
public sealed record LobbyName(GameType Type, GameMode Mode, int Players)
{
    public override string ToString() => $"{Type}_{Mode}_{Players}";

    /// <summary>The lobby of one stake, as the online table names it: "ONLINE_CLASSIC_2_10".</summary>
    public string WithStake(long stakePaise) => $"{this}_{Money.Paise.General(stakePaise)}";

    /// <summary>Reads a stake lobby's name ("ONLINE_CLASSIC_2_10"): the lobby and its stake in paise.</summary>
    public static bool TryParseWithStake(string? text, [NotNullWhen(true)] out LobbyName? lobby, out long stakePaise)
    {
        lobby = null;
        stakePaise = 0;
        var trimmed = text?.Trim() ?? "";
        var cut = trimmed.LastIndexOf('_');
        return cut > 0 && TryParse(trimmed[..cut], out lobby) && Money.Paise.TryParse(trimmed[(cut + 1)..], out stakePaise);
    }

    public static bool TryParse(string? text, [NotNullWhen(true)] out LobbyName? lobby)
    {
        lobby = null;
        var parts = text?.Trim().Split('_');
        if (parts is null || parts.Length < 3)
            return false;
        // Mode names hold underscores themselves (DICE_TURBO): the type is first, the player count last.
        var typeText = parts[0];
        var modeText = string.Join('_', parts[1..^1]);
        if (!Enum.TryParse<GameType>(typeText, ignoreCase: true, out var type) || !Enum.IsDefined(type) || int.TryParse(typeText, out _))
            return false;
        if (!Enum.TryParse<GameMode>(modeText, ignoreCase: true, out var mode) || !Enum.IsDefined(mode) || int.TryParse(modeText, out _))
            return false;
        if (!int.TryParse(parts[^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var players)
            || players is < 2 or > 4)
            return false;
        lobby = new LobbyName(type, mode, players);
        return true;
    }
}

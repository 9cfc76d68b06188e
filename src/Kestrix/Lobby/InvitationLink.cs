namespace Kestrix.Lobby;

/// <summary>The invitation link of a private table, "kestrix://join/CODE", that the app opens the join with.</summary>
public static class InvitationLink
{
    public const string Scheme = "kestrix";
    public const string Prefix = Scheme + "://join/";

    /// <summary>The keypad's longest code.</summary>
    public const int MaxCodeLength = 10;

    public static string For(string code) => Prefix + code;

    /// <summary>A room code: 1 to 10 digits.</summary>
    public static bool IsCode(string? code) =>
        !string.IsNullOrEmpty(code) && code.Length <= MaxCodeLength && code.All(char.IsAsciiDigit);

    /// <summary>The code of a link (a trailing slash and a query are allowed), or false.</summary>
    public static bool TryParse(string? link, out string code)
    {
        code = "";
        if (string.IsNullOrWhiteSpace(link)) return false;
        var text = link.Trim();
        if (!text.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = text[Prefix.Length..];
        var end = rest.IndexOfAny(['?', '#']);
        if (end >= 0) rest = rest[..end];
        rest = rest.TrimEnd('/');
        if (!IsCode(rest)) return false;
        code = rest;
        return true;
    }
}

/// <summary>A private table's code the app was started with, waiting for the lobby to open its join.</summary>
public sealed class PendingInvitation(string? code)
{
    private string? _code = InvitationLink.IsCode(code) ? code : null;

    public bool HasCode => _code != null;

    /// <summary>The code, once: the lobby that takes it opens the join and nobody else does.</summary>
    public string? Take()
    {
        var code = _code;
        _code = null;
        return code;
    }
}

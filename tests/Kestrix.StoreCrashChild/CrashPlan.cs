namespace Kestrix.StoreCrashChild;

/// <summary>Which key each sequence number writes and what value; the test computes the same from its copy.</summary>
public static class CrashPlan
{
    public enum Kind { String, Int, Float }

    public const int Slots = 7;

    public static (string Key, Kind Kind) SettingsKey(long seq)
    {
        var kind = (Kind)(seq % 3);
        var slot = seq / 3 % Slots;
        return ($"{kind.ToString().ToLowerInvariant()}{slot}", kind);
    }

    public static string SecretKey(long seq) => $"secret{seq % Slots}";

    /// <summary>The sequence number, then a filler whose length varies from a few bytes to several pages.</summary>
    public static string Text(long seq) => $"{seq}|" + new string((char)('a' + seq % 26), (int)(seq * 389 % 9000));
}

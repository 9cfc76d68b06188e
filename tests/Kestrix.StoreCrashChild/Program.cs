/*
 * Each write's key and value follow from its sequence number through CrashPlan, so whoever kills
 * the process can tell from the last number printed what the store should hold. It returns by
 * itself only when startup is refused: 2 for bad arguments, 3 for a settings store that is not
 * persistent.
 */
using Kestrix.Desktop.Storage;
using Kestrix.StoreCrashChild;

// Writes values in a tight loop and prints each sequence number once its Set has returned, until it is killed.
// Usage: settings|secrets <path> <first sequence number>
if (args.Length != 3 || !long.TryParse(args[2], out var first) || first < 0)
{
    Console.Error.WriteLine("usage: settings|secrets <path> <first sequence number>");
    return 2;
}

var stdout = Console.Out;
switch (args[0])
{
    case "settings":
    {
        using var store = new SqliteSettingsStore(args[1]);
        if (!store.IsPersistent) { Console.Error.WriteLine("store is not persistent"); return 3; }
        stdout.WriteLine("open");
        for (var seq = first; ; seq++)
        {
            // Sequence number 4 gives int1: 4 % 3 selects Int, and 4 / 3 % 7 is slot 1.
            var (key, kind) = CrashPlan.SettingsKey(seq);
            switch (kind)
            {
                case CrashPlan.Kind.String: store.SetString(key, CrashPlan.Text(seq)); break;
                case CrashPlan.Kind.Int: store.SetInt(key, (int)seq); break;
                default: store.SetFloat(key, seq); break;
            }
            // Console.Out flushes on every write, so the number has left the process before the
            // next value is set.
            stdout.Write($"{seq}\n");
        }
    }
    case "secrets":
    {
        var store = new EncryptedFileSecretStore(args[1]);
        stdout.WriteLine("open");
        for (var seq = first; ; seq++)
        {
            store.Set(CrashPlan.SecretKey(seq), CrashPlan.Text(seq));
            stdout.Write($"{seq}\n");
        }
    }
    default:
        Console.Error.WriteLine($"unknown mode {args[0]}");
        return 2;
}

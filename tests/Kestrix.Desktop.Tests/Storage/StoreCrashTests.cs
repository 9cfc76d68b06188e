/*
 * Tests that both stores keep finished writes when their process is killed. Each round RunAndKill
 * starts a child at the next sequence number and collects what it reported, and ReadBack then
 * opens the same store and returns the write number each key holds. The test carries its record of
 * landed and possibly landed writes across rounds, since all rounds share one store. CrashPlan,
 * used through KeyOf and SeqOfText, gives the key and text that belong to each number.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Kestrix.Desktop.Storage;
using Kestrix.StoreCrashChild;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Kestrix.Desktop.Tests.Storage;

/// <summary>
/// A child process writes in a tight loop and prints each sequence number after its Set returned; it is killed
/// (SIGKILL) after a random number of writes, or before it even opened the store. Every reported write must read
/// back, and the one in flight may have landed or not, but nothing else.
/// </summary>
public sealed class StoreCrashTests(ITestOutputHelper output) : TempFolder
{
    /// <summary>
    /// The child's path is stored in this assembly's metadata at build time. Single throws if the
    /// entry is missing or doubled.
    /// </summary>
    private static readonly string ChildDll = typeof(StoreCrashTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "StoreCrashChild").Value!;

    [Theory]
    [InlineData("settings", 30)]
    [InlineData("secrets", 16)]
    public void EveryReportedWriteReadsBackAfterKillsAtRandomMoments(string mode, int rounds)
    {
        Assert.True(File.Exists(ChildDll), $"child not built at {ChildDll}");
        // The seed goes into every failure message, so the same kill counts can be chosen again;
        // the exact moment of a kill still varies with timing.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var path = mode == "settings" ? Path.Combine(Dir, "settings.db") : Path.Combine(Dir, "secrets");
        // Per key: the newest write known to have landed, and writes in flight at a kill that may have landed.
        var landed = new Dictionary<string, long>();
        var inFlight = new Dictionary<string, List<long>>();
        long next = 0, reportedTotal = 0, valuesChecked = 0;

        for (var round = 0; round < rounds; round++)
        {
            var context = $"seed {seed}, round {round}";
            // Every fourth round is killed right after starting, maybe while it opens or recovers the store.
            var killAfter = round % 4 == 3 ? -1 : random.Next(0, 400);
            var reported = RunAndKill(mode, path, next, killAfter, context);

            // Numbers arrive in ascending order, so the last assignment leaves each key with its
            // newest reported write.
            foreach (var seq in reported) landed[KeyOf(mode, seq)] = seq;
            // The child writes one at a time, so at most one unreported write can have landed.
            // With next = 10 and reports 10 to 12, 13 is pending and the next round starts at 14;
            // with no reports, 10 is pending and the next round starts at 11. Numbers are never
            // reused, so a value names exactly one write.
            var last = reported.Count > 0 ? reported[^1] : next - 1;
            var pending = last + 1;
            var pendingKey = KeyOf(mode, pending);
            if (!inFlight.TryGetValue(pendingKey, out var list)) inFlight[pendingKey] = list = [];
            list.Add(pending);
            next = pending + 1;
            reportedTotal += reported.Count;

            foreach (var (key, value) in ReadBack(mode, path, landed.Keys.Union(inFlight.Keys), context))
            {
                // Pending writes older than the newest landed one have been overwritten and are no
                // longer acceptable. With 13 and 40 pending and 25 landed, 25 and 40 are allowed.
                // Where nothing is known to have landed, -1 for an absent key is allowed too.
                var allowed = new HashSet<long>(inFlight.GetValueOrDefault(key) ?? []);
                if (landed.TryGetValue(key, out var newest)) { allowed.RemoveWhere(s => s < newest); allowed.Add(newest); }
                else allowed.Add(-1);
                Assert.True(allowed.Contains(value), $"{context}: key {key} holds write {value}, expected one of {string.Join(", ", allowed)}");
                // A pending write once seen on disk counts as landed, so later rounds may not fall
                // back to an older value. An absent key gives -1 and is not recorded.
                if (value > landed.GetValueOrDefault(key, -1)) landed[key] = value;
                valuesChecked++;
            }
        }

        output.WriteLine($"{mode}: {rounds} rounds, {reportedTotal} reported writes, {valuesChecked} values checked (seed {seed})");
        // Guards against a run that passes only because the children hardly wrote.
        Assert.True(reportedTotal > rounds, $"the children wrote too little to tell anything ({reportedTotal} writes)");
    }

    private static string KeyOf(string mode, long seq) =>
        mode == "settings" ? CrashPlan.SettingsKey(seq).Key : CrashPlan.SecretKey(seq);

    private static List<long> RunAndKill(string mode, string path, long first, int killAfter, string context)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { ChildDll, mode, path, first.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(arg);

        using var child = Process.Start(start)!;
        // Drained in the background, since a child blocked on a full error pipe would stop writing
        // while this method waits for its output.
        var errors = child.StandardError.ReadToEndAsync();
        var killed = false;
        void Kill() { child.Kill(); killed = true; }
        if (killAfter < 0) Kill();

        var reported = new List<long>();
        // Reading goes on after the kill until the pipe ends. Lines still buffered report writes
        // that had returned, so they must count, and the list can be longer than killAfter.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line == "open")
            {
                if (!killed && killAfter == 0) Kill();
                continue;
            }
            var expected = first + reported.Count;
            Assert.True(line == expected.ToString(CultureInfo.InvariantCulture), $"{context}: child printed \"{line}\", expected {expected}");
            reported.Add(expected);
            if (!killed && reported.Count >= killAfter) Kill();
        }
        child.WaitForExit();
        // A child that stopped without being killed has failed by itself, so its exit code and
        // error output are shown.
        Assert.True(killed, $"{context}: child ended by itself with code {child.ExitCode}: {errors.Result}");
        return reported;
    }

    private IEnumerable<(string Key, long Seq)> ReadBack(string mode, string path, IEnumerable<string> keys, string context)
    {
        if (mode == "settings")
        {
            // A kill before the store opened may leave no file, and a raw connection would create
            // one. The integrity check comes before the store opens, so it sees the file as the
            // kill left it.
            if (File.Exists(path))
            {
                using var raw = new SqliteConnection($"Data Source={path};Pooling=False");
                raw.Open();
                using var check = raw.CreateCommand();
                check.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", check.ExecuteScalar() as string);
            }
            using var store = new SqliteSettingsStore(path);
            Assert.True(store.IsPersistent, context);
            Assert.Empty(FilesNamed(".corrupt-"));
            var values = new List<(string, long)>();
            foreach (var key in keys)
            {
                // The key's first letter tells its type. An absent key gives -1, while one that
                // exists but cannot be read as its type gives -2, which is never allowed and so
                // fails the test.
                var seq = key[0] switch
                {
                    'i' => store.HasKey(key) ? store.GetInt(key, -2) : -1,
                    'f' => store.HasKey(key) ? (long)store.GetFloat(key, -2) : -1,
                    _ => SeqOfText(store.GetString(key, "absent"), context),
                };
                values.Add((key, seq));
            }
            Assert.Empty(LogLines);
            return values;
        }

        var secrets = new EncryptedFileSecretStore(path);
        Assert.Empty(FilesNamed(".corrupt-"));
        Assert.Empty(FilesNamed(".tmp-"));
        // ToList makes the reads happen here; left lazy, they would run only after the log had
        // been checked.
        var read = keys.Select(k => (k, SeqOfText(secrets.Get(k) ?? "absent", context))).ToList();
        Assert.Empty(LogLines);
        return read;
    }

    private static long SeqOfText(string text, string context)
    {
        if (text == "absent") return -1;
        // The number before the bar says which write this claims to be. Comparing the whole text
        // with that write's text then catches a torn or mixed value.
        var seq = long.Parse(text.AsSpan(0, text.IndexOf('|')), CultureInfo.InvariantCulture);
        Assert.True(text == CrashPlan.Text(seq), $"{context}: value of write {seq} is not the text written");
        return seq;
    }
}

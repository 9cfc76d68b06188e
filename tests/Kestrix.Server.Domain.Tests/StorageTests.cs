/*
 * Tests the database layer and the validation of settings at startup. StorageTests opens real
 * files in a temporary folder to check persistence and schema versions, and an in-memory database
 * to check rollback. SettingsTests breaks one setting at a time and expects the same problem from
 * Problems() and from the ServerDomain constructor, which refuses to start with it.
 */
using Kestrix.Server.Domain.Storage;
using Microsoft.Data.Sqlite;

namespace Kestrix.Server.Domain.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// The random name gives each test its own folder, so parallel or repeated runs do not meet
    /// each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrix-storage-" + Guid.NewGuid().ToString("N"));

    public StorageTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_database_file_keeps_its_data_and_its_schema_version_across_openings()
    {
        // The "nested" folder does not exist yet, so OpenFile has to create it.
        var path = Path.Combine(_folder, "nested", "server.db");
        string userId;
        using (var db = ServerDatabase.OpenFile(path))
        {
            Assert.Equal(Schema.Migrations.Count, db.SchemaVersion);
            var domain = new ServerDomain(db, new CatalogueSettings { PinHashIterations = 1000 }, TimeProvider.System);
            userId = domain.Accounts.Register(new Protocol.RegisterReqModel { LoginId = "g-1" }, null).Value.Account.UserId;
        }
        using (var db = ServerDatabase.OpenFile(path))
        {
            Assert.Equal(Schema.Migrations.Count, db.SchemaVersion);
            // Reopening must leave the single version row in place instead of adding another one.
            Assert.Equal(1, db.Read(d => d.Scalar<long>("SELECT COUNT(*) FROM schema_version;")));
            Assert.Equal("100001", userId);
            // The account is found by a second domain object on a newly opened database, so it can
            // only have come from the file.
            Assert.NotNull(new ServerDomain(db, new CatalogueSettings(), TimeProvider.System).Accounts.Find(userId));
        }
    }

    [Fact]
    public void A_database_from_a_newer_server_is_refused_untouched()
    {
        var path = Path.Combine(_folder, "server.db");
        using (var db = ServerDatabase.OpenFile(path))
            db.Write(d => d.Execute("UPDATE schema_version SET version = 99;"));
        // Version 99 is above what the migrations reach, and opening must stop with an error that
        // names it.
        var error = Assert.Throws<InvalidOperationException>(() => ServerDatabase.OpenFile(path));
        Assert.Contains("schema version 99", error.Message);
        // Pooled connections can keep the file open after the database is disposed, and Dispose
        // could then fail to delete the folder on Windows.
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void A_failing_unit_of_work_leaves_nothing_behind()
    {
        using var db = ServerDatabase.OpenInMemory();
        // The insert succeeds before the exception, so a count of 0 shows that Write rolled it
        // back. The exception itself still reaches the caller.
        Assert.Throws<InvalidOperationException>(() => db.Write(d =>
        {
            d.Execute("INSERT INTO server_state (key, value) VALUES ('a', 'b');");
            throw new InvalidOperationException("stop");
        }));
        Assert.Equal(0, db.Read(d => d.Scalar<long>("SELECT COUNT(*) FROM server_state;")));
    }
}

public sealed class SettingsTests
{
    /// <summary>
    /// Each row names a fault for the switch below and a part of the message it must produce. 0.001
    /// is finer than a paisa, 130 % exceeds the whole amount, and "ONLINE_2" lacks the mode that
    /// names such as ONLINE_CLASSIC_2 carry.
    /// </summary>
    [Theory]
    [InlineData("MinWithdraw", "MinWithdraw 0.001")]
    [InlineData("MinAboveMax", "MinWithdraw 500 is above MaxWithdraw 100.")]
    [InlineData("Lobby", "The stake list name \"ONLINE_2\"")]
    [InlineData("Contact", "Contact member \"Fax\"")]
    [InlineData("BaseUrl", "ControlPanelBaseUrl must end in \"/\".")]
    [InlineData("Percent", "TdsPercent 130")]
    public void Unusable_settings_are_named_before_the_server_starts(string fault, string expected)
    {
        var settings = new CatalogueSettings();
        switch (fault)
        {
            case "MinWithdraw": settings.MinWithdraw = 0.001m; break;
            case "MinAboveMax": settings.MinWithdraw = 500; settings.MaxWithdraw = 100; break;
            case "Lobby": settings.StakeLists["ONLINE_2"] = [10]; break;
            case "Contact": settings.Contact["Fax"] = "1"; break;
            case "BaseUrl": settings.ControlPanelBaseUrl = "http://127.0.0.1:5000"; break;
            case "Percent": settings.TdsPercent = 130; break;
        }
        Assert.Contains(settings.Problems(), p => p.Contains(expected, StringComparison.Ordinal));
        using var db = ServerDatabase.OpenInMemory();
        // The constructor must report the problem too, so a caller that skips Problems() still
        // cannot start a server with these settings.
        Assert.Contains(expected, Assert.Throws<ArgumentException>(() => new ServerDomain(db, settings, TimeProvider.System)).Message);
    }

    /// <summary>
    /// Guards the defaults, which other tests rely on when they create settings without changes.
    /// </summary>
    [Fact]
    public void The_default_settings_are_usable() => Assert.Empty(new CatalogueSettings().Problems());
}

/*
 * Checks two decisions that follow from the settings: whether to run the embedded server, and
 * whether to sign in with the development identity. No server is started for them; whether one is
 * running is passed in as a flag. The last test loads the shipped file and puts it to the same
 * embedded server check.
 */
using Kestrix.Desktop.Config;
using Kestrix.Desktop.Embedded;
using Kestrix.Desktop.Host;

namespace Kestrix.Desktop.Tests.Host;

/// <summary>What the settings file decides about the embedded server and the development sign-in.</summary>
public class DeploymentChoiceTests
{
    [Theory]
    [InlineData(true, "127.0.0.1:5280", true)]
    [InlineData(true, "localhost:5280", true)]
    [InlineData(true, "", true)]
    [InlineData(true, "game.operator.example:443", false)]
    [InlineData(true, "10.0.0.7:5280", false)]
    [InlineData(false, "127.0.0.1:5280", false)]
    public void The_server_is_embedded_only_when_asked_for_and_the_address_is_this_machine(bool embedded, string address, bool wanted) =>
        Assert.Equal(wanted, EmbeddedServer.IsWanted(new DeploymentSettings { EmbeddedServer = embedded, ServerAddress = address }));

    private static readonly DevelopmentIdentitySettings Dev = new() { UserName = "Dev Player", LoginId = "9876543210", Email = "dev@example.com" };

    /// <summary>
    /// A running embedded server or a loopback address is enough by itself. A client id overrules
    /// both, and an empty login id leaves no identity to use.
    /// </summary>
    [Theory]
    [InlineData(true, "", "", "9876543210", true)]
    [InlineData(false, "", "", "9876543210", false)]
    [InlineData(false, "127.0.0.1:5077", "", "9876543210", true)]
    [InlineData(false, "game.operator.example:443", "", "9876543210", false)]
    [InlineData(true, "", "12345-abc.apps.googleusercontent.com", "9876543210", false)]
    [InlineData(false, "127.0.0.1:5077", "12345-abc.apps.googleusercontent.com", "9876543210", false)]
    [InlineData(true, "", "", "", false)]
    public void The_development_identity_is_used_only_with_a_server_of_this_machine_and_never_with_a_client_id(bool embeddedRunning, string address,
        string clientId, string loginId, bool used)
    {
        // The with expression copies Dev, so the shared instance stays the same for the other
        // cases.
        var settings = new DeploymentSettings { ServerAddress = address, GoogleClientId = clientId, DevelopmentIdentity = Dev with { LoginId = loginId } };
        var identity = DesktopHost.DevelopmentIdentityFor(settings, embeddedRunning);
        Assert.Equal(used, identity != null);
        if (used) Assert.Equal(("Dev Player", "9876543210", "dev@example.com"), (identity!.UserName, identity.LoginId, identity.Email));
    }

    [Fact]
    public void The_shipped_settings_carry_a_development_identity_and_no_client_id()
    {
        // Passing null for the user file keeps the settings of whoever runs the tests out of the
        // result.
        var shipped = DeploymentSettingsLoader.Load(DeploymentSettingsLoader.ShippedPath, null);
        Assert.Equal("", shipped.GoogleClientId);
        Assert.NotEqual("", shipped.DevelopmentIdentity.LoginId);
        Assert.True(EmbeddedServer.IsWanted(shipped));
    }
}

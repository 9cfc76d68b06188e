using System.Reflection;
using Kestrix.Engine;
using Xunit.Sdk;

[assembly: Kestrix.Tests.Shared.LogFlowPerTest]

namespace Kestrix.Tests.Shared;

/// <summary>
/// Opens a log flow around every test: the captures its fixtures make join it, so a fixture made in an async helper
/// keeps its lines for the rest of the test, and tests run side by side never see each other's lines.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class LogFlowPerTestAttribute : BeforeAfterTestAttribute
{
    // One attribute serves every test; each test's flow holds its own scope.
    private static readonly AsyncLocal<IDisposable?> Scope = new();

    public override void Before(MethodInfo methodUnderTest) => Scope.Value = Log.OpenFlow();

    public override void After(MethodInfo methodUnderTest)
    {
        Scope.Value?.Dispose();
        Scope.Value = null;
    }
}

namespace Kestrix.Tests.App;

/// <summary>
/// <see cref="Kestrix.App.PreferenceManager"/> is static: every test class that initialises it joins this
/// collection, which runs alone so no other test swaps the stores in the middle of a test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PreferenceCollection
{
    public const string Name = "PreferenceManager";
}

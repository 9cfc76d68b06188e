using Kestrix.Desktop.Art;

namespace Kestrix.Desktop.Tests.Art;

/// <summary>The full art set, rendered and packed once for all art tests.</summary>
public sealed class ArtFixture
{
    public ArtLibrary Library { get; } = ArtLibrary.CreateDefault();
    public TextureAtlas Atlas { get; }
    public AtlasOptions Options { get; } = new();

    public ArtFixture() => Atlas = AtlasBuilder.Build(Library, Options);
}

[CollectionDefinition(Name)]
public sealed class ArtCollection : ICollectionFixture<ArtFixture>
{
    public const string Name = "Generated art";
}

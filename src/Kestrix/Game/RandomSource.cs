using Kestrix.Engine.Platform;
using Kestrix.Rules;

namespace Kestrix.Game;

/// <summary>The app's random service as the rules take their randomness.</summary>
public sealed class RandomSource(IRandom random) : IRandomSource
{
    public int Range(int minInclusive, int maxExclusive) => random.Range(minInclusive, maxExclusive);
}

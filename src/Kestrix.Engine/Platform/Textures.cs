using Kestrix.Engine.Resources;

namespace Kestrix.Engine.Platform;

/// <summary>Pictures made at run time (downloads), each its own texture. Main thread only.</summary>
public interface ITextureFactory
{
    /// <summary>A sprite covering the whole picture (straight-alpha RGBA, rows top to bottom).</summary>
    Sprite CreateSprite(string name, RawImage image);

    /// <summary>Frees the texture behind a sprite made here; other sprites are left alone.</summary>
    void Release(Sprite sprite);
}

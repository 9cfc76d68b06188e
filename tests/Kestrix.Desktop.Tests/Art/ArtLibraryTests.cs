/*
 * Pins the rules ArtLibrary keeps when sprites, aliases and sheets are registered and when art is
 * rendered by name. The registration tests start from an empty library and pass Nothing as the
 * drawing, because only names, sizes and borders matter there. The render tests each build the
 * default library for themselves and do not touch the shared atlas.
 */
using Kestrix.Desktop.Art;
using SkiaSharp;

namespace Kestrix.Desktop.Tests.Art;

public sealed class ArtLibraryTests
{
    private static void Nothing(SKCanvas c, float w, float h) { }

    [Fact]
    public void Names_are_unique_whatever_their_case()
    {
        var lib = new ArtLibrary();
        lib.Add("Icons/Star", 8, 8, Nothing);
        Assert.Throws<ArgumentException>(() => lib.Add("icons/star", 8, 8, Nothing));
        Assert.Throws<ArgumentException>(() => lib.Alias("ICONS/STAR", "Icons/Star"));
        lib.Alias("star", "icons/STAR");
        Assert.Same(lib.Resolve("Icons/Star"), lib.Resolve("STAR"));
    }

    /// <summary>
    /// The last two borders use up a whole side, 10 + 10 of 20 across and 12 + 8 of 20 down, so a
    /// border that leaves no middle is refused even when it just fits.
    /// </summary>
    public static TheoryData<string, int, int, SliceBorder?> BadSpecs() => new()
    {
        { "", 8, 8, null },
        { "zero", 0, 8, null },
        { "negative", 8, -1, null },
        { "border eats width", 20, 20, new SliceBorder(10, 1, 10, 1) },
        { "border eats height", 20, 20, new SliceBorder(1, 12, 1, 8) },
    };

    [Theory]
    [MemberData(nameof(BadSpecs))]
    public void Unusable_sprites_are_refused(string name, int w, int h, SliceBorder? border)
    {
        var lib = new ArtLibrary();
        Assert.Throws<ArgumentException>(() => lib.Add(name, w, h, Nothing, border));
        // A refused sprite must leave no half-registered entry behind.
        Assert.Empty(lib.Recipes);
    }

    [Fact]
    public void Sheets_need_known_frames()
    {
        var lib = new ArtLibrary();
        lib.Add("f0", 4, 4, Nothing);
        Assert.Throws<ArgumentException>(() => lib.Sheet("anim", []));
        Assert.Throws<ArgumentException>(() => lib.Sheet("anim", ["f0", "f1"]));
        lib.Add("f1", 4, 4, Nothing);
        // The same call that failed above now passes, so the failed attempts did not reserve the
        // name "anim".
        lib.Sheet("anim", ["f0", "f1"]);
        Assert.Equal("f0", lib.Resolve("anim")!.Name);
    }

    [Theory]
    [InlineData(0.5f, 512)]
    [InlineData(1.5f, 1536)]
    public void Board_renders_again_at_any_size(float scale, int size)
    {
        var lib = ArtLibrary.CreateDefault();
        var board = lib.Render("GamePlay/board", scale);
        // Both cases follow from a board of 1024 at scale 1: 1024 * 0.5 = 512 and 1024 * 1.5 =
        // 1536.
        Assert.Equal((size, size), (board.Width, board.Height));
        Assert.False(board.IsFullyTransparent());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Render_refuses_a_scale_that_is_not_positive(float scale)
    {
        var lib = ArtLibrary.CreateDefault();
        // A plain "scale <= 0" test would let NaN and infinity through, since neither is below or
        // equal to zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => lib.Render("UI/circle", scale));
    }

    [Fact]
    public void Render_of_an_unknown_name_says_which()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => ArtLibrary.CreateDefault().Render("GamePlay/nope"));
        Assert.Contains("GamePlay/nope", error.Message);
    }
}

/*
 * Tests the invitation link in both directions. Incoming links go through InvitationLink and
 * PendingInvitation, which accept or refuse a code. For the outgoing side the room dialog is
 * opened with a code, and Decode turns the rectangles of its QR view into pixels and reads them
 * with ZXing, so the drawing itself is tested and not just the text beside it.
 */
using Kestrix.App;
using Kestrix.Lobby;
using Kestrix.Protocol;
using Kestrix.Tests.Game;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Kestrix.Tests.Lobby;

/// <summary>The invitation link of a private table: read back from what is drawn, and understood on the way in.</summary>
public sealed class InvitationTests
{
    /// <summary>
    /// Accepted are surrounding spaces, another letter case in the scheme, a closing slash and a
    /// query. Eleven digits, letters in the code, another action or another scheme are refused.
    /// </summary>
    [Theory]
    [InlineData("kestrix://join/48213957", "48213957")]
    [InlineData("  KESTRIX://join/7/  ", "7")]
    [InlineData("kestrix://join/1234567890?from=qr", "1234567890")]
    [InlineData("kestrix://join/12345678901", null)]
    [InlineData("kestrix://join/12ab", null)]
    [InlineData("kestrix://join/", null)]
    [InlineData("kestrix://play/48213957", null)]
    [InlineData("https://join/48213957", null)]
    [InlineData("", null)]
    public void A_link_gives_its_code_only_when_it_is_one_of_ours_with_one_to_ten_digits(string link, string? code)
    {
        Assert.Equal(code != null, InvitationLink.TryParse(link, out var read));
        // A refused link hands back an empty string, not null.
        Assert.Equal(code ?? "", read);
    }

    [Fact]
    public void A_pending_code_is_taken_once_and_a_bad_one_is_never_pending()
    {
        var pending = new PendingInvitation("48213957");
        // Taking the code also clears it, so one invitation cannot be used twice.
        Assert.Equal("48213957", pending.Take());
        Assert.Null(pending.Take());
        Assert.False(new PendingInvitation("4821x").HasCode);
    }

    /// <summary>The drawn rectangles rasterised at four pixels a module, as a camera would see them.</summary>
    private static string? Decode(QrCodeView view)
    {
        const int scale = 4;
        var n = view.Modules;
        var module = view.Code.Size.X / n;
        var side = n * scale;
        // Starts all white; the loop below paints just the dark modules.
        var pixels = Enumerable.Repeat((byte)255, side * side).ToArray();
        foreach (var run in view.Code.Children)
        {
            // A child covers a horizontal run of dark modules in one row. Dividing by the module
            // size gives its first column, its row and the column after its last, for which half a
            // unit is taken off the width before rounding.
            var c0 = (int)Math.Round(run.AnchoredPosition.X / module);
            var r = (int)Math.Round(run.AnchoredPosition.Y / module);
            var c1 = (int)Math.Round((run.AnchoredPosition.X + run.Size.X - 0.5f) / module);
            for (var y = r * scale; y < (r + 1) * scale; y++)
                for (var x = c0 * scale; x < c1 * scale; x++)
                    pixels[y * side + x] = 0;
        }
        var source = new RGBLuminanceSource(pixels, side, side, RGBLuminanceSource.BitmapFormat.Gray8);
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)),
            new Dictionary<DecodeHintType, object> { [DecodeHintType.PURE_BARCODE] = true });
        return result?.Text;
    }

    [Fact]
    public void The_room_information_shows_a_QR_code_that_reads_as_the_invitation_link_and_none_without_a_code()
    {
        var f = new GameFixture(GameFixture.Offline(GameType.LOCAL, 2), GameFixture.Seats([0, 2], 0, 2));
        var info = f.Table.PrivateRoomInfoDialog!;
        info.InitDialog(new PrivateGameDataModel { RoomCode = "48213957", ActionTime = 30, MaxPlayer = "2", GameMode = "CLASSIC" }, () => { });
        f.Advance(0.1);
        Assert.True(info.QrInvitation.Node.ActiveInHierarchy);
        Assert.Equal("kestrix://join/48213957", info.TxtInvitationLink.Text);
        Assert.Equal("kestrix://join/48213957", Decode(info.QrInvitation));

        // The same dialog is used again: an empty code has to hide the earlier drawing, and the
        // next code has to replace it, not add to it.
        info.InitDialog(new PrivateGameDataModel { RoomCode = "", ActionTime = 30 }, () => { });
        Assert.False(info.QrInvitation.Node.ActiveSelf);
        info.InitDialog(new PrivateGameDataModel { RoomCode = "1029384756", ActionTime = 30 }, () => { });
        Assert.Equal("kestrix://join/1029384756", Decode(info.QrInvitation));
    }
}

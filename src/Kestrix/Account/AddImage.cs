using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Account;

/// <summary>What came of a picked picture: the shrunk picture, or why it was refused.</summary>
public readonly record struct PickedPicture(RawImage? Picture, byte[]? Encoded, string? Refusal);

/// <summary>
/// The local picture picker: the desktop's file chooser (or the built-in file list where there is none),
/// pictures only and of a sane size; the picture is shrunk, shown and handed on for upload.
/// </summary>
public sealed class AddImage : Component
{
    public const string Title = "Select Image";
    public const string NotAPicture = "Please choose a PNG or JPEG picture.";
    /// <summary>Files larger than this are refused before they are read.</summary>
    public const long MaxFileBytes = 10L << 20;
    /// <summary>Pictures wider or taller than this are refused (decoding them would take too much memory).</summary>
    public const int MaxSide = 8000;
    public const int TargetSide = 500;

    public Image? ssImage;
    public FileListDialog? FallbackList;
    /// <summary>Called with the picked picture, encoded for upload, after it is shown.</summary>
    public Action<byte[]>? Picked;

    private IFilePicker? imagePicker;

    protected override void Awake() => ssImage ??= Node.GetComponent<Image>();

    public static string TooLarge => $"The picture file is larger than {MaxFileBytes >> 20} MB.";

    public async void OnPressShowPicker()
    {
        imagePicker ??= Runtime.GetService<IFilePicker>();
        if (imagePicker is not { IsAvailable: true })
        {
            if (FallbackList != null) FallbackList.Show(Title, path => Load(path));
            else AccountUi.Toast(this, "No file chooser is available on this desktop.");
            return;
        }
        string? path;
        try { path = await imagePicker.PickImageAsync(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"AddImage::picture not chosen: {e.Message}");
            return;
        }
        Runtime.Dispatcher.Post(() =>
        {
            if (!string.IsNullOrEmpty(path) && !Node.IsDestroyed) Load(path);
        });
    }

    /// <summary>Reads, checks and shrinks the file; shows it and hands it on, or says why not.</summary>
    public PickedPicture Load(string path)
    {
        var result = Read(path, Runtime.GetService<IImageCodec>());
        if (result.Refusal != null)
        {
            AccountUi.Toast(this, result.Refusal);
            return result;
        }
        if (ssImage != null && Runtime.GetService<ITextureFactory>() is { } textures)
            ssImage.Sprite = textures.CreateSprite("picked-picture", result.Picture!);
        Picked?.Invoke(result.Encoded!);
        return result;
    }

    public static PickedPicture Read(string path, IImageCodec? codec)
    {
        if (codec == null) return new(null, null, "Pictures cannot be read on this desktop.");
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new(null, null, "The file is gone.");
            if (info.Length > MaxFileBytes) return new(null, null, TooLarge);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(null, null, "The file could not be read: " + e.Message);
        }
        if (!IsPictureSignature(bytes)) return new(null, null, NotAPicture);
        RawImage? picture;
        try { picture = codec.Decode(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException) { picture = null; }
        if (picture == null) return new(null, null, NotAPicture);
        if (picture.Width > MaxSide || picture.Height > MaxSide) return new(null, null, $"The picture is larger than {MaxSide} pixels on a side.");
        var small = Shrink(picture);
        return new(small, codec.EncodeJpeg(small, 90), null);
    }

    /// <summary>PNG or JPEG by the leading bytes, whatever the file's name says.</summary>
    public static bool IsPictureSignature(ReadOnlySpan<byte> b) =>
        (b.Length > 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        || (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);

    /// <summary>The integer factor: 1 below 500 pixels on the larger side, else that side / 500.</summary>
    public static int Factor(int width, int height)
    {
        var larger = Math.Max(width, height);
        return larger < TargetSide ? 1 : larger / TargetSide;
    }

    public static (int Width, int Height) ShrunkSize(int width, int height)
    {
        var k = Factor(width, height);
        return (Math.Max(1, width / k), Math.Max(1, height / k));
    }

    /// <summary>Bilinear resampling to the shrunk size.</summary>
    public static RawImage Shrink(RawImage source)
    {
        var (w, h) = ShrunkSize(source.Width, source.Height);
        if (w == source.Width && h == source.Height) return source;
        var dst = new byte[w * h * 4];
        var sx = (float)source.Width / w;
        var sy = (float)source.Height / h;
        var src = source.Rgba;
        for (var y = 0; y < h; y++)
        {
            var fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, source.Height - 1);
            var y0 = (int)fy;
            var y1 = Math.Min(y0 + 1, source.Height - 1);
            var ty = fy - y0;
            for (var x = 0; x < w; x++)
            {
                var fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, source.Width - 1);
                var x0 = (int)fx;
                var x1 = Math.Min(x0 + 1, source.Width - 1);
                var tx = fx - x0;
                for (var c = 0; c < 4; c++)
                {
                    float P(int px, int py) => src[(py * source.Width + px) * 4 + c];
                    var top = P(x0, y0) + (P(x1, y0) - P(x0, y0)) * tx;
                    var bottom = P(x0, y1) + (P(x1, y1) - P(x0, y1)) * tx;
                    dst[(y * w + x) * 4 + c] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        return new RawImage(w, h, dst);
    }

    /// <summary>Uploads the picture as the profile picture (Base64 in the form, as the endpoint takes it).</summary>
    public static void UploadProfilePicture(Component owner, byte[] encoded)
    {
        var profile = owner.Prefs().GetUserProfile();
        _ = owner.GetService<RpcController>()?.UploadMediaApi(new UploadMediaModel { ProfilePic = Convert.ToBase64String(encoded), UserId = profile?.UserId });
    }
}

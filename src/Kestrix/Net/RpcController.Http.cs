using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Net;

// The control panel's plain form endpoints: one URL-encoded POST each, answered with an RpcResponseModel, never
// encrypted, never retried. The post runs off the main thread; the answer is handled on it.
public sealed partial class RpcController
{
    /// <summary>Prefix of profile-picture addresses; nothing fills it.</summary>
    public string PROFILE_PIC_URL { get; set; } = "";

    /// <summary>Addresses the request logs print; nothing fills them.</summary>
    public string KYC { get; set; } = "";
    public string UPLOAD_MEDIA { get; set; } = "";

    public const string MESSAGE_PROFILE_PIC_UPDATED = "Profile picture updated successfully!";
    public const string MESSAGE_ANSWER_UNREADABLE = "The server's answer could not be read.";

    private static readonly HttpClient SharedHttp = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The HTTP client of the form posts; it has no base address, so a relative address fails.</summary>
    public HttpClient HttpClient { get; set; } = SharedHttp;

    /// <summary>The control-panel base address (<c>PREDEFINED_BASE_URL</c>), ending in "/".</summary>
    public string PREDEFINED_BASE_URL => ControlPanelBase(this.AppSettings());

    /// <summary>The control-panel base address of a deployment, ending in "/".</summary>
    public static string ControlPanelBase(AppConfig config) => WithSlash(config.ControlPanelBaseAddress);

    /// <summary>The base address the stored contact data names, ending in "/"; empty when it names none.</summary>
    private string ContactBaseUrl => WithSlash(this.Prefs().GetContactUsData().BaseUrl);

    private static string WithSlash(string? address)
    {
        var trimmed = (address ?? "").Trim();
        return trimmed.Length == 0 || trimmed.EndsWith('/') ? trimmed : trimmed + "/";
    }

    private static string Number(float value) => ((int)value).ToString(CultureInfo.InvariantCulture);

    /// <summary>The start-up maintenance and version check. <paramref name="Success"/> gets the envelope and, when
    /// the answer has data, its record (whose scale ratio is stored first).</summary>
    public Task CheckForMaintenanceAndUpdateApi(Action<RpcResponseModel, MaintenanceUpdateModel?>? Success, Action<string>? Failure)
    {
        var address = PREDEFINED_BASE_URL + "api/authorize";
        Log.Debug("Request API " + address);
        var size = Runtime.ScreenSize;
        return Post(address, [("Width", Number(size.X)), ("Height", Number(size.Y)), ("AppVer", this.AppVersion()), ("IsFree", "true")],
            Failure, envelope =>
            {
                MaintenanceUpdateModel? record = null;
                if (HasData(envelope.Data))
                {
                    record = ReadHttp<MaintenanceUpdateModel>(envelope, "api/authorize");
                    this.Prefs().SetScaleRatio(record.ScaleRatio);
                    Volatile.Read(ref _onGetScaleRatio)?.Invoke();
                }
                Success?.Invoke(envelope, record);
            });
    }

    /// <summary>The device report; its answer, or its failure, is only logged.</summary>
    public Task UpdateDeviceInfo()
    {
        var device = Runtime.GetService<IDeviceInfo>();
        var size = Runtime.ScreenSize;
        return Post(PREDEFINED_BASE_URL + "api/update-device-info",
        [
            ("UserId", Profile.UserId), ("Guid", Profile.Guid), ("Installer", device?.InstallerStore), ("DeviceModel", device?.DeviceModel),
            ("DeviceName", device?.DeviceName), ("Os", device?.OperatingSystem), ("Width", Number(size.X)),
            ("Height", Number(size.Y)), ("AppVersion", this.AppVersion()),
        ], null, envelope => Log.Debug($"{Name}::device report answered {envelope.Status}: {envelope.Message}"));
    }

    /// <summary>PAN verification with <paramref name="data"/>'s user, account key, PAN name and number.</summary>
    public Task KycApi(Action<RpcResponseModel>? Success, Action<string>? Failure, KycModel data)
    {
        var sent = new KycModel { UserId = data.UserId, Guid = data.Guid, PanName = data.PanName, PanNo = data.PanNo };
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Request RPC:::Cons:[{0}]::data", KYC) + "\n" + KestrixJson.ForLog(sent));
        return Post(ContactBaseUrl + "api/panverification",
            [("UserId", sent.UserId), ("Guid", sent.Guid), ("PanName", sent.PanName), ("PanNo", sent.PanNo)], Failure, e => Success?.Invoke(e));
    }

    /// <summary>The stored user's KYC record; the caller reads <c>Data</c> itself.</summary>
    public Task KycDataApi(Action<RpcResponseModel>? Success, Action<string>? Failure)
    {
        var profile = Profile;
        return Post(ContactBaseUrl + "api/getkycdata", [("UserId", profile.UserId), ("Guid", profile.Guid)], Failure, e => Success?.Invoke(e));
    }

    public Task BankAccountVerificationApi(Action<RpcResponseModel>? Success, Action<string>? Failure, BvRequest data)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Request RPC:::Cons:[{0}]::data", KYC) + "\n" + KestrixJson.ForLog(data));
        return Post(ContactBaseUrl + "api/bankverification",
        [
            ("userId", data.userId), ("guid", data.guid), ("name", data.name), ("phone", data.phone),
            ("accountNo", data.accountNo), ("ifscCode", data.ifscCode),
        ], Failure, e => Success?.Invoke(e));
    }

    public Task UpiVerificationApi(Action<RpcResponseModel>? Success, Action<string>? Failure, UpiRequest data)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Request RPC:::Cons:[{0}]::data", KYC) + "\n" + KestrixJson.ForLog(data));
        return Post(ContactBaseUrl + "api/upiverification",
            [("userId", data.userId), ("guid", data.guid), ("name", data.name), ("vpa", data.vpa)], Failure, e => Success?.Invoke(e));
    }

    /// <summary>The location report; <paramref name="OnUpdateLoc"/> gets the answer's record when it has one.</summary>
    public Task UpdateLocationApi(string? latitude, string? longitude, Action<UpdateLocationModel>? OnUpdateLoc)
    {
        var address = ContactBaseUrl + "api/updateloc";
        Log.Debug("Request API " + address);
        var profile = Profile;
        return Post(address, [("UserId", profile.UserId), ("Guid", profile.Guid), ("Latitude", latitude), ("Longitude", longitude)], null,
            envelope =>
            {
                if (!HasData(envelope.Data)) return;
                OnUpdateLoc?.Invoke(ReadHttp<UpdateLocationModel>(envelope, "api/updateloc"));
            });
    }

    /// <summary>The profile picture upload (<c>ProfilePic</c> as the form carries it). The contact base ends in
    /// "/", so its path starts with a second one.</summary>
    public Task UploadMediaApi(UploadMediaModel data)
    {
        var logged = new UploadMediaModel
        {
            ProfilePic = data.ProfilePic is { Length: > 200 } pic ? $"<{pic.Length} characters>" : data.ProfilePic,
            ProfilePicUrl = data.ProfilePicUrl,
            UserId = data.UserId,
        };
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Request RPC:::UPLOAD_MEDIA:[{0}]::data", UPLOAD_MEDIA) + "\n" + KestrixJson.ForLog(logged));
        return Post(ContactBaseUrl + "/api/UploadProfilePic", [("ProfilePic", data.ProfilePic), ("UserId", data.UserId), ("Guid", Profile.Guid)], null,
            envelope =>
            {
                // A refusal carries no picture: the player is told why instead of being told it worked.
                if (!envelope.Status)
                {
                    Log.Warning($"{Name}::picture upload refused: {envelope.Message}");
                    Toast(envelope.Message);
                    return;
                }
                var record = ReadHttp<UploadMediaModel>(envelope, "api/UploadProfilePic");
                var locked = this.Prefs().GetUserProfile()?.IsProfileLock ?? false;
                this.Prefs().UpdateUserProfile(record.ProfilePic, null, null, null, null, null, null, null, null, null, null, null, null,
                    null, null, null, locked, null);
                EventDelegateProfilePicUpdated?.Invoke(record.ProfilePic);
                Toast(MESSAGE_PROFILE_PIC_UPDATED);
            });
    }

    private static T ReadHttp<T>(RpcResponseModel envelope, string path) where T : class =>
        KestrixJson.TryReadData<T>(envelope.Data, out var record, out var error)
            ? record
            : throw new FormatException($"\"{path}\" answer is not a {typeof(T).Name}: {error}");

    /// <summary>
    /// Posts the form and handles the answer on the main thread. A transport error goes to
    /// <paramref name="failure"/>; so does an answer that cannot be read, so no caller waits for ever.
    /// </summary>
    private async Task Post(string address, (string Name, string? Value)[] fields, Action<string>? failure, Action<RpcResponseModel> handle)
    {
        var dispatcher = Runtime.Dispatcher;
        string? error = null;
        string? body = null;
        try
        {
            using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value ?? "")));
            using var response = await HttpClient.PostAsync(address, content).ConfigureAwait(false);
            body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) error = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            error = e.Message;
        }
        dispatcher.Post(() =>
        {
            if (error != null)
            {
                Log.Warning("On Failure " + error);
                failure?.Invoke(error);
                return;
            }
            Log.Debug("Response " + KestrixJson.RedactForLog(body));
            if (!KestrixJson.TryDeserialize<RpcResponseModel>(body, out var envelope, out var readError))
            {
                Log.Error($"{Name}::{address}: {readError}");
                failure?.Invoke(MESSAGE_ANSWER_UNREADABLE);
                return;
            }
            try
            {
                handle(envelope);
            }
            catch (FormatException e)
            {
                Log.Error($"{Name}::{e.Message}");
                failure?.Invoke(MESSAGE_ANSWER_UNREADABLE);
            }
        });
    }
}

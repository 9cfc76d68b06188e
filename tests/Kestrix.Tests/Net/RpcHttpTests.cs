/*
 * Checks the requests that go out as HTTP form posts instead of over the hub: the maintenance
 * check, the verifications, the location, the picture upload and the device report. A fake handler
 * records the address and form fields of each post and gives the answer a test has set. Tests
 * await the call, run one frame and only then look at callbacks, stored preferences, toasts and
 * logs. The maintenance check and the device report go to the control panel's address from the
 * configuration, the others to the contact address in the preferences, which a plain fixture does
 * not have.
 */
using System.Net;
using Kestrix.App;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Net;

public class RpcHttpTests
{
    /// <summary>
    /// Stores the address the contact posts are built on. It is put into the JSON as it stands, so
    /// it must contain no quote or backslash. The caller owns the fixture and disposes it.
    /// </summary>
    private static RpcFixture WithContactBase(string baseUrl)
    {
        var rpc = new RpcFixture();
        rpc.Prefs.SetContactUsData($$"""{"BaseUrl":"{{baseUrl}}"}""");
        return rpc;
    }

    /// <summary>
    /// Sends the check twice. The first answer has null data, which still counts as success but
    /// leaves the scale ratio at 0 and raises no event; the second has a ratio of 1.25, which is
    /// stored and raises the event once.
    /// </summary>
    [Fact]
    public async Task The_maintenance_check_posts_the_screen_and_version_and_an_answer_without_data_gives_no_record()
    {
        using var rpc = new RpcFixture();
        // Set by hand so that the AppVer field of the form can be told from a default version.
        rpc.App.Runtime.Service<ApplicationManager>().AppVersion = "2.4.1";
        var scaled = 0;
        void OnScale() => scaled++;
        rpc.Rpc.OnGetScaleRatio += OnScale;
        try
        {
            var answers = new List<(bool Status, MaintenanceUpdateModel? Record)>();
            rpc.Http.Answer = (_, _) => FakeHttp.Json("""{"Status":true,"Message":"","Data":null}""");
            await rpc.Rpc.CheckForMaintenanceAndUpdateApi((e, m) => answers.Add((e.Status, m)), null);
            // The await covers the post; the callback is looked for after a frame.
            rpc.Net.Frame();
            Assert.Equal([(true, (MaintenanceUpdateModel?)null)], answers);
            Assert.Equal(0, scaled);
            Assert.Equal(0f, rpc.Prefs.GetScaleRatio());
            // Last is the first check's post here, as the second has not been made yet.
            var (url, form) = rpc.Http.Last;
            Assert.Equal("http://panel.test/api/authorize", url);
            Assert.Equal(new Dictionary<string, string> { ["Width"] = "1080", ["Height"] = "1920", ["AppVer"] = "2.4.1", ["IsFree"] = "true" }, form);
            Assert.Contains("Request API http://panel.test/api/authorize", rpc.Logs);

            rpc.Http.Answer = (_, _) => FakeHttp.Json("""{"Status":true,"Data":{"MaintenanceModel":{"IsForefull":true,"Msg":"Back at six"},"ScaleRatio":1.25}}""");
            await rpc.Rpc.CheckForMaintenanceAndUpdateApi((e, m) => answers.Add((e.Status, m)), null);
            rpc.Net.Frame();
            Assert.Equal("Back at six", answers[1].Record!.MaintenanceModel!.Msg);
            Assert.Equal(1.25f, rpc.Prefs.GetScaleRatio());
            Assert.Equal(1, scaled);
        }
        finally
        {
            rpc.Rpc.OnGetScaleRatio -= OnScale;
        }
    }

    /// <summary>
    /// The four calls share one outcome: a single failure callback, no success and one kind of log
    /// line. The account key is given in three of the records, so the log check has something to
    /// find.
    /// </summary>
    [Theory]
    [InlineData("kyc")]
    [InlineData("kyc data")]
    [InlineData("bank")]
    [InlineData("upi")]
    public async Task Without_a_contact_base_address_the_contact_endpoints_end_in_a_transport_error(string endpoint)
    {
        using var rpc = new RpcFixture();
        var failures = new List<string>();
        var successes = 0;
        Task post = endpoint switch
        {
            "kyc" => rpc.Rpc.KycApi(_ => successes++, failures.Add, new KycModel { UserId = "u-17", Guid = "acct-key-guid", PanName = "ASHA", PanNo = "ABCDE1234F" }),
            "kyc data" => rpc.Rpc.KycDataApi(_ => successes++, failures.Add),
            "bank" => rpc.Rpc.BankAccountVerificationApi(_ => successes++, failures.Add, new BvRequest { userId = "u-17", guid = "acct-key-guid" }),
            _ => rpc.Rpc.UpiVerificationApi(_ => successes++, failures.Add, new UpiRequest { userId = "u-17", guid = "acct-key-guid", vpa = "asha@bank" }),
        };
        await post;
        rpc.Net.Frame();
        Assert.Single(failures);
        Assert.Equal(0, successes);
        // The handler saw nothing, so the failure arises before a request reaches the network
        // layer.
        Assert.Empty(rpc.Http.Requests);
        Assert.Contains(rpc.Logs, l => l.StartsWith("On Failure ", StringComparison.Ordinal));
        Assert.DoesNotContain(rpc.Logs, l => l.Contains("acct-key-guid"));
    }

    /// <summary>
    /// These two calls take no failure callback, so the log is where their failure can be seen: one
    /// line each, with no toast and no location callback.
    /// </summary>
    [Fact]
    public async Task Location_and_upload_without_a_contact_base_address_are_only_logged()
    {
        using var rpc = new RpcFixture();
        var located = 0;
        await rpc.Rpc.UpdateLocationApi("19.07", "72.87", _ => located++);
        await rpc.Rpc.UploadMediaApi(new UploadMediaModel { ProfilePic = "iVBORw0KGgo=", UserId = "u-17" });
        rpc.Net.Frame();
        Assert.Equal(2, rpc.Logs.Count(l => l.StartsWith("On Failure ", StringComparison.Ordinal)));
        Assert.Equal(0, located);
        Assert.Null(rpc.Toast);
    }

    /// <summary>
    /// A Status of false is an answer and not a transport error, so the three envelopes arrive at
    /// the success callback with the server's message. That is why null can be passed for the
    /// failure callback.
    /// </summary>
    [Fact]
    public async Task Verification_posts_carry_their_form_fields_under_the_contact_base()
    {
        using var rpc = WithContactBase("http://contact.test");
        var envelopes = new List<RpcResponseModel>();
        rpc.Http.Answer = (_, _) => FakeHttp.Json("""{"Status":false,"Message":"PAN name does not match"}""");
        // Name is filled in to show that it stays out: the form has only the four fields checked
        // below.
        await rpc.Rpc.KycApi(envelopes.Add, null, new KycModel { UserId = "u-17", Guid = "acct-key-guid", PanName = "ASHA", PanNo = "ABCDE1234F", Name = "not sent" });
        await rpc.Rpc.BankAccountVerificationApi(envelopes.Add, null,
            new BvRequest { userId = "u-17", guid = "acct-key-guid", name = "Asha", phone = "9876543210", accountNo = "0012345", ifscCode = "HDFC0001234" });
        await rpc.Rpc.UpiVerificationApi(envelopes.Add, null, new UpiRequest { userId = "u-17", guid = "acct-key-guid", name = "Asha", vpa = "asha@bank" });
        rpc.Net.Frame();
        var posts = rpc.Http.Requests.ToList();
        // This base has no slash at its end and the paths bring their own, which gives a single
        // slash; the upload test below uses a base that ends in one.
        Assert.Equal(["http://contact.test/api/panverification", "http://contact.test/api/bankverification", "http://contact.test/api/upiverification"], posts.Select(p => p.Url));
        // The comparison covers order and letter case. The PAN form uses UserId and Guid, while
        // the bank and UPI forms use userId and guid.
        Assert.Equal(["UserId", "Guid", "PanName", "PanNo"], posts[0].Form.Keys);
        Assert.Equal(["userId", "guid", "name", "phone", "accountNo", "ifscCode"], posts[1].Form.Keys);
        Assert.Equal(["userId", "guid", "name", "vpa"], posts[2].Form.Keys);
        Assert.Equal("acct-key-guid", posts[2].Form["guid"]);
        Assert.Equal(3, envelopes.Count(e => !e.Status && e.Message == "PAN name does not match"));
        Assert.Contains(rpc.Logs, l => l.StartsWith("Request RPC:::Cons:[]::data\n{\"UserId\":\"u-17\"", StringComparison.Ordinal));
        // The key was sent in the forms, as checked above, but must not turn up in the logged
        // requests.
        Assert.DoesNotContain(rpc.Logs, l => l.Contains("acct-key-guid"));
    }

    /// <summary>
    /// Covers two ways to be unreadable: text that is no JSON, and valid JSON in which a word
    /// stands where ScaleRatio needs a number. Both end in the same fixed message, without a
    /// success callback.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Status\":true,\"Data\":{\"ScaleRatio\":\"big\"}}")]
    public async Task An_answer_that_cannot_be_read_reaches_the_failure_callback(string body)
    {
        using var rpc = new RpcFixture();
        rpc.Http.Answer = (_, _) => FakeHttp.Json(body);
        var failures = new List<string>();
        var successes = 0;
        await rpc.Rpc.CheckForMaintenanceAndUpdateApi((_, _) => successes++, failures.Add);
        rpc.Net.Frame();
        Assert.Equal([RpcController.MESSAGE_ANSWER_UNREADABLE], failures);
        Assert.Equal(0, successes);
    }

    /// <summary>
    /// The body claims success on purpose: the 502 decides, and the body's Status is not used.
    /// </summary>
    [Fact]
    public async Task An_http_error_status_is_a_transport_error()
    {
        using var rpc = new RpcFixture();
        rpc.Http.Answer = (_, _) => FakeHttp.Json("""{"Status":true}""", HttpStatusCode.BadGateway);
        var failures = new List<string>();
        // The success callback writes to the same list, so the one comparison below also shows
        // that it was not called.
        await rpc.Rpc.CheckForMaintenanceAndUpdateApi((_, _) => failures.Add("success"), failures.Add);
        rpc.Net.Frame();
        Assert.Equal(["HTTP 502 Bad Gateway"], failures);
    }

    /// <summary>
    /// Starts without a stored profile, so the user id and key in the report can only come from the
    /// login answer. Login and registration each cause one report, and both reports are made to
    /// fail.
    /// </summary>
    [Fact]
    public void The_device_report_goes_out_after_each_login_even_when_it_fails()
    {
        using var rpc = new RpcFixture(profile: null);
        rpc.App.Device.DeviceModel = "ThinkPad";
        rpc.App.Device.InstallerStore = "deb";
        rpc.Http.Answer = (_, _) => throw new HttpRequestException("Connection refused");
        const string profile = """{"UserId":"u-17","Guid":"acct-key-guid","IsActive":true}""";
        rpc.Answer("loginuser", profile);
        // The report is started by the login's handling and gives the test no task to await, so
        // frames are run until its failure is logged. Waiting for exactly one line, then two, ties
        // each failure to its own login.
        rpc.Until(() => rpc.Logs.Count(l => l == "On Failure Connection refused") == 1, "the first report's failure");
        rpc.Answer("registeruser", profile);
        rpc.Until(() => rpc.Logs.Count(l => l == "On Failure Connection refused") == 2, "the second report's failure");

        var posts = rpc.Http.Requests.ToList();
        Assert.Equal(2, posts.Count);
        Assert.All(posts, p => Assert.Equal("http://panel.test/api/update-device-info", p.Url));
        Assert.Equal(["UserId", "Guid", "Installer", "DeviceModel", "DeviceName", "Os", "Width", "Height", "AppVersion"], posts[0].Form.Keys);
        // The account key proves the user, as on every other request for a user's data.
        Assert.Equal(("u-17", "acct-key-guid", "deb", "ThinkPad", "1080"),
            (posts[0].Form["UserId"], posts[0].Form["Guid"], posts[0].Form["Installer"], posts[0].Form["DeviceModel"], posts[0].Form["Width"]));
        // A failed report stays out of the user's sight: it is logged, but no toast is shown.
        Assert.Null(rpc.Toast);
        // The login goes on regardless.
        Assert.Equal(2, rpc.Net.Sent("ConnectUser").Count);
    }

    /// <summary>
    /// The base ends in a slash and the path starts with one, and the address is expected with
    /// both. The first upload is accepted and changes the profile; the second is refused and must
    /// leave it as it was.
    /// </summary>
    [Fact]
    public async Task A_picture_upload_goes_to_the_doubled_slash_path_and_updates_the_profile()
    {
        using var rpc = WithContactBase("http://contact.test/");
        var pictures = new List<string?>();
        rpc.Rpc.EventDelegateProfilePicUpdated += pictures.Add;
        rpc.Http.Answer = (_, _) => FakeHttp.Json("""{"Status":true,"Message":"Profile picture updated successfully!","Data":{"ProfilePic":"ab12.png","UserId":"u-17"}}""");
        // 600 bytes become 800 Base64 characters, four for every three bytes. The log line below
        // gives that length in place of the picture.
        var picture = Convert.ToBase64String(new byte[600]);
        await rpc.Rpc.UploadMediaApi(new UploadMediaModel { ProfilePic = picture, UserId = "u-17" });
        rpc.Net.Frame();
        var (url, form) = rpc.Http.Last;
        Assert.Equal("http://contact.test//api/UploadProfilePic", url);
        // The upload record has no key; the Guid in the form is taken from the stored profile.
        Assert.Equal((picture, "u-17", "acct-key-guid"), (form["ProfilePic"], form["UserId"], form["Guid"]));
        Assert.Equal(["ab12.png"], pictures);
        Assert.Equal("ab12.png", rpc.Prefs.GetUserProfile()!.PPic);
        Assert.Equal("Profile picture updated successfully!", rpc.Toast);
        Assert.Contains("Request RPC:::UPLOAD_MEDIA:[]::data\n{\"ProfilePic\":\"<800 characters>\",\"ProfilePicUrl\":null,\"UserId\":\"u-17\"}", rpc.Logs);

        rpc.Http.Answer = (_, _) => FakeHttp.Json("""{"Status":false,"Message":"The picture is not a PNG or JPEG picture."}""");
        await rpc.Rpc.UploadMediaApi(new UploadMediaModel { ProfilePic = "bm90IGEgcGljdHVyZQ==", UserId = "u-17" });
        rpc.Net.Frame();
        // The refusal is shown with the server's own message. The event count and the stored
        // picture name, checked next, still date from the first upload.
        Assert.Equal("The picture is not a PNG or JPEG picture.", rpc.Toast);
        Assert.Single(pictures);
        Assert.Equal("ab12.png", rpc.Prefs.GetUserProfile()!.PPic);
    }

    /// <summary>
    /// Two posts are made but one record is expected, since the second answer has no Data. The
    /// first record arrives although its own Status is false: the outer Status and the presence of
    /// Data decide.
    /// </summary>
    [Fact]
    public async Task The_location_report_passes_on_the_record_when_the_answer_has_one()
    {
        using var rpc = WithContactBase("http://contact.test/");
        var records = new List<UpdateLocationModel>();
        rpc.Http.Answer = (_, _) => FakeHttp.Json("""{"Status":true,"Data":{"IsStateLocked":true,"Code":1,"Msg":"Blocked here","Status":false}}""");
        await rpc.Rpc.UpdateLocationApi("19.07", "72.87", records.Add);
        rpc.Http.Answer = (_, _) => FakeHttp.Json("""{"Status":true}""");
        await rpc.Rpc.UpdateLocationApi("19.07", "72.87", records.Add);
        rpc.Net.Frame();
        Assert.Equal("Blocked here", Assert.Single(records).Msg);
        // The call is given only the two coordinates; the user id and the key are added from the
        // stored profile.
        Assert.Equal(new Dictionary<string, string> { ["UserId"] = "u-17", ["Guid"] = "acct-key-guid", ["Latitude"] = "19.07", ["Longitude"] = "72.87" }, rpc.Http.Last.Form);
    }
}

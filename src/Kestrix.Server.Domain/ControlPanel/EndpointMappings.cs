/*
 * Maps HTTP requests onto the control panel, the tournament API, the web site pages and the
 * operator commands, leaving the decisions to those objects. A form request goes through ReadForm,
 * which sets the size limits, parses the body and gives back either fields or a ready refusal. The
 * handler then calls its target and writes the result, in most routes through WriteJson. The Map
 * methods are called once at start-up, and their lambdas keep the passed objects for later
 * requests. UseCollapsedSlashes is middleware and has to run before routing picks an endpoint.
 */
using System.Net;
using System.Text.Json;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Tournaments;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Kestrix.Server.Domain.ControlPanel;

/// <summary>Mounts the control panel, the tournament API and the admin surface on the server's routes.</summary>
public static class EndpointMappings
{
    /// <summary>
    /// Collapses doubled slashes of the request path. The clients post the picture upload to the contact base
    /// (ending in "/") + "/api/UploadProfilePic", and routing never matches an empty segment: add this before
    /// <c>UseRouting</c> (and call <c>UseRouting</c> explicitly, so the minimal host does not put routing first).
    /// </summary>
    public static IApplicationBuilder UseCollapsedSlashes(this IApplicationBuilder app) => app.Use((context, next) =>
    {
        var path = context.Request.Path.Value;
        if (path is not null && path.Contains("//", StringComparison.Ordinal))
        {
            // A slash is dropped when the last kept character is a slash too, so
            // "/panel//api/UploadProfilePic" becomes "/panel/api/UploadProfilePic" and "///"
            // becomes "/". The length test keeps the index from the end off an empty builder.
            var collapsed = new System.Text.StringBuilder(path.Length);
            foreach (var c in path)
                if (c != '/' || collapsed.Length == 0 || collapsed[^1] != '/')
                    collapsed.Append(c);
            context.Request.Path = new PathString(collapsed.ToString());
        }
        return next(context);
    });

    /// <summary>Form posts of plain endpoints are small; only the picture upload may be larger.</summary>
    private const int SmallFormBytes = 64 * 1024;

    /// <summary>
    /// The control panel's form endpoints under <paramref name="prefix"/> ("" or "/panel"), plus GET "uploads/{name}"
    /// for stored pictures. For the doubled slash of the upload address see <see cref="UseCollapsedSlashes"/>.
    /// </summary>
    public static IEndpointRouteBuilder MapControlPanel(this IEndpointRouteBuilder endpoints, ControlPanel panel, string prefix = "")
    {
        // Routes below add their own leading slash, so "/panel/" and "/panel" give the same
        // addresses and "" mounts at the root.
        var root = prefix.TrimEnd('/');
        void Post(string path, Func<FormFields, Kestrix.Protocol.RpcResponseModel> handle) =>
            endpoints.MapPost(root + "/api/" + path, async (HttpContext context) =>
            {
                // A value limit of 0 falls back to the 4096 floor inside ReadForm.
                var form = await ReadForm(context, SmallFormBytes, 0);
                // The handler runs only when there is no error, which is also when Fields is not
                // null.
                await WriteJson(context, form.Error ?? handle(form.Fields!));
            });
        Post("authorize", panel.Authorize);
        Post("update-device-info", panel.UpdateDeviceInfo);
        Post("panverification", panel.PanVerification);
        Post("getkycdata", panel.GetKycData);
        Post("bankverification", panel.BankVerification);
        Post("upiverification", panel.UpiVerification);
        Post("updateloc", panel.UpdateLocation);

        async Task Upload(HttpContext context)
        {
            // The picture may come as Base64 text, which is about a third longer than its bytes,
            // so both limits follow the text length. With 2097152 bytes allowed, the text limit is
            // 699051 * 4 + 100 = 2796304, and the body may have 65536 more for the other fields
            // and the multipart framing.
            var form = await ReadForm(context, panel.MaxPictureTextLength + SmallFormBytes, panel.MaxPictureTextLength);
            if (form.Error is not null)
            {
                await WriteJson(context, form.Error);
                return;
            }
            // Left null when no file part came; UploadProfilePic then looks for Base64 text in the
            // "ProfilePic" field.
            byte[]? file = null;
            if (form.File is not null)
            {
                // Tested on the part's length before copying, so an oversized file is not buffered
                // in memory a second time.
                if (form.File.Length > panel.MaxPictureBytes)
                {
                    await WriteJson(context, panel.PictureTooLarge());
                    return;
                }
                using var buffer = new MemoryStream();
                await form.File.CopyToAsync(buffer, context.RequestAborted);
                file = buffer.ToArray();
            }
            await WriteJson(context, panel.UploadProfilePic(form.Fields!, file));
        }
        endpoints.MapPost(root + "/api/UploadProfilePic", Upload);

        // The app's message reporter without a chat bot: the operator reads these with the "messages" command.
        endpoints.MapPost(root + "/api/report", async (HttpContext context) =>
        {
            // Values may be as long as the larger of 4096 and MaxText + 16.
            var form = await ReadForm(context, SmallFormBytes, Information.ReportLog.MaxText + 16);
            if (form.Error is not null)
            {
                await WriteJson(context, form.Error);
                return;
            }
            // Add answers null when the report was taken, otherwise the reason, which becomes the
            // message. A missing "text" field arrives as null.
            var problem = panel.Reports.Add(context.Connection.RemoteIpAddress?.ToString(), form.Fields!["text"]);
            await WriteJson(context, new Kestrix.Protocol.RpcResponseModel { Method = "report", Status = problem is null, Message = problem ?? "Report received." });
        });

        async Task UploadIssue(HttpContext context)
        {
            // This form takes its picture as a file part and never as text, so the body limit
            // needs no Base64 allowance and the values keep the 4096 floor.
            var form = await ReadForm(context, panel.MaxPictureBytes + SmallFormBytes, 0);
            if (form.Error is not null)
            {
                await WriteJson(context, form.Error);
                return;
            }
            byte[]? file = null;
            // Browsers send an empty file part when no picture was chosen; it counts as no
            // picture, so a report of text alone goes through.
            if (form.File is { Length: > 0 })
            {
                if (form.File.Length > panel.MaxPictureBytes)
                {
                    var refusal = panel.PictureTooLarge();
                    // PictureTooLarge names the profile upload as its method, so the name is
                    // replaced by that of this endpoint.
                    refusal.Method = "uploadissue";
                    await WriteJson(context, refusal);
                    return;
                }
                using var buffer = new MemoryStream();
                await form.File.CopyToAsync(buffer, context.RequestAborted);
                file = buffer.ToArray();
            }
            // The address identifies the sender when the account is not proven. Callers without an
            // address share the name "unknown", and with it one hourly allowance.
            await WriteJson(context, panel.UploadIssue(form.Fields!, file, context.Connection.RemoteIpAddress?.ToString() ?? "unknown"));
        }
        endpoints.MapPost(root + "/api/uploadissue", UploadIssue);

        // Picture gives null both for a name that is not 32 hex digits plus ".png" or ".jpg" and
        // for a file that is gone; both answer 404.
        endpoints.MapGet(root + "/uploads/{name}", (string name) =>
            panel.Picture(name) is { } picture ? Results.File(picture.Path, picture.ContentType) : Results.NotFound());
        return endpoints;
    }

    /// <summary>
    /// Either Error is set and the other two are null, or Fields is set and Error is null. File may
    /// be null in both cases.
    /// </summary>
    private sealed record FormResult(FormFields? Fields, IFormFile? File, Kestrix.Protocol.RpcResponseModel? Error);

    /// <summary>
    /// Reads a form within the given limits and turns the expected failures into a refusal instead
    /// of an exception. The limits must be in place before the body is read, so the order of the
    /// steps matters.
    /// </summary>
    private static async Task<FormResult> ReadForm(HttpContext context, long maxBody, int maxValue)
    {
        var request = context.Request;
        // The answer's method name is the last path segment: "/panel/api/updateloc/" gives
        // "updateloc".
        var method = request.Path.Value?.TrimEnd('/').Split('/').LastOrDefault() ?? "";
        Kestrix.Protocol.RpcResponseModel Refuse(string message) => new() { Method = method, Status = false, Message = message };
        // A chunked request has no declared length; the comparison with null is false, and the
        // limits set below apply while the body is read.
        if (request.ContentLength > maxBody)
            return new(null, null, Refuse("The request is too large."));
        // The limit can be changed only until reading of the body starts, and some hosts do not
        // offer this feature at all.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = maxBody;
        // ReadFormAsync throws InvalidOperationException for other content types, which the catch
        // below does not cover.
        if (!request.HasFormContentType)
            return new(null, null, Refuse("The request must be a form post."));
        // Replaces the default form reader so that these limits hold for this request. Later uses
        // of Request.Form go through the same feature.
        context.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions
        {
            ValueLengthLimit = Math.Max(maxValue, 4096),
            MultipartBodyLengthLimit = maxBody,
            ValueCountLimit = 64,
        }));
        try
        {
            var form = await request.ReadFormAsync(context.RequestAborted);
            // A repeated field is joined with commas: "a=1&a=2" reads as "1,2".
            var fields = new FormFields(form.Select(f => KeyValuePair.Create(f.Key, (string?)f.Value.ToString())));
            // A part named "ProfilePic" is preferred, else the first file is taken; further files
            // are ignored.
            return new(fields, form.Files.Count > 0 ? form.Files.GetFile("ProfilePic") ?? form.Files[0] : null, null);
        }
        catch (Exception ex) when (ex is InvalidDataException or BadHttpRequestException or IOException)
        {
            // An exceeded body size shows as status 413, while exceeded form limits are recognised
            // by the word "limit" in the exception's message. Anything else, such as a broken
            // multipart body, gets the general text.
            return new(null, null, Refuse(ex is BadHttpRequestException { StatusCode: 413 } || ex.Message.Contains("limit", StringComparison.OrdinalIgnoreCase)
                ? "The request is too large."
                : "The form could not be read."));
        }
    }

    private static Task WriteJson<T>(HttpContext context, T value)
    {
        // The status code is left as the caller set it, so a refused panel request still answers
        // 200 and the client has to read Status in the body.
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(KestrixJson.Serialize(value), context.RequestAborted);
    }

    /// <summary>The sealed tournament API at <paramref name="path"/> (the clients use "/api/method").</summary>
    public static IEndpointRouteBuilder MapTournamentApi(this IEndpointRouteBuilder endpoints, TournamentApi api, string path = "/api/method")
    {
        endpoints.MapPost(path, async (HttpContext context) =>
        {
            var form = await ReadForm(context, SmallFormBytes, SmallFormBytes);
            if (form.Error is not null)
            {
                // Failures before the sealed call are answered as plain text with 400, not as the
                // panel's JSON envelope.
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync(form.Error.Message ?? "", context.RequestAborted);
                return;
            }
            // A missing "Data" field is passed on as null; HandleSealed chooses both the status
            // and the body.
            var (status, body) = api.HandleSealed(form.Fields!["Data"]);
            context.Response.StatusCode = status;
            context.Response.ContentType = status == 200 ? "application/json; charset=utf-8" : "text/plain; charset=utf-8";
            await context.Response.WriteAsync(body, context.RequestAborted);
        });
        return endpoints;
    }

    /// <summary>
    /// The product web site ("{prefix}/site/{page}/"), the TDS history page ("{prefix}/user/TdsHistory/") and the
    /// published update packages ("{prefix}/packages/{name}"). Unknown pages answer 404 with a readable page.
    /// </summary>
    public static IEndpointRouteBuilder MapSite(this IEndpointRouteBuilder endpoints, Information.SitePages site, Information.PackageStore packages,
        Information.PackageStore videos, string prefix = "")
    {
        var root = prefix.TrimEnd('/');
        IResult Html(string? page) => page is null
            ? Results.Content("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Not found</title></head><body><h1>Not found</h1>" +
                              "<p>This page does not exist.</p></body></html>", "text/html; charset=utf-8", null, StatusCodes.Status404NotFound)
            : Results.Content(page, "text/html; charset=utf-8");
        // Null for a missing key, the first value for a repeated one.
        string? Query(HttpContext context, string key) => context.Request.Query[key].FirstOrDefault();
        // Routing ignores a trailing slash, so "page" and "page/" meet the same route.
        endpoints.MapGet(root + "/" + Information.SitePages.Folder, (HttpContext c) => Html(site.Render("", k => Query(c, k))));
        endpoints.MapGet(root + "/" + Information.SitePages.Folder + "/{page}", (HttpContext c, string page) => Html(site.Render(page, k => Query(c, k))));
        endpoints.MapGet(root + "/" + Information.SitePages.TdsHistoryPath, (HttpContext c) => Html(site.TdsHistory(Query(c, "userid"), Query(c, "guid"))));
        // Range requests let a player seek in the video without loading all of it.
        endpoints.MapGet(root + "/" + Information.SitePages.Folder + "/" + Information.SitePages.VideoFolder + "/{name}", (string name) =>
            videos.Find(name) is { } file ? Results.File(file.FullName, "video/mp4", enableRangeProcessing: true) : Html(null));
        // Range requests let an interrupted download continue where it stopped.
        endpoints.MapGet(root + "/" + Information.PackageStore.Route + "/{name}", (string name) =>
            packages.Find(name) is { } file ? Results.File(file.FullName, "application/octet-stream", enableRangeProcessing: true) : Html(null));
        return endpoints;
    }

    public const string AdminKeyHeader = "X-Admin-Key";

    /// <summary>200 when an admin request may run; 404 off loopback or while no key is set (the surface does not
    /// show itself), 401 for a wrong key.</summary>
    internal static int AdminGate(IPAddress? remote, string? configuredKey, string? sentKey)
    {
        // Tested before the sent key, so a remote caller gets 404 whether its key is right or
        // wrong.
        if (string.IsNullOrEmpty(configuredKey) || remote is null || !IPAddress.IsLoopback(remote))
            return StatusCodes.Status404NotFound;
        return Secrets.TextEquals(configuredKey, sentKey) ? StatusCodes.Status200OK : StatusCodes.Status401Unauthorized;
    }

    /// <summary>
    /// POST {prefix}/{command} with the arguments as form fields or a JSON object, header "X-Admin-Key". Answered
    /// only from loopback and only while <see cref="CatalogueSettings.AdminKey"/> is set; anything else gets 404,
    /// so the surface does not show itself.
    /// </summary>
    public static IEndpointRouteBuilder MapAdmin(this IEndpointRouteBuilder endpoints, OperatorCommands commands, CatalogueSettings settings,
        string prefix = "/admin")
    {
        endpoints.MapPost(prefix.TrimEnd('/') + "/{command}", async (HttpContext context, string command) =>
        {
            // The key is read from the settings on every request, and the gate comes before any
            // reading of the body. A wrong key from loopback gets 401.
            var gate = AdminGate(context.Connection.RemoteIpAddress, settings.AdminKey, context.Request.Headers[AdminKeyHeader].ToString());
            if (gate != StatusCodes.Status200OK)
            {
                context.Response.StatusCode = gate;
                return;
            }
            var args = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            if (context.Request.HasFormContentType)
            {
                // Called for its limits and error handling; the parsed fields are taken from
                // Request.Form below, because FormFields cannot be enumerated.
                var form = await ReadForm(context, SmallFormBytes, SmallFormBytes);
                if (form.Error is not null)
                {
                    context.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                }
                foreach (var (key, value) in context.Request.Form)
                    args[key] = value.ToString();
            }
            else if (context.Request.ContentLength is > 0 and <= SmallFormBytes)
            {
                try
                {
                    // Reached for a body that is not a form and declares 1 to 65536 bytes. A
                    // command posted without a body runs with no arguments.
                    using var document = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
                    if (document.RootElement.ValueKind == JsonValueKind.Object)
                        foreach (var property in document.RootElement.EnumerateObject())
                            args[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : property.Value.GetRawText();
                }
                catch (JsonException)
                {
                    context.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                }
            }
            // A command that fails answers 400 but still carries its message in the body, unlike
            // the refusals above, which have no body.
            var result = commands.Run(command, args);
            context.Response.StatusCode = result.Ok ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest;
            await WriteJson(context, new AdminAnswer { Status = result.Ok, Message = result.Message, Data = result.Data });
        });
        return endpoints;
    }
}

/// <summary>Body of an admin answer.</summary>
public sealed class AdminAnswer
{
    /// <summary>
    /// Agrees with the HTTP status: true with 200, false with 400.
    /// </summary>
    public bool Status;
    public string? Message;
    public object? Data;
}

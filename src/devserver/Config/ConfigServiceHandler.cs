using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer;

/// <summary>
/// The configuration service: a POST of a JSON request naming a configuration file
/// ("CDNConfigFileName"), answered with that file's text in the "Config" member of a JSON reply.
/// Requests must carry the configured token in "Token"; errors are answered by status alone.
/// </summary>
internal sealed class ConfigServiceHandler
{
    public const string TokenHeader = TokenCheck.Header;
    public const string FileNameMember = "CDNConfigFileName";

    private const int MaxRequestBytes = 64 * 1024;

    private readonly ContentRoot root;
    private readonly string folder;
    private readonly TokenCheck token;

    public ConfigServiceHandler(ContentRoot root, DevServerOptions options)
    {
        this.root = root;
        folder = "/" + options.ConfigFolder.Trim('/');
        token = new TokenCheck(options.ConfigToken);
    }

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!HttpMethods.IsPost(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "POST";
            return;
        }

        if (!token.Matches(request.Headers[TokenHeader]))
        {
            response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        var fileName = await ReadFileNameAsync(context);
        if (fileName == null)
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        if (!root.TryResolveFile(folder + "/" + fileName, out var path))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var reply = new ConfigServiceReply(0, "", await File.ReadAllTextAsync(path, Encoding.UTF8, context.RequestAborted));
        response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(response.Body, reply, cancellationToken: context.RequestAborted);
    }

    /// <summary>The requested file name, or null when the body is too large, not a JSON object or names no plain file.</summary>
    private static async Task<string?> ReadFileNameAsync(HttpContext context)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxRequestBytes;
        }

        try
        {
            using var document = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            return document.RootElement.ValueKind == JsonValueKind.Object &&
                   document.RootElement.TryGetProperty(FileNameMember, out var name) &&
                   name.ValueKind == JsonValueKind.String &&
                   name.GetString() is { } text && ContentRoot.IsPlainName(text) && !text.Contains('/')
                ? text
                : null;
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException)
        {
            return null;
        }
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer;

/// <summary>
/// The player-data server: "POST /login", "PUT /user", "PUT /merge" and "DELETE /user", each a JSON
/// object in and a JSON reply of "code", "message" and "result" out, kept in a <see cref="PlayerDataStore"/>.
/// Every request must carry the configured token in "Token" (else 401); a body that is not valid UTF-8,
/// not a JSON object or names a member twice gets 400 with the reason, and nothing is stored. Each request
/// is one transaction.
/// </summary>
internal sealed class PlayerDataHandler : IDisposable
{
    public const string LoginPath = "/login";
    public const string UserPath = "/user";
    public const string MergePath = "/merge";

    // The result codes of the protocol.
    public const int Success = 2000;
    public const int NewUser = 2001;
    public const int VersionLow = 3010;
    public const int AccountCrash = 3030;
    public const int UserDeleted = 4041;
    public const int ServerError = 5000;

    // A flush carries every queued key; ten thousand keys of long texts stay well below this.
    private const long MaxRequestBytes = 32L * 1024 * 1024;

    private static readonly string[] RecordKeys = ["uuid", "playerId", "opVersion"];

    // A member given twice has no one value to store.
    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    private readonly PlayerDataStore store;
    private readonly TokenCheck token;

    public PlayerDataHandler(string databasePath, string expectedToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(expectedToken);
        token = new TokenCheck(expectedToken);
        store = new PlayerDataStore(databasePath);
    }

    public static bool Serves(string? path) => path is LoginPath or UserPath or MergePath;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = request.Path.Value;
        Func<PlayerDataStore.Session, JsonObject, Reply>? operation = (path, request.Method) switch
        {
            (LoginPath, "POST") => Login,
            (UserPath, "PUT") => Update,
            (UserPath, "DELETE") => DeleteUser,
            (MergePath, "PUT") => Merge,
            _ => null,
        };
        if (operation == null)
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = path == UserPath ? "PUT, DELETE" : path == LoginPath ? "POST" : "PUT";
            return;
        }

        if (!token.Matches(request.Headers[TokenCheck.Header]))
        {
            response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        var body = await ReadObjectAsync(context);
        var reply = await store.InTransactionAsync(session => operation(session, body), context.RequestAborted);
        await WriteReplyAsync(context, reply.Code, reply.Message, reply.Result);
    }

    /// <summary>Writes the server's JSON answer of "code", "message" and "result".</summary>
    internal static Task WriteReplyAsync(HttpContext context, int code, string message, JsonNode? result)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        var text = new JsonObject { ["code"] = code, ["message"] = message, ["result"] = result }.ToJsonString();
        return context.Response.WriteAsync(text, context.RequestAborted);
    }

    public void Dispose() => store.Dispose();

    /// <summary>
    /// Finds the accounts that the map's device and login ids are bound to: none makes a new account (2001),
    /// one is the player's account (2000, its new ids bound to it), two or more clash (3030 with their records).
    /// </summary>
    private static Reply Login(PlayerDataStore.Session session, JsonObject body)
    {
        var ids = PlayerDataStore.LoginIdKinds
            .Select(kind => (Kind: kind, Value: Text(body, kind)))
            .Where(id => !string.IsNullOrEmpty(id.Value))
            .ToList();
        if (!ids.Any(id => id.Kind is "idfv" or "deviceId"))
        {
            return new Reply(ServerError, "a login needs \"idfv\" or \"deviceId\"", null);
        }

        var claimed = new List<PlayerDataStore.Account>();
        foreach (var (kind, value) in ids)
        {
            if (session.FindByLogin(kind, value!) is { } account && claimed.All(a => a.Id != account.Id))
            {
                claimed.Add(account);
            }
        }

        if (claimed.Count > 1)
        {
            return new Reply(AccountCrash, "the login ids belong to more than one account",
                new JsonArray(claimed.Select(a => (JsonNode)a.ToRecord()).ToArray()));
        }

        var code = claimed.Count == 1 ? Success : NewUser;
        var player = claimed.Count == 1 ? claimed[0] : session.Create();
        foreach (var (kind, value) in ids)
        {
            session.Bind(kind, value!, player.Id);
        }

        return new Reply(code, code == NewUser ? "new account" : "", player.ToRecord());
    }

    /// <summary>
    /// Takes the sent values unless the sender's counter is below the account's (3010 with the server's
    /// record); the account's counter becomes the sender's plus one, as the sender's own is now.
    /// </summary>
    private static Reply Update(PlayerDataStore.Session session, JsonObject body)
    {
        if (Find(session, body) is not { } account)
        {
            return Unknown();
        }

        if (!TryInteger(body["opVersion"], out var opVersion))
        {
            return new Reply(ServerError, "an update needs an integer \"opVersion\"", null);
        }

        // The counter becomes opVersion + 1: at the largest value it would wrap and take every later update.
        if (opVersion == long.MaxValue)
        {
            throw new RequestFailure(StatusCodes.Status400BadRequest, "an update's \"opVersion\" must be below 9223372036854775807, the counter's largest value");
        }

        if (opVersion < account.OpVersion)
        {
            return new Reply(VersionLow, "the server holds later data", account.ToRecord());
        }

        var data = account.Data;
        foreach (var (name, value) in body)
        {
            if (!RecordKeys.Contains(name))
            {
                data[name] = value?.DeepClone();
            }
        }

        session.Save(account.Id, opVersion + 1, data);
        return new Reply(Success, "", null);
    }

    /// <summary>
    /// Keeps the "use" record as the account's data and counter; a "deprecated" record of another account
    /// hands its login ids to the kept one and is deleted.
    /// </summary>
    private static Reply Merge(PlayerDataStore.Session session, JsonObject body)
    {
        if (body["use"] is not JsonObject use || Find(session, use) is not { } kept)
        {
            return Unknown();
        }

        if (body["deprecated"] is JsonObject deprecated && Find(session, deprecated) is { } given && given.Id != kept.Id)
        {
            session.MoveLogins(given.Id, kept.Id);
            session.Delete(given.Id);
        }

        var data = new JsonObject();
        foreach (var (name, value) in use)
        {
            if (!RecordKeys.Contains(name))
            {
                data[name] = value?.DeepClone();
            }
        }

        session.Save(kept.Id, TryInteger(use["opVersion"], out var opVersion) ? opVersion : kept.OpVersion, data);
        return new Reply(Success, "", null);
    }

    private static Reply DeleteUser(PlayerDataStore.Session session, JsonObject body)
    {
        if (Find(session, body) is not { } account)
        {
            return Unknown();
        }

        session.Delete(account.Id);
        return new Reply(Success, "", null);
    }

    private static PlayerDataStore.Account? Find(PlayerDataStore.Session session, JsonObject record) =>
        Text(record, "uuid") is { Length: > 0 } uuid ? session.FindByUuid(uuid) : null;

    private static Reply Unknown() => new(UserDeleted, "unknown account", null);

    private static string? Text(JsonObject record, string name) =>
        record[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static bool TryInteger(JsonNode? node, out long value)
    {
        value = 0;
        return node is JsonValue json && json.GetValueKind() == JsonValueKind.Number && json.TryGetValue(out value);
    }

    /// <summary>The body as a JSON object; a body too large, not UTF-8, not a JSON object or with a member twice is refused (400).</summary>
    private static async Task<JsonObject> ReadObjectAsync(HttpContext context)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxRequestBytes;
        }

        var body = new MemoryStream();
        try
        {
            await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            throw new RequestFailure(StatusCodes.Status400BadRequest, $"the body cannot be read: {e.Message}");
        }

        var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        // The parser would store invalid bytes as replacement characters: the player's text would not come back.
        if (!Utf8.IsValid(bytes))
        {
            throw new RequestFailure(StatusCodes.Status400BadRequest, "the body is not valid UTF-8");
        }

        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(bytes, documentOptions: StrictJson);
        }
        catch (JsonException e)
        {
            throw new RequestFailure(StatusCodes.Status400BadRequest, $"the body's JSON is refused: {e.Message}");
        }

        return parsed as JsonObject ?? throw new RequestFailure(StatusCodes.Status400BadRequest, "the body is not a JSON object");
    }

    private sealed record Reply(int Code, string Message, JsonNode? Result);
}

/*
 * Exercises the endpoint that hands out a configuration file inside a JSON reply when the request
 * carries the right Token header. The constructor writes one configuration file and a second file
 * one folder above it, RequestJson builds the body naming the wanted file, and PostAsync sends it
 * with the chosen token. Tests about names and bodies send the right token, so that the answer
 * comes from the body and not from a 401.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace DevServer.Tests;

public sealed class ConfigServiceTests : IDisposable
{
    /// <summary>
    /// The wrong-token rows below are this value with its last letter changed in case, dropped or
    /// doubled, so change them together.
    /// </summary>
    private const string Token = "Tk7pQ2sLm9XvRb4NwZc1D";
    /// <summary>
    /// Holds a comma, quotes, line breaks and a non-ASCII letter, so it compares equal only if
    /// nothing is lost in reading the file or in the JSON escaping.
    /// </summary>
    private const string ConfigText = "DllKey,Country,Percent,NextUse,SHA,Url\nGameMain_25,\"US#DE\",50,0,ab,http://x/\u00e9\n";

    private readonly TempFolder root = new();

    public ConfigServiceTests()
    {
        root.Write("prod/hotfix_android/HotUpdateConfig2_android.csv", ConfigText);
        // Target of the "../secret.csv" row: the file exists, so the 400 there comes from the
        // shape of the name, not from a missing file.
        root.Write("prod/secret.csv", "beside the configuration folder");
    }

    public void Dispose() => root.Dispose();

    /// <summary>
    /// The serializer keeps these property names as the JSON keys, so renaming one changes the
    /// request.
    /// </summary>
    private static string RequestJson(string fileName) => JsonSerializer.Serialize(new
    {
        Primarykey = "player",
        ExecuteType = 2,
        ExecuteId = Guid.NewGuid().ToString("N"),
        MsgType = 0,
        CDNConfigFileName = fileName,
    });

    private static async Task<HttpResponseMessage> PostAsync(RunningServices server, string body, string? token, string path = "/prod/readConfig")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // null leaves the header out, while an empty string sends it without a value; the 401 test
        // covers both.
        if (token != null)
        {
            request.Headers.TryAddWithoutValidation("Token", token);
        }

        return await server.Client.SendAsync(request);
    }

    [Fact]
    public async Task The_right_token_gets_the_configuration_text_in_the_reply()
    {
        using var server = new RunningServices(root, o => o with { ConfigToken = Token });

        using var response = await PostAsync(server, RequestJson("HotUpdateConfig2_android.csv"), Token);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(ConfigText, reply.RootElement.GetProperty("Config").GetString());
        Assert.Equal(0, reply.RootElement.GetProperty("RepCode").GetInt32());
        Assert.Equal("", reply.RootElement.GetProperty("Error").GetString());
        Assert.Equal(new Uri(server.BaseAddress, "/prod/readConfig"), server.Services.ConfigServiceAddress);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Tk7pQ2sLm9XvRb4NwZc1d")] // one letter's case
    [InlineData("Tk7pQ2sLm9XvRb4NwZc1")] // a prefix
    [InlineData("Tk7pQ2sLm9XvRb4NwZc1DD")]
    public async Task A_missing_or_wrong_token_gets_401_with_an_empty_body(string? token)
    {
        using var server = new RunningServices(root, o => o with { ConfigToken = Token });

        using var response = await PostAsync(server, RequestJson("HotUpdateConfig2_android.csv"), token);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_shipped_token_is_the_default()
    {
        using var server = new RunningServices(root);

        // No token is set in the options, so the built-in one must be accepted and this class's
        // own Token refused.
        using var right = await PostAsync(server, RequestJson("HotUpdateConfig2_android.csv"), DevServerSettings.ConfigToken);
        using var wrong = await PostAsync(server, RequestJson("HotUpdateConfig2_android.csv"), Token);

        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(21, DevServerSettings.ConfigToken.Length);
    }

    /// <summary>
    /// A plain name with no file behind it gets 404; an empty name, ".." or a name with a slash
    /// gets 400.
    /// </summary>
    [Theory]
    [InlineData("NoSuchConfig.csv", 404)]
    [InlineData("../secret.csv", 400)]
    [InlineData("..", 400)]
    [InlineData("sub/HotUpdateConfig2_android.csv", 400)]
    [InlineData("", 400)]
    public async Task A_file_name_that_is_missing_or_not_plain_is_refused_with_an_empty_body(string fileName, int status)
    {
        using var server = new RunningServices(root, o => o with { ConfigToken = Token });

        using var response = await PostAsync(server, RequestJson(fileName), Token);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Each body fails for another reason: no JSON, an array in place of an object, a number as the
    /// file name, no file name.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"CDNConfigFileName\": 7}")]
    [InlineData("{}")]
    public async Task A_request_that_is_not_the_json_object_is_refused(string body)
    {
        using var server = new RunningServices(root, o => o with { ConfigToken = Token });

        using var response = await PostAsync(server, body, Token);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task A_get_of_the_endpoint_is_not_allowed_and_an_oversized_request_is_refused()
    {
        using var server = new RunningServices(root, o => o with { ConfigToken = Token });

        using var get = await server.Client.GetAsync("/prod/readConfig");
        // The name alone takes 100,000 characters, so the body is larger than that; the answer is
        // 400 rather than 413.
        using var huge = await PostAsync(server, RequestJson(new string('a', 100_000)), Token);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, huge.StatusCode);
    }
}

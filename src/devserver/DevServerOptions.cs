namespace DevServer;

/// <summary>Settings of the dev services: what the CDN serves and how, the configuration service and the player-data server.</summary>
public sealed record DevServerOptions
{
    /// <summary>The folder the CDN serves; requests never reach outside it.</summary>
    public required string Root { get; init; }

    /// <summary>Loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Upper bound of each response body in bytes per second, so that progress can be watched; 0 for none.</summary>
    public long RateBytesPerSecond { get; init; }

    /// <summary>Whether file answers carry "x-amz-meta-qvmd5", the lower-case hexadecimal MD5 of the whole file.</summary>
    public bool ServeMd5 { get; init; }

    /// <summary>The value the configuration service expects in the "Token" header of every request.</summary>
    public string ConfigToken { get; init; } = DevServerSettings.ConfigToken;

    /// <summary>Path of the configuration service's endpoint.</summary>
    public string ConfigPath { get; init; } = "/prod/readConfig";

    /// <summary>Folder under <see cref="Root"/> whose files the configuration service hands out by name.</summary>
    public string ConfigFolder { get; init; } = "prod/hotfix_android";

    /// <summary>The player-data server's database file; null (the default) serves no player data. Keep it
    /// outside <see cref="Root"/>, which the CDN serves to anyone.</summary>
    public string? PlayerDataPath { get; init; }

    /// <summary>The value the player-data server expects in the "Token" header of every request.</summary>
    public string PlayerDataToken { get; init; } = DevServerSettings.PlayerDataToken;

    /// <summary>The clock the rate limit waits on.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Receives one line per answered player-data request ("PUT /user 200 0"); <see cref="RequestLog"/> when not set.</summary>
    public Action<string>? PlayerDataLog { get; init; }

    /// <summary>Receives one line per answered request ("GET /path 206 1024"); none by default.</summary>
    public Action<string>? RequestLog { get; init; }

    /// <summary>Receives the request line and the cause of every request refused or failed with a JSON answer
    /// ("PUT /user 500 0: the server failed: ..."); the request's own log when not set.</summary>
    public Action<string>? ErrorLog { get; init; }
}

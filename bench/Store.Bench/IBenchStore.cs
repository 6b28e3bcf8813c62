namespace Store.Bench;

/// <summary>The calls the benchmark makes, on any engine: typed single-key writes and reads.</summary>
internal interface IBenchStore : IDisposable
{
    void SetInt(string key, int value);

    int GetInt(string key, int defaultValue);

    void SetString(string key, string value);

    string GetString(string key, string defaultValue);
}

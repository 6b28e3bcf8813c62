namespace Json;

/// <summary>Fills a freshly made <see cref="JsonObject"/> with its properties.</summary>
public delegate void SetProperties(JsonObject jsonObject);

namespace DevServer;

/// <summary>The configuration service's answer: a result code, an error text and the configuration text.</summary>
internal sealed record ConfigServiceReply(int RepCode, string Error, string Config);

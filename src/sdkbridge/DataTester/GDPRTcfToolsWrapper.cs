namespace QVSupportScript;

/// <summary>The place of a consent bridge; the system has none.</summary>
public class GDPRTcfToolsWrapper
{
}

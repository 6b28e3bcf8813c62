namespace QVSupportScript.Helpshift;

/// <summary>The support bridge's place for another platform; there is no implementation there.</summary>
public class HelpshiftWrapperToIOS
{
}

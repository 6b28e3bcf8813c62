namespace QVSupportScript.DataTester;

/// <summary>The A/B-test bridge's place for another platform; there is no implementation there.</summary>
public class QVDataTestWrapperToIOS
{
}

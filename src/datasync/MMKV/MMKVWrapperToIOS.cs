namespace Qv.Utils.MMKV;

/// <summary>The store bridge of iOS, which has no implementation.</summary>
public class MMKVWrapperToIOS
{
}

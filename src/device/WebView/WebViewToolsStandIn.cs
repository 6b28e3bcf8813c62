using Device.StandIns;

namespace Device.WebView;

/// <summary>
/// The device's privacy web view class "com.quarvel.privacywebtools.WebViewTools": made with no arguments,
/// each instance is one <see cref="PrivacyWebView"/>.
/// </summary>
public sealed class WebViewToolsStandIn : NativeStandIn
{
    public const string JavaClassName = "com.quarvel.privacywebtools.WebViewTools";

    private readonly List<PrivacyWebView> views = new();

    public WebViewToolsStandIn()
        : base(JavaClassName)
    {
        DefineConstructor(() =>
        {
            var view = new PrivacyWebView(this);
            lock (views)
            {
                views.Add(view);
            }

            return view;
        });
    }

    /// <summary>Every instance made, in order.</summary>
    public IReadOnlyList<PrivacyWebView> Views
    {
        get
        {
            lock (views)
            {
                return views.ToArray();
            }
        }
    }
}

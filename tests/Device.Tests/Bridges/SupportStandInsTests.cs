using Device.DataTester;
using Device.Helpshift;
using Device.WebView;
using Engine.App;
using Engine.Native;
using TestSupport;

namespace Device.Tests.Bridges;

/// <summary>What the support, web view and A/B stand-ins refuse, as their Java classes would.</summary>
public sealed class SupportStandInsTests : IDisposable
{
    private readonly TestApp app = new(RuntimePlatform.Android);

    public SupportStandInsTests()
    {
        DeviceClasses.RegisterAll(new DeviceSettings { DataFolder = Path.Combine(app.Root, "Device") });
        JavaVM.AttachCurrentThread();
    }

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData(0, "Listener", "OnBegan")]
    [InlineData(4, "Listener", "OnBegan")]
    [InlineData(1, "", "OnBegan")]
    [InlineData(1, "Listener", "")]
    public void The_support_helper_refuses_an_unknown_kind_or_a_missing_target(int kind, string objectName, string method)
    {
        var helper = new JavaClass(HelpshiftHelperStandIn.JavaClassName);

        Assert.Throws<JavaException>(() => helper.CallStatic("SubscribeCallBackFunctions", kind, objectName, method));
        Assert.Throws<JavaException>(() => helper.CallStatic("ShowFAQs", true));
        Assert.Throws<InvalidOperationException>(DeviceClasses.Get<HelpshiftHelperStandIn>().EndSession);
    }

    [Fact]
    public void A_web_view_sends_page_requests_only_once_a_page_shows_and_only_the_four_methods()
    {
        var view = new JavaObject(WebViewToolsStandIn.JavaClassName);
        var standIn = Assert.Single(DeviceClasses.Get<WebViewToolsStandIn>().Views);

        view.Call("registCallBackSceneObjectName", "UIRoot/WebView");
        Assert.Throws<InvalidOperationException>(() => standIn.SendPageRequest("OnJsCall", "Close"));

        view.Call("openPrivacyWeb", "https://privacy.example.com", "0", "#", "#");
        // A page is open now, so this refusal is about the name: "Close" is not one of
        // PrivacyWebView.PageMethods.
        Assert.Throws<ArgumentException>(() => standIn.SendPageRequest("Close", ""));
        foreach (var method in PrivacyWebView.PageMethods)
        {
            standIn.SendPageRequest(method, "x");
        }

        DeviceClasses.Get<WebViewToolsStandIn>().FlushMessages();
        // Four pending messages, one per page method, show that the two refused requests queued
        // nothing.
        Assert.Equal(4, NativeMessages.PendingCount);
        Assert.Throws<JavaException>(() => view.Call("openPrivacyWeb", "https://privacy.example.com"));
        Assert.Throws<JavaException>(() => new JavaObject(WebViewToolsStandIn.JavaClassName, "title"));
    }

    [Fact]
    public void The_ab_helper_checks_java_types()
    {
        var helper = new JavaClass(DataTesterHelperStandIn.JavaClassName);

        Assert.Throws<JavaException>(() => helper.CallStatic("init", "app", "channel", true));
        Assert.Throws<JavaException>(() => helper.CallStatic<int>("getAbConfigToInt", "lives", 1L));
        // The requested result type counts as well as the arguments: a string is asked of a getter
        // for doubles.
        Assert.Throws<JavaException>(() => helper.CallStatic<string>("getAbConfigToDouble", "speed", 1.0));
        Assert.Throws<JavaException>(() => helper.CallStatic("OnEventV3", "name", ""));
        Assert.Equal("{}", helper.CallStatic<string>("getAllAbTestConfigs"));
    }
}

using Engine.App;
using QUARVEL.Tools.Wrapper;

namespace SdkBridge.Tests.Sdk;

public sealed class MailTests
{
    [Theory]
    [InlineData("a+b=c", "help@example.invalid", "Feed back", "mailto:help%40example.invalid?subject=Feed+back&body=a%2bb%3dc")]
    [InlineData("line one\nline two", "help@example.invalid", "Café", "mailto:help%40example.invalid?subject=Caf%c3%a9&body=line+one%0aline+two")]
    [InlineData("body", "help@example.invalid", null, "mailto:help%40example.invalid?subject=&body=body")]
    [InlineData("", "", "", "mailto:?subject=&body=")]
    [InlineData("x", "a@b.invalid?cc=all@b.invalid&bcc=c@d.invalid", "s", "mailto:a%40b.invalid%3fcc%3dall%40b.invalid%26bcc%3dc%40d.invalid?subject=s&body=x")]
    [InlineData("<a href='x'>", "a@b.invalid", "50% [off] {now} \"q\" `b` |^~", "mailto:a%40b.invalid?subject=50%25+%5boff%5d+%7bnow%7d+%22q%22+%60b%60+%7c%5e~&body=%3ca+href%3d%27x%27%3e")]
    public void A_mail_link_escapes_every_part_so_none_can_add_fields(string? body, string? address, string? subject, string link)
    {
        using var device = new SdkDevice(RuntimePlatform.Desktop);

        QVSDK.emailTo(body!, address!, subject!);

        Assert.Equal(link, Assert.Single(AppInfo.OpenedUrls));
        Assert.Empty(device.App.Logs.Entries);
    }
}

/*
 * Checks the mailto link that QVSDK.emailTo builds and what the call does when the system cannot
 * open it. Both tests create a Desktop SdkDevice, make the call, then read AppInfo.OpenedUrls for
 * the link and the app's log for errors. The second test also changes the process's PATH, so it
 * puts the old value back before it asserts.
 */
using Engine.App;
using Engine.Logging;
using QUARVEL.Tools.Wrapper;

namespace SdkBridge.Tests.Sdk;

public sealed class MailTests
{
    /// <summary>
    /// Subject and body are form-encoded: a space becomes +, and a real + becomes %2b. The address
    /// keeps @ and commas but has ?, &amp;, #, % and line breaks escaped and a space written as
    /// %20, so "?cc=" inside it stays part of the recipient. A null subject gives an empty field.
    /// </summary>
    [Theory]
    [InlineData("a+b=c", "help@example.invalid", "Feed back", "mailto:help@example.invalid?subject=Feed+back&body=a%2bb%3dc")]
    [InlineData("line one\nline two", "help@example.invalid", "Café", "mailto:help@example.invalid?subject=Caf%c3%a9&body=line+one%0aline+two")]
    [InlineData("body", "help@example.invalid", null, "mailto:help@example.invalid?subject=&body=body")]
    [InlineData("", "", "", "mailto:?subject=&body=")]
    [InlineData("x", "a@b.invalid?cc=all@b.invalid&bcc=c@d.invalid", "s", "mailto:a@b.invalid%3fcc=all@b.invalid%26bcc=c@d.invalid?subject=s&body=x")]
    [InlineData("x", "a@b.invalid,c@d.invalid", "s", "mailto:a@b.invalid,c@d.invalid?subject=s&body=x")]
    [InlineData("x", "a b@c.invalid#top%20\r\nBcc:e@f.invalid", "s", "mailto:a%20b@c.invalid%23top%2520%0d%0aBcc:e@f.invalid?subject=s&body=x")]
    [InlineData("<a href='x'>", "a@b.invalid", "50% [off] {now} \"q\" `b` |^~", "mailto:a@b.invalid?subject=50%25+%5boff%5d+%7bnow%7d+%22q%22+%60b%60+%7c%5e~&body=%3ca+href%3d%27x%27%3e")]
    public void A_mail_link_escapes_what_would_end_a_part_or_add_fields_and_keeps_the_recipients(string? body, string? address, string? subject, string link)
    {
        using var device = new SdkDevice(RuntimePlatform.Desktop);

        QVSDK.emailTo(body!, address!, subject!);

        Assert.Equal(link, Assert.Single(AppInfo.OpenedUrls));
        Assert.Empty(device.App.Logs.Entries);
    }

    [Fact]
    public void A_link_the_system_cannot_open_is_logged_once_and_the_call_returns()
    {
        using var device = new SdkDevice(RuntimePlatform.Desktop);
        // Carries the device's paths into the new environment and turns RecordUrlsOnly off, so the
        // link goes on to the system's opener.
        device.App.Configure(new AppEnvironment
        {
            Platform = RuntimePlatform.Desktop,
            DataPath = device.App.Environment.DataPath,
            StreamingAssetsPath = device.App.Environment.StreamingAssetsPath,
            PersistentDataPath = device.App.Environment.PersistentDataPath,
            RecordUrlsOnly = false,
        });
        // No program on the search path opens links, so the system's opener cannot start; no mail app opens.
        var path = Environment.GetEnvironmentVariable("PATH");
        var empty = Directory.CreateDirectory(Path.Combine(device.App.Root, "no-programs")).FullName;
        Environment.SetEnvironmentVariable("PATH", empty);
        // PATH belongs to the whole process, so finally restores it even when emailTo throws.
        try
        {
            QVSDK.emailTo("body", "help@example.invalid", "subject");
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }

        // The link is recorded even though opening it fails.
        Assert.Equal("mailto:help@example.invalid?subject=subject&body=body", Assert.Single(AppInfo.OpenedUrls));
        var line = Assert.Single(device.App.Logs.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith("Error when CorvantisIAPSDK.emailTo:", line.Message);
        Assert.Contains("xdg-open", line.Message);
    }
}

using Player;

namespace EndToEnd.Tests.MainJob;

public class PlayerCdnOptionsTests
{
    [Theory]
    [InlineData("", null, null)]
    [InlineData("--cdn https://cdn.example.com", "https://cdn.example.com", null)]
    [InlineData("--cdn=http://127.0.0.1:8080/", "http://127.0.0.1:8080", null)]
    [InlineData("--cdn https://cdn.example.com/game/", "https://cdn.example.com/game", null)]
    [InlineData("--cdn-rate 0", null, 0L)]
    [InlineData("--cdn-rate=20000", null, 20000L)]
    public void The_cdn_and_its_pace_are_read(string line, string? cdn, long? rate)
    {
        var options = PlayerOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(cdn, options.CdnUrl);
        Assert.Equal(rate, options.CdnRate);
    }

    [Theory]
    [InlineData("--cdn", "--cdn needs a value")]
    [InlineData("--cdn cdn.example.com", "--cdn needs an http or https address")]
    [InlineData("--cdn ftp://cdn.example.com", "--cdn needs an http or https address")]
    [InlineData("--cdn https://cdn.example.com/?a=1", "--cdn needs an http or https address")]
    [InlineData("--cdn https://user:secret@cdn.example.com", "--cdn needs an http or https address")]
    [InlineData("--cdn-rate -5", "--cdn-rate needs a whole number")]
    [InlineData("--cdn-rate fast", "--cdn-rate needs a whole number")]
    [InlineData("--cdn https://cdn.example.com --cdn-rate 100", "it cannot be combined with --cdn")]
    public void A_bad_cdn_option_is_refused_with_a_message(string line, string message)
    {
        var error = Assert.Throws<PlayerOptionsException>(() => PlayerOptions.Parse(line.Split(' ')));

        Assert.Contains(message, error.Message);
    }
}

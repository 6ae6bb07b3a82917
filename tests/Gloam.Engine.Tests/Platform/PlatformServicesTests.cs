namespace Gloam.Engine.Tests.Platform;

public sealed class PlatformServicesTests
{
    [Theory]
    [InlineData("ar-SA", LanguageCodes.Arabic)]
    [InlineData("en-US", LanguageCodes.English)]
    [InlineData("fr_FR.UTF-8", LanguageCodes.French)]
    [InlineData("de", LanguageCodes.German)]
    [InlineData("ru_RU.UTF-8@euro", LanguageCodes.Russian)]
    [InlineData("es-MX", LanguageCodes.Spanish)]
    [InlineData("it_IT", LanguageCodes.Italian)]
    [InlineData("pl-PL", 27)]
    [InlineData("C.UTF-8", LanguageCodes.English)]
    [InlineData("xx-YY", LanguageCodes.English)]
    [InlineData("", LanguageCodes.English)]
    [InlineData(null, LanguageCodes.English)]
    public void Culture_names_map_to_the_language_code_of_their_language(string? culture, int code) =>
        Assert.Equal(code, LanguageCodes.FromCultureName(culture));

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_may_be_opened(string? url, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url));
        var opener = new RecordingUrlOpener();
        Assert.Equal(allowed, opener.Open(url!));
        Assert.Equal(allowed ? 1 : 0, opener.Opened.Count);
    }

    [Fact]
    public void The_system_opener_refuses_other_schemes_with_a_logged_reason()
    {
        using var world = new TestWorld();
        Assert.False(new SystemUrlOpener().Open("file:///etc/passwd"));
        Assert.Contains("Refused to open 'file:///etc/passwd': only http and https addresses are opened.", world.Log.Errors);
    }
}

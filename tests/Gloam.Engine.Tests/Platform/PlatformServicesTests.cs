using System.Diagnostics;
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

    [Theory]
    [InlineData("https://example.com/a\u0000b", "the address holds a control character")]
    [InlineData("https://example.com/\nrm -rf", "the address holds a control character")]
    [InlineData("https://example.com/\u0085", "the address holds a control character")]
    [InlineData("https://exa\u202Emple.com/gpj.exe", "the address holds a text-direction character")]
    [InlineData("https://example.com/\u2066x", "the address holds a text-direction character")]
    [InlineData("https://user:secret@example.com/", "the address carries a user name or password")]
    [InlineData("https://user@example.com/", "the address carries a user name or password")]
    [InlineData("mailto:a@example.com", "only http and https addresses are opened")]
    public void The_system_opener_refuses_unsafe_addresses_and_starts_nothing(string url, string why)
    {
        using var world = new TestWorld();
        var started = 0;
        Assert.False(new SystemUrlOpener(_ => { started++; return true; }).Open(url));
        Assert.Equal(0, started);
        var error = Assert.Single(world.Log.Errors);
        Assert.EndsWith(": " + why + ".", error);
        Assert.DoesNotContain(error, c => char.IsControl(c) || c is '\u202E' or '\u2066');
    }

    [Fact]
    public void An_address_over_the_length_limit_is_refused()
    {
        using var world = new TestWorld();
        var url = "https://example.com/" + new string('a', UrlPolicy.MaxLength);
        Assert.False(new SystemUrlOpener(_ => true).Open(url));
        Assert.EndsWith("the address is longer than 4096 characters.", Assert.Single(world.Log.Errors));
    }

    [Theory]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    [InlineData("HTTPS://Example.COM/privacy", "https://example.com/privacy")]
    [InlineData("https://example.com", "https://example.com/")]
    public void The_launcher_gets_the_normalised_address(string url, string expected)
    {
        using var world = new TestWorld();
        ProcessStartInfo? given = null;
        Assert.True(new SystemUrlOpener(psi => { given = psi; return true; }).Open(url));
        Assert.NotNull(given);
        var passed = OperatingSystem.IsWindows() ? given!.FileName : Assert.Single(given!.ArgumentList);
        Assert.Equal(expected, passed);
    }
}

using Kartal.Game.Config;

namespace Kartal.Game.Tests.State.Cloud;

public sealed class DatabaseAddressTests
{
    [Theory]
    [InlineData("embedded", DatabaseAddressKind.Embedded, "embedded")]
    [InlineData("  EMBEDDED ", DatabaseAddressKind.Embedded, "embedded")]
    [InlineData("https://kartal.example.com/db", DatabaseAddressKind.Server, "https://kartal.example.com/db")]
    [InlineData("http://localhost:8080", DatabaseAddressKind.Server, "http://localhost:8080/")]
    [InlineData("", DatabaseAddressKind.Invalid, "")]
    [InlineData(null, DatabaseAddressKind.Invalid, "")]
    [InlineData("embeded", DatabaseAddressKind.Invalid, "embeded")]
    [InlineData("kartal.example.com", DatabaseAddressKind.Invalid, "kartal.example.com")]
    [InlineData("file:///etc/passwd", DatabaseAddressKind.Invalid, "file:///etc/passwd")]
    [InlineData("https://user:pw@kartal.example.com", DatabaseAddressKind.Invalid, "https://user:pw@kartal.example.com")]
    public void The_setting_is_embedded_or_a_web_address(string? setting, DatabaseAddressKind kind, string value)
    {
        var address = DatabaseAddress.Parse(setting);

        Assert.Equal(kind, address.Kind);
        Assert.Equal(value, address.Value);
        Assert.Equal(kind == DatabaseAddressKind.Invalid, address.Problem is not null);
    }

    [Fact]
    public void The_error_names_the_setting_and_says_what_is_accepted()
    {
        var problem = DatabaseAddress.Parse("nereye\n").Problem;

        Assert.Equal(
            "The database address setting \"nereye?\" is neither \"embedded\" nor a valid web address (http:// or https:// with a host name); the cloud is unavailable.",
            problem);
    }

    [Fact]
    public void The_default_setting_is_embedded()
    {
        Assert.Equal(DatabaseAddressKind.Embedded, DatabaseAddress.Parse(new GameSettings().DatabaseAddress).Kind);
    }
}

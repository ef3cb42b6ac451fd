using Kartal.Cloud.Testing;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests;

public sealed class CloudBackendFactoryTests
{
    [Theory]
    [InlineData("embedded")]
    [InlineData(" Embedded ")]
    public async Task Embedded_opens_the_store_in_the_data_folder(string address)
    {
        using var folder = new TempFolder();

        var services = await CloudServices.OpenAsync(address, new(folder.Path, new InMemorySessionStore())).Within();

        await using (Bounded.Closing(services))
        {
            Assert.Null(services.Accounts.CurrentUser);
        }

        Assert.True(File.Exists(Path.Combine(folder.Path, "cloud.db")));
    }

    [Fact]
    public async Task A_web_address_gives_the_game_servers_client_which_reports_a_server_that_does_not_answer()
    {
        using var folder = new TempFolder();
        var port = ClosedLoopbackPort();

        var services = await CloudServices.OpenAsync($"http://127.0.0.1:{port}/", new(folder.Path, new InMemorySessionStore())).Within();

        await using var closing = Bounded.Closing(services);
        var error = await Expect.Fails(CloudErrorCode.Unavailable, services.Accounts.SignInAsync("a@example.com", "1234567"));

        Assert.Contains("cannot be reached", error.Message, StringComparison.Ordinal);
        Assert.Null(services.Accounts.CurrentUser);
    }

    private static int ClosedLoopbackPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://example.com")]
    [InlineData("embeded")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://ali:gizli@kartal.example.com")]
    public async Task Any_other_address_faults_with_a_message_naming_it_without_a_password(string address)
    {
        using var folder = new TempFolder();

        var error = await Assert.ThrowsAsync<ArgumentException>(() => CloudServices.OpenAsync(address, new(folder.Path, new InMemorySessionStore()))).Within();

        Assert.Contains("Bad database address", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("gizli", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failed_open_leaves_the_data_folder_usable()
    {
        using var folder = new TempFolder();
        var faults = new FaultInjectingBackend(new Kartal.Cloud.Embedded.EmbeddedBackend(new(folder.Path, new InMemorySessionStore())));
        faults.Fail(CloudOperation.Initialize);

        await Expect.Fails(CloudErrorCode.Unavailable, CloudServices.OpenAsync(faults));

        var services = await CloudServices.OpenAsync("embedded", new(folder.Path, new InMemorySessionStore())).Within();

        await using var closing = Bounded.Closing(services);
        Assert.NotNull(services.Database.Root);
    }
}

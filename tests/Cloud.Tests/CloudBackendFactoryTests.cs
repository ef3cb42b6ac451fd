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

        await using (var services = await CloudServices.OpenAsync(address, new(folder.Path, new InMemorySessionStore())))
        {
            Assert.Null(services.Accounts.CurrentUser);
        }

        Assert.True(File.Exists(Path.Combine(folder.Path, "cloud.db")));
    }

    [Theory]
    [InlineData("https://kartal.example.com/db")]
    [InlineData("http://localhost:8080")]
    public async Task A_web_address_faults_as_unavailable_until_a_server_backend_exists(string address)
    {
        using var folder = new TempFolder();

        var error = await Expect.Fails(CloudErrorCode.Unavailable, CloudServices.OpenAsync(address, new(folder.Path, new InMemorySessionStore())));

        Assert.Contains("server backend", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://example.com")]
    [InlineData("embeded")]
    [InlineData("file:///etc/passwd")]
    public async Task Any_other_address_faults_with_a_message_naming_it(string address)
    {
        using var folder = new TempFolder();

        var error = await Assert.ThrowsAsync<ArgumentException>(() => CloudServices.OpenAsync(address, new(folder.Path, new InMemorySessionStore())));

        Assert.Contains("Bad database address", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failed_open_leaves_the_data_folder_usable()
    {
        using var folder = new TempFolder();
        var faults = new FaultInjectingBackend(new Kartal.Cloud.Embedded.EmbeddedBackend(new(folder.Path, new InMemorySessionStore())));
        faults.Fail(CloudOperation.Initialize);

        await Expect.Fails(CloudErrorCode.Unavailable, CloudServices.OpenAsync(faults));

        await using var services = await CloudServices.OpenAsync("embedded", new(folder.Path, new InMemorySessionStore()));
        Assert.NotNull(services.Database.Root);
    }
}

using Kartal.Cloud;

namespace Kartal.Server.Tests.Support;

public static class Expect
{
    /// <summary>Awaits <paramref name="operation"/> and checks it failed with a <see cref="CloudException"/> of <paramref name="code"/>.</summary>
    public static async Task<CloudException> Fails(CloudErrorCode code, Task operation)
    {
        var error = await Assert.ThrowsAsync<CloudException>(() => operation);
        Assert.Equal(code, error.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        return error;
    }
}

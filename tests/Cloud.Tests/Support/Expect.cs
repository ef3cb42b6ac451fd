using System.Runtime.CompilerServices;

namespace Kartal.Cloud.Tests.Support;

public static class Expect
{
    /// <summary>
    /// Awaits <paramref name="operation"/>, bounded, and checks it failed with a <see cref="CloudException"/> of
    /// <paramref name="code"/>.
    /// </summary>
    public static async Task<CloudException> Fails(CloudErrorCode code, Task operation, [CallerArgumentExpression(nameof(operation))] string name = "")
    {
        var error = await Assert.ThrowsAsync<CloudException>(() => operation).Within(name);
        Assert.Equal(code, error.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        return error;
    }
}

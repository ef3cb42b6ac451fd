/*
 * Checks that EmbeddedBackend hands the rows of a query to QueryProjection, with the path and the
 * caller's id, and returns what the projection makes of them. The bed supplies only the folder,
 * session store and settings. Its own services are closed, and a second backend with a projection
 * is opened on the same data and called directly.
 */
using System.Text.Json.Nodes;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Tests.Support;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Tests.Tree;

/// <summary>The embedded backend answers a query through the projection it was given, as the game server does.</summary>
public sealed class QueryProjectionTests
{
    [Fact]
    public async Task A_query_returns_what_the_projection_makes_of_the_rows_for_the_signed_in_account()
    {
        await using var bed = await CloudTestBed.StartAsync();
        var seen = new List<(string Path, string? Caller)>();
        var options = bed.Options();
        // The bed's backend must let go of the folder before another one opens it.
        await bed.Services.DisposeAsync().Within();
        var backend = new EmbeddedBackend(new EmbeddedBackendOptions(options.DataFolder, options.SessionStore)
        {
            PasswordIterations = options.PasswordIterations,
            QueryProjection = (path, found, caller) =>
            {
                seen.Add((path.Text, caller));
                return found is null ? null : new JsonObject { ["count"] = found.Count };
            },
        });
        await using var closing = Bounded.Closing(backend);
        // CloudServices.OpenAsync is not used here, so the backend has to be initialised by hand
        // before its first call.
        await backend.InitializeAsync(CancellationToken.None).Within();
        // Creating the account also signs it in: the projection later sees this id as the caller
        // with no separate sign-in.
        var user = await backend.CreateAccountAsync("ayse@example.com", "parola123", CancellationToken.None).Within();
        await backend.SetAsync(TreePath.Parse("Kullanicilar/a"), new JsonObject { ["GenelPuan"] = 3 }, CancellationToken.None).Within();
        await backend.SetAsync(TreePath.Parse("Kullanicilar/b"), new JsonObject { ["GenelPuan"] = 5 }, CancellationToken.None).Within();

        var shown = await backend.QueryLastByChildAsync(TreePath.Parse("Kullanicilar"), "GenelPuan", 10, CancellationToken.None).Within();

        Assert.Equal(2, (int)shown!["count"]!);
        // A single entry means the projection ran for the query and not for the two writes before
        // it.
        Assert.Equal([("Kullanicilar", (string?)user.Id)], seen);
    }
}

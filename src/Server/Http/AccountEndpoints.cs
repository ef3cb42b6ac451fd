/*
 * Maps the account routes onto AccountService: a handler reads the body's text members, calls the
 * service and turns its result into JSON or an empty answer. Routes for a signed-in player
 * authenticate the bearer token before they read a body. Those that work without a token carry the
 * AccountRequestRate filter instead. Refusals are thrown, not returned, as exceptions that
 * ErrorAnswers knows how to describe.
 */
using Kartal.Cloud.Remote;
using Kartal.Server.Accounts;

namespace Kartal.Server.Http;

/// <summary>The account routes of <see cref="ServerProtocol"/>.</summary>
public static class AccountEndpoints
{
    public static void Map(WebApplication app, ServerSettings settings)
    {
        var maxBody = settings.Limits.MaxAccountBodyBytes;

        // The answer to a sign-up is already a session, so the client needs no separate sign-in.
        // The filter runs before the handler, so a request over the rate is refused with its body
        // unread.
        Post(app, ServerProtocol.Accounts, async (context, accounts) =>
        {
            var body = await RequestBody.ReadFieldsAsync(context, maxBody);
            var session = await accounts.CreateAccountAsync(body["email"], body["password"], context.RequestAborted);
            return Results.Json(session, ServerProtocol.Json, statusCode: StatusCodes.Status201Created);
        }).AddEndpointFilter<AccountRequestRate>();

        // The network address goes along with the credentials, so that failures can be counted by
        // address too; it is null when the connection has none.
        Post(app, ServerProtocol.Sessions, async (context, accounts) =>
        {
            var body = await RequestBody.ReadFieldsAsync(context, maxBody);
            var session = await accounts.SignInAsync(body["email"], body["password"], CallerAddress.Of(context), context.RequestAborted);
            return Results.Json(session, ServerProtocol.Json);
        }).AddEndpointFilter<AccountRequestRate>();

        // No body is read: whom to sign out comes from the token alone.
        app.MapDelete(ServerProtocol.CurrentSession, async (HttpContext context, AccountService accounts) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            await accounts.SignOutAsync(caller, context.RequestAborted);
            return Results.NoContent();
        });

        // Authentication is awaited first, so a bad token stops the request before RestoreAsync is
        // called.
        Post(app, ServerProtocol.RestoreSession, async (context, accounts) =>
            Results.Json(await accounts.RestoreAsync(await CallerAddress.AuthenticateAsync(context), context.RequestAborted), ServerProtocol.Json));

        // Needs no AccountService of its own, because authenticating already yields the account;
        // ToUser gives the form that is sent.
        app.MapGet(ServerProtocol.Account, async (HttpContext context) =>
            Results.Json((await CallerAddress.AuthenticateAsync(context)).Account.ToUser(), ServerProtocol.Json));

        // Takes both a valid token and the credentials again, and passes the address as a sign-in
        // does. Success is a bare 204, with no new session in the answer.
        Post(app, ServerProtocol.Reauthenticate, async (context, accounts) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            var body = await RequestBody.ReadFieldsAsync(context, maxBody);
            await accounts.ReauthenticateAsync(caller, body["email"], body["password"], CallerAddress.Of(context), context.RequestAborted);
            return Results.NoContent();
        });

        Put(app, ServerProtocol.DisplayName, async (context, accounts) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            var body = await RequestBody.ReadFieldsAsync(context, maxBody);
            return Results.Json(await accounts.UpdateDisplayNameAsync(caller, body["displayName"], context.RequestAborted), ServerProtocol.Json);
        });

        Put(app, ServerProtocol.Email, async (context, accounts) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            var body = await RequestBody.ReadFieldsAsync(context, maxBody);
            return Results.Json(await accounts.UpdateEmailAsync(caller, body["email"], context.RequestAborted), ServerProtocol.Json);
        });

        // Unlike the name and email routes, this one sends nothing back but the status.
        Put(app, ServerProtocol.Password, async (context, accounts) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            var body = await RequestBody.ReadFieldsAsync(context, maxBody);
            await accounts.UpdatePasswordAsync(caller, body["password"], context.RequestAborted);
            return Results.NoContent();
        });

        // The answer is an empty 202, so a request that succeeds carries no word about the
        // account.
        Post(app, ServerProtocol.PasswordResets, async (context, accounts) =>
        {
            var body = await RequestBody.ReadFieldsAsync(context, maxBody);
            await accounts.SendPasswordResetAsync(body["email"], context.RequestAborted);
            return Results.Accepted();
        }).AddEndpointFilter<AccountRequestRate>();

        // The token in the body stands in for a bearer token here, which is why the route is rate
        // limited and not authenticated.
        Post(app, ServerProtocol.PasswordResetConfirmation, async (context, accounts) =>
        {
            var body = await RequestBody.ReadFieldsAsync(context, maxBody);
            await accounts.ConfirmPasswordResetAsync(body["token"], body["password"], context.RequestAborted);
            return Results.NoContent();
        }).AddEndpointFilter<AccountRequestRate>();
    }

    /// <summary>
    /// The fixed delegate type lets the handlers above leave out their parameter types, while the
    /// typed lambda lets the framework supply the service. Returning the builder is what allows a
    /// filter to be chained on.
    /// </summary>
    private static RouteHandlerBuilder Post(WebApplication app, string route, Func<HttpContext, AccountService, Task<IResult>> handler) =>
        app.MapPost(route, (HttpContext context, AccountService accounts) => handler(context, accounts));

    private static RouteHandlerBuilder Put(WebApplication app, string route, Func<HttpContext, AccountService, Task<IResult>> handler) =>
        app.MapPut(route, (HttpContext context, AccountService accounts) => handler(context, accounts));
}

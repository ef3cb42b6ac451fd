/*
 * Turns account, tree, economy and race calls into HTTP requests to a game server, each run
 * through Call, which moves it to the thread pool and lets disposal wait for it. The signed-in
 * state is one Session, user and token together, replaced as a whole, so a reader never pairs one
 * account's user with another's token. Operations take a snapshot of it, and WithSessionAsync
 * drops that same session when the server answers NotSignedIn, leaving a newer sign-in alone. The
 * session store carries the token and user over to the next run through InitializeAsync. Tree,
 * economy and race answers are checked for their shape here, and one that does not fit becomes an
 * Unavailable error.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Remote;

/// <summary>
/// Accounts and the JSON tree on a game server, over HTTP. The session token of the signed-in account goes with
/// every request as a bearer token and is remembered in the session store, as the embedded backend remembers its
/// session. Every operation completes on a thread-pool worker; several may be in flight at once.
/// </summary>
public sealed class RemoteBackend : ICloudBackend, IEconomyBackend, Rooms.IRoomsServer
{
    private readonly RemoteBackendOptions options;
    private readonly RemoteHttp http;
    /// <summary>
    /// Entered by Call around each operation and closed by DisposeAsync, which may dispose the HTTP
    /// side only after the gate has drained.
    /// </summary>
    private readonly CallGate gate = new();
    /// <summary>
    /// Null when nobody is signed in. The object is replaced, not changed in place; a write that
    /// depends on an earlier snapshot goes through Interlocked.CompareExchange, which swaps only if
    /// the field still holds that very object.
    /// </summary>
    private Session? session;
    private int disposed;

    public RemoteBackend(RemoteBackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        http = new RemoteHttp(options);
    }

    public AccountUser? CurrentUser => Volatile.Read(ref session)?.User;

    Uri Rooms.IRoomsServer.ServerAddress => options.ServerAddress;

    /// <summary>
    /// Implemented explicitly, so the token is reachable only through the IRoomsServer interface
    /// and not as a public member of this class.
    /// </summary>
    string? Rooms.IRoomsServer.SessionToken => Volatile.Read(ref session)?.Token;

    private ISessionStore Store => options.SessionStore;

    /// <summary>
    /// Restores the remembered session: the server checks the token and the account shows as signed in, though not
    /// recently. A token the server no longer knows is forgotten. When the server cannot be reached the remembered
    /// account still shows as signed in; the calls fail until the server answers.
    /// </summary>
    public Task InitializeAsync(CancellationToken cancellationToken) => Call(
        async () =>
        {
            var text = Store.Read();
            if (string.IsNullOrEmpty(text))
            {
                // The 0 carries no meaning: Call needs a result type, and the method hands its
                // task out as a plain Task.
                return 0;
            }

            var remembered = RememberedSession.Decode(text);
            if (remembered is null)
            {
                // Text that cannot be decoded would be just as useless at the next start, so it is
                // removed and the player starts signed out.
                Store.Clear();
                return 0;
            }

            try
            {
                // Sent through http directly with the remembered token, because there is no
                // Session yet for SendAsync to carry or to drop; a NotSignedIn answer is handled
                // below.
                var user = http.Read<AccountUser>(await http.SendAsync(HttpMethod.Post, ServerProtocol.RestoreSession, null, remembered.Token, cancellationToken).ConfigureAwait(false));
                Volatile.Write(ref session, new Session(user, remembered.Token));
                // The store is rewritten only when the server's account differs from the
                // remembered one, for instance after a new display name, or when no user had been
                // remembered. The token stays the same.
                if (remembered.User != user)
                {
                    Store.Write(new RememberedSession(remembered.Token, user).Encode());
                }
            }
            catch (CloudException error) when (error.Code == CloudErrorCode.NotSignedIn)
            {
                Store.Clear();
            }
            catch (CloudException error) when (error.Code == CloudErrorCode.Unavailable && remembered.User is not null)
            {
                // This needs a remembered user to show. Without one the filter above does not
                // match: the Unavailable error reaches the caller, and the stored text stays for a
                // later start.
                Volatile.Write(ref session, new Session(remembered.User, remembered.Token));
            }

            return 0;
        },
        cancellationToken);

    public Task<AccountUser> CreateAccountAsync(string email, string password, CancellationToken cancellationToken) =>
        Call(
            () =>
            {
                // The checks run inside the delegate, so a refusal arrives through the returned
                // task like a failure from the server, and no request is sent.
                RefuseBroken(email, CloudErrorCode.InvalidEmail, "invalid e-mail address");
                RefuseBroken(password, CloudErrorCode.WeakPassword, "invalid password: it holds a broken character (an unpaired surrogate)");
                return StartSessionAsync(ServerProtocol.Accounts, new ServerProtocol.CredentialsBody(email, password), cancellationToken);
            },
            cancellationToken);

    public Task<AccountUser> SignInAsync(string email, string password, CancellationToken cancellationToken) =>
        Call(
            () =>
            {
                RefuseBroken(email, CloudErrorCode.InvalidEmail, "invalid e-mail address");
                // Reported as a wrong password, not a weak one: the methods here that set a
                // password refuse such text, so it cannot match one set through them.
                RefuseBroken(password, CloudErrorCode.WrongPassword, "wrong password");
                return StartSessionAsync(ServerProtocol.Sessions, new ServerProtocol.CredentialsBody(email, password), cancellationToken);
            },
            cancellationToken);

    /// <summary>
    /// No session is passed, since a player who forgot the password is usually signed out. The
    /// request therefore carries no token, and its answer cannot drop a session held here.
    /// </summary>
    public Task SendPasswordResetAsync(string email, CancellationToken cancellationToken) =>
        Call(() => SendAsync(HttpMethod.Post, ServerProtocol.PasswordResets, Body(new ServerProtocol.EmailBody(email)), null, cancellationToken), cancellationToken);

    public Task ConfirmPasswordResetAsync(string resetToken, string newPassword, CancellationToken cancellationToken) =>
        Call(
            () =>
            {
                RefuseBroken(newPassword, CloudErrorCode.WeakPassword, "invalid password: it holds a broken character (an unpaired surrogate)");
                return SendAsync(HttpMethod.Post, ServerProtocol.PasswordResetConfirmation, Body(new ServerProtocol.ResetConfirmationBody(resetToken, newPassword)), null, cancellationToken);
            },
            cancellationToken);

    public Task ReauthenticateAsync(AccountUser user, EmailCredential credential, CancellationToken cancellationToken)
    {
        // A null credential is thrown to the caller at once, whereas a null user is refused by
        // RequireSession inside the task.
        ArgumentNullException.ThrowIfNull(credential);
        return Call(
            async () =>
            {
                // The session checked here is also the one whose token is sent and that a
                // NotSignedIn answer may drop, even if another sign-in finishes in between.
                var current = RequireSession(user);
                RefuseBroken(credential.Password, CloudErrorCode.WrongPassword, "wrong password");
                return await SendAsync(HttpMethod.Post, ServerProtocol.Reauthenticate, Body(new ServerProtocol.CredentialsBody(credential.Email, credential.Password)), current, cancellationToken).ConfigureAwait(false);
            },
            cancellationToken);
    }

    public Task<AccountUser> UpdateDisplayNameAsync(AccountUser user, string displayName, CancellationToken cancellationToken) =>
        Call(
            () =>
            {
                // The text is checked before the session, so a broken name gives InvalidArgument
                // even when nobody is signed in.
                RefuseBroken(displayName, CloudErrorCode.InvalidArgument, "invalid display name: it holds a broken character (an unpaired surrogate)");
                return ChangeAccountAsync(user, ServerProtocol.DisplayName, Body(new ServerProtocol.DisplayNameBody(displayName)), cancellationToken);
            },
            cancellationToken);

    public Task<AccountUser> UpdateEmailAsync(AccountUser user, string email, CancellationToken cancellationToken) =>
        Call(
            () =>
            {
                RefuseBroken(email, CloudErrorCode.InvalidEmail, "invalid e-mail address");
                return ChangeAccountAsync(user, ServerProtocol.Email, Body(new ServerProtocol.EmailBody(email)), cancellationToken);
            },
            cancellationToken);

    public Task UpdatePasswordAsync(AccountUser user, string password, CancellationToken cancellationToken) =>
        Call(
            async () =>
            {
                // The session is checked before the password, so a call for an account that is not
                // signed in gives NotSignedIn whatever the password holds. On success the session
                // and its token stay as they are here.
                var current = RequireSession(user);
                RefuseBroken(password, CloudErrorCode.WeakPassword, "invalid password: it holds a broken character (an unpaired surrogate)");
                return await SendAsync(HttpMethod.Put, ServerProtocol.Password, Body(new ServerProtocol.PasswordBody(password)), current, cancellationToken).ConfigureAwait(false);
            },
            cancellationToken);

    /// <summary>Ends the session on the server, then here; a session the server had already ended is simply forgotten.</summary>
    public Task SignOutAsync(CancellationToken cancellationToken) => Call(
        async () =>
        {
            // A snapshot: the request, the catch and the exchange below all concern this one
            // session.
            var current = Volatile.Read(ref session);
            if (current is not null)
            {
                try
                {
                    // Only NotSignedIn is swallowed. Another failure, such as a server out of
                    // reach, leaves the method here, so the store and the session stay and the
                    // player remains signed in.
                    await http.SendAsync(HttpMethod.Delete, ServerProtocol.CurrentSession, null, current.Token, cancellationToken).ConfigureAwait(false);
                }
                catch (CloudException error) when (error.Code == CloudErrorCode.NotSignedIn)
                {
                    // Already ended there (expired, or a password change elsewhere).
                }
            }

            // Cleared also when no session is held in memory, so that remembered text cannot bring
            // an account back at the next start.
            Store.Clear();
            // Empties the field only if it still holds the session ended above; one started
            // meanwhile by another call stays. With no session at the start, null is exchanged for
            // null and nothing changes.
            Interlocked.CompareExchange(ref session, null, current);
            return 0;
        },
        cancellationToken);

    public Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Serialised on the caller's thread before the work is queued, so changes the caller makes
        // to the node afterwards do not reach the request.
        var json = value?.ToJsonString();
        // A null value becomes a DELETE without a body, another value a PUT. The session is read
        // when the work starts; with nobody signed in the request goes out without a token and the
        // server decides.
        return Call(
            () => value is null
                ? SendAsync(HttpMethod.Delete, TreeRoute(ServerProtocol.Tree, path), null, Volatile.Read(ref session), cancellationToken)
                : SendAsync(HttpMethod.Put, TreeRoute(ServerProtocol.Tree, path), json, Volatile.Read(ref session), cancellationToken),
            cancellationToken);
    }

    public Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Call(
            async () => ValueOf(await SendAsync(HttpMethod.Get, TreeRoute(ServerProtocol.Tree, path), null, Volatile.Read(ref session), cancellationToken).ConfigureAwait(false)),
            cancellationToken);
    }

    public Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        // TreeRoute has already written the "?", so further parameters are joined with "&".
        // Escaping keeps the member's own characters from splitting the query: "a&b" is sent as
        // "a%26b". A null member is sent as an empty one.
        var route = TreeRoute(ServerProtocol.TreeQuery, path) + $"&{ServerProtocol.OrderByParameter}={Uri.EscapeDataString(member ?? string.Empty)}";
        if (limit is { } count)
        {
            // The invariant culture keeps the number's text independent of the player's regional
            // settings. Without a limit the parameter is left out altogether.
            route += string.Create(CultureInfo.InvariantCulture, $"&{ServerProtocol.LimitToLastParameter}={count}");
        }

        // A value of null is passed on as null, while an array, a number or a string is an error,
        // because the caller was promised an object of children.
        return Call(
            async () => ValueOf(await SendAsync(HttpMethod.Get, route, null, Volatile.Read(ref session), cancellationToken).ConfigureAwait(false)) switch
            {
                null => null,
                JsonObject children => children,
                _ => throw new CloudException(CloudErrorCode.Unavailable, "the game server answered a query with something other than an object"),
            },
            cancellationToken);
    }

    /// <summary>A server from before the question (no such route) keeps no money of its own: false.</summary>
    public Task<bool> IsServerAuthoritativeAsync(CancellationToken cancellationToken) => Call(
        async () =>
        {
            JsonNode? answer;
            try
            {
                answer = await SendAsync(HttpMethod.Get, ServerProtocol.EconomyRules, null, Volatile.Read(ref session), cancellationToken).ConfigureAwait(false);
            }
            catch (CloudException error) when (ServerProtocol.StatusOf(error) == (int)System.Net.HttpStatusCode.NotFound)
            {
                // Only a 404 counts as "no". Other failures go on to the caller, so a server that
                // cannot be reached is not mistaken for one that keeps no money.
                return false;
            }

            // The kind is tested before GetValue, which would throw another exception type on a
            // number or a text. {"authoritative":false} gives false; {"authoritative":"false"} or
            // a missing member gives Unavailable.
            return answer is JsonObject body && body["authoritative"] is JsonValue value && value.GetValueKind() is JsonValueKind.True or JsonValueKind.False
                ? value.GetValue<bool>()
                : throw new CloudException(CloudErrorCode.Unavailable, "the game server answered the economy question without \"authoritative\"");
        },
        cancellationToken);

    public Task<EconomyResult> BuyKartAsync(int model, CancellationToken cancellationToken) =>
        Operate(ServerProtocol.Purchases, new JsonObject { ["model"] = model }, cancellationToken);

    public Task<EconomyResult> UpgradeKartAsync(string kartKey, string attribute, CancellationToken cancellationToken) =>
        Operate(ServerProtocol.Upgrades, new JsonObject { ["kart"] = kartKey, ["attribute"] = attribute }, cancellationToken);

    public Task<EconomyResult> RepaintKartAsync(string kartKey, int colour, CancellationToken cancellationToken) =>
        Operate(ServerProtocol.Repaints, new JsonObject { ["kart"] = kartKey, ["colour"] = colour }, cancellationToken);

    /// <summary>
    /// There is nothing to tell the server beyond the route and the session, so the body is an
    /// empty JSON object.
    /// </summary>
    public Task<EconomyResult> PayAdvertAsync(CancellationToken cancellationToken) =>
        Operate(ServerProtocol.Adverts, new JsonObject(), cancellationToken);

    public Task<RaceClaimResult> ClaimRaceAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken) => Call(
        async () =>
        {
            // Read once, so that the token sent and the session WithSessionAsync may drop belong
            // together. SendAsync is bypassed because the record goes out as raw bytes, not as
            // JSON text.
            var current = Volatile.Read(ref session);
            var answer = await WithSessionAsync(http.SendBytesAsync(ServerProtocol.Races, record, current?.Token, cancellationToken), current).ConfigureAwait(false);
            if (answer is not JsonObject body)
            {
                throw new CloudException(CloudErrorCode.Unavailable, "the game server answered a race claim with something other than an object");
            }

            // Each number is required and must fit an int: 3000000000 is refused just like a
            // missing member, and the error names the member concerned.
            int Number(string name) => body[name] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number)
                ? number
                : throw new CloudException(CloudErrorCode.Unavailable, $"the game server answered a race claim without \"{name}\"");

            // Unlike the numbers this flag is optional: a missing one, or one that is not a
            // boolean, counts as false.
            bool already = body["alreadyClaimed"] is JsonValue flag && flag.GetValueKind() == JsonValueKind.True;
            return new RaceClaimResult(Number("Para"), Number("GenelPuan"), Number("Seviye"), Number("place"), Number("reward"), Number("points"), already);
        },
        cancellationToken);

    /// <summary>Refuses new operations, waits for those in flight and closes the connections.</summary>
    public async ValueTask DisposeAsync()
    {
        // The first call swaps 0 for 1 and closes; a later one finds 1 and returns without waiting
        // for the first.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        // Comes before the HTTP side is disposed, because running operations may still be sending
        // or reading through it.
        await gate.CloseAsync().ConfigureAwait(false);
        http.Dispose();
    }

    /// <summary>
    /// The shared path of buying, upgrading, repainting and adverts: posts the request with the
    /// current session and reads the money left from the answer.
    /// </summary>
    private Task<EconomyResult> Operate(string route, JsonObject request, CancellationToken cancellationToken) => Call(
        async () =>
        {
            var answer = await SendAsync(HttpMethod.Post, route, request.ToJsonString(), Volatile.Read(ref session), cancellationToken).ConfigureAwait(false);
            // The money is the one required member. An answer without it, or with one that is not
            // an int, is an error even though the server may already have carried out the
            // operation.
            if (answer is not JsonObject body || body["Para"] is not JsonValue para || !para.TryGetValue<int>(out var money))
            {
                throw new CloudException(CloudErrorCode.Unavailable, "the game server answered an operation without the money left");
            }

            // The kart and the level are optional, and a member of another type counts as absent:
            // {"Para":500,"level":3} gives a result of 500, no kart and level 3.
            var kart = body["kart"] is JsonValue key && key.TryGetValue<string>(out var text) ? text : null;
            int? level = body["level"] is JsonValue raised && raised.TryGetValue<int>(out var number) ? number : null;
            return new EconomyResult(money, kart, level);
        },
        cancellationToken);

    /// <summary>
    /// Uses the type information generated at build time, so T must be one of the types listed on
    /// ProtocolJson; another one throws InvalidOperationException.
    /// </summary>
    private static string Body<T>(T body) => JsonSerializer.Serialize(body, ProtocolJson.Of<T>());

    /// <summary>
    /// The path travels as a query parameter and is escaped whole, so a slash in it becomes "%2F"
    /// and cannot alter the route.
    /// </summary>
    private static string TreeRoute(string route, TreePath path) =>
        $"{route}?{ServerProtocol.PathParameter}={Uri.EscapeDataString(path.Text)}";

    /// <summary>
    /// Tells a value that is null, which is returned as null, from an answer without the value
    /// member, which is an error. The clone has no parent, so the caller may put it into another
    /// tree; a JsonNode that already has a parent cannot be added to a second one.
    /// </summary>
    private static JsonNode? ValueOf(JsonNode? answer) =>
        answer is JsonObject body && body.TryGetPropertyValue(ServerProtocol.ValueMember, out var value)
            ? value?.DeepClone()
            : throw new CloudException(CloudErrorCode.Unavailable, "the game server answered a read without a value");

    /// <summary>Runs an operation on a worker, never on the caller's thread, and lets closing wait for it.</summary>
    // Text with a lone surrogate has no UTF-8 form: the JSON body would carry U+FFFD in its place, another text, so
    // two different passwords would reach the server as one. Refused here with the error the server gives.
    private static void RefuseBroken(string? text, CloudErrorCode code, string message)
    {
        // Null passes here, as there is no text to judge.
        if (text is not null && !AccountRules.IsWellFormed(text))
        {
            throw new CloudException(code, message);
        }
    }

    /// <summary>
    /// Task.Run unwraps the inner task, so the returned one ends only when the work has ended.
    /// Enter stands outside the try, so an Enter that throws is not followed by an Exit that would
    /// upset the gate's count.
    /// </summary>
    private Task<T> Call<T>(Func<Task<T>> work, CancellationToken cancellationToken) =>
        Task.Run(
            async () =>
            {
                cancellationToken.ThrowIfCancellationRequested();
                gate.Enter();
                try
                {
                    return await work().ConfigureAwait(false);
                }
                finally
                {
                    gate.Exit();
                }
            },
            cancellationToken);

    /// <summary>
    /// Shared by account creation and sign-in. The order is request, store, field, then the end of
    /// the previous session; a failure before the field is set leaves the earlier session in place
    /// in memory.
    /// </summary>
    private async Task<AccountUser> StartSessionAsync(string route, ServerProtocol.CredentialsBody credentials, CancellationToken cancellationToken)
    {
        var previous = Volatile.Read(ref session);
        var started = http.Read<ServerProtocol.SessionBody>(await http.SendAsync(HttpMethod.Post, route, Body(credentials), null, cancellationToken).ConfigureAwait(false));
        // Both parts are needed: the token for later requests and the user for CurrentUser.
        if (string.IsNullOrEmpty(started.Token) || started.User is null)
        {
            throw new CloudException(CloudErrorCode.Unavailable, "the game server answered a sign-in without a session");
        }

        try
        {
            // Written before the field is set, so the new account shows as signed in only once it
            // has been remembered.
            Store.Write(new RememberedSession(started.Token, started.User).Encode());
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Without the store the next run would not know the session: end it rather than leave it behind.
            await EndQuietlyAsync(started.Token).ConfigureAwait(false);
            throw new CloudException(CloudErrorCode.StorageFailure, $"the session could not be remembered: {error.Message}", error);
        }

        // A plain write, not an exchange: the newest sign-in replaces whatever session is there.
        Volatile.Write(ref session, new Session(started.User, started.Token));
        // The tokens are compared so that a server answering with the same token again does not
        // have its live session ended.
        if (previous is not null && previous.Token != started.Token)
        {
            await EndQuietlyAsync(previous.Token).ConfigureAwait(false);
        }

        return started.User;
    }

    /// <summary>
    /// Shared by the display name and the e-mail address. The server answers with the whole changed
    /// account, which replaces the user while the token is kept.
    /// </summary>
    private async Task<AccountUser> ChangeAccountAsync(AccountUser user, string route, string body, CancellationToken cancellationToken)
    {
        var current = RequireSession(user);
        var changed = http.Read<AccountUser>(await SendAsync(HttpMethod.Put, route, body, current, cancellationToken).ConfigureAwait(false));
        // The change is taken over only if the session is still the one the request was sent with.
        // After a sign-out or another sign-in meanwhile, memory and store are left alone, and the
        // caller still gets the changed account.
        if (Interlocked.CompareExchange(ref session, current with { User = changed }, current) == current)
        {
            // The next start shows the changed account at once too.
            Store.Write(new RememberedSession(current.Token, changed).Encode());
        }

        return changed;
    }

    /// <summary>Sends with the session's token; when the server says the session has ended, nobody is signed in here either.</summary>
    private Task<JsonNode?> SendAsync(HttpMethod method, string route, string? body, Session? current, CancellationToken cancellationToken) =>
        WithSessionAsync(http.SendAsync(method, route, body, current?.Token, cancellationToken), current);

    /// <summary>
    /// Takes a request that has already been started, so JSON sends and the race record's byte send
    /// share the same handling of an ended session.
    /// </summary>
    private async Task<JsonNode?> WithSessionAsync(Task<JsonNode?> sending, Session? current)
    {
        try
        {
            return await sending.ConfigureAwait(false);
        }
        catch (CloudException error) when (error.Code == CloudErrorCode.NotSignedIn && current is not null)
        {
            // Of several requests refused at once, the first to get here empties the field and
            // clears the store; the others find it empty and leave the store alone, which by then
            // may hold a new sign-in.
            if (Interlocked.CompareExchange(ref session, null, current) == current)
            {
                Store.Clear();
            }

            // Dropping the session does not hide the failure: the caller still sees NotSignedIn.
            throw;
        }
    }

    private async Task EndQuietlyAsync(string token)
    {
        try
        {
            // Runs without the caller's token, so cancelling the sign-in does not stop a session
            // that is no longer wanted from being ended.
            await http.SendAsync(HttpMethod.Delete, ServerProtocol.CurrentSession, null, token, CancellationToken.None).ConfigureAwait(false);
        }
        catch (CloudException)
        {
            // It expires on its own.
        }
    }

    /// <summary>
    /// Runs inside Call's delegate wherever it is used, so its exceptions arrive through the task.
    /// </summary>
    private Session RequireSession(AccountUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var current = Volatile.Read(ref session);
        // Only the ids are compared, so a user object taken before a change of name or e-mail
        // address still counts as the signed-in account.
        if (current is null || current.User.Id != user.Id)
        {
            throw new CloudException(CloudErrorCode.NotSignedIn, "that account is not signed in");
        }

        return current;
    }

    /// <summary>
    /// Holds user and token as one unit that is swapped together; "with" makes a copy, so snapshots
    /// taken earlier keep their values.
    /// </summary>
    private sealed record Session(AccountUser User, string Token)
    {
        // The record's own text would show the token.
        public override string ToString() => $"Session({User.Id})";
    }
}

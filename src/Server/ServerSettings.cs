namespace Kartal.Server;

/// <summary>
/// The server's settings, read from appsettings.json, a file named by --config, environment variables (KARTAL_SERVER_
/// prefix, "__" between levels) and the command line ("--Section:Name value"). Every value has a default.
/// </summary>
public sealed class ServerSettings
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The server's own folder: the SQLite file and the outbox of reset mails.</summary>
    public string DataFolder { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "kartal-server");

    public StoreSettings Store { get; set; } = new();

    public AccountSettings Accounts { get; set; } = new();

    public ThrottleSettings Throttle { get; set; } = new();

    public LimitSettings Limits { get; set; } = new();

    public MailSettings Mail { get; set; } = new();

    public NetworkSettings Network { get; set; } = new();

    public MetricsSettings Metrics { get; set; } = new();

    public EconomySettings Economy { get; set; } = new();

    public Races.ReplaySettings Replay { get; set; } = new();

    public Rooms.RoomSettings Rooms { get; set; } = new();

    public string SqliteFile => string.IsNullOrWhiteSpace(Store.SqliteFile) ? Path.Combine(DataFolder, "server.db") : Store.SqliteFile;

    public string OutboxFolder => string.IsNullOrWhiteSpace(Mail.OutboxFolder) ? Path.Combine(DataFolder, "outbox") : Mail.OutboxFolder;

    /// <summary>Fails at start with a message that names the bad setting.</summary>
    public void Check()
    {
        static void Positive(TimeSpan value, string name)
        {
            if (value <= TimeSpan.Zero)
            {
                throw new InvalidOperationException($"The setting {name} must be a positive time span.");
            }
        }

        static void AtLeast(long value, long least, string name)
        {
            if (value < least)
            {
                throw new InvalidOperationException($"The setting {name} must be at least {least}.");
            }
        }

        AtLeast(Accounts.PasswordIterations, 1, "Accounts:PasswordIterations");
        Positive(Accounts.SessionLifetime, "Accounts:SessionLifetime");
        Positive(Accounts.RecentSignInWindow, "Accounts:RecentSignInWindow");
        Positive(Accounts.ResetTokenLifetime, "Accounts:ResetTokenLifetime");
        Positive(Throttle.Window, "Throttle:Window");
        AtLeast(Throttle.MaxFailuresPerAccount, 1, "Throttle:MaxFailuresPerAccount");
        AtLeast(Throttle.MaxFailuresPerAddress, 1, "Throttle:MaxFailuresPerAddress");
        AtLeast(Throttle.AccountRequestsPerMinute, 1, "Throttle:AccountRequestsPerMinute");
        Positive(Throttle.FirstDelay, "Throttle:FirstDelay");
        Positive(Throttle.MaxDelay, "Throttle:MaxDelay");
        AtLeast(Throttle.ResetMailsPerAccount, 1, "Throttle:ResetMailsPerAccount");
        Positive(Throttle.ResetMailWindow, "Throttle:ResetMailWindow");
        Network.Check();
        Rooms.Check();
        AtLeast(Economy.AdvertsPerHour, 1, "Economy:AdvertsPerHour");
        if (Economy.RaceBudget < TimeSpan.FromHours(1))
        {
            // A race longer than the budget could never be paid: keep it far above any race.
            throw new InvalidOperationException("The setting Economy:RaceBudget must be at least one hour.");
        }

        Replay.Check();
        AtLeast(Limits.MaxTreeBodyBytes, 16, "Limits:MaxTreeBodyBytes");
        AtLeast(Limits.MaxAccountBodyBytes, 16, "Limits:MaxAccountBodyBytes");
        AtLeast(Limits.MaxQueryLimit, 1, "Limits:MaxQueryLimit");

        static void Addresses(IEnumerable<string> addresses, string name)
        {
            foreach (var address in addresses)
            {
                if (!System.Net.IPAddress.TryParse(address, out _))
                {
                    throw new InvalidOperationException($"The setting {name} holds \"{address}\", which is not an IP address.");
                }
            }
        }

        Addresses(Metrics.AllowedAddresses, "Metrics:AllowedAddresses");

        if (!string.IsNullOrWhiteSpace(Mail.Smtp.Host) && string.IsNullOrWhiteSpace(Mail.Smtp.From))
        {
            throw new InvalidOperationException("The setting Mail:Smtp:From is needed when Mail:Smtp:Host is set.");
        }
    }
}

public sealed class StoreSettings
{
    /// <summary>A PostgreSQL connection string ("Host=...;Username=...;Database=..."); when set, the store is PostgreSQL.</summary>
    public string? Postgres { get; set; }

    /// <summary>The SQLite file when no PostgreSQL is set; default server.db in the data folder.</summary>
    public string? SqliteFile { get; set; }
}

public sealed class AccountSettings
{
    /// <summary>PBKDF2-SHA256 iterations for passwords hashed from now on; stored hashes keep their own count.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How long after a sign-in or re-authentication the e-mail address and password may be changed.</summary>
    public TimeSpan RecentSignInWindow { get; set; } = TimeSpan.FromMinutes(5);

    public TimeSpan ResetTokenLifetime { get; set; } = TimeSpan.FromHours(1);
}

public sealed class ThrottleSettings
{
    /// <summary>Failed password checks for one e-mail address that cost no wait; each one after them waits longer.</summary>
    public int MaxFailuresPerAccount { get; set; } = 5;

    /// <summary>Failed password checks from one network address that cost no wait; each one after them waits longer.</summary>
    public int MaxFailuresPerAddress { get; set; } = 20;

    /// <summary>Counts are forgotten after this long without a failure.</summary>
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>The wait after the first failure past the free ones; it doubles with each further failure.</summary>
    public TimeSpan FirstDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait: however many failures, the owner with the right password waits no longer.</summary>
    public TimeSpan MaxDelay { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Reset mails one e-mail address may be sent within <see cref="ResetMailWindow"/>, whoever asks.</summary>
    public int ResetMailsPerAccount { get; set; } = 3;

    public TimeSpan ResetMailWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Account requests (sign-up, sign-in, reset mails) one network address may send per minute, counted in the store: on PostgreSQL, across all the server processes.</summary>
    public int AccountRequestsPerMinute { get; set; } = 120;
}

public sealed class LimitSettings
{
    public int MaxTreeBodyBytes { get; set; } = 64 * 1024;

    public int MaxAccountBodyBytes { get; set; } = 8 * 1024;

    /// <summary>The largest limitToLast of a leaderboard query.</summary>
    public int MaxQueryLimit { get; set; } = 100;
}

public sealed class MetricsSettings
{
    /// <summary>Addresses besides this machine's own that may read /metrics (a Prometheus on another host).</summary>
    public IReadOnlyList<string> AllowedAddresses { get; set; } = [];
}

public sealed class MailSettings
{
    /// <summary>Where reset mails are written when no SMTP server is set; default outbox in the data folder.</summary>
    public string? OutboxFolder { get; set; }

    public SmtpSettings Smtp { get; set; } = new();
}

public sealed class SmtpSettings
{
    /// <summary>The mail server; when empty, mails go to the outbox folder.</summary>
    public string? Host { get; set; }

    public int Port { get; set; } = 587;

    /// <summary>"StartTls" (default), "SslOnConnect" or "None" (only for a mail server on this machine).</summary>
    public string Security { get; set; } = "StartTls";

    public string? UserName { get; set; }

    /// <summary>Give it through the environment (KARTAL_SERVER_Mail__Smtp__Password), never in a file under version control.</summary>
    public string? Password { get; set; }

    public string? From { get; set; }

    public override string ToString() => $"{nameof(SmtpSettings)}({Host}:{Port})";
}

public sealed class NetworkSettings
{
    /// <summary>
    /// Addresses of the reverse proxies in front of this server, separated by commas. Only a request that comes from
    /// one of them is believed about the client it forwards (X-Forwarded-For); from anywhere else that header is
    /// ignored, since any client could write it. Empty: the connection's own address is the client's.
    /// </summary>
    public string? TrustedProxies { get; set; }

    /// <summary>The trusted proxies, read once at start.</summary>
    public IReadOnlySet<System.Net.IPAddress> TrustedProxyAddresses { get; private set; } = new HashSet<System.Net.IPAddress>();

    public void Check()
    {
        var found = new HashSet<System.Net.IPAddress>();
        foreach (var entry in (TrustedProxies ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!System.Net.IPAddress.TryParse(entry, out var address))
            {
                throw new InvalidOperationException($"The setting Network:TrustedProxies holds \"{entry}\", which is not a network address.");
            }

            found.Add(Http.ClientAddress.Normalize(address));
        }

        TrustedProxyAddresses = found;
    }
}

public sealed class EconomySettings
{
    /// <summary>
    /// When true, money, points, level and kart records change only through the server's operations and a client's
    /// tree write to them is refused. Off until the game sends those operations and the race result can be checked.
    /// </summary>
    public bool ServerAuthoritative { get; set; }

    /// <summary>Rewarded videos one account is paid for per hour.</summary>
    public int AdvertsPerHour { get; set; } = 20;

    /// <summary>
    /// Raced time a player may be paid for ahead of the clock: each paying race spends its game time from a budget
    /// that refills at the clock's own speed up to this much, so nobody is paid for more racing than time has passed,
    /// while a game that kept its races through an outage of up to this long still gets every one paid.
    /// </summary>
    public TimeSpan RaceBudget { get; set; } = TimeSpan.FromHours(6);
}

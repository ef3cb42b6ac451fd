/*
 * Checks that WithServerDefaults adds the server's settings to a connection string and keeps those
 * already there; the result is parsed again by Npgsql's builder, so values are compared and not
 * spelling or order.
 */
using Kartal.Server.Stores;
using Npgsql;

namespace Kartal.Server.Tests.Stores;

public sealed class PostgresConnectionDefaultsTests
{
    /// <summary>
    /// Options are merged, not just kept or replaced: jit=off is appended to a foreign option such
    /// as statement_timeout, but left out once the string sets jit itself.
    /// </summary>
    [Theory]
    // nothing said: the server's defaults
    [InlineData("Host=db;Username=k", true, 64, 2, "-c jit=off")]
    // an operator's own choice stands, in either spelling
    [InlineData("Host=db;Username=k;No Reset On Close=false;Max Auto Prepare=0;Options=-c jit=on", false, 0, 2, "-c jit=on")]
    [InlineData("Host=db;Username=k;NoResetOnClose=false;MaxAutoPrepare=0;AutoPrepareMinUsages=5;Options=-c statement_timeout=5s", false, 0, 5, "-c statement_timeout=5s -c jit=off")]
    public void The_servers_connection_defaults_apply_where_the_connection_string_is_silent(string given, bool noReset, int maxPrepared, int minUsages, string options)
    {
        var settings = new NpgsqlConnectionStringBuilder(PostgresServerStore.WithServerDefaults(given));

        Assert.Equal((noReset, maxPrepared, minUsages, options), (settings.NoResetOnClose, settings.MaxAutoPrepare, settings.AutoPrepareMinUsages, settings.Options));
        Assert.Equal(("db", "k"), (settings.Host, settings.Username));
    }
}

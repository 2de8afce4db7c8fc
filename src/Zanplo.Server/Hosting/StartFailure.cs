/*
 * Turns an exception from a start or a command into one line for the operator. Describe first asks
 * Where for the database's location, then picks the wording by exception type and, for PostgreSQL,
 * by SQL state or inner exception. The result always passes through OneLine, since exception
 * messages may span several lines.
 */
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Hosting;

/// <summary>Says in one line why the server could not start: what failed and where, never a password.</summary>
internal static class StartFailure
{
    public static string Describe(Exception failure, ServerSettings settings)
    {
        var where = Where(settings);
        // The first matching arm wins, so order matters: PostgresException derives from
        // NpgsqlException and must come before it, and the arms with a given state or inner
        // exception precede their general ones.
        var line = failure switch
        {
            SchemaTooNewException tooNew => $"{where}: {tooNew.Message}",
            PostgresException { SqlState: PostgresErrorCodes.InvalidCatalogName } => $"the PostgreSQL database {where} does not exist",
            PostgresException { SqlState: PostgresErrorCodes.InvalidPassword or PostgresErrorCodes.InvalidAuthorizationSpecification } e =>
                $"PostgreSQL refused the sign-in to {where}: {e.MessageText}",
            PostgresException e => $"PostgreSQL {where} answered {e.SqlState}: {e.MessageText}",
            NpgsqlException { InnerException: SocketException socket } => $"PostgreSQL at {where} cannot be reached: {socket.Message}",
            NpgsqlException { InnerException: TimeoutException } => $"PostgreSQL at {where} did not answer in time",
            NpgsqlException e => $"PostgreSQL at {where}: {e.Message}",
            ArgumentException e when settings.UsesPostgres => $"the PostgreSQL connection string is not valid: {e.Message}",
            SqliteException e => $"the SQLite database {where} cannot be used: {e.Message}",
            UnauthorizedAccessException or IOException when !settings.UsesPostgres => $"the data folder of {where} cannot be written: {failure.Message}",
            _ => $"{where}: {failure.GetType().Name}: {failure.Message}",
        };
        return StandaloneServer.OneLine(line);
    }

    private static string Where(ServerSettings settings)
    {
        if (!settings.UsesPostgres)
            return settings.SqliteFullPath;
        try
        {
            // Only the four named parts are put back together, which leaves the password out, for
            // example "game" on db:5432 as "app".
            var builder = new NpgsqlConnectionStringBuilder(settings.PostgresConnectionString);
            return $"\"{builder.Database}\" on {builder.Host}:{builder.Port} as \"{builder.Username}\"";
        }
        catch (ArgumentException)
        {
            // Describe calls this for a malformed connection string too, so a parse error here
            // must not replace the failure being reported.
            return "(a connection string that cannot be read)";
        }
    }
}

using Tmds.DBus.Protocol;

namespace Brightward.Desktop.Services;

/// <summary>
/// The platform interfaces are synchronous; D-Bus calls are not. Calls run on the thread pool and are awaited
/// with a time-out, so a busy or vanished bus never blocks the game for long and no synchronisation context
/// can deadlock them.
/// </summary>
public static class DBusSync
{
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The session bus address of this login, or null when there is none.</summary>
    public static string? SessionAddress => DBusAddress.Session is { Length: > 0 } a ? a : null;

    public static T Run<T>(Func<Task<T>> call, TimeSpan? timeout = null)
    {
        var task = Task.Run(call);
        if (!task.Wait(timeout ?? CallTimeout)) throw new TimeoutException("The D-Bus call did not answer in time.");
        return task.Result;
    }

    public static void Run(Func<Task> call, TimeSpan? timeout = null) =>
        Run(async () => { await call().ConfigureAwait(false); return 0; }, timeout);

    /// <summary>Connects to a bus; throws when it cannot.</summary>
    public static DBusConnection Connect(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            Run(async () => await connection.ConnectAsync().ConfigureAwait(false));
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The first inner exception of an aggregate, for messages.</summary>
    public static Exception Unwrap(Exception e) => e is AggregateException { InnerException: { } inner } ? Unwrap(inner) : e;
}

using Tmds.DBus.Protocol;

namespace Solvenna.Desktop.Device;

/// <summary>
/// The connection a bridge publishes on (the media player on the session bus, the scene on the
/// accessibility bus): opened in the background, kept until the bridge is disposed. A bridge
/// disposed while its connection was still being opened closes it as soon as it is open, so no
/// connection outlives its bridge.
/// </summary>
public sealed class BusLink : IDisposable
{
    /// <summary>The standard interface through which every bridge's properties are read.</summary>
    public const string PropertiesInterface = "org.freedesktop.DBus.Properties";

    /// <summary>The standard error for a call whose arguments are not what the method takes.</summary>
    public const string InvalidArgs = "org.freedesktop.DBus.Error.InvalidArgs";

    private readonly Lock _gate = new();
    private volatile DBusConnection? _connection;
    private bool _disposed;

    /// <summary>The open connection; null before, without a bus and after <see cref="Dispose"/>.</summary>
    public DBusConnection? Connection => _connection;

    /// <summary>
    /// Connects to <paramref name="address"/>, lets <paramref name="handler"/> answer calls, and
    /// runs <paramref name="publish"/> (the bridge's own registration); the connection is kept
    /// when all of it worked and the link was not disposed meanwhile, and <paramref name="kept"/>
    /// runs, under the link's lock, before anyone sees it. A failure closes the connection and is
    /// handed to <paramref name="failed"/>.
    /// </summary>
    public async Task<bool> Open(string address, IPathMethodHandler handler, Func<DBusConnection, Task> publish,
        Action<Exception> failed, Action? kept = null)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            connection.AddMethodHandler(handler);
            await publish(connection).ConfigureAwait(false);
            lock (_gate)
            {
                if (_disposed)
                {
                    connection.Dispose();
                    return false;
                }
                kept?.Invoke();
                _connection = connection;
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            connection.Dispose();
            failed(e);
            return false;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _connection?.Dispose();
            _connection = null;
        }
    }
}

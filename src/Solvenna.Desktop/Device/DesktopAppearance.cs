using Microsoft.Extensions.Logging;
using Tmds.DBus.Protocol;

namespace Solvenna.Desktop.Device;

/// <summary>
/// The desktop's published wish for high contrast: the settings portal's
/// <c>org.freedesktop.appearance</c> <c>contrast</c> value (1 for high contrast) on the session
/// bus. Without a bus, a portal or the value, the desktop says nothing and the app's own setting
/// alone decides.
/// </summary>
public static class DesktopAppearance
{
    public const string PortalName = "org.freedesktop.portal.Desktop";
    public const string PortalPath = "/org/freedesktop/portal/desktop";
    public const string SettingsInterface = "org.freedesktop.portal.Settings";
    public const string Namespace = "org.freedesktop.appearance";
    public const string ContrastKey = "contrast";

    /// <summary>How long the portal may take to answer before the desktop is taken to say nothing.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    /// <summary>True or false as the desktop says; unset when it says nothing.</summary>
    public static async Task<bool?> HighContrastAsync(string? address, ILogger log)
    {
        if (string.IsNullOrEmpty(address))
        {
            return null;
        }
        try
        {
            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().AsTask().WaitAsync(Patience).ConfigureAwait(false);
            VariantValue value;
            try
            {
                value = await Read(connection, "ReadOne").ConfigureAwait(false);
            }
            catch (DBusErrorReplyException)
            {
                // A portal of the first version knows only Read, which wraps the value once more.
                value = await Read(connection, "Read").ConfigureAwait(false);
            }
            while (value.Type == VariantValueType.Variant)
            {
                value = value.GetVariantValue();
            }
            return value.Type == VariantValueType.UInt32 ? value.GetUInt32() == 1 : null;
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusMessageException or DBusReadException or DBusUnexpectedValueException or TimeoutException or IOException or InvalidOperationException)
        {
            log.LogInformation("The desktop publishes no contrast preference: {Reason}", e.Message);
            return null;
        }
    }

    private static Task<VariantValue> Read(DBusConnection connection, string member)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(PortalName, PortalPath, SettingsInterface, member, "ss");
        writer.WriteString(Namespace);
        writer.WriteString(ContrastKey);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadVariantValue(), null).WaitAsync(Patience);
    }
}

/*
 * Stands up a small settings portal on a private D-Bus session bus and asks DesktopAppearance for
 * the contrast through it. The test's connection registers the handler and takes the portal's
 * name, then the code under test connects by the bus's address. The answer has three states: true,
 * false, and null when nothing could be learned.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Desktop.Device;
using Solvenna.Desktop.Tests.Support;
using Tmds.DBus.Protocol;

namespace Solvenna.Desktop.Tests.Device;

/// <summary>The desktop's contrast preference read from a settings portal of the test's own on a private session bus.</summary>
public sealed class DesktopAppearanceTests
{
    /// <summary>The settings portal's one call the app makes, answering with the given contrast value (none: the key is unknown).</summary>
    public sealed class Portal : IPathMethodHandler
    {
        /// <summary>
        /// Null makes the portal answer with an error, which differs from 0, a valid answer meaning
        /// no high contrast.
        /// </summary>
        private readonly uint? _contrast;

        public Portal(uint? contrast) => _contrast = contrast;

        public string Path => DesktopAppearance.PortalPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != DesktopAppearance.SettingsInterface || request.MemberAsString != "ReadOne")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            // The tuple's reads run left to right and must follow the order of the message body:
            // the namespace, then the key.
            var (space, key) = (reader.ReadString(), reader.ReadString());
            if (space != DesktopAppearance.Namespace || key != DesktopAppearance.ContrastKey || _contrast is not { } contrast)
            {
                context.ReplyError("org.freedesktop.portal.Error.NotFound", "Requested setting not found");
                return ValueTask.CompletedTask;
            }
            // The signature "v" has to agree with the variant written next, since the reader
            // decodes the body by it.
            using var writer = context.CreateReplyWriter("v");
            writer.WriteVariantUInt32(contrast);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    [Theory]
    [InlineData(1u, true)]
    [InlineData(0u, false)]
    [InlineData(null, null)]
    public async Task TheDesktopsContrastIsReadFromTheSettingsPortal(uint? contrast, bool? expected)
    {
        using var bus = new PrivateSessionBus();
        using var portal = new DBusConnection(bus.Address);
        await portal.ConnectAsync();
        portal.AddMethodHandler(new Portal(contrast));
        // The name is taken after the handler is in place, so a caller that finds the portal by
        // name also finds its object.
        await portal.RequestNameAsync(DesktopAppearance.PortalName);

        Assert.Equal(expected, await DesktopAppearance.HighContrastAsync(bus.Address, NullLogger.Instance));
    }

    [Fact]
    public async Task WithoutAPortalOrABusTheDesktopSaysNothing()
    {
        using var bus = new PrivateSessionBus();
        // Three ways to have no answer: a bus where nobody owns the portal's name, a socket that
        // does not exist, and no address. Each must give null rather than throw.
        Assert.Null(await DesktopAppearance.HighContrastAsync(bus.Address, NullLogger.Instance));
        Assert.Null(await DesktopAppearance.HighContrastAsync("unix:path=/nonexistent/bus", NullLogger.Instance));
        Assert.Null(await DesktopAppearance.HighContrastAsync(null, NullLogger.Instance));
    }
}

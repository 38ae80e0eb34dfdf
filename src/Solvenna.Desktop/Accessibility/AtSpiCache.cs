using System.Text;
using Tmds.DBus.Protocol;

namespace Solvenna.Desktop.Accessibility;

/// <summary>
/// The cache a screen reader's library asks an app for when it first meets it. The app keeps
/// none of its objects there: the answer is empty, and the library asks each object itself.
/// </summary>
public sealed class AtSpiCache : IPathMethodHandler
{
    public const string CachePath = "/org/a11y/atspi/cache";
    private const string CacheInterface = "org.a11y.atspi.Cache";

    private static readonly ReadOnlyMemory<byte>[] Introspection =
    {
        Encoding.UTF8.GetBytes("""
            <interface name="org.a11y.atspi.Cache">
              <method name="GetItems"><arg direction="out" type="a((so)(so)(so)iiassusau)"/></method>
              <signal name="AddAccessible"><arg type="((so)(so)(so)iiassusau)"/></signal>
              <signal name="RemoveAccessible"><arg type="(so)"/></signal>
            </interface>
            """),
    };

    public string Path => CachePath;

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml(Introspection, Array.Empty<string>());
        }
        else if (context.Request.InterfaceAsString == CacheInterface && context.Request.MemberAsString == "GetItems")
        {
            using var writer = context.CreateReplyWriter("a((so)(so)(so)iiassusau)");
            writer.WriteArrayEnd(writer.WriteArrayStart(DBusType.Struct));
            context.Reply(writer.CreateMessage());
        }
        else
        {
            context.ReplyUnknownMethodError();
        }
        return ValueTask.CompletedTask;
    }
}

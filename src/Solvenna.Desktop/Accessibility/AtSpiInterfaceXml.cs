/*
 * Holds one introspection fragment per accessibility interface, encoded to UTF-8 once when the
 * type is initialised and then handed out as the same read-only bytes. A lookup picks the fragment
 * by the interface's full D-Bus name; a name it does not know gets the Accessible fragment instead
 * of an error, so a new interface needs both a field and an arm in that switch. The fragments only
 * describe: changing one alters what a client is told, not how a call is handled, so names and
 * type signatures here must stay in step with the code that answers the calls.
 */
using System.Text;

namespace Solvenna.Desktop.Accessibility;

/// <summary>The accessibility interfaces as the app implements them, for the bus's introspection.</summary>
public static class AtSpiInterfaceXml
{
    /// <summary>
    /// Doubles as the fallback of the lookup below. The signature "(so)" is a bus name followed by
    /// an object path, the same pair the bridge builds when it refers to a child in an event.
    /// GetRole's "u" fits the unsigned role numbers in AtSpiCodes, and GetState's "au" fits the
    /// array of words its States method returns. Name, Parent and ChildCount are properties, so
    /// clients read them through the standard D-Bus properties interface and not by a method of
    /// this one.
    /// </summary>
    public static readonly ReadOnlyMemory<byte> Accessible = Encoding.UTF8.GetBytes("""
        <interface name="org.a11y.atspi.Accessible">
          <property name="Name" type="s" access="read"/>
          <property name="Description" type="s" access="read"/>
          <property name="Parent" type="(so)" access="read"/>
          <property name="ChildCount" type="i" access="read"/>
          <property name="Locale" type="s" access="read"/>
          <property name="AccessibleId" type="s" access="read"/>
          <property name="HelpText" type="s" access="read"/>
          <method name="GetChildAtIndex"><arg direction="in" name="index" type="i"/><arg direction="out" type="(so)"/></method>
          <method name="GetChildren"><arg direction="out" type="a(so)"/></method>
          <method name="GetIndexInParent"><arg direction="out" type="i"/></method>
          <method name="GetRelationSet"><arg direction="out" type="a(ua(so))"/></method>
          <method name="GetRole"><arg direction="out" type="u"/></method>
          <method name="GetRoleName"><arg direction="out" type="s"/></method>
          <method name="GetLocalizedRoleName"><arg direction="out" type="s"/></method>
          <method name="GetState"><arg direction="out" type="au"/></method>
          <method name="GetAttributes"><arg direction="out" type="a{ss}"/></method>
          <method name="GetApplication"><arg direction="out" type="(so)"/></method>
          <method name="GetInterfaces"><arg direction="out" type="as"/></method>
        </interface>
        """);

    /// <summary>
    /// Id is the one property here declared "readwrite", so a client may assign the application a
    /// number as well as read it; the type "i" means a signed 32-bit integer. The two listener
    /// methods declare no "out" argument, which means their replies carry an empty body.
    /// </summary>
    public static readonly ReadOnlyMemory<byte> Application = Encoding.UTF8.GetBytes("""
        <interface name="org.a11y.atspi.Application">
          <property name="ToolkitName" type="s" access="read"/>
          <property name="Version" type="s" access="read"/>
          <property name="AtspiVersion" type="s" access="read"/>
          <property name="Id" type="i" access="readwrite"/>
          <method name="GetLocale"><arg direction="in" name="lctype" type="u"/><arg direction="out" type="s"/></method>
          <method name="RegisterEventListener"><arg direction="in" name="event" type="s"/></method>
          <method name="DeregisterEventListener"><arg direction="in" name="event" type="s"/></method>
          <method name="GetApplicationBusAddress"><arg direction="out" type="s"/></method>
        </interface>
        """);

    /// <summary>
    /// Watch how results are packed: GetExtents returns one struct, "(iiii)", while GetPosition and
    /// GetSize return two separate integers, so their reply signature is "ii" and not "(ii)".
    /// Writing a struct there would not match what clients are told to expect. GetMDIZOrder is a
    /// 16-bit "n", unlike the 32-bit integers around it, and GetAlpha is a double.
    /// </summary>
    public static readonly ReadOnlyMemory<byte> Component = Encoding.UTF8.GetBytes("""
        <interface name="org.a11y.atspi.Component">
          <method name="Contains"><arg direction="in" name="x" type="i"/><arg direction="in" name="y" type="i"/><arg direction="in" name="coord_type" type="u"/><arg direction="out" type="b"/></method>
          <method name="GetAccessibleAtPoint"><arg direction="in" name="x" type="i"/><arg direction="in" name="y" type="i"/><arg direction="in" name="coord_type" type="u"/><arg direction="out" type="(so)"/></method>
          <method name="GetExtents"><arg direction="in" name="coord_type" type="u"/><arg direction="out" type="(iiii)"/></method>
          <method name="GetPosition"><arg direction="in" name="coord_type" type="u"/><arg direction="out" name="x" type="i"/><arg direction="out" name="y" type="i"/></method>
          <method name="GetSize"><arg direction="out" name="width" type="i"/><arg direction="out" name="height" type="i"/></method>
          <method name="GetLayer"><arg direction="out" type="u"/></method>
          <method name="GetMDIZOrder"><arg direction="out" type="n"/></method>
          <method name="GrabFocus"><arg direction="out" type="b"/></method>
          <method name="GetAlpha"><arg direction="out" type="d"/></method>
        </interface>
        """);

    /// <summary>
    /// The methods address an action by its index, with NActions giving the count, except
    /// GetActions, which returns the whole list at once as structs of three strings. DoAction
    /// answers with a boolean, so a refused action can be reported as false without a D-Bus error.
    /// </summary>
    public static readonly ReadOnlyMemory<byte> Action = Encoding.UTF8.GetBytes("""
        <interface name="org.a11y.atspi.Action">
          <property name="NActions" type="i" access="read"/>
          <method name="GetDescription"><arg direction="in" name="index" type="i"/><arg direction="out" type="s"/></method>
          <method name="GetName"><arg direction="in" name="index" type="i"/><arg direction="out" type="s"/></method>
          <method name="GetLocalizedName"><arg direction="in" name="index" type="i"/><arg direction="out" type="s"/></method>
          <method name="GetKeyBinding"><arg direction="in" name="index" type="i"/><arg direction="out" type="s"/></method>
          <method name="GetActions"><arg direction="out" type="a(sss)"/></method>
          <method name="DoAction"><arg direction="in" name="index" type="i"/><arg direction="out" type="b"/></method>
        </interface>
        """);

    /// <summary>
    /// There are no methods here, only properties, so a client moves a slider by setting
    /// CurrentValue through the standard properties interface. It is the only writable one of the
    /// five. The numbers are doubles, matching the double that the bridge sends in its
    /// value-changed event.
    /// </summary>
    public static readonly ReadOnlyMemory<byte> Value = Encoding.UTF8.GetBytes("""
        <interface name="org.a11y.atspi.Value">
          <property name="MinimumValue" type="d" access="read"/>
          <property name="MaximumValue" type="d" access="read"/>
          <property name="MinimumIncrement" type="d" access="read"/>
          <property name="CurrentValue" type="d" access="readwrite"/>
          <property name="Text" type="s" access="read"/>
        </interface>
        """);

    /// <summary>
    /// GetAttributes also exists on Accessible, but there it takes no argument and returns only the
    /// dictionary, while here it takes an offset and adds two integers; a handler therefore has to
    /// tell calls apart by interface as well as by member name. The extents methods return four
    /// separate integers, "iiii", not the struct that Component's GetExtents uses.
    /// GetCharacterAtOffset returns the character as an integer, not a string. CaretOffset is
    /// read-only as a property, so moving the caret goes through SetCaretOffset, and selections can
    /// be queried but no method is declared for changing them.
    /// </summary>
    public static readonly ReadOnlyMemory<byte> Text = Encoding.UTF8.GetBytes("""
        <interface name="org.a11y.atspi.Text">
          <property name="CharacterCount" type="i" access="read"/>
          <property name="CaretOffset" type="i" access="read"/>
          <method name="GetText"><arg direction="in" name="startOffset" type="i"/><arg direction="in" name="endOffset" type="i"/><arg direction="out" type="s"/></method>
          <method name="GetCharacterAtOffset"><arg direction="in" name="offset" type="i"/><arg direction="out" type="i"/></method>
          <method name="GetTextAtOffset"><arg direction="in" name="offset" type="i"/><arg direction="in" name="type" type="u"/><arg direction="out" type="s"/><arg direction="out" type="i"/><arg direction="out" type="i"/></method>
          <method name="GetStringAtOffset"><arg direction="in" name="offset" type="i"/><arg direction="in" name="granularity" type="u"/><arg direction="out" type="s"/><arg direction="out" type="i"/><arg direction="out" type="i"/></method>
          <method name="SetCaretOffset"><arg direction="in" name="offset" type="i"/><arg direction="out" type="b"/></method>
          <method name="GetNSelections"><arg direction="out" type="i"/></method>
          <method name="GetSelection"><arg direction="in" name="selectionNum" type="i"/><arg direction="out" type="i"/><arg direction="out" type="i"/></method>
          <method name="GetAttributes"><arg direction="in" name="offset" type="i"/><arg direction="out" type="a{ss}"/><arg direction="out" type="i"/><arg direction="out" type="i"/></method>
          <method name="GetAttributeRun"><arg direction="in" name="offset" type="i"/><arg direction="in" name="includeDefaults" type="b"/><arg direction="out" type="a{ss}"/><arg direction="out" type="i"/><arg direction="out" type="i"/></method>
          <method name="GetDefaultAttributes"><arg direction="out" type="a{ss}"/></method>
          <method name="GetDefaultAttributeSet"><arg direction="out" type="a{ss}"/></method>
          <method name="GetCharacterExtents"><arg direction="in" name="offset" type="i"/><arg direction="in" name="coordType" type="u"/><arg direction="out" type="i"/><arg direction="out" type="i"/><arg direction="out" type="i"/><arg direction="out" type="i"/></method>
          <method name="GetRangeExtents"><arg direction="in" name="startOffset" type="i"/><arg direction="in" name="endOffset" type="i"/><arg direction="in" name="coordType" type="u"/><arg direction="out" type="i"/><arg direction="out" type="i"/><arg direction="out" type="i"/><arg direction="out" type="i"/></method>
        </interface>
        """);

    /// <summary>The description of the interface named <paramref name="face"/>.</summary>
    public static ReadOnlyMemory<byte> Of(string face) => face switch
    {
        "org.a11y.atspi.Application" => Application,
        "org.a11y.atspi.Component" => Component,
        "org.a11y.atspi.Action" => Action,
        "org.a11y.atspi.Value" => Value,
        "org.a11y.atspi.Text" => Text,
        _ => Accessible,
    };
}

/*
 * Builds catalogue XML by joining strings: Entry writes one element with its fields as numbered
 * children, List wraps entries in a named element, and Document puts the lists under one root.
 * Field values alone are encoded; element and list names go in as given.
 */
using System.Globalization;
using System.Text;
using Solvenna.Core.AppState;

namespace Solvenna.Core.Tests.Support;

/// <summary>Builds small catalogue documents for tests: every field Base64 unless written raw.</summary>
public static class CatalogueXml
{
    /// <summary>
    /// Position decides a field's tag, counting from f0, so an argument inserted in the middle
    /// renumbers those after it.
    /// </summary>
    public static string Entry(string element, params string[] fields)
    {
        var sb = new StringBuilder("<").Append(element).Append('>');
        for (var i = 0; i < fields.Length; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<f{i}>").Append(Base64Text.Encode(fields[i])).Append(CultureInfo.InvariantCulture, $"</f{i}>");
        }
        return sb.Append("</").Append(element).Append('>').ToString();
    }

    /// <summary>
    /// The file name serves twice: calm.ogg is f3 and demo-calm.ogg is f5.
    /// </summary>
    public static string Induction(string title, string file = "calm.ogg") =>
        Entry("induction", "1", title, "audio/", file, "demo/", "demo-" + file, "About " + title);

    public static string Document(params string[] lists) => "<?xml version=\"1.0\"?><solvenna>" + string.Concat(lists) + "</solvenna>";

    public static string List(string name, params string[] entries) => $"<{name}>" + string.Concat(entries) + $"</{name}>";

    public static string Links(string apple, string droid, string video) => List("settings", Entry("appurl", apple, droid, video));
}

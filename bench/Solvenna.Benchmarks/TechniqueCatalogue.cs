/*
 * Builds the XML text of a catalogue with the requested number of inductions, each holding seven
 * encoded fields, f0 to f6. TechniqueListBenchmarks writes this text to the file its technique
 * list is built from.
 */
using System.Globalization;
using System.Text;
using Solvenna.Core.AppState;

namespace Solvenna.Benchmarks;

/// <summary>A catalogue of many relaxation techniques, fields of the lengths the real catalogue has.</summary>
public static class TechniqueCatalogue
{
    public static string Xml(int techniques)
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<solvenna>\n  <inductions>\n");
        // Numbering starts at 1, so Xml(2) yields techniques 1 and 2, while zero or a negative
        // count leaves the inductions element empty.
        for (var i = 1; i <= techniques; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            xml.Append("    <induction>");
            Field(xml, 0, n);
            Field(xml, 1, "Relaxation technique number " + n);
            Field(xml, 2, "audio/inductions/");
            Field(xml, 3, "technique-" + n + ".ogg");
            Field(xml, 4, "audio/previews/");
            Field(xml, 5, "technique-" + n + "-preview.ogg");
            Field(xml, 6, "A gentle practice, number " + n + ": you slow your breath, count it down and let each breath carry a little tension away.");
            xml.Append("</induction>\n");
        }
        return xml.Append("  </inductions>\n</solvenna>\n").ToString();
    }

    /// <summary>
    /// The position names the tag: position 3 opens and closes f3. Only the value is encoded.
    /// </summary>
    private static void Field(StringBuilder xml, int position, string value) =>
        xml.Append("<f").Append(position).Append('>').Append(Base64Text.Encode(value)).Append("</f").Append(position).Append('>');
}

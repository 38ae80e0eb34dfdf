using System.Globalization;

namespace Solvenna.Core.Design;

/// <summary>The name a new program is offered on the options screen.</summary>
public static class DefaultProgramName
{
    /// <summary>
    /// The library sub-category the texts came from, else "Custom Design", then a blank and the
    /// local time as "MM-dd-yy hh-mmtt" (03-05-24 02-07PM), so two programs made from one set
    /// are told apart.
    /// </summary>
    public static string For(string? subCategoryName, DateTime localTime)
    {
        var time = localTime.ToString("MM-dd-yy hh-mmtt", CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(subCategoryName) ? "Custom Design " + time : subCategoryName + " " + time;
    }
}

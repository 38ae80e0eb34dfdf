using Solvenna.Core.AppState;

namespace Solvenna.Core.Service;

/// <summary>
/// Request addresses of the service functions. The Base64 texts go into the query string exactly as
/// they are, "+" and "/" included; the server reads them unescaped. An address carries the access key
/// and must never be logged; <see cref="ForLog"/> is the form that may be.
/// </summary>
public static class FunctionAddress
{
    /// <summary>The endpoint <paramref name="url"/>, then "?getFunc=", the function, "&amp;getKey=" and the Base64 key.</summary>
    public static string Of(string? url, string function, string? key) =>
        url + "?getFunc=" + function + "&getKey=" + Base64Text.Encode(key);

    /// <summary>The <c>downloadAudio</c> address of a catalogue file address (Url + File, or Demourl + Demo).</summary>
    public static string DownloadAudio(string? url, string? key, string? fileurl) =>
        Of(url, ServiceFunctions.DownloadAudio, key) + "&audio=" + Base64Text.Encode(fileurl);

    /// <summary>The address without its key part, for the report log.</summary>
    public static string ForLog(string? url, string function) => url + "?getFunc=" + function;
}

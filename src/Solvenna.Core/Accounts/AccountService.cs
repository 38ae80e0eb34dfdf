using Solvenna.Core.AppState;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Accounts;

/// <summary>
/// Sends the account functions: the function and the Base64 access key in the query string, the
/// fields Base64-encoded in the order given. The address carries the key and is never logged.
/// </summary>
public static class AccountService
{
    /// <summary>The request address of <paramref name="function"/> at the endpoint <paramref name="url"/>.</summary>
    public static string FunctionAddress(string? url, string function, string? key) =>
        url + "?getFunc=" + function + "&getKey=" + Base64Text.Encode(key);

    /// <summary>Posts <paramref name="fields"/> (unset values count as empty) to <paramref name="function"/>.</summary>
    public static IWebRequest Post(IWebClient web, StatScript stat, string function, params (string Name, string? Value)[] fields)
    {
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Name, Base64Text.Encode(f.Value))).ToList();
        return web.PostForm(FunctionAddress(stat.url, function, stat.key), form);
    }
}

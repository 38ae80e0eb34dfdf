using Solvenna.Core.AppState;

namespace Solvenna.Core.Sharing;

/// <summary>
/// The passwords of share and export archives, built at run time from an address (and for an
/// export the user id) between the two configured pieces. The sender of a share builds it from
/// the recipient's address and the recipient from their own, so the address is taken without
/// blanks around it and in lower case on both sides. A password is never logged or shown.
/// </summary>
public static class ArchivePassword
{
    /// <summary>The password of a share to <paramref name="address"/>: prefix, Base64 of the address, suffix.</summary>
    public static string Share(AppConfig config, string? address) =>
        config.ArchivePasswordPrefix + Base64Text.Encode(Address(address)) + config.ArchivePasswordSuffix;

    /// <summary>The password of the export of <paramref name="userId"/>: the id, then the share password of the user's address.</summary>
    public static string Export(AppConfig config, string? userId, string? address) => (userId ?? string.Empty) + Share(config, address);

    /// <summary>An address as the passwords and the service compare it.</summary>
    public static string Address(string? address) => (address ?? string.Empty).Trim().ToLowerInvariant();
}

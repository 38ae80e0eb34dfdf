/*
 * Checks that letter case and surrounding spaces in an address do not change the archive password,
 * and that the export password is the share password with the user ID in front, so both sides can
 * derive it alone.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Tests.Sharing;

public sealed class ArchivePasswordTests
{
    private static readonly AppConfig s_config = new() { ArchivePasswordPrefix = "Abcde", ArchivePasswordSuffix = "0123456789!?#" };

    [Theory]
    [InlineData("bob@example.com")]
    [InlineData("Bob@Example.COM")]
    [InlineData("  bob@example.com ")]
    public void TheShareAndTheRecipientsOwnAddressGiveOnePasswordWhateverTheLetterCase(string typed)
    {
        Assert.Equal("Abcde" + Base64Text.Encode("bob@example.com") + "0123456789!?#", ArchivePassword.Share(s_config, typed));
        Assert.Equal("17" + ArchivePassword.Share(s_config, "bob@example.com"), ArchivePassword.Export(s_config, "17", typed));
    }
}

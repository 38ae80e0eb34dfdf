/*
 * Checks the plain text steps around a service call without running the app: cleaning a reply,
 * reading its fields into an account, and building the address of a function.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.Service;

namespace Solvenna.Core.Tests.Accounts;

public sealed class ServiceReplyTests
{
    /// <summary>
    /// The flag decides whether strong tags are dropped too; p tags and outer white space go either
    /// way. Success is matched by case, and "Success " passes only because it is trimmed first.
    /// </summary>
    [Theory]
    [InlineData(" \n<p>Success|x|17|Ann|Lee|</p>\t", true, "Success|x|17|Ann|Lee|", true)]
    [InlineData("<p><strong>Wrong password</strong></p>", true, "Wrong password", false)]
    [InlineData("<p><strong>Wrong password</strong></p>", false, "<strong>Wrong password</strong>", false)]
    [InlineData("success|x|17", true, "success|x|17", false)]
    [InlineData("Success ", false, "Success", true)]
    [InlineData("Failed|because|of this", false, "Failed|because|of this", false)]
    public void CleaningTrimsAndDropsTagsAndOnlyExactSuccessSucceeds(string body, bool strong, string text, bool success)
    {
        var reply = CleanReply.Of(body, strong);
        Assert.Equal(text, reply.Text);
        Assert.Equal(success, reply.IsSuccess);
    }

    [Fact]
    public void SignInReplyYieldsTheAccountAndMissingFieldsReadEmpty()
    {
        var account = AccountReply.From(CleanReply.Of("<p>Success|ignored|17|Ann|Lee|</p>", true));
        // The id is the third field, after the status and a skipped text. A reply that stops there
        // gives empty names, not an error.
        Assert.Equal(new AccountReply("17", "Ann", "Lee", ""), account);
        Assert.Equal(new AccountReply("17", "", "", ""), AccountReply.From(CleanReply.Of("Success|x|17", true)));
    }

    /// <summary>
    /// The key ???&gt;&gt;&gt; becomes Pz8/Pj4+ and goes into the query as it is, with neither sign
    /// percent-escaped.
    /// </summary>
    [Fact]
    public void FunctionAddressCarriesTheKeyAsBase64Unescaped()
    {
        // This key encodes with both "/" and "+".
        Assert.Equal("https://s.example/f/?getFunc=getLogin&getKey=Pz8/Pj4+", FunctionAddress.Of("https://s.example/f/", "getLogin", "???>>>"));
    }
}

/*
 * Pins down how a raw service reply is cleaned and read. CleanReply.Of trims the body, drops
 * paragraph tags and, if asked, bold tags; the result is then read as fields separated by bars, as
 * a success flag or as a message for the user. The tests are pure input and output with no shared
 * state, and the last one fixes which service functions ask for bold tags to be stripped.
 */
using Solvenna.Core.Service;

namespace Solvenna.Core.Tests.Service;

public sealed class CleanReplyTests
{
    [Fact]
    public void SignInReplyWithSpaceAndParagraphTagsYieldsItsFields()
    {
        // Cleaned, this is "Success|ignored|17|Ann|Lee|": index 0 is the status, 2 to 4 hold the
        // values, and the closing bar leaves an empty field at 5.
        var reply = CleanReply.Of("  \n<p>Success|ignored|17|Ann|Lee|</p>\r\n ", strong: true);
        Assert.True(reply.IsSuccess);
        Assert.Equal("17", reply.Field(2));
        Assert.Equal("Ann", reply.Field(3));
        Assert.Equal("Lee", reply.Field(4));
        Assert.Equal("", reply.Field(5));
    }

    [Theory]
    [InlineData(true, "Wrong password")]
    [InlineData(false, "<strong>Wrong password</strong>")]
    public void BoldTagsGoOnlyWhenTheCallerStripsThem(bool strong, string shown)
    {
        // The paragraph tags go in both cases; the flag decides only about the bold ones.
        var reply = CleanReply.Of("<p><strong>Wrong password</strong></p>", strong);
        Assert.False(reply.IsSuccess);
        Assert.Equal(shown, reply.Text);
    }

    [Theory]
    [InlineData("success|1|2")]
    [InlineData("SUCCESS")]
    [InlineData(" Success |1")]
    public void StatusWordOtherThanExactSuccessIsAFailureShownWhole(string body)
    {
        // The comparison is exact in case and spacing. " Success |1" is trimmed at its ends only,
        // so its first field is still "Success " with a space and does not count.
        var reply = CleanReply.Of(body, strong: true);
        Assert.False(reply.IsSuccess);
        Assert.Equal(body.Trim(), reply.Text);
    }

    /// <summary>
    /// After Error everything behind the first bar is the message, further bars included, and a
    /// lone Error stands for itself. After Success only the second field is the message, so a bare
    /// Success gives an empty one.
    /// </summary>
    [Theory]
    [InlineData("Error|Your saved sign-in is no longer valid. Please sign in again.", "Your saved sign-in is no longer valid. Please sign in again.")]
    [InlineData("<p>Error|Two|parts</p>", "Two|parts")]
    [InlineData("Error|", "Error")]
    [InlineData("Error", "Error")]
    [InlineData("Success|Signed in|17|Ann|Lee|", "Signed in")]
    [InlineData("Success", "")]
    [InlineData("<p><strong>The e-mail address or password is not correct.</strong> Please try again.</p>", "The e-mail address or password is not correct. Please try again.")]
    [InlineData("success|1|2", "success|1|2")] // not a status word of the protocol: the text is the message
    [InlineData("Too many sign-in attempts.|Wait.", "Too many sign-in attempts.|Wait.")]
    public void MessageIsTheServicesWordsWithoutTheStatusWord(string body, string message) =>
        Assert.Equal(message, CleanReply.Of(body, strong: true).Message);

    [Fact]
    public void MissingFieldsReadAsEmptyAndAnEmptyBodyIsNeitherOutcome()
    {
        Assert.Equal("", CleanReply.Of("Success", strong: false).Field(5));
        // Whitespace trims down to nothing, which is reported as empty and not as a success.
        var empty = CleanReply.Of("   ", strong: false);
        Assert.True(empty.IsEmpty);
        Assert.False(empty.IsSuccess);
        Assert.True(CleanReply.Of(null, strong: false).IsEmpty);
    }

    [Theory]
    [InlineData(ServiceFunctions.GetLogin, true)]
    [InlineData(ServiceFunctions.GetCreateAccount, false)]
    [InlineData(ServiceFunctions.GetValidUser, false)]
    [InlineData(ServiceFunctions.UpdateUser, true)]
    [InlineData(ServiceFunctions.ShareExport, true)]
    [InlineData(ServiceFunctions.ShareDelete, false)]
    [InlineData(ServiceFunctions.ExportInbox, true)]
    [InlineData(ServiceFunctions.GetReportProblem, false)]
    public void EachFunctionCleansAsItsCallerDoes(string function, bool stripsBold) =>
        Assert.Equal(stripsBold, ServiceFunctions.StripsBold(function));
}

/*
 * Exercises the account functions over HTTP: creating an account, signing in, validating a user
 * and updating a profile. Replies are plain text with fields split by '|', and the first field
 * tells success from failure, so most tests split the reply and look at its parts. Refusals are
 * often followed by a second call, usually a sign-in, to show what was or was not stored. Each
 * test starts its own service, so accounts do not carry over between tests.
 */
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

/// <summary>
/// The store is chosen by the nested classes, which inherit all the tests; a test added here
/// therefore runs against each of them.
/// </summary>
public abstract class AccountFunctionTests(TestStore store)
{
    public sealed class OnSqlite() : AccountFunctionTests(TestStore.Sqlite);

    public sealed class OnPostgres() : AccountFunctionTests(TestStore.Postgres);

    public sealed class OnTwoInstances() : AccountFunctionTests(TestStore.TwoInstances);

    [Fact]
    public async Task CreatedAccountSignsInWithAnyLetterCaseAndRepliesInTheAppsLayout()
    {
        await using var service = await TestService.Start(store);
        // The names carry spaces at their ends on purpose: the reply must hold "Ann" and "Lee"
        // trimmed.
        var created = await service.Text("getCreateAccount",
            ("userID", "Ann.Lee@Example.org"), ("userPass", "correct horse"), ("FN", "  Ann "), ("LN", " Lee"));
        var fields = created.Split('|');
        // Six fields mean five separators. The last field is empty, so the reply ends in '|', and
        // Split keeps that empty piece.
        Assert.Equal(6, fields.Length);
        Assert.Equal("Success", fields[0]);
        Assert.Matches("^[A-Za-z0-9]{24}$", fields[2]);
        Assert.Equal(["Ann", "Lee", ""], fields[3..]);

        var login = (await service.Text("getLogin", ("userID", "ann.lee@EXAMPLE.org"), ("userPass", "correct horse"))).Split('|');
        Assert.Equal("Success", login[0]);
        // Sign-in with other letter case must find the same account, which the equal id proves.
        Assert.Equal(fields[2], login[2]);
        Assert.Equal(["Ann", "Lee", ""], login[3..]);
    }

    [Fact]
    public async Task UserIdsAreRandomPerAccount()
    {
        await using var service = await TestService.Start(store);
        // Both accounts are made alike except for the address, so the ids have to differ by
        // themselves.
        var first = await service.CreateAccount("one@example.org");
        var second = await service.CreateAccount("two@example.org");
        Assert.NotEqual(first, second);
    }

    /// <summary>
    /// Each case breaks one rule, and the last argument is a piece of the message expected for it.
    /// The '|' is refused because it separates reply fields: a first name of "An|n" would turn a
    /// six-field reply into seven. "short" has five characters, under the minimum of eight.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "correct horse", "Ann", "valid e-mail address")]
    [InlineData("ann@localhost", "correct horse", "Ann", "valid e-mail address")]
    [InlineData("ann|x@example.org", "correct horse", "Ann", "valid e-mail address")]
    [InlineData("ann@example.org", "short", "Ann", "at least 8 characters")]
    [InlineData("ann@example.org", "correct horse", "   ", "first name")]
    [InlineData("ann@example.org", "correct horse", "An|n", "cannot contain")]
    [InlineData("ann@example.org", "correct horse", "Ann[1]", "cannot contain")]
    public async Task AccountCreationRefusesBadInputWithAClearMessage(string email, string password, string first, string expected)
    {
        await using var service = await TestService.Start(store);
        var reply = await service.Text("getCreateAccount", ("userID", email), ("userPass", password), ("FN", first), ("LN", ""));
        Assert.NotEqual("Success", reply.Split('|')[0]);
        Assert.Contains(expected, reply);
        // Account creation strips only paragraph tags, so its messages carry no bold tags.
        Assert.DoesNotContain("<strong>", reply);
        // Signing in with the same details must fail too, which shows that the refused request
        // left no account behind. Sign-in replies keep their paragraph tags, so a refusal starts
        // with "<p>".
        var login = await service.Text("getLogin", ("userID", email), ("userPass", password));
        Assert.StartsWith("<p>", login);
    }

    [Fact]
    public async Task SecondAccountWithTheSameAddressInOtherCaseIsRefused()
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org", "first password");
        var reply = await service.Text("getCreateAccount",
            ("userID", "ANN@example.org"), ("userPass", "second password"), ("FN", "Other"), ("LN", ""));
        Assert.Contains("already exists", reply);
        // The first password still works, so the refused request did not overwrite the existing
        // account.
        Assert.StartsWith("Success", await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "first password")));
    }

    [Fact]
    public async Task WrongPasswordAndUnknownAddressGetTheSameReply()
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org");
        var wrongPassword = await service.Text("getLogin", ("userID", "ann@example.org"), ("userPass", "wrong password"));
        var unknown = await service.Text("getLogin", ("userID", "nobody@example.org"), ("userPass", "wrong password"));
        // The whole replies must match, so a caller cannot learn from them whether an address has
        // an account.
        Assert.Equal(wrongPassword, unknown);
        Assert.NotEqual("Success", wrongPassword.Split('|')[0]);
        // Sign-in messages keep their bold tags, unlike those of account creation and user
        // validation.
        Assert.Contains("<strong>", wrongPassword);
    }

    [Fact]
    public async Task ValidUserNeedsIdAndAddressOfOneAccountAndNeverSendsBoldTags()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        var bob = await service.CreateAccount("bob@example.org");

        // Matches the address without regard to letter case, as sign-in does. The third field must
        // be there and empty.
        var valid = (await service.Text("getValidUser", ("user", ann), ("email", "ANN@example.org"))).Split('|');
        Assert.NotEqual("Error", valid[0]);
        Assert.Equal("", valid[2]);
        // Both answers are kept by now; neither is given for the other account.
        Assert.StartsWith("Success|", await service.Text("getValidUser", ("user", bob), ("email", "bob@example.org")));

        // An id one letter off Ann's (never Ann's own, whatever letter it starts with).
        var nearAnn = (ann[0] == 'x' ? "y" : "x") + ann[1..];
        // The first two pairs join one account's id to the other's address, so each half is valid
        // alone but the pair is not. The others cover empty input and an id that belongs to nobody
        // in this test.
        foreach (var (user, email) in new[] { (ann, "bob@example.org"), (bob, "ann@example.org"), ("", ""), (nearAnn, "ann@example.org") })
        {
            var reply = await service.Text("getValidUser", ("user", user), ("email", email));
            Assert.Equal("Error", reply.Split('|')[0]);
            Assert.DoesNotContain("<strong>", reply);
        }
    }

    [Fact]
    public async Task ProfileUpdateStoresNewDetailsAndKeepsAddressesUnique()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        await service.CreateAccount("bob@example.org");

        // Ann is identified by her id and current address together; the new address is Bob's in
        // capitals, so uniqueness must ignore letter case.
        var taken = await service.Text("updateUser", ("userID", ann), ("Email", "ann@example.org"),
            ("NewEmail", "BOB@example.org"), ("NewFirst", "Ann"), ("NewLast", "Lee"));
        Assert.Contains("Another account", taken);

        var updated = await service.Text("updateUser", ("userID", ann), ("Email", "ann@example.org"),
            ("NewEmail", "anna@example.org"), ("NewFirst", " Anna "), ("NewLast", "Lee-Smith"));
        // The reply gives address, first name and last name in that order, with " Anna " trimmed.
        Assert.Equal("Success|anna@example.org|Anna|Lee-Smith", updated);
        // The account keeps its password under the new address, while the old address no longer
        // validates with the same id.
        Assert.StartsWith("Success", await service.Text("getLogin", ("userID", "anna@example.org"), ("userPass", "correct horse")));
        Assert.Equal("Error", (await service.Text("getValidUser", ("user", ann), ("email", "ann@example.org"))).Split('|')[0]);
    }

    [Fact]
    public async Task ProfileUpdateWithAnotherUsersAddressChangesNothing()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        await service.CreateAccount("bob@example.org");
        // Ann's id is sent with Bob's address, so the two do not name one account and neither may
        // be changed.
        var reply = await service.Text("updateUser", ("userID", ann), ("Email", "bob@example.org"),
            ("NewEmail", "mallory@example.org"), ("NewFirst", "M"), ("NewLast", ""));
        Assert.Contains("could not find your account", reply);
        // Had either account taken the new address, this sign-in would succeed, as both were
        // created with the helper's usual password.
        Assert.NotEqual("Success", (await service.Text("getLogin", ("userID", "mallory@example.org"), ("userPass", "correct horse"))).Split('|')[0]);
    }

    [Fact]
    public async Task FieldsSentWithoutBase64AreReadAsTyped()
    {
        // The app's decoder passes non-Base64 text through; the server reads fields the same way.
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org");
        // Mixes both forms in one request: the address is sent as typed and the password encoded.
        // '@' and '.' are outside the Base64 alphabet, so the address cannot be mistaken for
        // encoded text.
        using var content = new FormUrlEncodedContent([new("userID", "ann@example.org"), new("userPass", Base64Text.Encode("correct horse"))]);
        using var response = await service.Http.PostAsync(TestService.FunctionAddress("getLogin"), content);
        Assert.StartsWith("Success|", await response.Content.ReadAsStringAsync());
    }
}

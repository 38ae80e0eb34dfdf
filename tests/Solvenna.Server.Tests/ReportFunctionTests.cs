/*
 * Checks that getReportProblem stores a problem report and that it refuses bad ones. The tests
 * live in the abstract class and run once for each nested class, which picks the store; they read
 * the reply's "|" separated fields and, for a stored report, query the reports table directly.
 */
namespace Solvenna.Server.Tests;

public abstract class ReportFunctionTests(TestStore store)
{
    public sealed class OnSqlite() : ReportFunctionTests(TestStore.Sqlite);

    public sealed class OnPostgres() : ReportFunctionTests(TestStore.Postgres);

    public sealed class OnTwoInstances() : ReportFunctionTests(TestStore.TwoInstances);

    [Fact]
    public async Task ReportIsStoredWithDeviceAndDescription()
    {
        await using var service = await TestService.Start(store);
        var ann = await service.CreateAccount("ann@example.org");
        // Blank lines and a row of asterisks are included because the text must come back from the
        // table unchanged.
        var description = "The player stops.\n\n************\nline one of the log";
        var reply = (await service.Text("getReportProblem", ("uID", ann), ("uE", "ann@example.org"),
            ("dev", "Android : App Version: 2.0"), ("dec", description))).Split('|');
        Assert.Equal("Success", reply[0]);
        Assert.StartsWith(" Thank you", reply[1]);

        var row = Assert.Single(await service.Query("SELECT user_id, device, description FROM reports"));
        Assert.Equal([ann, "Android : App Version: 2.0", description], row);
    }

    /// <summary>
    /// A guest gives neither id nor email and is accepted. An unknown id is refused even beside an
    /// existing account's email, and a description of spaces counts as empty.
    /// </summary>
    [Theory]
    [InlineData("", "", "It crashed", "Success")]
    [InlineData("wrong-id", "ann@example.org", "It crashed", "could not find your account")]
    [InlineData("", "", "   ", "describe the problem")]
    public async Task ReportsFromGuestsAreTakenButAWrongUserIsNot(string user, string email, string description, string expected)
    {
        await using var service = await TestService.Start(store);
        await service.CreateAccount("ann@example.org");
        var reply = await service.Text("getReportProblem", ("uID", user), ("uE", email), ("dev", "Android : x"), ("dec", description));
        Assert.Contains(expected, reply);
    }
}

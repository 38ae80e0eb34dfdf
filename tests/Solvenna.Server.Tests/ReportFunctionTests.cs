using Microsoft.Data.Sqlite;

namespace Solvenna.Server.Tests;

public sealed class ReportFunctionTests
{
    [Fact]
    public async Task ReportIsStoredWithDeviceAndDescription()
    {
        await using var service = await TestService.Start();
        var ann = await service.CreateAccount("ann@example.org");
        var description = "The player stops.\n\n************\nline one of the log";
        var reply = (await service.Text("getReportProblem", ("uID", ann), ("uE", "ann@example.org"),
            ("dev", "Android : App Version: 2.0"), ("dec", description))).Split('|');
        Assert.Equal("Success", reply[0]);
        Assert.StartsWith(" Thank you", reply[1]);

        using var connection = new SqliteConnection($"Data Source={Path.Combine(service.DataDirectory, "solvenna.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, device, description FROM reports";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(ann, reader.GetString(0));
        Assert.Equal("Android : App Version: 2.0", reader.GetString(1));
        Assert.Equal(description, reader.GetString(2));
    }

    [Theory]
    [InlineData("", "", "It crashed", "Success")]
    [InlineData("wrong-id", "ann@example.org", "It crashed", "could not find your account")]
    [InlineData("", "", "   ", "describe the problem")]
    public async Task ReportsFromGuestsAreTakenButAWrongUserIsNot(string user, string email, string description, string expected)
    {
        await using var service = await TestService.Start();
        await service.CreateAccount("ann@example.org");
        var reply = await service.Text("getReportProblem", ("uID", user), ("uE", email), ("dev", "Android : x"), ("dec", description));
        Assert.Contains(expected, reply);
    }
}

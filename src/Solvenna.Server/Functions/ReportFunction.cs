namespace Solvenna.Server.Functions;

/// <summary>Problem reports. A report without a user (a guest) is taken; one that names a user must name a real one.</summary>
internal sealed class ReportFunction(ServiceContext service)
{
    public async Task Report(HttpContext context, FunctionForm form)
    {
        var userId = form["uID"];
        var email = form["uE"];
        var named = userId.Length > 0 || email.Length > 0;
        if (named && await service.Store.MatchingAccount(userId, email) is null)
        {
            await Reply.Text(context, Replies.AccountNotFound);
            return;
        }
        var description = form["dec"];
        if (description.Trim().Length == 0)
        {
            await Reply.Text(context, Replies.ReportMissing);
            return;
        }
        var number = await service.Store.AddReport(userId, email, form["dev"], description);
        service.Log.LogInformation("Problem report {Number} stored", number);
        await Reply.Success(context, Replies.ReportStored(number));
    }
}

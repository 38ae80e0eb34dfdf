using Solvenna.Server.Mail;
using Solvenna.Server.Media;
using Solvenna.Server.Security;
using Solvenna.Server.Site;
using Solvenna.Server.Storage;

namespace Solvenna.Server.Functions;

/// <summary>The parts of one running service; one instance per server, nothing static, so servers run side by side.</summary>
internal sealed class ServiceContext
{
    public required ServerOptions Options { get; init; }
    public required IServiceStore Store { get; init; }
    public required ResetTokenStore ResetTokens { get; init; }
    public required PasswordHasher Hasher { get; init; }
    public required SignInLimiter SignIns { get; init; }
    public required RequestLimits Limits { get; init; }
    public required AccessKeyCheck Key { get; init; }
    public required MediaStore Media { get; init; }
    public required IResetMailer Mailer { get; init; }
    public required CatalogueDocument Catalogue { get; init; }
    public required ILogger Log { get; init; }

    /// <summary>Turns of the uploads this instance takes at once (<see cref="ServerOptions.MaxConcurrentUploads"/>); the others wait.</summary>
    public required System.Threading.RateLimiting.ConcurrencyLimiter Uploads { get; init; }

    public required Observability.ServiceMetrics Metrics { get; init; }

    /// <summary>Where reset links point; known once the server listens.</summary>
    public Uri PublicAddress { get; set; } = new("http://127.0.0.1/");
}

/*
 * Checks whose address the sign-in limit counts when a request carries X-Forwarded-For. The test
 * client connects over loopback, which is listed as a proxy in one run and not in the other, and
 * Login puts a chosen client address in the header.
 */
using System.Net;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

public sealed class ForwardedAddressTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task SignInLimitsCountTheClientBehindATrustedBalancerOnly(bool trusted)
    {
        await using var service = await TestService.Start(o => o.TrustedProxies = trusted ? [IPAddress.Loopback] : []);
        await service.CreateAccount("ann@example.org");
        // Five wrong passwords use up the limit, yet are themselves answered with 200.
        for (var i = 0; i < 5; i++)
        {
            using var failed = await Login(service, "198.51.100.1", "ann@example.org", "guess " + i);
            Assert.Equal(HttpStatusCode.OK, failed.StatusCode);
        }
        // Even the correct password is refused now, so the limit is applied regardless of whether
        // the sign-in would succeed.
        using var same = await Login(service, "198.51.100.1", "ann@example.org", "correct horse");
        Assert.Equal(HttpStatusCode.TooManyRequests, same.StatusCode);
        // Behind a trusted balancer another client is another address, whose correct password signs in; from
        // anyone else the header is ignored.
        using var other = await Login(service, "198.51.100.2", "ann@example.org", "correct horse");
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, other.StatusCode);
    }

    /// <summary>
    /// Sends the credentials in Base64, as the service's form fields expect, with the claimed
    /// client address.
    /// </summary>
    private static Task<HttpResponseMessage> Login(TestService service, string client, string email, string password)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, TestService.FunctionAddress("getLogin"))
        {
            Content = new FormUrlEncodedContent([new("userID", Base64Text.Encode(email)), new("userPass", Base64Text.Encode(password))]),
        };
        request.Headers.Add("X-Forwarded-For", client);
        return service.Http.SendAsync(request);
    }
}

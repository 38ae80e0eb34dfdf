namespace Solvenna.Core.AppState;

/// <summary>The pages of the service's site that the screens' links open, as paths from its address.</summary>
public static class SitePages
{
    public const string Home = "/";
    public const string PrivacyPolicy = "/privacy-policy/";
    public const string Terms = "/terms-and-conditions/";
    public const string Support = "/contact-us/";
}

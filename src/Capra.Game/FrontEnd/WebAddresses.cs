namespace Capra.Game.FrontEnd;

/// <summary>The web pages that the menus open: settings, replaced by the program's options and by tests.</summary>
public static class WebAddresses
{
    public const string DefaultStorePage = "https://capra.example.com/store";
    public const string DefaultDeveloperPage = "https://capra.example.com/developer";
    public const string DefaultPrivacyPolicy = "https://capra.example.com/privacy";

    static WebAddresses() => Engine.RegisterStaticReset(Reset);

    /// <summary>The game's own store page ("rate us").</summary>
    public static string StorePage { get; set; } = DefaultStorePage;

    /// <summary>The developer's page in the store ("more games").</summary>
    public static string DeveloperPage { get; set; } = DefaultDeveloperPage;

    public static string PrivacyPolicy { get; set; } = DefaultPrivacyPolicy;

    private static void Reset()
    {
        StorePage = DefaultStorePage;
        DeveloperPage = DefaultDeveloperPage;
        PrivacyPolicy = DefaultPrivacyPolicy;
    }
}

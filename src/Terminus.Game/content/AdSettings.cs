using Terminus.Engine;
using Terminus.Game.services;

namespace Terminus.Game.content;

/// <summary>The ad manager's ids and the game's outside addresses, and the house promotions the ads show.</summary>
public static class AdSettings
{
    public const string AppAndroidId = "terminus-house-app";
    public const string BannerAndroidId = "terminus-house-banner";
    public const string InterstitialAndroidId = "terminus-house-interstitial";
    public const string videoAdGameId = "terminus-house-video";

    public const string ProjectPage = "https://github.com/terminus-bus-game/terminus";

    /// <summary>Rating on the desktop means telling the project: its discussion board.</summary>
    public const string rateUsLink = ProjectPage + "/discussions";

    public const string moreAppsLink = "https://github.com/terminus-bus-game";

    /// <summary>The policy lives in the repository as docs/privacy.md; this is its page on the project site.</summary>
    public const string privacyPolicyLink = ProjectPage + "/blob/main/docs/privacy.md";

    /// <summary>What the house ads advertise: the game itself.</summary>
    public static IReadOnlyList<HousePromotion> HousePromotions { get; } =
    [
        new("New in the showroom", "A long-wheelbase city bus with room for everyone. Earn the cash on your routes and drive her out.", "Visit the showroom"),
        new("Free mode", "No passengers, no stops to make: ten minutes on the clock, your bus and the whole town.", "Drive free"),
        new("Next stop: the next level", "Fifteen routes across town, each a little busier. How far can you get?", "Play on"),
        new("Rain on the way", "Showers roll through town and the streets go dark. Lights on, and park it before the clock runs out.", "Take the wheel"),
        new("Park it like a pro", "Stop right on the marks, hold still while the bar fills, and every passenger who boards pays 2000.", "Start a route"),
    ];

    /// <summary>Adds the game's ad manager, with these values, as a root object of the scene.</summary>
    public static AdsManager AddAdsManager(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var m = scene.CreateObject("AdsManager").AddComponent<AdsManager>();
        m.AppAndroidId = AppAndroidId;
        m.BannerAndroidId = BannerAndroidId;
        m.InterstitialAndroidId = InterstitialAndroidId;
        m.videoAdGameId = videoAdGameId;
        m.rateUsLink = rateUsLink;
        m.moreAppsLink = moreAppsLink;
        m.privacyPolicyLink = privacyPolicyLink;
        return m;
    }

    /// <summary>
    /// Gives a scene an ad manager when none has been loaded yet, so a run that starts past the main menu still has
    /// one. Once one exists it serves every later scene until the main menu brings a new one.
    /// </summary>
    public static void AddAdsManagerIfNoneAlive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var alive = AdsManager.instance;
        if (alive is null || alive.Object.Scene.Runtime != scene.Runtime) AddAdsManager(scene);
    }
}

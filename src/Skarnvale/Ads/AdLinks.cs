namespace Skarnvale.Ads;

/// <summary>One developer account of the more-games link: whether it is offered, and its store pages.</summary>
public sealed record DeveloperAccount(string Name, bool Enabled, string IosPage, string AndroidPage);

/// <summary>The web addresses the rating and more-games links open, in one place.</summary>
public static class AdLinks
{
    /// <summary>The game's id in the stores.</summary>
    public const string StoreId = "skarnvale";
    /// <summary>The running application's package identifier.</summary>
    public const string PackageId = "com.skarnvale.game";

    /// <summary>The game's own store page on the iOS store.</summary>
    public static string IosRatePage(string storeId) => "https://apps.skarnvale.example/app/id" + storeId;
    /// <summary>The game's details page on the other platforms' store.</summary>
    public static string RatePage(string packageId) => "https://store.skarnvale.example/details?id=" + packageId;

    /// <summary>The six developer accounts in priority order; only the first is offered by default.</summary>
    public static DeveloperAccount[] DeveloperAccounts() => new DeveloperAccount[]
    {
        new("Skarnvale Studio", true, "https://apps.skarnvale.example/developer/studio", "https://store.skarnvale.example/dev?id=studio"),
        new("Skarnvale Arcade", false, "https://apps.skarnvale.example/developer/arcade", "https://store.skarnvale.example/dev?id=arcade"),
        new("Skarnvale Tactics", false, "https://apps.skarnvale.example/developer/tactics", "https://store.skarnvale.example/dev?id=tactics"),
        new("Skarnvale Racing", false, "https://apps.skarnvale.example/developer/racing", "https://store.skarnvale.example/dev?id=racing"),
        new("Skarnvale Puzzles", false, "https://apps.skarnvale.example/developer/puzzles", "https://store.skarnvale.example/dev?id=puzzles"),
        new("Skarnvale Kids", false, "https://apps.skarnvale.example/developer/kids", "https://store.skarnvale.example/dev?id=kids"),
    };
}

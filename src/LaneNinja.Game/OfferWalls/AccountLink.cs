using LaneNinja.Game.Account;

namespace LaneNinja.Game.OfferWalls;

/// <summary>
/// What the wall launchers read of the account layer (the signed-in flag, the account's id, the sign-in service's
/// copy of it) and how they tell the player something, in one place.
/// </summary>
public static class AccountLink
{
    public const string AlertTitle = "Alert";
    public const string AlertButton = "Ok";

    /// <summary>The sign-in service exists and its signed-in flag is set.</summary>
    public static bool SignedIn => UserAuthenticator.Existing is { userAuthenticated.BoolVar: true };

    /// <summary>The signed-in account's id, as the profile gave it.</summary>
    public static string AccountId => UserAuthenticator.Existing?.userData?.id ?? "";

    /// <summary>The sign-in service's copy of the id ("None" until a profile reply sets it).</summary>
    public static string UserID => UserAuthenticator.userID;

    public static void Alert(string message) => NotificationsManager.Instance.ShowAlert(message, AlertTitle, AlertButton);

    /// <summary>
    /// After each sign-in, AdGem then OfferToro start for the account; after a failed one, both start without it.
    /// Hooked once per runtime: the SDKs keep their state for the process, whichever scene is up.
    /// </summary>
    public static void StartWallsWithSignIns()
    {
        UserAuthenticator.StartWallsForAccount += () =>
        {
            AdgemManager.Instance.InitAdGem();
            OffertoroManager.Instance.InitOffertoro();
        };
        UserAuthenticator.StartWallsWithoutAccount += () =>
        {
            AdgemManager.Instance.SimpleInit();
            OffertoroManager.Instance.SimpleInit();
        };
    }
}

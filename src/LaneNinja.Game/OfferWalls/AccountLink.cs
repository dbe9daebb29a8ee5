using LaneNinja.Engine;

namespace LaneNinja.Game.OfferWalls;

/// <summary>
/// What the wall launchers read of the account layer (the signed-in flag, the account's id, the sign-in service's
/// copy of it) and how they tell the player something, in one place.
/// </summary>
public static class AccountLink
{
    public const string AlertTitle = "Alert";
    public const string AlertButton = "Ok";

    private sealed class State
    {
        public bool signedIn;
        public string id = "";
        public string userID = "None";
    }

    private static State S => PerRuntime<State>.Value;

    /// <summary>The sign-in service exists and its signed-in flag is set.</summary>
    public static bool SignedIn => S.signedIn;

    /// <summary>The signed-in account's id, as the profile gave it.</summary>
    public static string AccountId => S.id;

    /// <summary>The sign-in service's copy of the id ("None" until a profile reply sets it).</summary>
    public static string UserID => S.userID;

    /// <summary>Records a profile reply applied (signed in) or a sign-out.</summary>
    public static void Set(bool signedIn, string? id = null)
    {
        State s = S;
        s.signedIn = signedIn;
        if (id is not null)
        {
            s.id = id;
            s.userID = id;
        }
    }

    public static void Alert(string message) =>
        (Runtime.Current ?? throw new InvalidOperationException("no engine is running")).Log.Info("alert: " + message);
}

using LaneNinja.Engine;
using LaneNinja.Game.Account;

namespace LaneNinja.Tests.OfferWalls;

/// <summary>The account layer's state as a profile reply (or a sign-out) leaves it, without a backend.</summary>
public static class TestAccount
{
    public static void SignIn(Runtime runtime, string id)
    {
        using var scope = runtime.Enter();
        if (UserAuthenticator.Existing is null) runtime.Scene.CreateObject("UserAuthenticator").AddComponent<UserAuthenticator>();
        UserData.Shared.id = id;
        UserAuthenticator.userID = id;
        UserData.SignedInFlag.BoolVar = true;
    }

    public static void SignOut(Runtime runtime)
    {
        using var scope = runtime.Enter();
        UserData.SignedInFlag.BoolVar = false;
    }
}

namespace LaneNinja.Game.Account;

/// <summary>The sign-in providers; the text form of each is its member name.</summary>
#pragma warning disable IDE1006 // the names are the stored and sent texts
public enum LoginProvider
{
    facebook = 0,
    google = 1,
}
#pragma warning restore IDE1006

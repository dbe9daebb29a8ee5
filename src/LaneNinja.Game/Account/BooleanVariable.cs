namespace LaneNinja.Game.Account;

/// <summary>A shared flag object; the one <see cref="UserData.SignedInFlag"/> gives is the signed-in flag.</summary>
public sealed class BooleanVariable
{
#pragma warning disable IDE1006
    public bool boolVar;
#pragma warning restore IDE1006

    public bool BoolVar { get => boolVar; set => boolVar = value; }
}

using LaneNinja.Game.Account;

namespace LaneNinja.Game.Platform;

/// <summary>
/// The host's answer to where the account layer's backend is. An embedded backend starts on the first call, off
/// the game's thread; a deployed one is known at once.
/// </summary>
public interface IAccountBackend
{
    Task<AccountEndpoints> EndpointsAsync();
}

/// <summary>A backend whose address the settings give; none when the settings cannot be used.</summary>
public sealed class FixedAccountBackend(AccountEndpoints? endpoints) : IAccountBackend
{
    public Task<AccountEndpoints> EndpointsAsync() => endpoints is null
        ? Task.FromException<AccountEndpoints>(new InvalidOperationException("the account settings cannot be used"))
        : Task.FromResult(endpoints);
}

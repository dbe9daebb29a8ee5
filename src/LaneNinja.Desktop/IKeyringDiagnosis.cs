namespace LaneNinja.Desktop;

/// <summary>A keyring that can say why its last call failed, in its own terms, for the keyring check to show.</summary>
public interface IKeyringDiagnosis
{
    /// <summary>What the keyring answered to the last call that failed (an item that is not there is no failure); null after one that went well.</summary>
    string? LastProblem { get; }
}

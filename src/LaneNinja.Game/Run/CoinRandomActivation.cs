using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>Shows every coin of a coin group when the group is created.</summary>
public sealed class CoinRandomActivation : Component
{
    public SceneObject[] coins = Array.Empty<SceneObject>();

    protected override void Awake()
    {
        foreach (SceneObject coin in coins) coin?.SetActive(true);
    }
}

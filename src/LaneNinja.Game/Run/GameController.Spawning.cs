namespace LaneNinja.Game.Run;

public sealed partial class GameController
{
    // What lies on the way (obstacle groups, coins, power-ups, thrown shurikens, broken props) arrives with
    // the spawners; the run's timing already schedules and cancels them by name.

    public void GenerateObstacles() { }

    public void GeneratePowerUps() { }

    public void GenerateCoins() { }

    public void GenerateCoins_FlyMode() { }

    public void GenerateWeapon() { }

    public void GenerateBrokenBarrel() { }

    public void GenerateBrokenPots() { }
}

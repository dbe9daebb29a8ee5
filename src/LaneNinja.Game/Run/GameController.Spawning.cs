/*
 * Creates what the runner meets: obstacles, power-ups and coins on the timers set by
 * ON_GAME_Start, and flying-mode coins, shurikens and broken props when called. Most places are
 * measured from PlayerController.thisPosition; ObstacleGenerator does its own creating. A missing
 * template or empty list makes its spawner return without effect.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Run;

public sealed partial class GameController
{
    public SceneObject? barrel;
    public SceneObject? pot;

    public void GenerateObstacles()
    {
        if (stopObsticalIns) return;
        if (PlayerController.isPlayerDead || isGamePaused) return;
        ObstacleGenerator.Static?.CreateNewObstacle();
    }

    public void GeneratePowerUps()
    {
        if (powerUps.Length == 0) return;
        Template t = powerUps[Random.Range(0, powerUps.Length)];
        // The lead grows with each spawn: the first power-up lands 100 ahead of the runner, the
        // second 200 ahead of where the runner is by then.
        float z = PlayerController.thisPosition.Z + 100f * newPowerUp;
        SceneObject p = Scene.Instantiate(t, new Vector3(0f, 2.0f, z), Quaternion.Identity);
        p.Name = "powerUp" + newPowerUp;
        newPowerUp++;
    }

    public void GenerateCoins()
    {
        if (coins.Length == 0) return;
        // Only the object's name uses this index, which wraps at the list length; the template is
        // drawn separately.
        if (coin_Index >= coins.Length) coin_Index = 0;
        Template t = coins[Random.Range(0, coins.Length)];
        float z = PlayerController.thisPosition.Z + 80f * newCoins;
        SceneObject c = Scene.Instantiate(t, new Vector3(0f, 1.5f, z), Quaternion.Identity);
        c.Name = "Coin " + coin_Index;
        coin_Index++;
        newCoins++;
    }

    public void GenerateCoins_FlyMode()
    {
        if (coins_FlyMode.Length == 0) return;
        // A stored fly power of 0 gives 11 groups, from 80 to 880 ahead.
        for (int i = 1; i < StoreKeys.FlyPowerIngame.Read(Prefs) + 12; i++)
        {
            int n = coins_FlyMode.Length;
            // The upper bound is exclusive, so four templates give 0 to 2 and the last is left
            // out.
            int index = n == 1 ? 0 : Random.Range(0, n - 1);
            float z = PlayerController.thisPosition.Z + 80f * i;
            upCoins.Add(Scene.Instantiate(coins_FlyMode[index], new Vector3(0f, 21.5f, z), Quaternion.Identity));
        }
    }

    public void GenerateWeapon()
    {
        if (Time.TimeScale != 1f || shuriken is null) return;
        SceneObject s = Scene.Instantiate(shuriken, PlayerController.thisPosition + new Vector3(0f, 0.07f, 2.0f), Quaternion.Identity);
        s.Name = "shuriken" + countShuriken;
        countShuriken++;
    }

    public void GenerateBrokenBarrel()
    {
        if (brokenBarrel is null) return;
        barrel = Scene.Instantiate(brokenBarrel);
        // The flag marks a barrel broken at the runner and is used up here; otherwise the
        // shuriken's recorded spot applies. Pots work alike.
        if (PlayerController.isBarrelBroken)
        {
            barrel.Position = PlayerController.thisPosition + new Vector3(0f, 0f, 2.0f);
            PlayerController.isBarrelBroken = false;
        }
        else
        {
            barrel.Position = ShurikenController.brokenBarrrel;
        }
        Destroy(barrel, 1f);
    }

    public void GenerateBrokenPots()
    {
        if (brokenPot is null) return;
        pot = Scene.Instantiate(brokenPot);
        if (PlayerController.isPotBroken)
        {
            pot.Position = PlayerController.thisPosition + new Vector3(0f, 0f, 2.0f);
            PlayerController.isPotBroken = false;
        }
        else
        {
            pot.Position = ShurikenController.brokenPot;
        }
        Destroy(pot, 1f);
    }
}

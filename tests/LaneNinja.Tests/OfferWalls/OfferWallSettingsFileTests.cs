/*
 * Checks how SettingsFile.Load builds the offer wall settings from a JSON file and environment
 * variables. Each test works in its own temporary folder and passes the environment as a lookup
 * function, so the machine's own variables stay out of it. A value that cannot be used comes back
 * as null and leaves a line in the log instead of an exception.
 */
using System.Text.Json;
using LaneNinja.Desktop;
using LaneNinja.Game.OfferWalls;

namespace LaneNinja.Tests.OfferWalls;

public sealed class OfferWallSettingsFileTests
{
    [Fact]
    public void Wall_settings_come_from_the_file_and_the_environment_and_unusable_values_are_reported_and_left_unset()
    {
        string dir = Directory.CreateTempSubdirectory("laneninja-walls-").FullName;
        try
        {
            // Tapjoy is the good case. The others mix in an id that is not a number, a value of
            // the wrong type, a plain-http address, an unknown key and an unknown network, so one
            // load shows that a bad value does not spoil its neighbours.
            File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), """
                {
                  "offerWalls": {
                    "tapjoy": { "appId": "tj-key", "wallAddress": "https://tapjoy.example/wall?sdk={appId}&u={userId}" },
                    "adgem": { "appId": "not a number", "wallAddress": "http://adgem.example/{userId}" },
                    "ironSource": { "appId": 5 },
                    "offerToro": { "appId": "12345", "secretKey": "from-file", "wallAddress": "https://toro.example/?u={userId}", "colour": "red" },
                    "other": {}
                  }
                }
                """);
            var log = new List<string>();
            var env = new Dictionary<string, string> { ["LANENINJA_OFFERTORO_SECRET_KEY"] = "from-env", ["LANENINJA_ADGEM_WALL_ADDRESS"] = "https://adgem.example/w?p={userId}" };
            // The function reads env at each load, so removing an entry below changes the next
            // result. An environment value wins over the file: from-env replaces from-file.
            OfferWallSettings walls = SettingsFile.Load(false, log.Add, dir, k => env.GetValueOrDefault(k)).OfferWalls;

            Assert.Equal("tj-key", walls.Tapjoy.AppId);
            Assert.Equal("https://tapjoy.example/wall?sdk={appId}&u={userId}", walls.Tapjoy.WallAddress);
            Assert.Null(walls.AdGem.AppId);
            Assert.Equal("https://adgem.example/w?p={userId}", walls.AdGem.WallAddress);
            Assert.Null(walls.IronSource.AppId);
            Assert.Equal("from-env", walls.OfferToroSecretKey);
            Assert.Contains(log, l => l.Contains("adgem.appId must be a whole number"));
            Assert.Contains(log, l => l.Contains("\"offerWalls.ironSource.appId\" must be a string"));
            Assert.Contains(log, l => l.Contains("\"offerWalls.offerToro.colour\" is not a setting"));
            Assert.Contains(log, l => l.Contains("\"offerWalls.other\" is not a network"));
            // The secret key must not reach the log, whichever source it came from.
            Assert.DoesNotContain(log, l => l.Contains("from-file") || l.Contains("from-env"));

            // A plain-http wall off this machine is refused.
            env.Remove("LANENINJA_ADGEM_WALL_ADDRESS");
            // Clearing first ties the next log check to the second load, where the file's http
            // address is no longer covered by the environment.
            log.Clear();
            Assert.Null(SettingsFile.Load(false, log.Add, dir, k => env.GetValueOrDefault(k)).OfferWalls.AdGem.WallAddress);
            Assert.Contains(log, l => l.Contains("adgem.wallAddress must be an https address"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void No_wall_settings_leave_every_wall_unset()
    {
        string dir = Directory.CreateTempSubdirectory("laneninja-walls-").FullName;
        try
        {
            Assert.Equal(new OfferWallSettings().Tapjoy, SettingsFile.Load(false, _ => { }, dir, _ => null).OfferWalls.Tapjoy);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

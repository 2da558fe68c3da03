using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Riding;

/// <summary>The race scene's bike left alone at the start: it must stand on its wheels.</summary>
[Collection("session statics")]
public class RaceStartStandstillTests
{
    static float Tilt(Vector3 up) => MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_bike_left_alone_at_the_race_start_stays_upright()
    {
        GameManager.ResetSession();
        OfflineProfile.Apply();
        GameManager.gameMode = GameModes.StoryLaps;
        GameManager.trackId = 1;
        GameManager.lapMaxCount = 1;
        try
        {
            using var race = new HeadlessRace();
            var rt = race.Runtime;
            var gsm = race.Manager;
            var bike = race.Bike;
            for (int i = 0; i < 300; i++) rt.Tick(1f / 60f);
            gsm.BeginRace();
            // Nothing pressed for well past the countdown: the body and the drawn chassis both stay on their wheels.
            float maxTilt = 0, maxChassisTilt = 0;
            var chassis = bike.transform.Find("Chassis")!;
            for (int i = 0; i < 900; i++)
            {
                rt.Tick(1f / 60f);
                if (i < 90) continue;   // the drop onto the spawn settles during the countdown
                maxTilt = MathF.Max(maxTilt, Tilt(bike.transform.up));
                maxChassisTilt = MathF.Max(maxChassisTilt, Tilt(chassis.up));
            }
            Assert.False(bike.shouldStopBike, "the start released the bike");
            Assert.True(maxTilt < 3f, $"body tilt {maxTilt:0.0}°");
            Assert.True(maxChassisTilt < 3f, $"chassis tilt {maxChassisTilt:0.0}°");
            Assert.True(bike.Speed < 1f);
            Assert.Equal(0, bike.crashCount);
        }
        finally { GameManager.ResetSession(); }
    }
}

/*
 * Drives whole headless races and checks which camera view, effect or HUD element is live at each
 * stage. A test sets the GameManager statics, builds a HeadlessRace from them, calls BeginRace and
 * then pumps the runtime through Run, pressing keys or calling race manager methods to reach the
 * moment it wants to look at. The settings must be in place before the race is built. Because
 * those statics are shared by the process, the class sits in a named xUnit collection, which keeps
 * it from running in parallel with the others in it, and the session is reset in finally blocks.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.Particles;
using Sideslip.Engine.Rendering.Rigs;
using Sideslip.Game.Cameras;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Cameras;

/// <summary>The race scene's cameras and effects as the race runs: the start view until the release, the riding camera
/// after it, the crash hold while the bike is down, the end view after the finish, and the boost's flames and speed lines.</summary>
[Collection("session statics")]
public sealed class RaceShowTests
{
    /// <summary>
    /// Resets first so nothing carries over from an earlier test, then applies the profile, then
    /// the mode, track and lap count, and only then constructs the race. The caller owns the result
    /// and must dispose it.
    /// </summary>
    static HeadlessRace Open(int laps = 2)
    {
        GameManager.ResetSession();
        OfflineProfile.Apply();
        GameManager.gameMode = GameModes.StoryLaps;
        GameManager.trackId = 1;
        GameManager.lapMaxCount = laps;
        return new HeadlessRace();
    }

    /// <summary>
    /// Counts game time, not real time: the delta is divided by the time scale, so at scale 0.5 a
    /// tick gets two fixed steps of real time and still advances the game by one. The 0.05 floor
    /// avoids dividing by zero while the race is frozen, where a tick gets twenty steps. The
    /// condition is tested after each tick, so at least one tick runs. A timeout returns quietly,
    /// so callers must assert the outcome themselves.
    /// </summary>
    static void Run(HeadlessRace race, float seconds, Func<bool>? until = null)
    {
        for (float t = 0; t < seconds; t += Clock.FixedStep)
        {
            race.Runtime.Tick(Clock.FixedStep / Math.Max(race.Runtime.Clock.TimeScale, 0.05f));
            if (until?.Invoke() == true) return;
        }
    }

    static RaceCameraDirector Director() => GameObject.FindObjectOfType<RaceCameraDirector>()!;

    [Fact]
    public void The_start_view_shows_until_the_release_then_the_riding_camera_and_the_end_view_after_the_finish()
    {
        try
        {
            using var race = Open();
            var d = Director();
            // Frozen start window: the start rig is live through the brain, swinging round in real time.
            for (int i = 0; i < 30; i++) race.Runtime.Tick(1f / 60f);
            // A zero time scale here, together with the changed rig position after another 30
            // ticks, shows that the start view moves on unscaled time.
            Assert.Equal(0f, race.Runtime.Clock.TimeScale);
            Assert.Equal(RaceCameraDirector.View.Start, d.view);
            Assert.True(d.cams.Brain.enabled);
            Assert.Same(d.start.vcam, d.cams.Brain.ActiveCamera);
            var before = d.start.transform.position;
            for (int i = 0; i < 30; i++) race.Runtime.Tick(1f / 60f);
            Assert.NotEqual(before, d.start.transform.position);
            race.Manager.BeginRace();
            // The same 3.5 seconds are used throughout to get past the countdown that BeginRace
            // starts, so what follows happens with the bike released.
            Run(race, 3.5f);
            Assert.Equal(RaceCameraDirector.View.Riding, d.view);
            // While riding, the brain is off and the riding camera moves the main camera. A brain
            // left enabled would keep the main camera on one of its own cameras.
            Assert.False(d.cams.Brain.enabled);
            Assert.False(d.start.gameObject.activeSelf);
            // Pins the choice of trackside camera to the first one. It has to be set before Sprint
            // ends the race, since the cinematic view is chosen then and the index is checked
            // below.
            d.fixedCinematic = 0;
            race.Manager.Sprint();
            Run(race, 0.5f);
            Assert.Equal(RaceCameraDirector.View.Cinematic, d.view);
            Assert.True(d.cams.Brain.enabled);
            Assert.Equal(0, d.cinematicIndex);
            Assert.Same(d.cinematic[0].vcam, d.cams.Brain.ActiveCamera);
            // The trackside camera stands well ahead of the finished bike and looks back at it.
            var bikeAt = race.Bike.transform.position;
            var camAt = d.cams.MainCamera.transform.position;
            Assert.True(System.Numerics.Vector3.Distance(bikeAt, camAt) > 15f, $"trackside camera {System.Numerics.Vector3.Distance(bikeAt, camAt):0.0} m from the bike");
        }
        finally { GameManager.ResetSession(); }
    }

    [Fact]
    public void A_crash_holds_the_view_on_the_crash_point_until_the_reset_hands_it_back_to_the_riding_camera()
    {
        try
        {
            using var race = Open();
            var d = Director();
            race.Manager.BeginRace();
            Run(race, 3.5f);
            // Flat out, then a wall across the road just ahead.
            var bike = race.Bike;
            race.Keys.Press(KeyCode.W);
            // Gives the bike up to 20 seconds to pass 95, and stops at the first tick above it so
            // the wall is placed from the bike's position at speed.
            Run(race, 20, () => bike.Speed > 95f);
            var wall = new GameObject("Wall") { layer = GameLayers.Obstacle };
            // The wall takes the bike's rotation, so its 30-wide face lies across the path and a
            // small steering drift cannot miss it. It stands 14 ahead, which leaves a short gap at
            // this speed.
            wall.transform.SetPositionAndRotation(bike.transform.position + bike.transform.forward * 14f + System.Numerics.Vector3.UnitY, bike.transform.rotation);
            bike.physicsKit!.AddStaticBox(wall, new System.Numerics.Vector3(30f, 4f, 1f));
            Run(race, 3, () => bike.crashed);
            Assert.True(race.Bike.crashed, "the bike never crashed");
            // A few more ticks let the director notice the crash before its view is read.
            Run(race, 0.1f);
            Assert.Equal(RaceCameraDirector.View.CrashHold, d.view);
            Assert.True(d.cams.Brain.enabled);
            Assert.Same(d.cams.FreeRigCamera, d.cams.Brain.ActiveCamera);
            // Vector3 is a struct, so this is a snapshot of the aim point, and comparing it 0.3
            // seconds later shows that the point stays put while the bike is still down.
            var held = d.cams.FreeRig.camAimTarget!.position;
            Run(race, 0.3f);
            Assert.True(System.Numerics.Vector3.Distance(held, d.cams.FreeRig.camAimTarget!.position) < 0.01f, "the held aim point moved");
            // Lets go of the throttle so the bike is not driven forward again once the reset
            // stands it up.
            race.Keys.ReleaseAll();
            Run(race, 5, () => !race.Bike.crashed);
            Run(race, 0.1f);
            Assert.False(race.Bike.crashed);
            Assert.Equal(RaceCameraDirector.View.Riding, d.view);
            Assert.False(d.cams.Brain.enabled);
        }
        finally { GameManager.ResetSession(); }
    }

    [Fact]
    public void Boosting_plays_the_exhaust_flames_and_the_speed_lines_and_both_die_away_after_it()
    {
        try
        {
            using var race = Open();
            var d = Director();
            var bike = race.Bike;
            var lines = d.cams.MainCamera.transform.GetChild(0).gameObject.GetComponent<ParticleEmitter>()!;
            // Inactive children are searched too, then filtered to flames whose whole parent chain
            // is active, which leaves out those under exhausts that are switched off. The NotEmpty
            // check matters because Assert.All passes on an empty list.
            var flames = bike.GetComponentsInChildren<ParticleEmitter>(includeInactive: true).Where(e => e.gameObject.name == "BoostFlame" && e.gameObject.activeInHierarchy).ToList();
            Assert.NotEmpty(flames);
            race.Manager.BeginRace();
            Run(race, 3.5f);
            race.Keys.Press(KeyCode.W);
            // Three seconds at full throttle without boost are the control: speed alone must start
            // neither effect.
            Run(race, 3);
            Assert.Equal(0, lines.particleCount);
            Assert.All(flames, f => Assert.False(f.isPlaying));
            race.Keys.Press(KeyCode.LeftControl);
            Run(race, 0.5f);
            Assert.True(bike.isBoosting);
            Assert.True(lines.particleCount > 0, "no speed lines while boosting");
            Assert.All(flames, f => Assert.True(f.isPlaying && f.particleCount > 0));
            race.Keys.Release(KeyCode.LeftControl);
            // The throttle stays down, so the effects end because the boost does, not because the
            // bike slows. Two seconds also give particles already in the air time to expire, which
            // a count of zero requires.
            Run(race, 2);
            Assert.False(bike.isBoosting);
            Assert.Equal(0, lines.particleCount);
            Assert.All(flames, f => Assert.False(f.isPlaying));
        }
        finally { GameManager.ResetSession(); }
    }

    [Fact]
    public void Riding_a_lap_shows_the_speed_corner_read_out_in_its_zones_and_the_final_stretch_on_the_last_lap()
    {
        try
        {
            // With one lap the first lap is also the last, so the banner can be reached without
            // riding a full lap beforehand.
            using var race = Open(laps: 1);
            var track = race.Manager.track!.transform;
            var zones = track.Find("SpeedCornerZones")!;
            // Every zone carries its apex marker as its first child, with a collider the read-out measures against.
            Assert.NotEmpty(zones.Children);
            Assert.All(zones.Children, z => Assert.NotNull(z.GetChild(0).gameObject.GetComponent<Engine.Physics.Collider>()));
            var readout = GameObject.FindObjectOfType<SpeedCornerReadout>()!;
            var banner = GameObject.Find("RaceShowHud")!.transform.Find("FinalStretch")!.gameObject;
            FollowBot.Attach(race.Bike, track.Find("AI_PATH"), closed: true);
            race.Manager.BeginRace();
            float closest = float.MaxValue;
            // The condition doubles as a sampler: on each tick it strips the unit from a visible
            // read-out, so "8.5 m" becomes 8.5, and keeps the smallest value. Hidden or unparsable
            // text is ignored. If nothing is ever read, closest stays at float.MaxValue and the
            // distance assertion fails.
            Run(race, 200, () =>
            {
                var text = readout.value!.text.Replace(" m", "");
                if (readout.value.gameObject.activeSelf && float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d))
                    closest = MathF.Min(closest, d);
                return banner.activeSelf;
            });
            // The read-out measured passes by the apex markers, on the road (the markers stand on its inside edge).
            Assert.True(closest < 12f, $"closest pass read {closest}");
            Assert.True(banner.activeSelf, "no final-stretch banner on the last lap");
            // The banner must come up while the lap is still being ridden, not as part of the
            // finish.
            Assert.False(GameSceneManager.gameOver);
        }
        finally { GameManager.ResetSession(); }
    }

    [Fact]
    public void Finishing_a_duel_watches_the_rival_from_its_anchors_and_a_story_finish_does_not()
    {
        // Both modes run with a rival on track, so the mode is what decides whether the finish
        // turns to spectating. The continue in the second case still disposes the race and runs
        // the finally block.
        foreach (var (mode, spectates) in new[] { (GameModes.Duel, true), (GameModes.StoryLapsRival, false) })
        {
            try
            {
                GameManager.ResetSession();
                OfflineProfile.Apply();
                GameManager.gameMode = mode;
                GameManager.trackId = 1;
                GameManager.lapMaxCount = 1;
                GameManager.runWithAI = 1;
                using var race = new HeadlessRace();
                var d = Director();
                var rival = race.Manager.aiMotorcycleScript!;
                race.Manager.BeginRace();
                Run(race, 3.5f);
                race.Manager.ShowLapCounter(GameManager.lapMaxCount + 1);      // the player crosses the line after the last lap
                Run(race, 0.5f);
                if (!spectates)
                {
                    Assert.NotEqual(RaceCameraDirector.View.Spectator, d.view);
                    Assert.False(race.Manager.spectating);
                    continue;
                }
                Assert.Equal(RaceCameraDirector.View.Spectator, d.view);
                Assert.True(race.Manager.spectating);
                Assert.Same(rival, d.spectator.bikeScript);
                var anchors = rival.transform.FindDeep("SpectatorCamAngles")!;
                var seen = new HashSet<Transform>();
                // Each pass waits slightly longer than one jump interval, so the camera gets a
                // chance to move every time. A jump may land on the anchor it left, so the test
                // only asks for two different anchors over twelve samples.
                for (int i = 0; i < 12; i++)
                {
                    Assert.Contains(d.spectator.target!, anchors.Children);
                    seen.Add(d.spectator.target!);
                    Run(race, GameSceneManager.SpectatorJumpSeconds + 0.1f);
                }
                Assert.True(seen.Count > 1, "the spectator camera never moved to another anchor");
                Assert.Same(rival, d.spectator.bikeScript);
            }
            finally { GameManager.ResetSession(); }
        }
    }

    [Theory]
    [InlineData("last lap crossed")]
    [InlineData("finish gate")]
    public void The_final_stretch_banner_goes_when_the_results_window_opens(string end)
    {
        try
        {
            using var race = Open(laps: 1);
            var banner = GameObject.Find("RaceShowHud")!.transform.Find("FinalStretch")!.gameObject;
            FollowBot.Attach(race.Bike, race.Manager.track!.transform.Find("AI_PATH"), closed: true);
            race.Manager.BeginRace();
            Run(race, 200, () => banner.activeSelf);
            // Without this the later check that the banner is gone would also pass if it had never
            // appeared.
            Assert.True(banner.activeSelf, "no final-stretch banner on the last lap");

            if (end == "finish gate") race.Manager.Sprint();
            else race.Manager.ShowLapCounter(GameManager.lapMaxCount + 1);
            var results = race.Manager.gameOverWindow!;
            Run(race, 5, () => results.activeSelf);
            Assert.True(results.activeSelf, "the results window did not open");
            Assert.False(banner.activeSelf, "the final-stretch banner sits over the results window");
        }
        finally { GameManager.ResetSession(); }
    }
}

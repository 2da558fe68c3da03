using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.BoxWar;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.BoxWar;

/// <summary>The box war in the real race scene: the player's bike meeting each kind of box and the pick-ups, through
/// the physics trigger notices.</summary>
[Collection("session statics")]
public sealed class BoxEffectsTests : IDisposable
{
    readonly HeadlessRace race;
    readonly spawnbox spawner;

    public BoxEffectsTests()
    {
        GameManager.ResetSession();
        OfflineProfile.Apply();
        GameManager.gameMode = GameModes.BoxWar;
        GameManager.trackId = TrackLibrary.Ids.First(id => TrackLibrary.Get(id).Kind == TrackKind.Arena);
        GameManager.totalTime = 60;
        GameManager.storyLevel = 0;
        race = new HeadlessRace();
        spawner = GameObject.FindObjectOfType<spawnbox>()!;
        Assert.NotNull(spawner);
        race.Manager.BeginRace();
        race.Runtime.RunFor(3.3f);
        Assert.True(race.Manager.switchedToNormalCam);
        // The spawner's own boxes would get in the way of the checks: it waits from here on.
        spawner.StopAllCoroutines();
    }

    public void Dispose()
    {
        race.Dispose();
        GameManager.ResetSession();
        GameSceneManager.gameOver = false;
        GameSceneManager.raceStarted = false;
        GameSceneManager.curNoBlueBox = 0;
    }

    Sideslip.Game.Race.Timer Clock => race.Manager.timer!;

    /// <summary>Puts a box (or pick-up) where the bike stands and lets the physics notice the bike inside it.</summary>
    void Meet(GameObject thing)
    {
        var p = race.Bike.transform.position;
        thing.transform.position = new Vector3(p.X, 0, p.Z);
        race.Runtime.RunFor(0.1f);
    }

    [Fact]
    public void Bursts_and_bobbing_crates_draw_nothing_from_the_race_s_random_numbers()
    {
        // A window draws these as a headless re-run of the same ride does not always: they must leave the boxes'
        // spawn draws (and every other draw of the race) where they were.
        GameRandom.Seed(42);
        float plain = GameRandom.Value;
        GameRandom.Seed(42);
        BoxWarContent.Burst(new Vector3(5, 0, 5), new Color(1f, 0.5f, 0.2f), sparks: true);
        BoxWarContent.Burst(new Vector3(5, 0, 5), new Color(1f, 0.5f, 0.2f), sparks: false, 8);
        var crate = BoxWarContent.Crate(null, "BlueGate", "Crate");
        foreach (var bob in crate.GetComponentsInChildren<CrateBob>()) bob.Start();
        Assert.Equal(plain, GameRandom.Value);
    }

    [Theory]
    [InlineData("BlueGate", 5, 0, -1, false)]
    [InlineData("RedGate", -10, 0, 0, false)]
    [InlineData("NormalGate", 0, 1, 0, true)]
    public void Each_box_kind_changes_the_clock_the_bonus_and_the_blue_count(string tag, int seconds, int bonus, int blue, bool stays)
    {
        var template = tag switch { "BlueGate" => spawner.blueBox!, "RedGate" => spawner.redBox!, _ => spawner.greenBox! };
        var box = spawner.spawnBox(template, new Vector3(20, 0, 20));
        int blueBefore = GameSceneManager.curNoBlueBox, end = Clock.endTime, bonusBefore = race.Bike.bonusboxcount;
        Meet(box);
        Assert.Equal(end + seconds, Clock.endTime);
        Assert.Equal(bonusBefore + bonus, race.Bike.bonusboxcount);
        Assert.Equal(blueBefore + blue, GameSceneManager.curNoBlueBox);
        Assert.Equal(stays, box.activeSelf);
        if (seconds != 0) Assert.Equal(seconds > 0 ? "+5" : "-10", Clock.dropDownText!.text);
    }

    [Theory]
    [InlineData(10f, 45f)]
    [InlineData(90f, 100f)]       // never beyond a full tank
    public void A_green_box_tops_up_the_boost(float before, float after)
    {
        var box = spawner.spawnBox(spawner.greenBox!, new Vector3(20, 0, 20));
        race.Bike.currentBoost = before;
        Meet(box);
        // A few steps of the tank's own refill (0.05 a step, five steps here) ride along.
        Assert.InRange(race.Bike.currentBoost, after, after + 0.3f);
        Assert.True(box.activeSelf);
    }

    [Fact]
    public void A_box_clearer_takes_the_red_boxes_near_it_and_only_those_then_is_gone()
    {
        var clearer = GameObject.FindObjectsOfType<BoxDestroyer>().First();
        var spot = new Vector3(race.Bike.transform.position.X, 0, race.Bike.transform.position.Z);
        var nearRed = spawner.spawnBox(spawner.redBox!, spot + new Vector3(6, 0, 0));
        var farRed = spawner.spawnBox(spawner.redBox!, spot + new Vector3(0, 0, 14));
        var nearBlue = spawner.spawnBox(spawner.blueBox!, spot + new Vector3(-6, 0, 0));
        int end = Clock.endTime;
        Meet(clearer.gameObject);
        Assert.True(nearRed == null || nearRed.IsDestroyed);
        Assert.False(farRed.IsDestroyed);
        Assert.True(farRed.activeSelf);
        Assert.True(nearBlue.activeSelf);
        Assert.True(clearer == null || clearer.gameObject.IsDestroyed);
        Assert.Equal(end, Clock.endTime);       // cleared boxes cost no time
    }
}

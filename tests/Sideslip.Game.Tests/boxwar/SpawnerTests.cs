using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Engine.Rendering;
using Sideslip.Game.BoxWar;
using Sideslip.Game.Content;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.BoxWar;

/// <summary>The arena spawner on a real runtime with its physics: phases by the count spawned, the kind drawn, taken
/// spots and the count of blue boxes.</summary>
[Collection("session statics")]
public sealed class SpawnerTests : IDisposable
{
    readonly Runtime rt = new();
    readonly GameObject arena;
    readonly MeshFilter plane;
    readonly spawnbox spawner;
    readonly PopUpAnimator popUps;

    public SpawnerTests()
    {
        Runtime.RethrowBehaviourErrors = true;
        GameLayers.Register();
        GameManager.ResetSession();
        GameSceneManager.curNoBlueBox = 0;
        arena = new GameObject("Arena");
        var planeGo = new GameObject("SpawnPlane", arena.transform);
        plane = planeGo.AddComponent<MeshFilter>();
        plane.mesh = MeshBuilder.Plane(60, 60);
        var holder = new GameObject("BoxSpawner", arena.transform);
        holder.SetActive(false);
        spawner = holder.AddComponent<spawnbox>();
        spawner.blueBox = BoxWarContent.CrateTemplate("BlueGate");
        spawner.greenBox = BoxWarContent.CrateTemplate("NormalGate");
        spawner.redBox = BoxWarContent.CrateTemplate("RedGate");
        spawner.mesh = plane;
        spawner.layersToConsider = (1 << GameLayers.Trigger) | (1 << GameLayers.Obstacle);
        // The pop-up handler the spawner finds by name, with an animation that records its triggers.
        var pops = new GameObject(PopUpHandler.ObjectName);
        var handler = pops.AddComponent<PopUpHandler>();
        popUps = pops.AddComponent<PopUpAnimator>();
        handler.myAnim = popUps;
        spawner.popUpHandler = handler;
        handler.sessionPopUpText = new GameObject("Title", pops.transform).AddComponent<Engine.UI.Text>();
    }

    public void Dispose()
    {
        rt.Dispose();
        Runtime.RethrowBehaviourErrors = false;
        GameSceneManager.curNoBlueBox = 0;
    }

    Session Phase(int from, int to, string title) => new()
    {
        spawnPlane = plane, from = from, to = to, spawnRate = 1000f, popUpTitle = title,
        popUpSprite = BoxWarIcons.Badge("FF8000"), blueBoxRate = 1, greenBoxRate = 1, redBoxRate = 1,
    };

    /// <summary>Spawns until the count reaches n (a spot now and then is taken and wastes its attempt).</summary>
    void SpawnUpTo(int n)
    {
        for (int tries = 0; spawner.noBoxSpawned < n && tries < 200; tries++) spawner.SpawnAtRandom(spawner.redBox);
        Assert.Equal(n, spawner.noBoxSpawned);
    }

    [Fact]
    public void Phases_follow_the_count_spawned_and_each_pop_up_shows_once()
    {
        var first = Phase(0, 10, "FIRST");
        var open = Phase(10, -1, "OPEN");
        spawner.sessions.AddRange(new[] { first, open });
        // Before the first box only the open-ended phase matches, and its pop-up waits until it is really reached.
        spawner.SessionCheck();
        Assert.Same(open, spawner.currentSession);
        Assert.Empty(popUps.fired);
        for (int n = 1; n <= 14; n++)
        {
            SpawnUpTo(n);
            Assert.Same(n <= 10 ? first : open, spawner.currentSession);
            Assert.Equal(n <= 10 ? 1 : 2, popUps.fired.Count);
        }
        Assert.All(popUps.fired, f => Assert.Equal("SessionPopUp", f));
        Assert.True(first.firstSessionEntry && open.firstSessionEntry);
        // The boxes stand unrotated on the floor beside the spawner, inside the plane.
        var boxes = arena.transform.Children.Where(c => c.gameObject.CompareTag("RedGate")).ToList();
        Assert.Equal(14, boxes.Count);
        Assert.All(boxes, b =>
        {
            Assert.Equal(0f, b.position.Y);
            Assert.Equal(Quaternion.Identity, b.rotation);
            Assert.InRange(MathF.Abs(b.position.X), 0, 30);
            Assert.InRange(MathF.Abs(b.position.Z), 0, 30);
        });
    }

    [Fact]
    public void A_later_bounded_phase_takes_over_from_an_open_ended_one_and_the_live_phase_sets_the_weights()
    {
        var open = Phase(0, -1, "OPEN");
        var late = Phase(3, 6, "LATE");
        late.redBoxRate = 7; late.spawnRate = 0.5f;
        spawner.sessions.AddRange(new[] { open, late });
        for (int n = 1; n <= 8; n++)
        {
            SpawnUpTo(n);
            Assert.Same(n is > 3 and <= 6 ? late : open, spawner.currentSession);
            Assert.Equal(n is > 3 and <= 6 ? 7f : 1f, spawner.redBoxRate);
            Assert.Equal(n is > 3 and <= 6 ? 0.5f : 1000f, spawner.spawnRate);
        }
        Assert.Equal(2, popUps.fired.Count);
    }

    [Theory]
    [InlineData(0, 9.9f, 0f, 0f, 10f, "BlueGate")]   // no blue box left: blue, whatever the weights
    [InlineData(-2, 9.9f, 0f, 0f, 10f, "BlueGate")]
    [InlineData(1, 0.5f, 1f, 1f, 1f, "BlueGate")]
    [InlineData(1, 1.0f, 1f, 1f, 1f, "BlueGate")]    // the edge of a weight belongs to it
    [InlineData(1, 1.5f, 1f, 1f, 1f, "NormalGate")]
    [InlineData(1, 2.0f, 1f, 1f, 1f, "NormalGate")]
    [InlineData(1, 2.5f, 1f, 1f, 1f, "RedGate")]
    [InlineData(3, 0.5f, 0f, 0f, 5f, "RedGate")]     // with blue boxes left, no blue weight means no blue
    public void The_kind_is_drawn_by_weight_and_blue_comes_whenever_none_is_left(int blueLeft, float r, float blue, float green, float red, string tag)
    {
        GameSceneManager.curNoBlueBox = blueLeft;
        spawner.blueBoxRate = blue; spawner.greenBoxRate = green; spawner.redBoxRate = red;
        Assert.Equal(tag, spawner.PickBox(r)!.tag);
    }

    [Fact]
    public void A_taken_spot_wastes_the_attempt_and_a_blue_box_adds_to_the_count()
    {
        // A floor one point wide: every attempt lands on the same spot.
        plane.mesh = MeshBuilder.Plane(0.001f, 0.001f);
        plane.transform.position = new Vector3(5, 0, 5);
        var wall = new GameObject("Wall") { layer = GameLayers.Obstacle };
        wall.transform.position = new Vector3(5, 0.8f, 5.9f);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
        Assert.Null(spawner.SpawnAtRandom(spawner.blueBox));
        Assert.Equal(0, spawner.noBoxSpawned);
        Assert.Equal(0, GameSceneManager.curNoBlueBox);

        GameObject.DestroyImmediate(wall);
        var box = spawner.SpawnAtRandom(spawner.blueBox);
        Assert.NotNull(box);
        Assert.Equal("BlueGate", box!.tag);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), box.transform.position) < 0.01f, $"at {box.transform.position}");
        Assert.Equal(1, spawner.noBoxSpawned);
        Assert.Equal(1, GameSceneManager.curNoBlueBox);
        // The box itself now takes the spot.
        Assert.Null(spawner.SpawnAtRandom(spawner.redBox));
        Assert.Equal(1, spawner.noBoxSpawned);
    }

    [Fact]
    public void The_blue_count_starts_from_the_active_blue_boxes_under_the_spawners_parent()
    {
        GameSceneManager.curNoBlueBox = 99;                      // left over from an earlier arena
        BoxWarContent.Crate(arena.transform, "BlueGate", "A").transform.position = new Vector3(-20, 0, 0);
        var group = new GameObject("Group", arena.transform);
        BoxWarContent.Crate(group.transform, "BlueGate", "B").transform.position = new Vector3(20, 0, 0);
        BoxWarContent.Crate(group.transform, "BlueGate", "C").SetActive(false);
        BoxWarContent.Crate(group.transform, "RedGate", "D").transform.position = new Vector3(0, 0, 20);
        Assert.Equal(2, spawnbox.FindNumberOfBlueBoxes(arena.transform, "BlueGate"));
        // The spawner counts when it starts (after its first spawn, red here): the stale count is replaced, not added to.
        var only = Phase(0, -1, "");
        only.popUpSprite = null;
        only.blueBoxRate = 0; only.greenBoxRate = 0;
        spawner.sessions.Add(only);
        spawner.gameObject.SetActive(true);
        rt.Tick(0.02f);
        Assert.Equal(1, spawner.noBoxSpawned);
        Assert.Equal(2, GameSceneManager.curNoBlueBox);
    }

    [Fact]
    public void The_spawn_routine_waits_the_live_phases_rate_in_game_time_and_stops_with_time()
    {
        // A wide floor: three boxes at random spots must not land on one another (that attempt would not count).
        plane.mesh = MeshBuilder.Plane(2000, 2000);
        var open = Phase(0, -1, "");
        open.spawnRate = 2f;
        spawner.sessions.Add(open);
        spawner.gameObject.SetActive(true);
        rt.RunFor(5.01f);                                         // attempts at 0, 2 and 4 s
        Assert.Equal(3, spawner.noBoxSpawned);
        Time.timeScale = 0f;
        rt.RunSteps(500);
        Assert.Equal(3, spawner.noBoxSpawned);
        Time.timeScale = 1f;
    }
}

/*
 * Tests the object side of the engine: transforms and Euler angles, finding objects, loading
 * scenes, cloning, and stored preferences. Scene tests register a builder under a name, load it,
 * and then look at which objects can be found; background loads move on only as the runtime is
 * ticked. Probe's shared log shows which objects woke or were destroyed. The preference tests need
 * no runtime: each works in a temporary folder of its own and opens a new store on the same file
 * to stand for a restart. Log.Quiet and the notice list are static, so tests that change them put
 * them back at the end.
 */
using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Tests.Core;

public class SceneAndObjectTests : IDisposable
{
    readonly Runtime rt = new();
    public SceneAndObjectTests() { Probe.Log.Clear(); Runtime.RethrowBehaviourErrors = true; }
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    /// <summary>
    /// Compares by distance rather than equality, since rotations leave small rounding errors.
    /// </summary>
    static void Near(Vector3 want, Vector3 got, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(want, got) < eps, $"want {want}, got {got}");

    [Theory]
    // A positive yaw turns forward (+z) toward +x; positive pitch tips the nose down; positive roll tips up toward -x.
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_the_documented_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(-45f, 170f, 5f)]
    [InlineData(0f, 270f, -60f)]
    public void Euler_angles_read_back_what_was_set_and_roll_is_applied_first(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // In a quaternion product the right-hand factor turns first, so this is roll about z, then
        // pitch about x, then yaw about y.
        var want = MathX.AngleAxis(y, Vector3.UnitY) * MathX.AngleAxis(x, Vector3.UnitX) * MathX.AngleAxis(z, Vector3.UnitZ);
        Assert.True(MathX.Angle(q, want) < 0.01f);
        // The rotations are compared, not the angles, because different angles can mean the same
        // turn: a yaw of 270 may come back as -90.
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.01f, $"{MathX.ToEuler(q)}");
    }

    [Fact]
    public void Child_transforms_follow_the_parent_and_directions_round_trip()
    {
        var bike = new GameObject("Bike").transform;
        var seat = new GameObject("Seat", bike).transform;
        seat.localPosition = new Vector3(0, 1, 2);
        bike.position = new Vector3(10, 0, 0);
        bike.eulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 takes the seat's offset (0,1,2) to (2,1,0), and adding the bike's (10,0,0)
        // gives (12,1,0). The bike was moved after the seat was placed, so the world position must
        // be worked out from the parent's current state.
        Near(new Vector3(12, 1, 0), seat.position);                        // 2 m ahead of a bike facing +x
        Near(seat.localPosition, bike.InverseTransformPoint(seat.position));
        Near(new Vector3(1, 0, 0), bike.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, bike.InverseTransformDirection(bike.forward));
        // With forward on +x and up on +y, right points along -z.
        Near(new Vector3(0, 0, -1), bike.right);

        seat.SetParent(null, worldPositionStays: true);                    // keeps its place in the world
        Near(new Vector3(12, 1, 0), seat.position);

        var cam = new GameObject("Cam").transform;
        cam.position = new Vector3(0, 0, -5);
        cam.LookAt(new Vector3(5, 0, -5));
        Near(Vector3.UnitX, cam.forward);
        cam.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);                // (0,0,-5) swings round to (-5,0,0)
        Near(new Vector3(-5, 0, 0), cam.position);
        // The orbit turns the camera as well as moving it: forward was +x and is now -z.
        Near(new Vector3(0, 0, -1), cam.forward);
    }

    [Fact]
    public void Objects_are_found_by_name_tag_and_path_only_while_loaded_and_active()
    {
        rt.Scenes.Register("Track", s =>
        {
            // Objects made inside the builder belong to the scene being loaded, so the second load
            // below replaces them.
            var bike = new GameObject("Bike") { tag = "Player" };
            var extras = new GameObject("Bike Extras", bike.transform);
            var exhaust = new GameObject("Exhaust", extras.transform);
            new GameObject("2", exhaust.transform);
            new GameObject("Spawn") { tag = "Respawn" };
            new GameObject("Hidden") { tag = "Respawn" }.SetActive(false);
        });
        rt.Scenes.Load("track");                                            // names ignore letter case
        var bike = GameObject.Find("Bike")!;
        // Find follows a path of names below the transform, while Path starts at the root and so
        // includes the bike itself.
        Assert.Equal("Bike/Bike Extras/Exhaust/2", bike.transform.Find("Bike Extras/Exhaust/2")!.Path);
        Assert.Null(bike.transform.Find("Bike Extras/Nope"));
        // FindDeep takes a bare name and searches below the direct children: Exhaust is two levels
        // down.
        Assert.NotNull(bike.transform.FindDeep("Exhaust"));
        Assert.Same(bike, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Respawn"));       // the inactive one is not found
        Assert.Null(GameObject.Find("Hidden"));

        rt.Scenes.Load("Track");                                            // a reload replaces the objects
        Assert.NotSame(bike, GameObject.Find("Bike"));
        Assert.True(bike.transform.childCount == 0 || bike.IsDestroyed);
    }

    [Fact]
    public void An_object_kept_across_scene_loads_survives_and_others_are_destroyed()
    {
        // The Id is set once the component has been added, in time for OnDestroy to be logged as
        // local.
        rt.Scenes.Register("A", s => new GameObject("local").AddComponent<Probe>().Id = "local");
        rt.Scenes.Register("B", s => { });
        rt.Scenes.Load("A");
        var keeper = new GameObject("Music");
        var kp = keeper.AddComponent<Probe>(); kp.Id = "keep";
        GameObject.DontDestroyOnLoad(keeper);
        rt.Tick(0.02f);
        // Cleared after the tick, so the checks see only the hooks that loading B causes.
        Probe.Log.Clear();
        rt.Scenes.Load("B");
        Assert.Contains("local.OnDestroy", Probe.Log);
        Assert.DoesNotContain("keep.OnDestroy", Probe.Log);
        Assert.Same(keeper, GameObject.Find("Music"));
        Assert.Null(GameObject.Find("local"));
    }

    [Fact]
    public void Background_loading_reports_progress_and_holds_at_ninety_percent_until_allowed()
    {
        // Counts the pieces as they are made, to show that the builder has run to its end while
        // progress still stands at 0.9.
        int built = 0;
        rt.Scenes.Register("Big", Build);
        // Each yield hands control back to the loader with the share done so far: 0.25, 0.5, 0.75,
        // then 1.
        IEnumerable<float> Build(Scene s)
        {
            for (int i = 0; i < 4; i++) { new GameObject("piece" + i); built++; yield return (i + 1) / 4f; }
        }
        rt.Scenes.Register("Menu", s => new GameObject("menu"));
        rt.Scenes.Load("Menu");
        var op = rt.Scenes.LoadAsync("Big");
        op.allowSceneActivation = false;
        var seen = new List<float>();
        // Ten ticks are more than the four pieces need, so the later ones show the load waiting
        // for permission.
        for (int i = 0; i < 10; i++) { rt.Tick(0.016f); seen.Add(op.progress); }
        Assert.Equal(4, built);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        // A list equal to its sorted self never falls; equal neighbours are allowed, as progress
        // stands still during the wait.
        Assert.Equal(seen.OrderBy(v => v), seen);                           // never goes back
        Assert.NotNull(GameObject.Find("menu"));                           // old scene stays until activation
        // The pieces exist by now, but they can't be found before their scene is activated.
        Assert.Null(GameObject.Find("piece0"));

        bool completed = false;
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        // One tick after permission is enough to swap the scenes and raise completed.
        rt.Tick(0.016f);
        Assert.True(op.isDone && completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Big", rt.Scenes.ActiveScene.name);
        Assert.NotNull(GameObject.Find("piece3"));
        Assert.Null(GameObject.Find("menu"));
    }

    [Fact]
    public void A_plain_builder_loaded_in_the_background_builds_into_the_new_scene()
    {
        // This builder returns nothing to step through, unlike the one that yields its progress,
        // so it runs as a whole.
        rt.Scenes.Register("Menu", s => new GameObject("menu"));
        rt.Scenes.Register("Loading", s => new GameObject("bar"));
        rt.Scenes.Load("Loading");
        var op = rt.Scenes.LoadAsync("Menu");
        // Allows up to five ticks, since the exact number isn't part of what is tested.
        for (int i = 0; i < 5 && !op.isDone; i++) rt.Tick(0.016f);
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("menu"));
        Assert.Null(GameObject.Find("bar"));
        // Finding the object by name isn't enough: it must also be listed in the scene that is now
        // active, not in the one that was unloaded.
        Assert.Contains(rt.Scenes.ActiveScene.AllObjects(), o => o.name == "menu");
    }

    /// <summary>
    /// Holds one reference of each kind that cloning must handle: a transform, an object, a
    /// behaviour, an array, a list, and an object outside the tree.
    /// </summary>
    sealed class Rider : Behaviour
    {
        public Transform? Hand;
        public GameObject? Self;
        public Rider? Other;
        public GameObject[] Parts = Array.Empty<GameObject>();
        public List<Transform> Bones = new();
        public GameObject? Outside;
    }

    [Fact]
    public void Cloning_a_template_copies_the_tree_and_points_inner_references_at_the_copy()
    {
        var outside = new GameObject("Ground");
        var template = GameObject.CreateTemplate("Rider");
        var hand = new GameObject("Hand", template.transform);
        hand.transform.localPosition = new Vector3(0.3f, 1f, 0.2f);
        var rider = template.AddComponent<Rider>();
        // Self and Other point back at the template and at the component itself, so the copy has
        // to cope with references that form a loop.
        rider.Hand = hand.transform; rider.Self = template; rider.Other = rider;
        rider.Parts = new[] { hand }; rider.Bones.Add(hand.transform); rider.Outside = outside;
        var probe = template.AddComponent<Probe>(); probe.Id = "tmpl";
        rt.Tick(0.02f);
        Assert.DoesNotContain(Probe.Log, l => l.StartsWith("tmpl."));      // templates never wake

        var copy = GameObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Equal("Rider(Clone)", copy.name);
        var r2 = copy.GetComponent<Rider>()!;
        var hand2 = copy.transform.Find("Hand")!;
        Assert.NotSame(hand.transform, hand2);
        Assert.Same(hand2, r2.Hand);
        Assert.Same(copy, r2.Self);
        Assert.Same(r2, r2.Other);
        Assert.Same(hand2.gameObject, r2.Parts[0]);
        // The array must be a new one too, not just its contents; a shared array would let a
        // change in the copy reach the template.
        Assert.NotSame(rider.Parts, r2.Parts);
        Assert.Same(hand2, r2.Bones[0]);
        Assert.Same(outside, r2.Outside);                                   // references outside the tree stay
        // The hand keeps its local offset below the new position: 5 + 0.3 = 5.3 along x.
        Near(new Vector3(5.3f, 1f, 0.2f), hand2.position);
        Assert.Same(rider.Hand, hand.transform);                            // the template is untouched
        rt.Tick(0.02f);
        // The entry carries the template's Id, so fields are copied before Awake runs; otherwise
        // it would read p.Awake.
        Assert.Contains("tmpl.Awake", Probe.Log);                          // the copy is live
    }

    [Fact]
    public void Preferences_survive_a_restart_and_a_corrupt_file_starts_empty()
    {
        var dir = Directory.CreateTempSubdirectory("prefs");
        var file = Path.Combine(dir.FullName, "prefs.json");
        try
        {
            var a = new PreferenceStore(file);
            // The quotes and the non-ASCII letter check that text is escaped and encoded properly
            // on its way through the file.
            a.SetInt("Coins", 250); a.SetFloat("FOV", 62.5f); a.SetString("Name", "Rider \"One\" ñ");
            // JSON has no number for NaN; reading the key back must give the default of 0.
            a.SetFloat("Bad", float.NaN);
            a.Save();
            var b = new PreferenceStore(file);
            Assert.Equal(250, b.GetInt("Coins"));
            Assert.Equal(62.5f, b.GetFloat("FOV"));
            Assert.Equal("Rider \"One\" ñ", b.GetString("Name"));
            Assert.Equal(0f, b.GetFloat("Bad"));
            Assert.Equal(7, b.GetInt("Missing", 7));
            Assert.Equal(0, b.GetInt("FOV"));                              // a float is not read as an int
            b.DeleteKey("Coins"); b.Save();
            Assert.False(new PreferenceStore(file).HasKey("Coins"));
            // No temporary file may be left beside the preferences after the saves.
            Assert.Empty(Directory.GetFiles(dir.FullName, "*.tmp"));

            File.WriteAllText(file, "{\"Coins\": {\"t\":\"i\",\"v\": 12");   // cut off mid-write
            Log.Quiet = true;
            var c = new PreferenceStore(file);
            Log.Quiet = false;
            Assert.False(c.HasKey("Coins"));
            // After a corrupt start the store must still accept values and write a file that can
            // be read again.
            c.SetInt("Coins", 3); c.Save();
            Assert.Equal(3, new PreferenceStore(file).GetInt("Coins"));
        }
        finally { Log.Quiet = false; dir.Delete(true); }
    }

    [Theory]
    [InlineData("{\"t\":\"i\",\"v\":\"twelve\"}")]
    [InlineData("{\"t\":\"i\",\"v\":1.5}")]
    [InlineData("{\"t\":\"i\",\"v\":99999999999}")]
    [InlineData("{\"t\":\"s\",\"v\":7}")]
    [InlineData("{\"t\":\"q\",\"v\":1}")]
    [InlineData("{\"t\":3,\"v\":1}")]
    [InlineData("[1,2]")]
    [InlineData("\"loose text\"")]
    public void One_damaged_preference_entry_resets_only_itself_and_names_it(string damaged)
    {
        var dir = Directory.CreateTempSubdirectory("prefs-entry");
        var file = Path.Combine(dir.FullName, "prefs.json");
        Notices.Clear();
        Log.Quiet = true;
        try
        {
            // The damaged entry sits between two good ones, so the entries on both sides of it
            // must survive.
            File.WriteAllText(file, "{\"Volume\": {\"t\":\"f\",\"v\":0.25}, \"Quality\": " + damaged + ", \"Name\": {\"t\":\"s\",\"v\":\"Kai\"}}");
            var p = new PreferenceStore(file);
            Assert.Equal(0.25f, p.GetFloat("Volume"));
            Assert.Equal("Kai", p.GetString("Name"));
            Assert.False(p.HasKey("Quality"));
            // The notice must give both the key and the path, so the player can tell what was
            // reset and where.
            Assert.Contains(Notices.Take(), n => n.Contains("Quality") && n.Contains(file));
        }
        finally { Log.Quiet = false; Notices.Clear(); dir.Delete(true); }
    }

    [Fact]
    public void A_folder_in_place_of_the_preference_file_starts_on_defaults_and_a_failed_save_is_reported_once()
    {
        var dir = Directory.CreateTempSubdirectory("prefs-folder");
        var file = Path.Combine(dir.FullName, "prefs.json");
        // A folder with the file's own name makes both reading and writing fail.
        Directory.CreateDirectory(file);
        Notices.Clear();
        Log.Quiet = true;
        try
        {
            var p = new PreferenceStore(file);
            Assert.Contains(Notices.Take(), n => n.Contains("is a folder"));
            p.SetInt("Laps", 3); p.Save();
            // The second save fails like the first, but must not add a second notice.
            p.SetInt("Laps", 4); p.Save();
            Assert.Single(Notices.Take(), n => n.Contains("could not be saved"));
            Assert.Equal(4, p.GetInt("Laps"));                             // kept in memory for the run
            Assert.False(p.IsDirty);                                        // no retry every frame
        }
        finally { Log.Quiet = false; Notices.Clear(); dir.Delete(true); }
    }
}

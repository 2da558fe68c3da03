using System.Collections;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Race;

namespace Sideslip.Game.BoxWar;

#pragma warning disable CS8981 // the spawner keeps its scene name
/// <summary>Keeps boxes coming on the arena floor: one spawn attempt every few seconds, the kind drawn by the live
/// phase's weights (blue whenever no blue box is left), the phase following the number of boxes spawned so far.</summary>
public sealed class spawnbox : Behaviour
{
    /// <summary>The phases in order; a later bounded phase that matches takes over from an open-ended one.</summary>
    public List<Session> sessions = new();
    /// <summary>What blocks a spawn spot (boxes, walls, bikes, pick-ups).</summary>
    public int layersToConsider = LayerMask.AllLayers;
    public GameObject? blueBox, greenBox, redBox;
    public float blueBoxRate = 1f, greenBoxRate = 1f, redBoxRate = 1f;
    /// <summary>The live phase's floor.</summary>
    public MeshFilter? mesh;
    /// <summary>Seconds of game time between spawn attempts.</summary>
    public float spawnRate = BoxWarTuning.Authored.spawnRate;
    /// <summary>Boxes spawned so far (wasted attempts do not count).</summary>
    public int noBoxSpawned;
    public PopUpHandler? popUpHandler;
    public Session? currentSession;
    /// <summary>A spot is taken when something of <see cref="layersToConsider"/> lies this close to it, this high above the floor.</summary>
    public float blockRadius = BoxWarTuning.Authored.blockRadius, blockProbeHeight = BoxWarTuning.Authored.blockProbeHeight;

    /// <summary>Called with each box as it is placed (the arena gives it its effects).</summary>
    public event Action<GameObject>? Spawned;

    public override void Start()
    {
        popUpHandler ??= GameObject.Find(PopUpHandler.ObjectName)?.GetComponent<PopUpHandler>();
        SessionCheck();
        StartCoroutine(SpawnRoutine());
        // The count starts from the boxes already on the floor; a count left from an earlier arena is replaced.
        GameSceneManager.curNoBlueBox = transform.parent != null ? FindNumberOfBlueBoxes(transform.parent, "BlueGate") : 0;
    }

    IEnumerator SpawnRoutine()
    {
        while (true)
        {
            SpawnAtRandom(PickBox(GameRandom.Range(0f, blueBoxRate + greenBoxRate + redBoxRate)));
            yield return new WaitForSeconds(spawnRate);
        }
    }

    /// <summary>The box a draw r in [0, sum of the weights] gives: blue when no blue box is left or r is within the blue
    /// weight, then green, then red.</summary>
    public GameObject? PickBox(float r)
    {
        if (GameSceneManager.curNoBlueBox <= 0 || r <= blueBoxRate) return blueBox;
        if (r <= blueBoxRate + greenBoxRate) return greenBox;
        return redBox;
    }

    /// <summary>One spawn attempt at a random spot of the live floor; a taken spot wastes it. Returns the box placed, if any.</summary>
    public GameObject? SpawnAtRandom(GameObject? box)
    {
        if (box == null || mesh?.mesh == null) return null;
        var plane = mesh.transform;
        var (min, max) = mesh.mesh.Bounds();
        var scale = plane.lossyScale;
        float halfX = (max.X - min.X) * scale.X / 2, halfZ = (max.Z - min.Z) * scale.Z / 2;
        float x = plane.position.X + GameRandom.Range(-halfX, halfX);
        float z = plane.position.Z + GameRandom.Range(-halfZ, halfZ);
        float y = plane.localPosition.Y;
        if (Taken(new Vector3(x, y, z))) return null;
        noBoxSpawned += 1;
        SessionCheck();
        return spawnBox(box, new Vector3(x, y, z));
    }

    /// <summary>Whether something that blocks spawns lies near a spot on the floor.</summary>
    public bool Taken(Vector3 floorPoint) =>
        Physics.CheckSphere(floorPoint + new Vector3(0, blockProbeHeight, 0), blockRadius, layersToConsider, QueryTriggerInteraction.Collide);

    /// <summary>Places a box unrotated beside the spawner; a blue one adds to the arena's count of blue boxes.</summary>
    public GameObject spawnBox(GameObject box, Vector3 pos)
    {
        var go = GameObject.Instantiate(box, pos, Quaternion.Identity, transform.parent);
        go.SetActive(true);
        if (box == blueBox) GameSceneManager.curNoBlueBox += 1;
        Spawned?.Invoke(go);
        return go;
    }

    /// <summary>Picks the live phase for the number of boxes spawned and shows its pop-up the first time.</summary>
    public void SessionCheck()
    {
        foreach (var s in sessions)
        {
            if (s.Holds(noBoxSpawned))
            {
                MakeLive(s);
                if (s.popUpSprite != null) ShowPopUp(s);
                return;
            }
            if (s.to == -1)
            {
                MakeLive(s);
                if (s.from < noBoxSpawned && s.popUpSprite != null) ShowPopUp(s);
            }
        }
    }

    void MakeLive(Session s)
    {
        mesh = s.spawnPlane ?? mesh;
        blueBoxRate = s.blueBoxRate;
        greenBoxRate = s.greenBoxRate;
        redBoxRate = s.redBoxRate;
        spawnRate = s.spawnRate;
        currentSession = s;
    }

    void ShowPopUp(Session s)
    {
        if (popUpHandler == null) return;
        popUpHandler.SetPicture(s.popUpSprite, s.popUpTitle);
        if (s.firstSessionEntry) return;
        s.firstSessionEntry = true;
        popUpHandler.sessionPopUp();
    }

    /// <summary>Active blue boxes under an object: a child with the tag counts one, any other child with children is searched.</summary>
    public static int FindNumberOfBlueBoxes(Transform parent, string _tag)
    {
        int n = 0;
        foreach (var child in parent.Children)
        {
            if (child.gameObject.CompareTag(_tag)) { if (child.gameObject.activeSelf) n++; }
            else if (child.childCount > 0) n += FindNumberOfBlueBoxes(child, _tag);
        }
        return n;
    }
}
#pragma warning restore CS8981

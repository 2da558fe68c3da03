using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;

namespace Sideslip.Game.Garage;

/// <summary>Small pictures of bikes as they are built and painted, for the garage's bike buttons. A picture is taken
/// by assembling the bike far below the world in front of a camera of its own, drawing it once into a texture and
/// copying the pixels into a sprite; pictures are kept per bike record, so an unchanged bike is never pictured twice
/// and a fitted part or a new paint (a changed record) gets a fresh picture.</summary>
public sealed class BikeThumbnails : Behaviour
{
    public const string ObjectName = "BikeThumbnails";
    /// <summary>The render layer of the pictured bikes, seen by the picture camera only.</summary>
    public const int DefaultLayer = 29;

    public int snapshotTextureWidth = 128, snapshotTextureHeight = 128;
    public int objectImageLayer = DefaultLayer;
    /// <summary>Where the bike stands in front of the picture camera (camera space: x right, y up, z ahead), metres.</summary>
    public Vector3 defaultPosition = new(0.04f, -0.6f, 3.75f);
    /// <summary>How the bike is turned in front of the camera, degrees: nose to the left, seen a little from above.</summary>
    public Vector3 defaultRotation = new(-4f, 236f, 0f);
    public Vector3 defaultScale = Vector3.One;
    /// <summary>Background of the pictures.</summary>
    public Color background = new(0.11f, 0.13f, 0.17f, 1f);
    /// <summary>How many pictures are kept (the oldest go first).</summary>
    public const int Kept = 48;

    /// <summary>Called with each new picture (the bike record it shows and the sprite).</summary>
    public event Action<BikeObject, Sprite>? Taken;

    static readonly Dictionary<string, Sprite> pictures = new();
    static readonly LinkedList<string> age = new();
    static readonly Vector3 StageAt = new(0, -5000f, 0);

    readonly List<BikeObject> queue = new();
    Camera? camera;
    RenderTexture? target;
    GameObject? posed;
    string? posedKey;
    BikeObject posedBike;
    int drawnBefore;

    /// <summary>The scene's picture taker, made on first use.</summary>
    public static BikeThumbnails Ensure()
    {
        var go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
        return go.GetComponent<BikeThumbnails>() ?? go.AddComponent<BikeThumbnails>();
    }

    /// <summary>The key a picture is kept under: the whole record, so any change to the bike makes a new picture.</summary>
    public static string KeyOf(BikeObject bike) => bike.ToJson();

    /// <summary>The picture of the bike as its record stands, or null (and the picture is taken soon) when there is none yet.</summary>
    public Sprite? Picture(BikeObject bike)
    {
        if (pictures.TryGetValue(KeyOf(bike), out var s)) return s;
        Take(bike);
        return null;
    }

    /// <summary>A kept picture of the record, without taking one.</summary>
    public static Sprite? Find(BikeObject bike) => pictures.TryGetValue(KeyOf(bike), out var s) ? s : null;

    /// <summary>Queues a picture of the bike (nothing when one of this very record is kept or already queued).</summary>
    public void Take(BikeObject bike)
    {
        var key = KeyOf(bike);
        if (pictures.ContainsKey(key) || key == posedKey || queue.Any(b => KeyOf(b) == key)) return;
        queue.Add(bike);
    }

    /// <summary>The garage's opening pass: every bike of the list in order, up to the one numbered 11.</summary>
    public void TakeAll(IEnumerable<BikeObject> bikes)
    {
        foreach (var b in bikes)
        {
            if (b.bikeNo == 11) break;
            Take(b);
        }
    }

    readonly Dictionary<Image, string> waiting = new();

    /// <summary>Shows the bike's picture on an image (a bike button's thumbnail): at once when one of this record is
    /// kept, else as soon as it is taken. A later call for the same image replaces the bike it waits for.</summary>
    public void ShowOn(Image image, BikeObject bike)
    {
        var key = KeyOf(bike);
        waiting.Remove(image);
        if (pictures.TryGetValue(key, out var s)) { Put(image, s); return; }
        waiting[image] = key;
        Take(bike);
    }

    static void Put(Image image, Sprite s)
    {
        image.sprite = s;
        image.color = Color.white;
    }

    /// <summary>Whether a bike's button shows the "ownBadge": hidden for a bike the player owns outright (status 1).</summary>
    public static bool OwnBadgeShown(BikeObject bike) => bike.status != 1;

    /// <summary>Pictures waiting to be taken, the one being drawn included.</summary>
    public int Pending => queue.Count + (posed != null ? 1 : 0);

    public override void Update()
    {
        if (posed != null && target != null)
        {
            // The renderer drew the camera after the last update: keep the pixels, clear the stage.
            if (target.FramesDrawn <= drawnBefore || target.ReadBack is not { } pixels) return;
            var sprite = ToSprite(pixels, posedBike);
            Keep(posedKey!, sprite);
            GameObject.DestroyImmediate(posed);
            posed = null;
            if (camera != null) camera.enabled = false;
            foreach (var (image, key) in waiting.ToArray())
                if (key == posedKey || image.gameObject.IsDestroyed)
                {
                    if (!image.gameObject.IsDestroyed && key == posedKey) Put(image, sprite);
                    waiting.Remove(image);
                }
            posedKey = null;
            Taken?.Invoke(posedBike, sprite);
        }
        if (queue.Count == 0) return;
        var next = queue[0];
        queue.RemoveAt(0);
        Pose(next);
    }

    void Pose(BikeObject bike)
    {
        if (objectImageLayer is < 0 or > 31) throw new InvalidOperationException("Object Image Layer must specify a valid layer between 0 and 31");
        if (camera == null)
        {
            var camGo = new GameObject("Thumbnail Camera", transform);
            camGo.transform.position = StageAt;
            camera = camGo.AddComponent<Camera>();
            camera.fieldOfView = 30f;
            camera.nearClipPlane = 0.5f;
            camera.farClipPlane = 20f;
            camera.depth = -10;
            camera.shadows = false;
            camera.allowMSAA = true;
            camera.clearFlags = CameraClearFlags.SolidColor;
        }
        camera.backgroundColor = background;
        camera.cullingMask = 1 << objectImageLayer;
        if (target == null || target.width != snapshotTextureWidth || target.height != snapshotTextureHeight)
            target = new RenderTexture(snapshotTextureWidth, snapshotTextureHeight) { ReadPixelsOnDraw = true };
        camera.targetTexture = target;
        camera.renderInterval = int.MaxValue;
        camera.enabled = true;

        var holder = new GameObject("Pictured bike", transform);
        var cam = camera.transform;
        holder.transform.position = cam.TransformPoint(defaultPosition);
        holder.transform.rotation = cam.rotation * MathX.Euler(defaultRotation);
        holder.transform.localScale = defaultScale;
        var a = BikeAssembly.Build(bike, null, holder.transform);
        a.Root.transform.localPosition = Vector3.Zero;
        SetLayer(holder.transform, objectImageLayer);
        posed = holder;
        posedKey = KeyOf(bike);
        posedBike = bike;
        drawnBefore = target.FramesDrawn;
        camera.RenderNextFrame();
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    static Sprite ToSprite(Texture pixels, BikeObject bike)
    {
        var bytes = new byte[pixels.width * pixels.height * 4];
        for (int i = 0; i < pixels.Pixels.Length; i++)
        {
            uint p = pixels.Pixels[i];
            bytes[i * 4] = (byte)p; bytes[i * 4 + 1] = (byte)(p >> 8); bytes[i * 4 + 2] = (byte)(p >> 16); bytes[i * 4 + 3] = 255;
        }
        return new Sprite("Bike_" + bike.bikeNo, pixels.width, pixels.height, bytes);
    }

    static void Keep(string key, Sprite s)
    {
        if (pictures.ContainsKey(key)) age.Remove(key);
        pictures[key] = s;
        age.AddLast(key);
        while (age.Count > Kept) { pictures.Remove(age.First!.Value); age.RemoveFirst(); }
    }

    public override void OnDestroy()
    {
        if (posed != null) GameObject.DestroyImmediate(posed);
        posed = null;
    }
}

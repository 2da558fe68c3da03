/*
 * Builds display scenes in code, each starting from Showroom.Yard, whose root becomes the camera's
 * parent. Stand and Parts pose records from BikeShowcase through Showroom.Stand, while Sheet lays
 * twelve buttons on a canvas and has BikeThumbnails supply their pictures. BikeButton makes those
 * buttons with the child names that GarageBikes searches for, so the names matter beyond this
 * class. The class itself holds no state.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Screens;

namespace Sideslip.Game.Garage;

/// <summary>Scenes that show the assembly on its own, for pictures: one bike type on the menu's stand with its rider,
/// and a sheet of garage thumbnails.</summary>
public static class BikeShowScenes
{
    /// <summary>
    /// The eight scene names share this builder, and the number after the colon picks the bike
    /// type.
    /// </summary>
    [GameScene("stand:0"), GameScene("stand:1"), GameScene("stand:2"), GameScene("stand:3"),
     GameScene("stand:4"), GameScene("stand:5"), GameScene("stand:6"), GameScene("stand:7")]
    public static void Stand(Scene scene)
    {
        // For "stand:6" the colon is at index 5, so the slice from 6 gives "6". A suffix that is
        // not a whole number makes the parse throw.
        int type = int.Parse(scene.name[(scene.name.IndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        var root = Showroom.Yard(scene);
        // Multiplying by 3 modulo 10 gives types 0 to 7 the helmets 0, 3, 6, 9, 2, 5, 8, 1, so no
        // two stands share one.
        var stand = Showroom.Stand(root.transform, Vector3.Zero, BikeShowcase.ForStand(type), new RiderGears { gearNo = type, helmetNo = (type * 3) % 10 });
        stand.transform.rotation = MathX.Euler(0, 242, 0);
        var camGo = new GameObject("Main Camera", root.transform) { tag = "MainCamera" };
        camGo.AddComponent<Camera>().fieldOfView = 28f;
        camGo.transform.position = new Vector3(-0.3f, 1.6f, -4.8f);
        camGo.transform.LookAt(new Vector3(0, 0.86f, 0));
    }

    /// <summary>One bike four ways, side by side: stock; every extra fitted; wrapped; painted in chrome and bare metal.</summary>
    [GameScene("parts")]
    public static void Parts(Scene scene)
    {
        var root = Showroom.Yard(scene);
        var looks = new[] { BikeShowcase.Stock(0), BikeShowcase.AllParts(0), BikeShowcase.Stock(0) with { bodyWrapNo = 2 }, BikeShowcase.Finishes(0) };
        for (int i = 0; i < looks.Length; i++)
        {
            // Four looks sit at x = -3.75, -1.25, 1.25 and 3.75, centred on the camera's aim. The
            // 1.5 is half of the last index, so it must change with the number of looks.
            var stand = Showroom.Stand(root.transform, new Vector3((i - 1.5f) * 2.5f, 0, 0), looks[i]);
            stand.transform.localScale = new Vector3(0.5f, 1f, 0.5f);
            // Undoes the parent's horizontal squeeze (0.5 × 2 = 1): the stand's footprint halves
            // but the bike keeps its proportions. The child must be named "Bike", or this line
            // throws.
            stand.transform.Find("Bike")!.localScale = new Vector3(2f, 1f, 2f);
            stand.transform.rotation = MathX.Euler(0, 232, 0);
        }
        var camGo = new GameObject("Main Camera", root.transform) { tag = "MainCamera" };
        camGo.AddComponent<Camera>().fieldOfView = 36f;
        camGo.transform.position = new Vector3(0, 2.6f, -9.6f);
        camGo.transform.LookAt(new Vector3(0, 0.55f, 0));
    }

    /// <summary>Thumbnails of every bike type, owned and on sale, in the garage's button frames, with the owned badge.</summary>
    [GameScene("thumbnails")]
    public static void Sheet(Scene scene)
    {
        var root = Showroom.Yard(scene);
        var camGo = new GameObject("Main Camera", root.transform) { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 1.6f, -6f);
        var canvas = UIFactory.Canvas("Thumbnail sheet", 10);
        UIFactory.Image(canvas.transform, "Shade", new Color(0.04f, 0.05f, 0.07f, 0.86f)).rectTransform.Stretch();
        var title = UIFactory.Text(canvas.transform, "Title", "BIKE THUMBNAILS  128 x 128, one per bike record (the opening pass stops at bike 11)", 26, TextAnchor.MiddleCenter);
        // Anchors at 0 and 1 with a zero width delta stretch the title across the canvas.
        title.rectTransform.anchorMin = new Vector2(0, 0); title.rectTransform.anchorMax = new Vector2(1, 0);
        title.rectTransform.pivot = new Vector2(0.5f, 0); title.rectTransform.anchoredPosition = new Vector2(0, 40); title.rectTransform.sizeDelta = new Vector2(0, 40);
        var thumbs = BikeThumbnails.Ensure();
        var bikes = Enumerable.Range(0, 12).Select(BikeShowcase.ForSheet).ToList();
        // The opening pass first (it stops at bike 11), then each button waits for its picture.
        thumbs.TakeAll(bikes);
        for (int i = 0; i < bikes.Count; i++)
        {
            var b = bikes[i];
            int col = i % 6, row = i / 6;
            // Six columns run from -525 to 525. Bike 7 is column 1, row 1, which gives (-315,
            // 100).
            var picture = BikeButton(canvas.transform, b, new Vector2(-525 + col * 210, -150 + row * 250));
            // Bike 11 asks for no picture here, so its button shows where the opening pass ends.
            if (b.bikeNo != 11) thumbs.ShowOn(picture, b);
        }
    }

    /// <summary>A garage bike button: the thumbnail in a frame, the bike's name, the "ownBadge" while the bike is not owned outright.</summary>
    public static Image BikeButton(Transform parent, BikeObject bike, Vector2 at)
    {
        // GarageBikes.HideBikes reads the bike number from the text after "Bike_", and
        // HighlightButton compares the whole name.
        var frame = UIFactory.Image(parent, "Bike_" + bike.bikeNo, new Color(0.2f, 0.23f, 0.3f), 10);
        frame.outlineColor = bike.bikeTypeNo is 3 or 4 or 5 or 7 ? new Color(0f, 0.85f, 1f) : new Color(0.55f, 0.6f, 0.7f);
        frame.outlineWidth = 3;
        var rt = frame.rectTransform;
        rt.sizeDelta = new Vector2(176, 214);
        rt.anchoredPosition = at;
        var pic = UIFactory.Image(frame.transform, "Thumbnail", new Color(0.1f, 0.1f, 0.12f), 6);
        pic.rectTransform.sizeDelta = new Vector2(160, 160);
        pic.rectTransform.anchoredPosition = new Vector2(0, -18);
        pic.preserveAspect = true;
        var name = UIFactory.Text(frame.transform, "Name", bike.bikeName, 17, TextAnchor.MiddleCenter);
        name.color = bike.bikeTypeNo is 3 or 4 or 5 or 7 ? new Color(0f, 0.9f, 1f) : Color.white;
        name.rectTransform.sizeDelta = new Vector2(170, 28);
        name.rectTransform.anchoredPosition = new Vector2(0, 84);
        // HideBikes looks this child up by name to switch it with the bike's status.
        var badge = UIFactory.Image(frame.transform, "ownBadge", new Color(0.95f, 0.62f, 0.1f), 8);
        badge.rectTransform.sizeDelta = new Vector2(70, 24);
        badge.rectTransform.anchoredPosition = new Vector2(46, -90);
        // A price of 150 reads "150 CPN" and zero reads "LOCKED". The text is set once, as
        // HideBikes only toggles the badge.
        var label = UIFactory.Text(badge.transform, "Label", bike.priceInCoupon > 0 ? bike.priceInCoupon + " CPN" : "LOCKED", 13, TextAnchor.MiddleCenter);
        label.rectTransform.Stretch();
        badge.gameObject.SetActive(BikeThumbnails.OwnBadgeShown(bike));
        // Returns the inner picture, not the frame, as that is the image Sheet hands to ShowOn.
        return pic;
    }
}

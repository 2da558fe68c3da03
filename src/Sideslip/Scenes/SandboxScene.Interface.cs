using Sideslip.Engine.Animation;
using Sideslip.Engine.Audio.Synth;
using Sideslip.Engine.Core;
using Sideslip.Engine.Tweening;
using Sideslip.Engine.UI;
using Sideslip.Game.Riding.Sound;

namespace Sideslip.App.Scenes;

public static partial class SandboxScene
{
    /// <summary>Every widget over the road: the race HUD with moving gauges, the settings side panel and profile strip,
    /// the bike list, a toast that pops in and out through an animator, and the bike's engine idling.</summary>
    static partial void AddInterface(Scene scene)
    {
        var parts = WidgetGallery.Build(UIFactory.Canvas("Showcase Interface"), overlay: true);
        parts.canvas.gameObject.AddComponent<HudDemo>().parts = parts;

        // the gauges breathe so the showcase is alive (tweens, in unscaled time so a pause does not freeze them)
        parts.speedRing.fillAmount = 0.2f;
        Tween.Fill(parts.speedRing, 0.82f, 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        Tween.Fill(parts.boostBar, 0.25f, 3.1f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

        // the toast pops in, waits and fades out again, over and over
        var toast = parts.canvas.transform.Find("Toast")!.gameObject;
        var pop = new AnimationClip("pop") { wrapMode = WrapMode.Loop }
            .SetCurve("", "alpha", AnimationCurve.Lines((0, 0), (0.25f, 1), (2.5f, 1), (3f, 0), (4f, 0)))
            .SetCurve("", "localScale", AnimationCurve.Lines((0, 0.85f), (0.25f, 1.04f), (0.4f, 1), (4f, 1)));
        toast.AddComponent<CanvasGroup>();
        var controller = new AnimatorController("toast");
        controller.AddState("Pop", pop);
        toast.AddComponent<Animator>().runtimeAnimatorController = controller;

        // the sound: the bike's engine ticking over (silent without a sound device)
        var bike = GameObject.Find("Bike");
        var packs = SoundData.EnginePacks;
        if (bike != null && packs.Count > 0)
        {
            var engine = bike.AddComponent<EngineSoundPack>();
            engine.spatialBlend = 0.6f;
            engine.engineRpm = 1400;
            engine.engineLoad = 0.15f;
            engine.Settings = packs[0];
        }
    }

    /// <summary>Keeps the HUD read-outs in step with the gauges.</summary>
    sealed class HudDemo : Behaviour
    {
        public WidgetGallery.Parts? parts;
        float score = 128_450;

        public override void Update()
        {
            if (parts == null) return;
            parts.speed.text = $"{parts.speedRing.fillAmount * 260:0}";
            score += Time.unscaledDeltaTime * 1850;
            parts.score.text = $"{score:N0}";
        }
    }
}

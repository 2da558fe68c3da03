using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Race;
using Sideslip.Game.Riding.Sound;

namespace Sideslip.Game.Content.Race;

/// <summary>The race's own sounds: the looping ambience of the crowd and the track, the end music and the end cue, the
/// medal lights' chimes, and the boss-finish panel with its clip.</summary>
public static class RaceAudio
{
    static AudioSource Flat(GameObject go, string clip, bool loop = false, float volume = 1f)
    {
        var s = go.AddComponent<AudioSource>();
        s.clip = SoundCatalogue.Clip(clip);
        s.loop = loop;
        s.spatialBlend = 0;
        s.volume = volume;
        return s;
    }

    public static void Build(GameSceneManager gsm)
    {
        var ambience = new GameObject("EnvironmentAudio");
        gsm.EnvironmentAudio = Flat(ambience, SoundCatalogue.RaceAmbience, loop: true, volume: 0.8f);
        gsm.EnvironmentAudio.group = AudioGroup.Music;
        gsm.EnvironmentAudio.mute = !Shell.PreferenceKeys.IsOn(Shell.PreferenceKeys.AudioEnvironmentPref);
        gsm.EnvironmentAudio.Play();
        gsm.gameEndAudio = Flat(new GameObject("GameEndAudio"), SoundCatalogue.GameEnd);
        gsm.gameEndAudio.group = AudioGroup.Music;
        gsm.gameEndQue = Flat(new GameObject("GameEndCue"), SoundCatalogue.GameEndCue);
        for (int i = 0; i < gsm._goalsStaus.Length && i < SoundCatalogue.GoalLights.Length; i++)
            if (gsm._goalsStaus[i] is { } light && light.GetComponent<AudioSource>() == null) Flat(light.gameObject, SoundCatalogue.GoalLights[i]);
        gsm.firstBossFinish = BossFinish(UIFactory.Canvas("BossFinishCanvas", 40).transform, gsm);
    }

    /// <summary>The panel shown once on leaving the first boss race: a title over the boss-finish clip; when the clip
    /// has played (or on a click) the way out goes on.</summary>
    static GameObject BossFinish(Transform root, GameSceneManager gsm)
    {
        var dim = UIFactory.Image(root, "FirstBossFinish", new Color(0.02f, 0.02f, 0.03f, 0.96f));
        dim.rectTransform.Stretch();
        var title = UIFactory.Text(dim.transform, "Title", "BOSS RACE COMPLETE", 64, TextAnchor.MiddleCenter);
        title.rectTransform.Place(new(0.5f, 0.5f), new(0, -40), new(1000, 110));
        title.fontStyle = FontStyle.Bold; title.color = ScreenKit.Accent;
        var sub = UIFactory.Text(dim.transform, "Body", "The first boss of the series is behind you.", 28, TextAnchor.MiddleCenter);
        sub.rectTransform.Place(new(0.5f, 0.5f), new(0, 50), new(1000, 50));
        var go = ScreenKit.PlainButton(dim.transform, "Continue", "CONTINUE", () => gsm.ContinueToMainmenu());
        go.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new(0, 140), new(260, 56));
        var clip = dim.gameObject.AddComponent<BossFinishClip>();
        clip.source = Flat(dim.gameObject, SoundCatalogue.BossFinish);
        clip.done = () => gsm.ContinueToMainmenu();
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}

/// <summary>Plays its clip when shown and, once it has finished in real time, goes on.</summary>
public sealed class BossFinishClip : Behaviour
{
    public AudioSource? source;
    public Action? done;
    float shownAt;
    bool finished;

    public override void OnEnable()
    {
        shownAt = Time.unscaledTime;
        finished = false;
        source?.Play();
    }

    public override void Update()
    {
        if (finished || source?.clip == null) return;
        if (Time.unscaledTime - shownAt < source.clip.length) return;
        finished = true;
        done?.Invoke();
    }
}

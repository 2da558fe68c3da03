using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Riding.Sound;

/// <summary>The tyre screech: plays while the rear tyre leaves skid marks, unless the tyre sounds are off. The first
/// screech of a rider who has not finished the tutorial moves the tutorial on to its drift stage.</summary>
public sealed class AudioController : Behaviour
{
    public MotorcycleScript? motorcycleScript;
    public AudioClip? tireSkidScreech;
    public AudioSource? tireSkidScreechAudio;
    public bool muteTireScreech, muteBikeAudio;

    public override void Start()
    {
        motorcycleScript ??= GetComponent<MotorcycleScript>() ?? GetComponentInParent<MotorcycleScript>();
        tireSkidScreech ??= SoundCatalogue.Clip(SoundCatalogue.TireScreech);
        var go = new GameObject("tireSkidScreech", transform);
        tireSkidScreechAudio = go.AddComponent<AudioSource>();
        tireSkidScreechAudio.loop = true;
        tireSkidScreechAudio.pitch = 1;
        tireSkidScreechAudio.volume = 0.5f;
        tireSkidScreechAudio.clip = tireSkidScreech;
        tireSkidScreechAudio.spatialBlend = 1;
        tireSkidScreechAudio.minDistance = 5;
        muteTireScreech = Prefs.GetInt(PreferenceKeys.AudioTirePref, 1) != 1;
        muteBikeAudio = Prefs.GetInt(PreferenceKeys.AudioEnginePref, 1) != 1;
    }

    public override void Update()
    {
        // The engine note comes from the synthesiser; the old rev loops stay silent.
        muteBikeAudio = true;
        var screech = tireSkidScreechAudio;
        if (screech == null) return;
        if (GameSceneManager.gameOver || Time.timeScale == 0) { screech.Stop(); return; }
        if (motorcycleScript is { driftOn: true })
        {
            if (!Prefs.HasKey(PreferenceKeys.IsTutorialOver)) MotorcycleScript.tutNo = 5;
            if (!screech.isPlaying) screech.Play();
        }
        else screech.Stop();
        if (muteTireScreech) screech.Stop();
    }

    public void StopTireAudio() => tireSkidScreechAudio?.Stop();

    /// <summary>The old rev loops never sound; nothing to stop.</summary>
    public void StopBikeAudio() { }
}

/// <summary>Plays the rank-up or rank-down chime on request (bound to interface or animation events).</summary>
public sealed class RankAudioManager : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? rankUpClip, rankDownClip;

    public override void Start()
    {
        audioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        rankUpClip ??= SoundCatalogue.Clip(SoundCatalogue.RankUp);
        rankDownClip ??= SoundCatalogue.Clip(SoundCatalogue.RankDown);
    }

    public void RankUpClip() { if (rankUpClip != null) audioSource?.PlayOneShot(rankUpClip); }
    public void RankDownClip() { if (rankDownClip != null) audioSource?.PlayOneShot(rankDownClip); }
}

/// <summary>The main menu's sound holder: mutes the menu music while the music switch is off.</summary>
public sealed class MainMenuAudioController : Behaviour
{
    public AudioSource? ambiantAudio, buttonClicksAudio;
    public bool muteMusic;

    public override void Start()
    {
        if (buttonClicksAudio != null) buttonClicksAudio.clip ??= SoundCatalogue.Clip(SoundCatalogue.UiClick);
    }

    public override void Update()
    {
        muteMusic = Prefs.GetInt(PreferenceKeys.AudioMusicPref, 1) != 1;
        if (ambiantAudio != null) ambiantAudio.mute = muteMusic;
    }

    /// <summary>The interface click.</summary>
    public void PlayButtonClick() { if (buttonClicksAudio?.clip is { } c) buttonClicksAudio.PlayOneShot(c); }
}

/// <summary>The scorer's click as a sound source: one short tick per call, at the source's volume.</summary>
public sealed class ScoreClickAudio : IClickSource
{
    readonly AudioSource source;
    readonly AudioClip click = SoundCatalogue.Clip(SoundCatalogue.ScoreClick);

    public ScoreClickAudio(AudioSource source)
    {
        this.source = source;
        source.group = AudioGroup.Effects;
    }

    public float volume { get => source.volume; set => source.volume = value; }
    public void PlayClick() => source.PlayOneShot(click);
}

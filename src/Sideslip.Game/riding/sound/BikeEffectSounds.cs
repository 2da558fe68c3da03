using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding.Sound;

/// <summary>The bike's short effect sounds: engine start, exhaust pops, the turbo's blow-off valve, boost start and
/// boost loop, crashes and the speed-bonus chime. It sits on the bike beside its controller and listens to it.</summary>
public sealed class BikeEffectSounds : Behaviour
{
    public MotorcycleScript? bike;
    /// <summary>Which engine pack's start plays (the bike type).</summary>
    public int soundPack = 6;

    public AudioClip? engineStartClip, backFireClip, blowOffClip, boostStartClip, boostLoopClip, speedBonusClip;
    public AudioClip[] crashClips = Array.Empty<AudioClip>();
    public AudioSource? engineStartAudio, backFireAudio, blowOffAudio, boostStartAudio, boostLoopAudio, speedBonusAudio, crashAudio;
    public float backFireVolume = 1;
    /// <summary>km/h at which the blow-off plays at full volume.</summary>
    public float blowOffSpeedDividend = 120;
    public float boostStartVolume = 1;
    public float speedBonusVolume = 0.1f;
    /// <summary>The turbo exhaust part is on the bike and shown.</summary>
    public bool turboAvailable;

    bool muteBike => bike?.muteBikeAudio ?? false;

    public override void Awake() => bike ??= GetComponent<MotorcycleScript>() ?? GetComponentInParent<MotorcycleScript>();

    // Clips are resolved at start, after the set-up had its chance to choose the pack or give clips of its own.
    void ResolveClips()
    {
        engineStartClip ??= SoundCatalogue.EngineStartClip(soundPack);
        backFireClip ??= SoundCatalogue.Clip(SoundCatalogue.BackFire);
        blowOffClip ??= SoundCatalogue.Clip(SoundCatalogue.BlowOff);
        boostStartClip ??= SoundCatalogue.Clip(SoundCatalogue.BoostStart);
        boostLoopClip ??= SoundCatalogue.Clip(SoundCatalogue.BoostLoop);
        speedBonusClip ??= SoundCatalogue.Clip(SoundCatalogue.SpeedBonus);
        if (crashClips.Length == 0) crashClips = SoundCatalogue.CrashClips.Select(SoundCatalogue.Clip).ToArray();
    }

    public override void Start()
    {
        bike ??= GetComponent<MotorcycleScript>() ?? GetComponentInParent<MotorcycleScript>();
        ResolveClips();
        speedBonusAudio = CreateAudioSource("speedBonusSound", 5, 0.8f, speedBonusClip, false, false, false);
        backFireAudio = CreateAudioSource("backFireSound", 5, 1, backFireClip, false, false, false);
        backFireAudio.pitch = 0.57f;
        backFireAudio.panStereo = 0;
        backFireAudio.spatialBlend = 0.535f;
        backFireAudio.reverbZoneMix = 1.022f;
        blowOffAudio = CreateAudioSource("blowOffSound", 5, 0.8f, blowOffClip, false, false, false);
        boostStartAudio = CreateAudioSource("boostStartSound", 5, 0.8f, boostStartClip, false, false, false);
        boostLoopAudio = CreateAudioSource("boostLoopSound", 5, 0, boostLoopClip, true, true, false);
        boostStartAudio.priority = boostLoopAudio.priority = speedBonusAudio.priority = 256;
        if (!muteBike) engineStartAudio = CreateAudioSource("engineStartSound", 5, 0.7f, engineStartClip, false, true, true);
        if (bike != null)
        {
            bike.EngineStep += SoundControl;
            bike.BlowOffRequested += PlayBlowOff;
            bike.BlowOffStopped += StopBlowOff;
            bike.playSpeedBonusClip = PlaySpeedBonus;
            bike.playBackFireClip = PlayBackFire;
            bike.playBoostStartClip = PlayBoostStart;
            bike.playCrashClip = clip => { if (clip is AudioClip c) PlayCrash(c); };
            if (bike.crashClips.Count == 0) bike.crashClips.AddRange(crashClips);
        }
    }

    public override void OnDestroy()
    {
        if (bike == null) return;
        bike.EngineStep -= SoundControl;
        bike.BlowOffRequested -= PlayBlowOff;
        bike.BlowOffStopped -= StopBlowOff;
        bike.playSpeedBonusClip = null;
        bike.playBackFireClip = null;
        bike.playBoostStartClip = null;
        bike.playCrashClip = null;
    }

    /// <summary>A child object named <paramref name="audioName"/> at the bike with a fully 3D sound source; it plays at
    /// once when asked and removes itself when its clip ends when asked.</summary>
    public AudioSource CreateAudioSource(string audioName, float minDistance, float volume, AudioClip? clip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var go = new GameObject(audioName, transform);
        go.transform.position = transform.position;
        go.transform.rotation = transform.rotation;
        var source = go.AddComponent<AudioSource>();
        source.spatialBlend = 1;
        source.minDistance = minDistance;
        source.volume = volume;
        source.clip = clip;
        source.loop = loop;
        if (playNow) source.Play();
        if (destroyAfterFinished) GameObject.Destroy(go, clip?.length ?? 0);
        return source;
    }

    /// <summary>Physics-step sound control: mutes, turbo, and the levels of the blow-off, pops, boost and bonus.</summary>
    void SoundControl(EngineSample _)
    {
        if (bike == null) return;
        bool mute = muteBike;
        if (backFireAudio != null) backFireAudio.mute = mute;
        if (boostStartAudio != null) boostStartAudio.mute = mute;
        if (boostLoopAudio != null) boostLoopAudio.mute = mute;
        turboAvailable = bike.TurboExhaust != null && bike.TurboExhaust.gameObject.activeInHierarchy;
        if (blowOffAudio != null) blowOffAudio.volume = turboAvailable ? bike.Speed / blowOffSpeedDividend : 0;
        if (backFireAudio != null) backFireAudio.volume = 2;
        if (boostStartAudio != null) boostStartAudio.volume = boostStartVolume;
        if (speedBonusAudio != null) speedBonusAudio.volume = speedBonusVolume;
        if (boostLoopAudio != null)
        {
            bool rising = bike.isBoosting && bike.boostStartEnded && bike.motorInputHold > 0 && bike.currentBoost > 0;
            boostLoopAudio.volume += ((rising ? 1f : 0f) - boostLoopAudio.volume) * 0.2f;
        }
    }

    void PlayBlowOff() { if (blowOffClip != null) blowOffAudio?.PlayOneShot(blowOffClip); }
    void StopBlowOff() => blowOffAudio?.Stop();
    void PlaySpeedBonus() { if (speedBonusClip != null) speedBonusAudio?.PlayOneShot(speedBonusClip); }

    /// <summary>An exhaust pop with the chance in percent (101 always pops): the bike's own backfire with its
    /// flames when there is a bike, otherwise just the sound.</summary>
    public void BackFire(int chance)
    {
        if (bike != null) { bike.BackFire(chance); return; }
        if (GameRandom.Cosmetic.Range(0, 100) < chance) PlayBackFire();
    }

    /// <summary>Plays the exhaust pop once (the gear changes of the engine note call it; so can the bike's backfire).</summary>
    public void PlayBackFire() { if (backFireClip != null) backFireAudio?.PlayOneShot(backFireClip); }

    /// <summary>Plays the boost-start clip once (first step of a boost).</summary>
    public void PlayBoostStart() { if (boostStartClip != null && boostStartAudio != null) { boostStartAudio.clip = boostStartClip; boostStartAudio.Play(); } }

    /// <summary>Unless the bike sounds are off, a crash clip (a random one when none is given) on a new source
    /// "crashSound" that removes itself when the clip ends.</summary>
    public void PlayCrash(AudioClip? clip = null)
    {
        if (muteBike) return;
        clip ??= crashClips.Length == 0 ? null : crashClips[GameRandom.Cosmetic.Range(0, crashClips.Length)];
        if (clip == null) return;
        crashAudio = CreateAudioSource("crashSound", 5, 1, clip, false, true, true);
    }
}

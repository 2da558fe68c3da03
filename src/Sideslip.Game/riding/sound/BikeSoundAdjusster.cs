using Sideslip.Engine.Audio.Synth;
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Riding.Sound;

/// <summary>Chooses which engine sound pack plays and feeds it the sound revs every frame; follows the engine-sound
/// switch of the settings and stays off in the menus.</summary>
public sealed class BikeSoundAdjusster : Behaviour
{
    public BikeSpeedReader? bikeSpeedReader;
    /// <summary>The sound packs found under this object, in order.</summary>
    public EngineSoundPack[] allChildren = Array.Empty<EngineSoundPack>();
    public int currentSoundpackID = 6;
    public int currentSoundpakcIDandCam = 6;
    /// <summary>Kept for the bike set-up; no step reads it.</summary>
    public static bool isShifting;
    /// <summary>The engine-sound switch as last acted on.</summary>
    public static int prefered;

    /// <summary>The pack now playing, or null when there is none.</summary>
    public EngineSoundPack? CurrentPack => allChildren.Length == 0 ? null : allChildren[PackIndex(currentSoundpackID)];

    public override void Awake()
    {
        bikeSpeedReader ??= GetComponent<BikeSpeedReader>();
        allChildren = GetComponentsInChildren<EngineSoundPack>(includeInactive: true);
    }

    public override void Start()
    {
        if (!Prefs.HasKey(PreferenceKeys.AudioEnginePref)) Prefs.SetInt(PreferenceKeys.AudioEnginePref, 1);
        prefered = Prefs.GetInt(PreferenceKeys.AudioEnginePref, 1);
        allChildren = GetComponentsInChildren<EngineSoundPack>(includeInactive: true);
        foreach (var p in allChildren) p.gasPedalPressed = true;
        currentSoundpakcIDandCam = currentSoundpackID;
        if (InMenu) gameObject.SetActive(false);
    }

    static bool InMenu => SceneManager.GetActiveScene().name.ToLowerInvariant().Contains("main");

    // Only a switch-off of this object re-checks the switch; a destroy also disables but must not re-enable.
    public override void OnDisable() { if (!gameObject.activeSelf) CheckEnabled(); }

    /// <summary>Switches the engine sound back on or leaves it off after the engine-sound switch changed.</summary>
    public void CheckEnabled()
    {
        int value = Prefs.GetInt(PreferenceKeys.AudioEnginePref, 1);
        if (value == prefered || InMenu) return;
        // Remember what was acted on, so switching the sound off and on again in one race brings it back.
        if (value == 1) { prefered = 1; gameObject.SetActive(true); }
        else if (value == 0) prefered = 0;
        else { Prefs.SetInt(PreferenceKeys.AudioEnginePref, 1); prefered = 1; gameObject.SetActive(true); }
    }

    public override void Update()
    {
        if (Prefs.GetInt(PreferenceKeys.AudioEnginePref, 1) == 0) { gameObject.SetActive(false); return; }
        var current = CurrentPack;
        if (Time.timeScale == 0) { if (current != null) current.engineRpm = 0; return; }
        ChooseSoundPack(currentSoundpackID);
        current = CurrentPack;
        if (current == null) return;
        var reader = bikeSpeedReader ??= GetComponent<BikeSpeedReader>();
        foreach (var p in allChildren) p.rpmLimiter = false;
        if (reader == null) return;
        current.engineRpm = reader.rpm;
        current.vehicleSpeed = reader.Speed;
        current.aggressivenessLevel = reader.Speed;
    }

    /// <summary>Plays pack <paramref name="a"/> (kept in range of the packs there are) and keeps pack a + 1 enabled
    /// with it; every other pack is switched off.</summary>
    public void ChooseSoundPack(int a)
    {
        currentSoundpackID = currentSoundpakcIDandCam = a;
        if (allChildren.Length == 0) return;
        int index = PackIndex(a);
        for (int i = 0; i < allChildren.Length; i++)
        {
            var p = allChildren[i];
            bool keep = i == index || i == index + 1;
            p.enabled = keep;
            p.gameObject.SetActive(keep);
        }
        allChildren[index].masterVolume = Time.timeScale == 1 ? 0.7f : 0.25f;
    }

    int PackIndex(int a) => Math.Clamp(a, 0, allChildren.Length - 1);
}

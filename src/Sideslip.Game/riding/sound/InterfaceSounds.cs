using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding.Sound;

/// <summary>Flat (non-3D) one-shots for the interface and the race read-outs: button clicks, countdown beeps,
/// goal lights, rank chimes. One source per runtime on an object that survives scene changes.</summary>
public static class InterfaceSounds
{
    public const string ObjectName = "InterfaceSounds";

    /// <summary>Plays a catalogue clip once at the given volume; unknown names play nothing.</summary>
    public static void Play(string clipName, float volume = 1)
    {
        if (!SoundData.Effects.ContainsKey(clipName)) { Log.Warn($"no interface sound '{clipName}'"); return; }
        Source().PlayOneShot(SoundCatalogue.Clip(clipName), volume);
    }

    /// <summary>The countdown: a beep for 3, 2 and 1, a higher, longer tone for the start.</summary>
    public static void Countdown(int secondsLeft) => Play(secondsLeft > 0 ? SoundCatalogue.CountdownBeep : SoundCatalogue.CountdownGo);

    public static void Click() => Play(SoundCatalogue.UiClick, 0.8f);

    static AudioSource Source()
    {
        var go = GameObject.Find(ObjectName);
        var source = go?.GetComponent<AudioSource>();
        if (source != null) return source;
        go ??= new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        source = go.AddComponent<AudioSource>();
        source.spatialBlend = 0;
        return source;
    }
}

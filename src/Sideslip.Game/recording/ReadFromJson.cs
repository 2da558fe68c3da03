using System.Numerics;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Recording;

/// <summary>Plays the recording of <see cref="RecordToJson"/> back on a copy of the bike (a ghost or showcase rider),
/// one sample every 0.05 s of game time, so it moves at its recorded speed; after the last sample it holds that pose.</summary>
public sealed class ReadFromJson : Behaviour
{
    /// <summary>Parts of the playback bike.</summary>
    public Transform? chassis, frontWheel, rearWheel;
    /// <summary>The next element of the recording to read.</summary>
    public int readValue;

    bool started;

    public override void OnEnable()
    {
        if (started) return;
        started = true;
        InvokeRepeating(PlayRecord, 0f, RecordToJson.SampleInterval);
    }

    /// <summary>Applies the next sample (six vectors) to this object, the chassis and the wheels; nothing when the
    /// recording is missing or used up.</summary>
    public void PlayRecord()
    {
        if (RecordToJson.json_data is not JsonArray data || readValue + 6 > data.Count) return;
        transform.position = Read(data);
        var chassisAngles = Read(data);
        var frontPosition = Read(data); var frontAngles = Read(data);
        var rearPosition = Read(data); var rearAngles = Read(data);
        if (chassis != null) chassis.eulerAngles = chassisAngles;
        if (frontWheel != null) { frontWheel.position = frontPosition; frontWheel.eulerAngles = frontAngles; }
        if (rearWheel != null) { rearWheel.position = rearPosition; rearWheel.eulerAngles = rearAngles; }
    }

    Vector3 Read(JsonArray data)
    {
        var node = data[readValue++];
        float C(string k) => node?[k] is JsonValue v && v.TryGetValue(out double d) ? (float)d : 0f;
        return new Vector3(C("x"), C("y"), C("z"));
    }
}

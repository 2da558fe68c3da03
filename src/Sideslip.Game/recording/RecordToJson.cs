using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Recording;

/// <summary>Records a bike's motion for a fixed time: twenty times a second the pose of its body and its two wheels,
/// turned into one JSON array (six 3-vectors a sample) when the time is up. The recording lives in memory for the rest
/// of the run, where <see cref="ReadFromJson"/> plays it back on a copy of the bike.</summary>
public sealed class RecordToJson : Behaviour
{
    /// <summary>Seconds between samples.</summary>
    public const float SampleInterval = 0.05f;

    public List<Vector3> bikePosition = new(), bikeRotation = new();
    public List<Vector3> frontWheelPosition = new(), frontWheelRotation = new();
    public List<Vector3> rearWheelPosition = new(), rearWheelRotation = new();
    /// <summary>Parts of the recorded bike.</summary>
    public Transform? chassis, frontWheel, rearWheel;
    /// <summary>Scene references kept with the recorder; the recording does not use them.</summary>
    public GameObject? freeCam, bikeObj;
    /// <summary>Seconds of game time recorded.</summary>
    public float recordStopTime = 30f;

    /// <summary>The finished recording: a JSON array of vectors, six a sample; null until a recording has finished.</summary>
    public static JsonNode? json_data;

    bool started;

    public override void OnEnable()
    {
        if (started) return;
        started = true;
        StartRecording();
        Invoke(StopRecording, recordStopTime);
    }

    /// <summary>Takes a sample now and then every 0.05 s of game time.</summary>
    public void StartRecording() => InvokeRepeating(RecordToList, 0f, SampleInterval);

    /// <summary>Stops sampling and turns the samples into <see cref="json_data"/>.</summary>
    public void StopRecording()
    {
        CancelInvoke(nameof(RecordToList));
        ListToJson();
    }

    /// <summary>One sample: the recorder's own position, the chassis's angles, and each wheel's position and angles.</summary>
    public void RecordToList()
    {
        bikePosition.Add(transform.position);
        bikeRotation.Add(chassis?.eulerAngles ?? Vector3.Zero);
        frontWheelPosition.Add(frontWheel?.position ?? Vector3.Zero);
        frontWheelRotation.Add(frontWheel?.eulerAngles ?? Vector3.Zero);
        rearWheelPosition.Add(rearWheel?.position ?? Vector3.Zero);
        rearWheelRotation.Add(rearWheel?.eulerAngles ?? Vector3.Zero);
    }

    /// <summary>The samples as one JSON array, each vector an object with "x", "y" and "z". No samples make an empty array.</summary>
    public void ListToJson()
    {
        var text = new StringBuilder("[");
        for (int i = 0; i < bikePosition.Count; i++)
        {
            foreach (var v in new[] { bikePosition[i], bikeRotation[i], frontWheelPosition[i], frontWheelRotation[i], rearWheelPosition[i], rearWheelRotation[i] })
            {
                if (text.Length > 1) text.Append(',');
                text.Append(VectorJson(v));
            }
        }
        text.Append(']');
        json_data = JsonNode.Parse(text.ToString());
    }

    static string VectorJson(Vector3 v) =>
        "{\"x\":" + Number(v.X) + ",\"y\":" + Number(v.Y) + ",\"z\":" + Number(v.Z) + "}";

    static string Number(float f) => float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0";
}

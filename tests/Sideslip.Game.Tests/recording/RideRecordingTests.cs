using System.Numerics;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Recording;

namespace Sideslip.Game.Tests.Recording;

public class RideRecordingTests
{
    /// <summary>Moves its object along +x at 10 m/s and turns its wheels, like a bike riding past.</summary>
    sealed class Rider : Behaviour
    {
        public Transform? wheel;
        public override void FixedUpdate()
        {
            transform.position += new Vector3(10f * Time.fixedDeltaTime, 0, 0);
            if (wheel != null) wheel.localRotation *= MathX.Euler(6f, 0, 0);
        }
    }

    static (GameObject bike, Transform chassis, Transform front, Transform rear) Bike(string name)
    {
        var bike = new GameObject(name);
        var chassis = new GameObject("Chassis", bike.transform).transform;
        var front = new GameObject("FrontWheel", bike.transform).transform; front.localPosition = new Vector3(0, 0.3f, 0.7f);
        var rear = new GameObject("RearWheel", bike.transform).transform; rear.localPosition = new Vector3(0, 0.3f, -0.7f);
        chassis.localRotation = MathX.Euler(0, 0, 12);   // leaning into a bend
        return (bike, chassis, front, rear);
    }

    [Fact]
    public void A_ride_is_recorded_twenty_times_a_second_and_played_back_at_its_own_speed_on_another_bike()
    {
        RecordToJson.json_data = null;
        using var rt = new Runtime();
        var (bike, chassis, front, rear) = Bike("Bike");
        bike.AddComponent(new Rider { wheel = front });
        var recorder = new RecordToJson { chassis = chassis, frontWheel = front, rearWheel = rear, recordStopTime = 2f };
        bike.AddComponent(recorder);

        // Playback started before the recording is done finds nothing and leaves the ghost where it stands.
        var (ghost, gChassis, gFront, gRear) = Bike("Ghost");
        ghost.transform.position = new Vector3(0, 0, 50);
        var early = new ReadFromJson { chassis = gChassis, frontWheel = gFront, rearWheel = gRear };
        ghost.AddComponent(early);
        rt.RunFor(1f);
        Assert.Null(RecordToJson.json_data);
        Assert.Equal(new Vector3(0, 0, 50), ghost.transform.position);
        rt.RunFor(1.2f);

        var data = Assert.IsType<JsonArray>(RecordToJson.json_data);
        int samples = recorder.bikePosition.Count;
        Assert.InRange(samples, 40, 41);
        Assert.Equal(6 * samples, data.Count);
        Assert.Equal(recorder.bikePosition[10].X, (float)data[60]!["x"]!.GetValue<double>(), 4);

        // A fresh ghost plays it back: after a second it stands where the bike stood a second into the ride.
        early.enabled = false;
        var (ghost2, c2, f2, r2) = Bike("Ghost 2");
        ghost2.AddComponent(new ReadFromJson { chassis = c2, frontWheel = f2, rearWheel = r2 });
        rt.RunFor(1f);
        Assert.InRange(ghost2.transform.position.X, recorder.bikePosition[19].X - 0.01f, recorder.bikePosition[21].X + 0.01f);
        Assert.Equal(12f, c2.eulerAngles.Z, 2);
        Assert.True(Vector3.Distance(f2.position, ghost2.transform.position + new Vector3(0, 0.3f, 0.7f)) < 0.01f);
        Assert.NotEqual(Quaternion.Identity, f2.localRotation);

        // Past the end it holds the last pose.
        rt.RunFor(2f);
        var last = recorder.bikePosition[^1];
        Assert.Equal(last.X, ghost2.transform.position.X, 3);
        rt.RunFor(0.5f);
        Assert.Equal(last.X, ghost2.transform.position.X, 3);
    }

    [Fact]
    public void A_recording_stopped_before_its_first_sample_is_an_empty_array_not_a_broken_one()
    {
        using var rt = new Runtime();
        var recorder = new RecordToJson { recordStopTime = 5f };
        new GameObject("Recorder").AddComponent(recorder);
        recorder.StopRecording();     // before the first frame: no sample was taken
        Assert.Empty(Assert.IsType<JsonArray>(RecordToJson.json_data));
        rt.RunFor(0.5f);
        Assert.Empty(recorder.bikePosition);
    }
}

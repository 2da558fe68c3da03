using System.Text.Json;
using System.Text.Json.Nodes;
using Sideslip.Game.Progression;
using Sideslip.Protocol.Records;
using Sideslip.Server.Content;
using Sideslip.Server.Play;

namespace Sideslip.Tests;

/// <summary>The bike record is one definition, but the game and the server write and read it with their own
/// codecs: the game's tolerant writer and reader, the server's generated serializer (its catalogue, its stored
/// player documents and its replies). A record written by one side must read back the same on the other, in
/// the same text.</summary>
public class SharedRecordTests
{
    /// <summary>Every field a value of its own, with the awkward cases: fractions that do not round-trip in
    /// short form, a tiny and a huge float, a negative, text that needs escaping.</summary>
    static BikeObject Sample()
    {
        object boxed = new BikeObject();
        float[] awkward = { 0.1f, 1e-7f, 3.4e38f, -2.5f, 1f / 3f, 2f, 60.000004f, 175.5f, 0.7f, -0.001f, 1e10f, 12345.678f, 9f };
        int n = 0, k = 0;
        foreach (var f in BikeObject.Fields)
        {
            if (f.FieldType == typeof(int)) f.SetValue(boxed, n % 5 == 4 ? -1 : n * 7);
            else if (f.FieldType == typeof(float)) f.SetValue(boxed, awkward[k++]);
            else if (f.FieldType == typeof(string)) f.SetValue(boxed, f.Name.EndsWith("Clr", StringComparison.Ordinal) ? $"{n:X2}80C0FF" : "Dé \"600\" <R>");
            else f.SetValue(boxed, new Rgba(0.1f, 200 / 255f, 1f / 3f, 1f));
            n++;
        }
        return (BikeObject)boxed;
    }

    [Fact]
    public void A_bike_written_by_either_side_reads_back_the_same_on_the_other_in_the_same_text()
    {
        var bike = Sample();
        string gameText = bike.ToJson();
        string serverText = JsonSerializer.Serialize(bike, BikeJson.Default.BikeObject);
        Assert.Equal(gameText, serverText);
        Assert.Equal(bike, JsonSerializer.Deserialize(gameText, BikeJson.Default.BikeObject));
        Assert.Equal(bike, BikeObject.FromJson(serverText));

        // The keys the record writes are exactly its fields, in order: nothing computed leaks into the form.
        using var doc = JsonDocument.Parse(serverText);
        Assert.Equal(BikeObject.Fields.Select(f => f.Name), doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "r", "g", "b", "a" }, doc.RootElement.GetProperty("smokeClr").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_bike_the_server_stores_and_sends_in_a_profile_is_the_bike_the_game_loads()
    {
        var bike = Sample();
        var stored = PlayerState.FromJson(new PlayerState { bikes = { bike, new BikeObject() } }.ToJson());
        Assert.Equal(new[] { bike, new BikeObject() }, stored.bikes);

        var list = JsonNode.Parse(JsonSerializer.Serialize(stored.bikes, BikeJson.Default.ListBikeObject))!.AsArray();
        Assert.Equal(bike, ProfileLoad.BikeRecord(list[0], 0));
        Assert.Equal(new BikeObject(), ProfileLoad.BikeRecord(list[1], 1));
    }

    [Fact]
    public void The_server_changes_its_stored_bike_in_place()
    {
        var p = new PlayerState { bikes = { new BikeObject { tireNo = 7 } } };
        ref var bike = ref p.Bike(0);
        bike.SetSmokeFromTire();
        bike.SetSlot("engine", 3);
        Assert.Equal(Rgba.SetColorPalet("C80000"), p.bikes[0].smokeClr);
        Assert.Equal(3, p.bikes[0].GetSlot("engine"));
    }
}

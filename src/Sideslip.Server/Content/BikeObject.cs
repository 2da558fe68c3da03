using System.Text.Json.Serialization;

namespace Sideslip.Server.Content;

/// <summary>Tire smoke colour, components 0 to 1.</summary>
public sealed class SmokeColor
{
    public float r, g, b, a;
    public SmokeColor Clone() => (SmokeColor)MemberwiseClone();
}

/// <summary>
/// One bike's configuration as the game reads it: 49 members in this order, which is also the order of
/// the keys in its JSON form. The server keeps the player's bikes in this shape so a reload agrees
/// with what the garage applied.
/// </summary>
public sealed class BikeObject
{
    public int bikeNo, bikeTypeNo;
    public string bikeName = "";
    public int status, priceInCoin, priceInCoupon, priceInCash, stage;
    public string bodyWrapClr = "", frameClr = "", cageClr = "", swingArmClr = "", handleClr = "", rimClr = "", headLightClr = "", radiatorClr = "";
    public SmokeColor smokeClr = new();
    public int bodyWrapNo, ecuNo, gearBoxNo, engineNo, intakeNo, exhaustNo, suspensionNo, wheelNo, brakeNo, fairingNo, cageNo,
        handleNo, swingArmNo, tailNo, radiatorNo, tireNo, headLightNo, sprocketNo, tireIndexNo;
    public float grip, engineTorque, maxSpeed, chassisHorizontalLean, leanRate, leanReturnRate, steerAngle, steeringHandleMod,
        brakeTorque, gripBrakValue, throttleReleaseSFStiffnessRate, decelerationFactor, throttleReleaseSF;

    public BikeObject Clone()
    {
        var c = (BikeObject)MemberwiseClone();
        c.smokeClr = smokeClr.Clone();
        return c;
    }

    /// <summary>The fitted part number of a slot, by the part key the garage sends.</summary>
    public int GetSlot(string item) => item switch
    {
        "ecu" => ecuNo, "engine" => engineNo, "intake" => intakeNo, "exhaust" => exhaustNo, "suspension" => suspensionNo,
        "wheel" => wheelNo, "brake" => brakeNo, "fairing" => fairingNo, "swing_arm" => swingArmNo, "cage" => cageNo,
        "handle" => handleNo, "tail" => tailNo, "radiator" => radiatorNo, "head_light" => headLightNo, "sprocket" => sprocketNo,
        "body_wrap" => bodyWrapNo,
        _ => throw new ArgumentOutOfRangeException(nameof(item)),
    };

    public void SetSlot(string item, int n)
    {
        switch (item)
        {
            case "ecu": ecuNo = n; break;
            case "engine": engineNo = n; break;
            case "intake": intakeNo = n; break;
            case "exhaust": exhaustNo = n; break;
            case "suspension": suspensionNo = n; break;
            case "wheel": wheelNo = n; break;
            case "brake": brakeNo = n; break;
            case "fairing": fairingNo = n; break;
            case "swing_arm": swingArmNo = n; break;
            case "cage": cageNo = n; break;
            case "handle": handleNo = n; break;
            case "tail": tailNo = n; break;
            case "radiator": radiatorNo = n; break;
            case "head_light": headLightNo = n; break;
            case "sprocket": sprocketNo = n; break;
            case "body_wrap": bodyWrapNo = n; break;
            default: throw new ArgumentOutOfRangeException(nameof(item));
        }
    }

    /// <summary>Sets a colour field by the painting part key; false for an unknown key.</summary>
    public bool SetColor(string paintingPart, string color)
    {
        switch (paintingPart)
        {
            case "body_wrap": bodyWrapClr = color; return true;
            case "frame": frameClr = color; return true;
            case "cage": cageClr = color; return true;
            case "swing_arm": swingArmClr = color; return true;
            case "handle": handleClr = color; return true;
            case "rim": rimClr = color; return true;
            case "head_light": headLightClr = color; return true;
            case "radiator": radiatorClr = color; return true;
            default: return false;
        }
    }

    /// <summary>Smoke colour by tire kind: white for 0-4, then one colour per group of five; 30 and up keep the colour.</summary>
    public void SetSmokeFromTire()
    {
        if (tireNo < 0 || tireNo >= 30) return;
        string[] groups = { "FFFFFF", "C80000", "12F206", "000DCE", "F5F504", "FF00FF" };
        var hex = groups[tireNo / 5];
        smokeClr = new SmokeColor
        {
            r = Convert.ToInt32(hex[..2], 16) / 255f,
            g = Convert.ToInt32(hex[2..4], 16) / 255f,
            b = Convert.ToInt32(hex[4..6], 16) / 255f,
            a = 1,
        };
    }
}

/// <summary>The rider's outfit.</summary>
public sealed class RiderGears
{
    public int gearNo, helmetNo;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(BikeObject))]
[JsonSerializable(typeof(RiderGears))]
[JsonSerializable(typeof(List<BikeObject>))]
internal partial class BikeJson : JsonSerializerContext;

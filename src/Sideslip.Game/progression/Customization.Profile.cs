using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Progression;

/// <summary>The garage behaviour; these are the inventory statics the profile load fills and later replies patch.</summary>
public partial class Customization : Behaviour
{
    /// <summary>What the player owns, by category ("bike_parts", "bike_extras", "bike_tires", "character_items").</summary>
    public static JsonNode? inventory;
    /// <summary>The shop catalogue: the same categories plus "paints".</summary>
    public static JsonNode? shopItems;
    /// <summary>Declared beside the others; the profile load does not fill it.</summary>
    public static JsonNode? helmets;
    /// <summary>The rider's fitted suit and helmet.</summary>
    public static RiderGears riderGears;
}

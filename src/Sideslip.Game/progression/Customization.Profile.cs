using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Progression;

/// <summary>The garage behaviour; these are the inventory names the profile load fills and later replies patch (kept in the session).</summary>
public partial class Customization : Behaviour
{
    /// <summary>What the player owns, by category ("bike_parts", "bike_extras", "bike_tires", "character_items").</summary>
    public static ref JsonNode? inventory => ref Sideslip.Game.Shell.GameManager.Session.inventory;
    /// <summary>The shop catalogue: the same categories plus "paints".</summary>
    public static ref JsonNode? shopItems => ref Sideslip.Game.Shell.GameManager.Session.shopItems;
    /// <summary>Declared beside the others; the profile load does not fill it.</summary>
    public static ref JsonNode? helmets => ref Sideslip.Game.Shell.GameManager.Session.helmets;
    /// <summary>The rider's fitted suit and helmet.</summary>
    public static ref RiderGears riderGears => ref Sideslip.Game.Shell.GameManager.Session.riderGears;
}

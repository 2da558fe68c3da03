/*
 * Lists, previews and equips the rider's suits and helmets, both held as "character_items" and
 * told apart by the strings "gear" and "helmet". Opening a list selects the fitted item, and
 * choosing another changes only the preview gears. The exchange coroutine then sends the selection
 * to the server, and its reply handler stores the new number in the customization and the
 * preferences.
 */
using System.Collections;
using Sideslip.Engine.Core;
using Sideslip.Game.Backend;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Garage;

public sealed partial class GarageShop
{
    /// <summary>Opens the suit list ("gear") or the helmet list ("helmet") with the fitted one selected.</summary>
    public void SelectRiderList(string item)
    {
        analytics.ScreenVist(item == "gear" ? "Gear Page" : "Helmet Page");
        // Must run before paintTarget is cleared: with no target it returns at once, and an
        // unapplied colour would stay in the preview.
        SetBackPreviousColor();
        paintTarget = null;
        itemType = "character_items";
        OpenList = null;
        ChangeRiderItem(item, Fitted(item));
    }

    static int Fitted(string item) => item == "gear" ? Customization.riderGears.gearNo : Customization.riderGears.helmetNo;

    /// <summary>The buttons of the suit or helmet list.</summary>
    public static IReadOnlyList<ItemButton> RiderButtons(string item)
    {
        // Items must be numbered from 0 without gaps, as counting stops at the first missing
        // record: with gear_0, gear_1 and gear_3, only two are listed.
        int count = 0;
        while (ShopRecord("character_items", item + "_" + Dec(count)) != null) count++;
        int fitted = Fitted(item);
        return Enumerable.Range(0, count).Select(n => Button("character_items", item + "_" + Dec(n), n, fitted)).ToList();
    }

    /// <summary>Previews suit or helmet n on the rider and chooses the action panel.</summary>
    public void ChangeRiderItem(string item, int n)
    {
        Select("character_items", item, Fitted(item), n);
        var key = item + "_" + Dec(n);
        CheckStock(key, prevPartId, n);
        var g = Customization.riderGears;
        if (item == "gear") g.gearNo = n; else g.helmetNo = n;
        SetPreviewGears(g);
        ShowItem(ShopRecord("character_items", key), item == "gear" ? "Rider Gears" : "Helmets");
    }

    IEnumerator GearExchange()
    {
        // Copied before the request, so the reply is applied to the item that was sent even if the
        // selection changes during the wait.
        string item = selectedPartName, type = purchaseType;
        int n = selectedPartId, prev = prevPartId;
        var r = BackendRequest.PostSigned(BackendAddresses.EquipGear, ("purchaseType", type), ("item", item), ("itemId", Dec(n)), ("prevItemId", Dec(prev)));
        yield return Exchange(r, reply =>
        {
            Say(item.ToUpperInvariant() + (type != "null" ? " PURCHASED AND INSTALLED" : " INSTALLED"));
            StockUpdate("character_items", item + "_" + Dec(prev), item + "_" + Dec(n));
            // Read again on reply, so only the exchanged item's number changes and the other keeps
            // its current value.
            var g = Customization.riderGears;
            if (item == "gear") g.gearNo = n; else g.helmetNo = n;
            Customization.riderGears = g;
            Prefs.SetString(PreferenceKeys.Rider, g.ToJson());
            prevPartId = n;
            Panel = ActionPanel.Installed;
            Totals(reply);
            Revert();
            BikeChanged?.Invoke();
        });
    }
}

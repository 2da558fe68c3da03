using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Progression;

/// <summary>The story map's ways into the garage: the tuning shop, the tyre list (back from it returns to the series at
/// once) and the performance parts of a bike below a boss level's stage. Leaving the garage comes back to the series.</summary>
public partial class Customization
{
    public void GoToTune()
    {
        analytics.ScreenVist("TuneFromSeries");
        GarageScreenEntry.fromSeriesMenu = seriesId;
        GarageScreen.Open(GarageEntry.Tune);
    }

    public void GoToTireSelect()
    {
        analytics.ScreenVist("TireSelectFromSeries");
        GarageScreenEntry.fromSeriesMenu = seriesId;
        GarageScreenEntry.tiresFromSeries = true;
        GarageScreen.Open(GarageEntry.Tires);
    }

    public void GoToPerformanceFromSeriesPanel()
    {
        analytics.ScreenVist("PerformanceFromSeries");
        GarageScreenEntry.fromSeriesMenu = seriesId;
        GarageScreen.Open(GarageEntry.Performance);
    }
}

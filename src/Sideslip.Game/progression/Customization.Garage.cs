using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Progression;

/// <summary>The story map's ways into the garage: the tuning shop, the tyre list (back from it returns to the series)
/// and the performance parts of a bike below a boss level's stage.</summary>
public partial class Customization
{
    public void GoToTune()
    {
        analytics.ScreenVist("TuneFromSeries");
        GarageScreen.Open(GarageEntry.Tune);
    }

    public void GoToTireSelect()
    {
        analytics.ScreenVist("TireSelectFromSeries");
        GarageScreenEntry.fromSeriesMenu = seriesId;
        GarageScreen.Open(GarageEntry.Tires);
    }

    public void GoToPerformanceFromSeriesPanel()
    {
        analytics.ScreenVist("PerformanceFromSeries");
        GarageScreen.Open(GarageEntry.Performance);
    }
}

/*
 * Loads the menu yard, overwrites its look with a race track's atmosphere, then loads the yard
 * again and expects the first look back. The same settings object is read throughout, so the
 * second load has to reset what the race changed.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Screens;

namespace Sideslip.Game.Tests.Content;

public class ShowroomLookTests
{
    [Fact]
    public void The_menu_yard_after_a_race_has_the_look_it_has_before_any_race()
    {
        using var rt = new Runtime(headless: true);
        rt.Scenes.Register("Yard", s => Showroom.Yard(s));
        rt.Scenes.Load("Yard");
        var look = RenderWorld.For(rt).Settings;
        var first = (look.EffectiveFogColor, look.fogStart, look.fog, look.sunIntensity, look.shadowDistance, look.cloudSeed);

        // A race's atmosphere sets its own fog colour, fog start, sun and shadow reach on the runtime's settings.
        TrackAtmosphere.Apply(look, TrackLibrary.Get(1).Theme);
        // Proves the race really changed the look; otherwise the final comparison could pass
        // without any reset.
        Assert.NotEqual(first.EffectiveFogColor, look.EffectiveFogColor);

        rt.Scenes.Load("Yard");
        Assert.Equal(first, (look.EffectiveFogColor, look.fogStart, look.fog, look.sunIntensity, look.shadowDistance, look.cloudSeed));
    }
}

using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Game.Content.Screens;
using Sideslip.Platform.Ads;

namespace Sideslip.Tests.Garage;

/// <summary>A new guest signed in to an embedded backend with the garage scene registered: the start of the garage's
/// end-to-end tests.</summary>
public abstract class GarageGuest : IDisposable
{
    protected readonly Runtime rt = new();
    protected readonly StorySession session;

    protected GarageGuest()
    {
        session = new StorySession(rt, new HouseAdService(AdAvailability.Off, rt.MainThread.Post));
        rt.Scenes.Register(GarageScreen.SceneName, GarageScreen.BuildScene);
        session.Flow.SignInAsGuest();
    }

    public void Dispose() => session.Dispose();

    /// <summary>The shown object of that name under <paramref name="root"/>, depth first.</summary>
    protected static Transform? Named(Transform root, string name)
    {
        if (root.name == name && root.gameObject.activeInHierarchy) return root;
        foreach (var c in root.Children)
            if (Named(c, name) is { } hit) return hit;
        return null;
    }
}

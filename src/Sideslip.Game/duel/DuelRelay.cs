using Sideslip.Engine.Core;
using Sideslip.Platform.Net;

namespace Sideslip.Game.Duel;

/// <summary>
/// The run's one connection to the duel relay. It lives across scenes (the search happens in the menu, the
/// duel in the race) and is polled once a frame by whichever duel behaviour is awake.
/// </summary>
public static class DuelRelay
{
    static RelayClient? client;
    static long polledFrame = -1;

    public static string Host { get; private set; } = "";
    public static int Port { get; private set; }
    public static bool Configured => Host.Length > 0 && Port > 0;

    /// <summary>Where the relay is (the app sets this from its settings or the relay it started).</summary>
    public static void Configure(string host, int port)
    {
        Host = host;
        Port = port;
    }

    /// <summary>The client, connecting it on first use; null when no relay is configured.</summary>
    public static RelayClient? Client
    {
        get
        {
            if (!Configured) return null;
            if (client == null)
            {
                client = new RelayClient();
                client.Connect(Host, Port);
            }
            return client;
        }
    }

    /// <summary>Handles what arrived, at most once per frame.</summary>
    public static void Poll()
    {
        if (client == null) return;
        long frame = Time.frameCount;
        if (frame == polledFrame) return;
        polledFrame = frame;
        client.Poll();
    }

    /// <summary>Asks the relay again after a drop (the held seat comes back if it is still held).</summary>
    public static void Reconnect()
    {
        if (client != null && !client.IsConnected) client.Reconnect();
    }

    /// <summary>Leaves the relay (on quit, or holding O on the duel screen).</summary>
    public static void Disconnect() => client?.Disconnect();

    /// <summary>Closes the connection for good (the run ends).</summary>
    public static void Shutdown()
    {
        client?.Disconnect();
        client?.Dispose();
        client = null;
    }
}

using Warhold.Wire;

namespace Warhold.TestSupport;

/// <summary>Drives a client's event queue the way a frame loop does, until a condition holds.</summary>
public static class ClientPump
{
    /// <summary>
    /// Calls <see cref="GameServerClient.ProcessEvents"/> every few milliseconds until <paramref name="done"/> is true.
    /// The limit only keeps a broken test from hanging; false means the condition never came.
    /// </summary>
    public static async Task<bool> UntilAsync(GameServerClient client, Func<bool> done, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(15));
        while (true)
        {
            client.ProcessEvents();
            if (done()) return true;
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(5);
        }
    }

    /// <summary>Collects every event of <paramref name="client"/> into a list (listeners for all types).</summary>
    public static List<ClientEvent> Record(GameServerClient client)
    {
        var events = new List<ClientEvent>();
        foreach (ClientEventType type in Enum.GetValues<ClientEventType>()) client.AddEventListener(type, events.Add);
        return events;
    }
}

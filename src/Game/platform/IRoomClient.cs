namespace Duskvane.Game.Platform;

/// <summary>
/// What the menu needs of the room-service client: stop dispatching incoming
/// messages and leave the service. The room client puts one in the process's
/// services; with none there, the menu has nothing to stop.
/// </summary>
public interface IRoomClient
{
    /// <summary>Connected to the room service (lobby or room).</summary>
    bool IsConnected { get; }

    /// <summary>Incoming messages are dispatched each frame; false holds them.</summary>
    bool IsMessageQueueRunning { get; set; }

    /// <summary>Leaves the room and the service.</summary>
    void Disconnect();
}

using Duskvane.Engine.Core;
using Duskvane.Online.Rooms.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Rooms;

/// <summary>
/// The identity of a networked object, shared by every client of the room.
/// Objects made by <see cref="IRoomClient.Instantiate"/> get their view id and
/// owner before they wake; objects that are part of a scene (the match object)
/// set <see cref="ViewId"/> below 10000 in the scene builder and belong to the
/// room's master client. <see cref="RPC"/> sends a call that runs on this object
/// on every client, here at once.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private int viewId;
    private RoomLink? link;

    /// <summary>The object's id in the room. Set only before the object wakes.</summary>
    public int ViewId
    {
        get => viewId;
        set
        {
            if (link is not null)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' is already networked as view {viewId}; a view id is set before the object wakes");
            }
            viewId = value;
        }
    }

    /// <summary>Actor number of the owner; 0 for scene objects.</summary>
    public int Owner { get; private set; }

    /// <summary>The template it was made from; empty for scene objects.</summary>
    public string Template { get; private set; } = string.Empty;

    /// <summary>This client owns it (for scene objects: this client is the room's master).</summary>
    public bool IsMine => link is not null && (Owner == 0 ? link.IsMasterClient : Owner == link.LocalActor);

    /// <summary>Its owner sends its position and rotation, and the other clients show them smoothed.</summary>
    public bool ObservePose { get; set; }

    /// <summary>It was removed through the room service (not just destroyed here).</summary>
    internal bool RemovedByService { get; set; }

    internal bool IsSceneView => viewId > 0 && viewId < ProtocolInfo.ViewIdsPerActor;

    internal void Bind(RoomLink room, int id, int owner, string template)
    {
        link = room;
        viewId = id;
        Owner = owner;
        Template = template;
    }

    protected override void Awake()
    {
        if (link is null && IsSceneView && Process.Services.GetService<IRoomClient>() is RoomLink room)
        {
            room.AddSceneView(this);
        }
    }

    protected override void OnDestroy() => link?.ViewDestroyed(this);

    /// <summary>
    /// Runs the named call on this object on every client of the room: here at
    /// once, on the others when it arrives. Outside a room nothing is sent or run.
    /// </summary>
    /// <exception cref="ArgumentException">An argument that is not an int, bool, finite float or string.</exception>
    public bool RPC(string name, params object[] args) => link is not null && !IsDestroyed && link.Call(this, name, args);
}

using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Controls;

/// <summary>
/// On the campaign's third-person camera, which carries a trigger volume:
/// scenery that comes into the volume (a wall, a tree, a box between the camera
/// and the player) stops drawing while it is inside and draws again when it
/// leaves; it stays solid. Enemies are never hidden. Throughout the player's
/// death grace the object hidden last is drawn again.
/// </summary>
public sealed class CameraCollision : Behaviour
{
    [Inject]
    private ViewState view = null!;


    /// <summary>The player is in his death grace; the "Gameplay" scene binds it to the level controller's flag.</summary>
    public Func<bool> DeathGrace { get; set; } = static () => false;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Enemy") || go.GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }
        renderer.Enabled = false;
        view.LastHidden = go;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = true;
        }
    }

    protected override void Update()
    {
        if (DeathGrace() && view.LastHidden?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = true;
        }
    }
}

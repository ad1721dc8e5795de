using Capra.CameraRig;
using Capra.Game.Core;

namespace Capra.Game.Level;

/// <summary>Puts the player's mouse sensitivity and inverted look axes on the follow camera, checked each frame so a change shows at once.</summary>
public sealed class CameraControls : Behaviour
{
    private VirtualCamera? rig;
    private float baseSensitivity;

    protected override void Awake()
    {
        rig = GetComponent<VirtualCamera>();
        if (rig is not null) baseSensitivity = rig.MouseSensitivity;
    }

    protected override void Update()
    {
        if (rig is null) return;
        var controls = ControlSettings.Current;
        rig.MouseSensitivity = baseSensitivity * controls.MouseSensitivity;
        rig.InvertX = controls.InvertX;
        rig.InvertY = controls.InvertY;
    }
}

/*
 * Checks what scripts are told about the camera's distance, and that they can steer the camera
 * through its component. The script host is created before the camera rig, and its Received list
 * collects the messages. A message is the manager's instance id, a bar and the distance.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Game.Tests.Script;

namespace Brimvale.Game.Tests.Scene;

public sealed class CameraEventsTests : IDisposable
{
    private readonly ScriptHost m_host = ScriptHost.Start();
    private readonly MapCamera m_rig = new(new Vector2(200f, 200f));

    public void Dispose() => m_host.Dispose();

    private string Key => m_rig.Manager.GetInstanceID().ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Scripts_hear_the_new_distance_under_the_cameras_id_when_a_pinch_zooms_and_nothing_when_a_drag_pans()
    {
        MapCamera.Frame();
        MapCamera.Touch(0, 360, 640);
        MapCamera.Frame();
        MapCamera.Touch(0, 400, 700);
        MapCamera.Frame();
        MapCamera.Lift(0);
        MapCamera.Frame();
        MapCamera.Frame();
        Assert.Empty(m_host.Received);

        // The first pinch only sets the base spread, so the two calls give one message.
        MapCamera.Pinch(300, 420);
        MapCamera.Pinch(296, 424);
        Assert.Equal([Key + "|17.5"], m_host.Received);
    }

    [Fact]
    public void Scripts_switch_zooming_off_and_set_the_offset_through_the_component()
    {
        m_host.Lua.SetGlobal("Cam", m_rig.Manager);
        MapCamera.Frame();
        m_host.Run("Cam.ScaleEnabled = false");
        MapCamera.Pinch(300, 420);
        MapCamera.Pinch(200, 520);
        Assert.Empty(m_host.Received);

        // 55 is reported as 40.0: scripts hear the limited distance, even with pinch zooming off.
        m_host.Run("Cam.Offset = CS.System.Numerics.Vector3(0, 0, 55)");
        MapCamera.Frame();
        Assert.Equal([Key + "|40.0"], m_host.Received);
    }
}

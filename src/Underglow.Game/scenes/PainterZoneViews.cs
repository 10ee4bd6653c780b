using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Where the paint shop's camera looks for each decal zone, so the side being painted is the side on screen.
/// Turns are from the paint shop's own view, which looks at the right rear quarter.
/// </summary>
public static class PainterZoneViews
{
    public const float RightTurn = 45f, LeftTurn = -135f, FrontTurn = 135f, BackTurn = -45f;
    public const float HoodPitch = 38f;
    /// <summary>The zone the painter opens on; the camera opens looking at it, so the first stamp is in view.</summary>
    public const string Opening = "Right";

    public static RoomView Of(string zone)
    {
        var v = GarageCutscenes.View(GarageRoom.PaintShop);
        return zone switch
        {
            "Left" => v with { yaw = v.yaw + LeftTurn },
            "Front" => v with { yaw = v.yaw + FrontTurn },
            "Back" => v with { yaw = v.yaw + BackTurn },
            "Hood" => v with { yaw = v.yaw + FrontTurn, pitch = HoodPitch },
            _ => v with { yaw = v.yaw + RightTurn },
        };
    }

    /// <summary>Turns the shop's camera to the zone, when there is one.</summary>
    public static void Look(OrbitCamera? orbit, string zone)
    {
        if (orbit == null) return;
        var v = Of(zone);
        orbit.GoTo(v.yaw, v.pitch, v.distance, v.frame);
    }
}

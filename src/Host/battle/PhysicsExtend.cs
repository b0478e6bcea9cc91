using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>Ray casts of the host's player that hand the hit record back beside the result.</summary>
public static class PhysicsExtend
{
    /// <summary>Casts without a distance limit against the default ray-cast layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo) => HostContext.Player.Physics.Raycast(ray, out hitInfo);

    /// <summary>Casts up to <paramref name="maxDistance"/> against the layers in the bit mask <paramref name="layerMask"/>.</summary>
    public static bool RaycastMask(Ray ray, out RaycastHit hitInfo, float maxDistance, int layerMask) =>
        HostContext.Player.Physics.Raycast(ray, out hitInfo, maxDistance, layerMask);
}

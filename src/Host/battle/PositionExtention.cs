using System.Numerics;
using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>Transform positions as three plain numbers, so scripts need no vector values.</summary>
public static class PositionExtention
{
    public static void getPosition(this Transform o, out float x, out float y, out float z) => (x, y, z) = o.Position;

    public static float[] getPositionArray(this Transform o) => [o.Position.X, o.Position.Y, o.Position.Z];

    public static void setPosition(this Transform o, float x, float y, float z) => o.Position = new Vector3(x, y, z);

    public static void AddPosition(this Transform o, float x, float y, float z) => o.Position += new Vector3(x, y, z);

    public static void setLocalPosition(this Transform o, float x, float y, float z) => o.LocalPosition = new Vector3(x, y, z);

    public static void AddLocalPositionOffest(this Transform o, float x, float y, float z) => o.LocalPosition += new Vector3(x, y, z);

    /// <summary>Turns the object to face the world point, world up kept as up.</summary>
    public static void LookAtPoint(this Transform o, float x, float y, float z) => o.LookAt(new Vector3(x, y, z), Vector3.UnitY);

    private static void Deconstruct(this Vector3 v, out float x, out float y, out float z) => (x, y, z) = (v.X, v.Y, v.Z);
}

/// <summary>The same position calls for user-interface rectangles.</summary>
public static class RectPositionExtention
{
    public static void AddLocalPositionOffest(this RectTransform o, float x, float y, float z) => PositionExtention.AddLocalPositionOffest(o, x, y, z);

    public static void setPosition(this RectTransform o, float x, float y, float z) => PositionExtention.setPosition(o, x, y, z);
}

using System.Numerics;
using Rook.Engine;

namespace Rook.Play.Showcase;

/// <summary>Turns its object about the z axis at a steady speed, so the effects showcase's mesh visibly moves.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second; positive turns anticlockwise as the camera sees it.</summary>
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * MathF.PI / 180f * Player.Time.DeltaTime);
}

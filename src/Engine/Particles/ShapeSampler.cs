using System.Numerics;

namespace Rook.Engine;

/// <summary>Picks where in its shape a particle is born and which way it starts moving (shape space, before the shape's own place).</summary>
internal static class ShapeSampler
{
    private const float Deg2Rad = MathF.PI / 180f;

    public static (Vector3 Position, Vector3 Direction) Sample(ShapeModule shape, ref ParticleRandom random)
    {
        if (!shape.Enabled) return (Vector3.Zero, Vector3.UnitZ);
        var scale = shape.Scale;
        switch (shape.ShapeType)
        {
            case ParticleShapeType.Sphere:
            {
                var direction = RandomDirection(ref random);
                var r = shape.Radius * ShellRadius(shape.RadiusThickness, 3, ref random);
                return (direction * r * scale, direction);
            }
            case ParticleShapeType.Circle:
            {
                var angle = random.Next() * shape.Arc * Deg2Rad;
                var outward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                var r = shape.Radius * ShellRadius(shape.RadiusThickness, 2, ref random);
                return (outward * r * scale, outward);
            }
            case ParticleShapeType.Box:
            {
                var at = new Vector3(random.Next() - 0.5f, random.Next() - 0.5f, random.Next() - 0.5f) * scale;
                return (at, Vector3.UnitZ);
            }
            case ParticleShapeType.Edge:
            {
                var x = (random.Next() * 2 - 1) * shape.Radius;
                return (new Vector3(x, 0, 0) * scale, Vector3.UnitY);
            }
            default:
            {
                // A cone: born on its base disc, leaning outwards the farther from the axis.
                var angle = random.Next() * shape.Arc * Deg2Rad;
                var fraction = ShellRadius(shape.RadiusThickness, 2, ref random);
                var around = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                var lean = Math.Clamp(shape.Angle, 0, 90) * Deg2Rad * fraction;
                var direction = new Vector3(around * MathF.Sin(lean), MathF.Cos(lean));
                return (new Vector3(around * fraction * shape.Radius, 0) * scale, direction);
            }
        }
    }

    /// <summary>A fraction of the radius, even over the area (power 2) or volume (power 3) of the shell that the thickness keeps.</summary>
    private static float ShellRadius(float thickness, int power, ref ParticleRandom random)
    {
        var inner = 1 - Math.Clamp(thickness, 0, 1);
        var innerPow = MathF.Pow(inner, power);
        return MathF.Pow(innerPow + (1 - innerPow) * random.Next(), 1f / power);
    }

    private static Vector3 RandomDirection(ref ParticleRandom random)
    {
        var z = random.Next() * 2 - 1;
        var a = random.Next() * 2 * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

using System.Numerics;

namespace Rook.Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,

    /// <summary>Particles stay where they were born while the object moves.</summary>
    World,

    /// <summary>Particles move with <see cref="MainModule.CustomSimulationSpace"/>.</summary>
    Custom,
}

public enum ParticleScalingMode
{
    /// <summary>The object's world scale scales the whole effect.</summary>
    Hierarchy,

    /// <summary>Only the object's own scale, not its parents', scales the effect.</summary>
    Local,

    /// <summary>Scales only where particles are born, not their size.</summary>
    Shape,
}

/// <summary>Duration, looping and the values particles start with.</summary>
public sealed class MainModule
{
    /// <summary>Length of one cycle of emission, in seconds.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    /// <summary>A looping system starts as if it had already run one cycle.</summary>
    public bool Prewarm { get; set; }

    public MinMaxCurve StartDelay { get; set; } = new(0f);

    public MinMaxCurve StartLifetime { get; set; } = new(5f);

    public MinMaxCurve StartSpeed { get; set; } = new(5f);

    public MinMaxCurve StartSize { get; set; } = new(1f);

    /// <summary>Degrees.</summary>
    public MinMaxCurve StartRotation { get; set; } = new(0f);

    public MinMaxGradient StartColor { get; set; } = new(Color.White);

    /// <summary>Multiplies the world's gravity, (0, −9.81, 0).</summary>
    public MinMaxCurve GravityModifier { get; set; } = new(0f);

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public Transform? CustomSimulationSpace { get; set; }

    /// <summary>Multiplies the time the system is stepped by.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles { get; set; } = 1000;
}

/// <summary>A burst of particles at a time of the cycle, optionally repeated.</summary>
public sealed class ParticleBurst
{
    public ParticleBurst()
    {
    }

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = new MinMaxCurve(count);
        Cycles = cycles;
        RepeatInterval = interval;
    }

    /// <summary>Seconds into the cycle.</summary>
    public float Time { get; set; }

    public MinMaxCurve Count { get; set; } = new(30f);

    /// <summary>How many times it fires per cycle; 0 fires for the rest of the cycle.</summary>
    public int Cycles { get; set; } = 1;

    public float RepeatInterval { get; set; } = 0.01f;

    /// <summary>Chance (0 to 1) that each firing happens.</summary>
    public float Probability { get; set; } = 1f;
}

/// <summary>How many particles are born: a rate over the cycle's time and bursts.</summary>
public sealed class EmissionModule
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second, over the cycle's normalised time.</summary>
    public MinMaxCurve RateOverTime { get; set; } = new(10f);

    public ParticleBurst[] Bursts { get; set; } = [];
}

public enum ParticleShapeType
{
    /// <summary>From a disc of <see cref="ShapeModule.Radius"/>, spreading by <see cref="ShapeModule.Angle"/> around +z.</summary>
    Cone,

    /// <summary>From within a ball of <see cref="ShapeModule.Radius"/>, outwards.</summary>
    Sphere,

    /// <summary>From within a disc in the x-y plane, outwards in the plane.</summary>
    Circle,

    /// <summary>From within a box of <see cref="ShapeModule.Scale"/>, along +z.</summary>
    Box,

    /// <summary>From a line along x of length 2 × <see cref="ShapeModule.Radius"/>, along +y.</summary>
    Edge,
}

/// <summary>Where particles are born and which way they start moving, in the system's space.</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;

    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    /// <summary>Degrees; the cone's spread.</summary>
    public float Angle { get; set; } = 25f;

    public float Radius { get; set; } = 1f;

    /// <summary>0 emits from the rim only, 1 from the whole area or volume.</summary>
    public float RadiusThickness { get; set; } = 1f;

    /// <summary>Degrees of the circle or cone used.</summary>
    public float Arc { get; set; } = 360f;

    /// <summary>The box's size; also scales the other shapes.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    public Vector3 Position { get; set; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }
}

/// <summary>Velocity added over each particle's life, per axis.</summary>
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled { get; set; }

    public MinMaxCurve X { get; set; } = new(0f);

    public MinMaxCurve Y { get; set; } = new(0f);

    public MinMaxCurve Z { get; set; } = new(0f);

    /// <summary>The axes are the system's own (local) or the world's.</summary>
    public ParticleSimulationSpace Space { get; set; } = ParticleSimulationSpace.Local;
}

public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }

    /// <summary>Multiplies the start colour, over the particle's normalised age.</summary>
    public MinMaxGradient Color { get; set; } = new(Engine.Color.White);
}

public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }

    /// <summary>Multiplies the start size, over the particle's normalised age.</summary>
    public MinMaxCurve Size { get; set; } = new(1f);
}

public sealed class RotationOverLifetimeModule
{
    public bool Enabled { get; set; }

    /// <summary>Degrees per second, over the particle's normalised age.</summary>
    public MinMaxCurve AngularVelocity { get; set; } = new(45f);
}

public enum TextureSheetMode
{
    /// <summary>Frames are tiles of a grid over the texture, row by row from the top-left.</summary>
    Grid,

    /// <summary>Frames are the listed sprites (of one texture).</summary>
    Sprites,
}

public enum TextureSheetAnimation
{
    WholeSheet,
    SingleRow,
}

/// <summary>Which frame of a sprite sheet each particle shows over its life.</summary>
public sealed class TextureSheetAnimationModule
{
    public bool Enabled { get; set; }

    public TextureSheetMode Mode { get; set; } = TextureSheetMode.Grid;

    public int NumTilesX { get; set; } = 1;

    public int NumTilesY { get; set; } = 1;

    public TextureSheetAnimation Animation { get; set; } = TextureSheetAnimation.WholeSheet;

    public int RowIndex { get; set; }

    /// <summary>0 to 1 over the frames, over the particle's normalised age.</summary>
    public MinMaxCurve FrameOverTime { get; set; } = new(1f, [new(0, 0), new(1, 1)]);

    /// <summary>Frame number added to the animated one.</summary>
    public MinMaxCurve StartFrame { get; set; } = new(0f);

    /// <summary>How many times the frames run through over a particle's life.</summary>
    public float Cycles { get; set; } = 1f;

    public Sprite[] Sprites { get; set; } = [];

    public int SpriteCount => Sprites.Length;

    public Sprite GetSprite(int index) => Sprites[index];

    public void AddSprite(Sprite sprite) => Sprites = [.. Sprites, sprite];

    /// <summary>Number of frames the animation runs through.</summary>
    public int FrameCount => Mode == TextureSheetMode.Sprites
        ? Math.Max(1, Sprites.Length)
        : Math.Max(1, Animation == TextureSheetAnimation.SingleRow ? NumTilesX : NumTilesX * NumTilesY);

    /// <summary>The frame a particle shows at a normalised age, for its fixed random choice.</summary>
    public int FrameAt(float age, float random)
    {
        var frames = FrameCount;
        var value = FrameOverTime.Evaluate(age, random) * Cycles % 1f;
        var frame = (int)MathF.Floor(value * frames) + (int)StartFrame.Evaluate(age, random);
        return ((frame % frames) + frames) % frames;
    }

    /// <summary>Texture coordinates of a frame: uMin, vMin (top edge), uMax, vMax (bottom edge).</summary>
    public Vector4 FrameUv(int frame)
    {
        if (Mode == TextureSheetMode.Sprites) return Sprites.Length == 0 ? new Vector4(0, 0, 1, 1) : Sprites[Math.Min(frame, Sprites.Length - 1)].Uv;
        var x = Math.Max(1, NumTilesX);
        var y = Math.Max(1, NumTilesY);
        var tile = Animation == TextureSheetAnimation.SingleRow ? Math.Clamp(RowIndex, 0, y - 1) * x + frame : frame;
        var column = tile % x;
        var row = tile / x % y;
        return new Vector4((float)column / x, (float)row / y, (float)(column + 1) / x, (float)(row + 1) / y);
    }
}

/// <summary>A trail behind particles: the points a particle passed, kept for a while.</summary>
public sealed class TrailModule
{
    public bool Enabled { get; set; }

    /// <summary>The share (0 to 1) of particles that get a trail.</summary>
    public float Ratio { get; set; } = 1f;

    /// <summary>How long a point stays, as a fraction of the particle's start lifetime.</summary>
    public MinMaxCurve Lifetime { get; set; } = new(1f);

    /// <summary>A new point is kept once the particle moved this far (in simulation space) from the last.</summary>
    public float MinVertexDistance { get; set; } = 0.2f;

    /// <summary>Width along the trail, from the particle (0) to the tail (1).</summary>
    public MinMaxCurve WidthOverTrail { get; set; } = new(1f);

    /// <summary>Colour along the trail, from the particle (0) to the tail (1).</summary>
    public MinMaxGradient ColorOverTrail { get; set; } = new(Color.White);

    public bool InheritParticleColor { get; set; } = true;

    public bool SizeAffectsWidth { get; set; } = true;

    /// <summary>Points a trail keeps at most; older ones drop off first.</summary>
    public int MaxPoints { get; set; } = 64;
}

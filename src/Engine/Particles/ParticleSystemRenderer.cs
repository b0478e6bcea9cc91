using System.Numerics;

namespace Rook.Engine;

public enum ParticleRenderMode
{
    /// <summary>Each particle a square facing the camera, turned by its rotation.</summary>
    Billboard,

    /// <summary>Each particle stretched along its velocity as the camera sees it.</summary>
    Stretch,
}

/// <summary>
/// Draws the particles and trails of the <see cref="ParticleSystem"/> on its object, through every camera
/// that draws the object's layer: trails with <see cref="TrailMaterial"/>, then the particles with
/// <see cref="Renderer.Material"/> (or the first sprite's texture in the sprite mode of the texture sheet).
/// <see cref="BakeMesh"/> and <see cref="BakeTrailsMesh"/> give the same triangles as a mesh for a camera.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly ParticleGeometry _particles = new();
    private readonly ParticleGeometry _trails = new();
    private DrawVertex[] _scratch = [];

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched particles: length as a multiple of their size.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Stretched particles: extra length per unit of speed.</summary>
    public float VelocityScale { get; set; }

    public Material? TrailMaterial { get; set; }

    private ParticleSystem? System => GetComponent<ParticleSystem>();

    public override bool IsVisible => IsLive && System is { ParticleCount: > 0 };

    public override Bounds WorldBounds
    {
        get
        {
            if (System is not { ParticleCount: > 0 } system) return new Bounds(Transform.Position, Vector3.Zero);
            var toWorld = system.SimulationToWorld;
            var live = system.Live;
            var bounds = new Bounds(Vector3.Transform(live[0].Position, toWorld), Vector3.Zero);
            var size = 0f;
            foreach (var p in live)
            {
                bounds.Encapsulate(Vector3.Transform(p.Position, toWorld));
                size = MathF.Max(size, p.GetCurrentSize(system));
            }
            bounds.Expand(size * Collider.MaxAbs(system.SizeScale));
            return bounds;
        }
    }

    /// <summary>
    /// Writes the particles' quads as <paramref name="camera"/> sees them into <paramref name="mesh"/> (four
    /// vertices and two triangles per particle, with colour and texture coordinates). With
    /// <paramref name="useTransform"/>, a local-space system's vertices include the object's rotation and
    /// the scaling mode's scale but not its position, and a world-space system's are world positions;
    /// without it, they are in simulation space. Without a camera the quads face −z.
    /// </summary>
    public void BakeMesh(Mesh mesh, Camera? camera, bool useTransform = true) => Bake(mesh, camera, useTransform, trails: false);

    /// <summary>Writes the trails as strips facing <paramref name="camera"/> into <paramref name="mesh"/>, in the space <see cref="BakeMesh"/> uses.</summary>
    public void BakeTrailsMesh(Mesh mesh, Camera? camera, bool useTransform = true) => Bake(mesh, camera, useTransform, trails: true);

    private void Bake(Mesh mesh, Camera? camera, bool useTransform, bool trails)
    {
        if (System is not { } system)
        {
            mesh.Clear();
            return;
        }
        var geometry = trails ? _trails : _particles;
        if (trails) BakeTrails(system, camera, useTransform, geometry);
        else BakeParticles(system, camera, useTransform, geometry);
        geometry.CopyTo(mesh);
    }

    internal override void AddTo(DrawList list, in DrawContext context)
    {
        if (System is not { } system) return;
        var toPixels = (system.Main.SimulationSpace == ParticleSimulationSpace.Local ? Matrix4x4.CreateTranslation(Transform.Position) : Matrix4x4.Identity) * context.WorldToPixels;
        if (system.Trails.Enabled)
        {
            BakeTrails(system, context.Camera, true, _trails);
            Draw(list, _trails, toPixels, TrailMaterial, TrailMaterial?.MainTexture);
        }
        BakeParticles(system, context.Camera, true, _particles);
        var sheet = system.TextureSheetAnimation;
        var texture = sheet is { Enabled: true, Mode: TextureSheetMode.Sprites, SpriteCount: > 0 } ? sheet.GetSprite(0).Texture : Material?.MainTexture;
        Draw(list, _particles, toPixels, Material, texture);
    }

    private void Draw(DrawList list, ParticleGeometry geometry, in Matrix4x4 toPixels, Material? material, Texture? texture)
    {
        if (geometry.IndexCount == 0) return;
        if (_scratch.Length < geometry.VertexCount) _scratch = new DrawVertex[Math.Max(geometry.VertexCount, _scratch.Length * 2)];
        var tint = material?.Color ?? Color.White;
        for (var i = 0; i < geometry.VertexCount; i++)
        {
            var p = Vector3.Transform(geometry.Positions[i], toPixels);
            _scratch[i] = new DrawVertex(new Vector2(p.X, p.Y), geometry.Colors[i] * tint, geometry.Uvs[i]);
        }
        list.AddTriangles(_scratch.AsSpan(0, geometry.VertexCount), geometry.Indices.AsSpan(0, geometry.IndexCount), texture, material?.BlendMode ?? BlendMode.Alpha);
    }

    /// <summary>From simulation space to the space of baked vertices (see <see cref="BakeMesh"/>).</summary>
    private static Matrix4x4 BakeSpace(ParticleSystem system, bool useTransform)
    {
        if (!useTransform) return Matrix4x4.Identity;
        return system.Main.SimulationSpace switch
        {
            ParticleSimulationSpace.World => Matrix4x4.Identity,
            ParticleSimulationSpace.Custom => system.SimulationToWorld,
            _ => Matrix4x4.CreateScale(system.PositionScale) * Matrix4x4.CreateFromQuaternion(system.Transform.Rotation),
        };
    }

    private static (Vector3 Right, Vector3 Up, Vector3 Forward) Axes(Camera? camera) =>
        camera is { IsDestroyed: false } c ? (c.Transform.Right, c.Transform.Up, c.Transform.Forward) : (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    private void BakeParticles(ParticleSystem system, Camera? camera, bool useTransform, ParticleGeometry into)
    {
        var live = system.Live;
        into.Reset(live.Length * 4, live.Length * 6);
        var space = BakeSpace(system, useTransform);
        var sizeScale = useTransform ? system.SizeScale : Vector3.One;
        var (right, up, forward) = Axes(camera);
        var sheet = system.TextureSheetAnimation;
        foreach (var p in live)
        {
            var centre = Vector3.Transform(p.Position, space);
            var size = p.GetCurrentSize(system);
            var half = new Vector2(size * MathF.Abs(sizeScale.X), size * MathF.Abs(sizeScale.Y)) * 0.5f;
            var color = p.GetCurrentColor(system);
            var uv = sheet.Enabled ? sheet.FrameUv(sheet.FrameAt(p.NormalizedAge, ParticleRandom.Fixed(p.RandomSeed, ParticleSystem.SaltSheet))) : new Vector4(0, 0, 1, 1);
            Vector3 along, across;
            if (RenderMode == ParticleRenderMode.Stretch)
            {
                var velocity = Vector3.TransformNormal(p.Velocity, space);
                var planar = velocity - Vector3.Dot(velocity, forward) * forward;
                var speed = planar.Length();
                var axis = speed > 1e-6f ? planar / speed : right;
                along = axis * ((size * MathF.Abs(sizeScale.X) * LengthScale + speed * VelocityScale) * 0.5f);
                across = Vector3.Cross(forward, axis) * half.Y;
            }
            else
            {
                // Positive rotation turns clockwise as the camera sees it.
                var angle = p.Rotation * (MathF.PI / 180f);
                var (sin, cos) = MathF.SinCos(angle);
                along = (right * cos - up * sin) * half.X;
                across = (right * sin + up * cos) * half.Y;
            }
            into.AddQuad(centre - along - across, centre - along + across, centre + along + across, centre + along - across, color, uv);
        }
    }

    private static void BakeTrails(ParticleSystem system, Camera? camera, bool useTransform, ParticleGeometry into)
    {
        var live = system.Live;
        var points = system.TrailPoints;
        var vertices = 0;
        for (var i = 0; i < live.Length; i++) vertices += 2 * (points.Count(system.TrailOf(i)) + 1);
        into.Reset(vertices, vertices * 3);
        var space = BakeSpace(system, useTransform);
        var sizeScale = useTransform ? Collider.MaxAbs(system.SizeScale) : 1f;
        var (_, up, forward) = Axes(camera);
        var trails = system.Trails;
        for (var i = 0; i < live.Length; i++)
        {
            var trail = system.TrailOf(i);
            var recorded = points.Count(trail);
            if (recorded == 0) continue;
            var p = live[i];
            var head = p.Position;
            var withHead = Vector3.DistanceSquared(points.Point(trail, recorded - 1), head) > 1e-12f;
            var n = recorded + (withHead ? 1 : 0);
            if (n < 2) continue;
            var particleColor = trails.InheritParticleColor ? p.GetCurrentColor(system) : Color.White;
            var width = trails.SizeAffectsWidth ? p.GetCurrentSize(system) * sizeScale : 1f;
            var random = ParticleRandom.Fixed(p.RandomSeed, ParticleSystem.SaltTrailWidth);
            var first = into.VertexCount;
            for (var k = 0; k < n; k++)
            {
                var at = Vector3.Transform(PointAt(k), space);
                var before = Vector3.Transform(PointAt(Math.Max(0, k - 1)), space);
                var after = Vector3.Transform(PointAt(Math.Min(n - 1, k + 1)), space);
                var tangent = after - before;
                tangent -= Vector3.Dot(tangent, forward) * forward;
                var side = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(Vector3.Cross(tangent, forward)) : up;
                // 0 at the particle, 1 at the oldest point.
                var t = (float)(n - 1 - k) / (n - 1);
                var half = trails.WidthOverTrail.Evaluate(t, random) * width * 0.5f;
                var color = trails.ColorOverTrail.Evaluate(t, random) * particleColor;
                into.AddVertex(at - side * half, color, new Vector2(1 - t, 1));
                into.AddVertex(at + side * half, color, new Vector2(1 - t, 0));
            }
            for (var k = 0; k + 1 < n; k++)
            {
                var a = first + 2 * k;
                into.AddTriangle(a, a + 1, a + 3);
                into.AddTriangle(a + 3, a + 2, a);
            }

            Vector3 PointAt(int k) => k < recorded ? points.Point(trail, k) : head;
        }
    }
}

/// <summary>Baked particle or trail triangles, reusing their arrays from frame to frame.</summary>
internal sealed class ParticleGeometry
{
    public Vector3[] Positions = [];
    public Color[] Colors = [];
    public Vector2[] Uvs = [];
    public int[] Indices = [];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public void Reset(int vertices, int indices)
    {
        VertexCount = 0;
        IndexCount = 0;
        if (Positions.Length < vertices)
        {
            var size = Math.Max(vertices, Positions.Length * 2);
            Positions = new Vector3[size];
            Colors = new Color[size];
            Uvs = new Vector2[size];
        }
        if (Indices.Length < indices) Indices = new int[Math.Max(indices, Indices.Length * 2)];
    }

    public void AddVertex(Vector3 position, Color color, Vector2 uv)
    {
        Positions[VertexCount] = position;
        Colors[VertexCount] = color;
        Uvs[VertexCount] = uv;
        VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices[IndexCount++] = a;
        Indices[IndexCount++] = b;
        Indices[IndexCount++] = c;
    }

    /// <summary>Corners bottom-left, top-left, top-right, bottom-right; <paramref name="uv"/> is uMin, vMin (top), uMax, vMax (bottom).</summary>
    public void AddQuad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Color color, Vector4 uv)
    {
        var start = VertexCount;
        AddVertex(bl, color, new Vector2(uv.X, uv.W));
        AddVertex(tl, color, new Vector2(uv.X, uv.Y));
        AddVertex(tr, color, new Vector2(uv.Z, uv.Y));
        AddVertex(br, color, new Vector2(uv.Z, uv.W));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void CopyTo(Mesh mesh)
    {
        mesh.Clear();
        mesh.SetVertices(Positions.AsSpan(0, VertexCount));
        if (VertexCount == 0) return;
        mesh.SetColors(Colors.AsSpan(0, VertexCount));
        mesh.SetUvs(Uvs.AsSpan(0, VertexCount));
        mesh.SetTriangles(Indices.AsSpan(0, IndexCount), 0);
    }
}

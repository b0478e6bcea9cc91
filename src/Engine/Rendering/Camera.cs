using System.Numerics;

namespace Rook.Engine;

/// <summary>What a camera does to its part of the screen before drawing.</summary>
public enum CameraClear
{
    /// <summary>Fills its viewport with <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,

    /// <summary>Draws over what earlier cameras left.</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera looking down the z axis of its object at the world's x-y plane (x right, y up).
/// <see cref="OrthographicSize"/> is half the height of the world it shows; the width follows from the
/// shape of its viewport. Screen positions in its conversions are pixels with the origin at the
/// bottom-left, as touches report them.
/// </summary>
public sealed class Camera : Component
{
    private float _orthographicSize = 5f;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Orthographic size must be positive");
    }

    /// <summary>The part of the screen drawn into, as fractions of its size, origin bottom-left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    /// <summary>Cameras draw in rising depth: a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Layers whose objects this camera draws: bit n stands for layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public bool DrawsLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in screen pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var screen = Player.Screen;
            return new Rect(Viewport.X * screen.Width, Viewport.Y * screen.Height, Viewport.Width * screen.Width, Viewport.Height * screen.Height);
        }
    }

    /// <summary>World units to pixels: viewport height over the visible height.</summary>
    public float PixelsPerWorldUnit => PixelRect.Height / (2f * _orthographicSize);

    /// <summary>The world as the camera's object sees it: its position at the origin, its rotation undone.</summary>
    public Matrix4x4 WorldToView
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>World positions to screen pixels, origin bottom-left (z is kept).</summary>
    public Matrix4x4 WorldToScreen
    {
        get
        {
            var rect = PixelRect;
            var scale = PixelsPerWorldUnit;
            return WorldToView * new Matrix4x4(
                scale, 0, 0, 0,
                0, scale, 0, 0,
                0, 0, 1, 0,
                rect.X + rect.Width / 2, rect.Y + rect.Height / 2, 0, 1);
        }
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToScreen);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The world point under a screen position, on the plane z = <paramref name="worldZ"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float worldZ = 0)
    {
        Matrix4x4.Invert(WorldToScreen, out var toWorld);
        var onCameraPlane = Vector3.Transform(new Vector3(screen, 0), toWorld);
        var along = Vector3.TransformNormal(Vector3.UnitZ, toWorld);
        if (MathF.Abs(along.Z) < 1e-12f) return onCameraPlane;
        return onCameraPlane + along * ((worldZ - onCameraPlane.Z) / along.Z);
    }

    protected override void OnEnable() => Player.Renderer.AddCamera(this);

    protected override void OnDisable() => Player.Renderer.RemoveCamera(this);
}

using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;
using Rook.HostTestSupport;
using Rook.TestSupport;

namespace Rook.Host.Tests.UI.Particles;

/// <summary>
/// A headless player with an orthographic camera (100 pixels a world unit on the 540 × 960 screen) and a
/// canvas drawn through it (so one canvas unit is 0.01 world units), on which particle elements are placed
/// with systems that neither play nor emit: their particles are exactly those a test sets.
/// </summary>
internal sealed class UiParticleRig : HostStaticsScope
{
    public UiParticleRig()
    {
        Camera = new SceneObject(Player, "Camera").AddComponent<Camera>();
        Camera.OrthographicSize = 4.8f;
        var root = new SceneObject(Player, "Canvas");
        root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        Canvas.RenderMode = CanvasRenderMode.Camera;
        Canvas.Camera = Camera;
        root.AddComponent<Raycaster>();
        Events = new SceneObject(Player, "EventSystem").AddComponent<EventSystem>();
        Frame();
    }

    public TestPlayer Test { get; } = new();

    public Player Player => Test.Player;

    public Camera Camera { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    /// <summary>
    /// An element with a particle system and its renderer on an object under <paramref name="parent"/>
    /// (the canvas by default), <paramref name="configure"/> run on the system before the element is enabled.
    /// </summary>
    public UiParticle Effect(string name, Transform? parent = null, Action<ParticleSystem>? configure = null, float scale = 1)
    {
        var obj = new SceneObject(name, parent ?? Canvas.Transform);
        obj.SetActive(false);
        ((RectTransform)obj.AddComponent<RectTransform>()).SizeDelta = new Vector2(100, 100);
        var system = obj.AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = false;
        system.Emission.Enabled = false;
        system.Main.ScalingMode = ParticleScalingMode.Hierarchy;
        configure?.Invoke(system);
        obj.AddComponent<ParticleSystemRenderer>();
        var element = obj.AddComponent<UiParticle>();
        element.m_scale = scale;
        obj.SetActive(true);
        return element;
    }

    /// <summary>A live particle at <paramref name="position"/> (simulation space) of <paramref name="size"/>, living 10 s.</summary>
    public static Particle At(Vector3 position, float size = 10) => new()
    {
        Position = position,
        StartLifetime = 10,
        RemainingLifetime = 10,
        StartSize = size,
        StartColor = Color.White,
    };

    public void Frame() => Player.StepFrame(1f / 60f);

    /// <summary>The width of the element's baked mesh in its own space.</summary>
    public static float Width(UiParticle element)
    {
        var vertices = element.m_mesh!.VertexSpan;
        Assert.False(vertices.IsEmpty, $"{element.Name} drew nothing");
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var v in vertices)
        {
            min = MathF.Min(min, v.X);
            max = MathF.Max(max, v.X);
        }
        return max - min;
    }

    /// <summary>The centre of the element's baked mesh in its own space.</summary>
    public static Vector3 Centre(UiParticle element)
    {
        var vertices = element.m_mesh!.VertexSpan;
        Assert.False(vertices.IsEmpty, $"{element.Name} drew nothing");
        var sum = Vector3.Zero;
        foreach (var v in vertices) sum += v;
        return sum / vertices.Length;
    }

    public override void Dispose()
    {
        try
        {
            Test.Dispose();
        }
        finally
        {
            base.Dispose();
        }
    }
}

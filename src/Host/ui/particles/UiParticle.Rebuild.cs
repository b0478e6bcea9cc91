using System.Numerics;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// The per-frame rebuild of every enabled particle element and the buffers all of them share: one
/// particle buffer (grown by doubling, never shrunk), one vertex list and a snapshot of the registry, so
/// that a frame allocates nothing once they are large enough.
/// </summary>
public sealed partial class UiParticle
{
    private const int InitialParticleBuffer = 256;

    /// <summary>An element at a local z nearer 0 than this is moved to it.</summary>
    private const float MinLocalZ = 0.01f;

    internal static Particle[] s_Particles = new Particle[InitialParticleBuffer];
    internal static readonly int S_IdMainTex = Rook.Engine.Material.PropertyToID(Rook.Engine.Material.MainTextureProperty);
    internal static readonly List<Vector3> S_ListVertice = [];
    internal static readonly List<UiParticle> S_ListTempRelatable = [];

    /// <summary>The enabled elements, in the order they were enabled.</summary>
    internal static readonly List<UiParticle> S_ListActiveParticle = [];

    /// <summary>The registry as the current rebuild began: enabling or disabling elements during it changes the registry, not the walk.</summary>
    private static readonly List<UiParticle> s_listRebuilding = [];

    internal static void ResetStatics()
    {
        UiParticleRebuildHook.DetachAll();
        s_Particles = new Particle[InitialParticleBuffer];
        S_ListVertice.Clear();
        S_ListTempRelatable.Clear();
        S_ListActiveParticle.Clear();
        s_listRebuilding.Clear();
    }

    private static void Register(UiParticle element)
    {
        UiParticleRebuildHook.Attach(element.Player);
        S_ListActiveParticle.Add(element);
    }

    private static void Unregister(UiParticle element)
    {
        S_ListActiveParticle.Remove(element);
        var player = element.Player;
        for (var i = 0; i < S_ListActiveParticle.Count; i++)
        {
            if (S_ListActiveParticle[i].Player == player) return;
        }
        UiParticleRebuildHook.Detach(player);
    }

    /// <summary>Rebuilds every registered element of <paramref name="player"/>; a failing element is logged and the others go on.</summary>
    internal static void RebuildAll(Player player)
    {
        s_listRebuilding.AddRange(S_ListActiveParticle);
        try
        {
            for (var i = 0; i < s_listRebuilding.Count; i++)
            {
                var element = s_listRebuilding[i];
                if (element.IsDestroyed || !element.IsLive || element.Player != player) continue;
                try
                {
                    element.Rebuild();
                }
                catch (Exception ex)
                {
                    player.Log.Error($"UiParticle on '{element.SceneObject.Path}' failed to rebuild: {ex}");
                }
            }
        }
        finally
        {
            s_listRebuilding.Clear();
        }
    }

    private void Rebuild()
    {
        checkTrail();
        var system = m_particleSystem;
        if (system is not { IsDestroyed: false } || Canvas is not { } canvas) return;
        var local = Transform.LocalPosition;
        if (MathF.Abs(local.Z) < MinLocalZ) Transform.LocalPosition = local with { Z = MinLocalZ };
        if (m_renderer != null) m_renderer.Enabled = false;

        var main = system.Main;
        var effectScale = scale;
        var rootScale = canvas.RootCanvas.Transform.LocalScale;
        var k = main.ScalingMode == ParticleScalingMode.Hierarchy ? new Vector3(effectScale) : effectScale * rootScale;
        m_matrixScale = Matrix4x4.CreateScale(k);
        var drawable = VertexMatrix(main.SimulationSpace, out var toElement);
        // A trail element draws the particles of its parent's system: the parent moves them, once.
        if (main.SimulationSpace == ParticleSimulationSpace.World && !m_bTrail) FollowElement(system, main.ScalingMode, effectScale, rootScale);

        var mesh = m_mesh!;
        mesh.Clear();
        if (system.ParticleCount > 0)
        {
            if (canvas.EventCamera is not { } camera) return;
            if (drawable && m_renderer != null) Bake(mesh, camera, toElement);
        }
        CanvasRenderer.SetMesh(mesh);
        CanvasRenderer.SetTexture(MainTexture);
    }

    /// <summary>
    /// The matrix from baked vertices to this element's space, by simulation space: a local system's
    /// vertices lose the element's world rotation and scale, a world system's are carried into the
    /// element's space, a custom system's all land on the origin. False when the element's world scale or
    /// world-to-local matrix cannot be inverted (an element at scale 0): nothing is drawn that frame.
    /// </summary>
    private bool VertexMatrix(ParticleSimulationSpace space, out Matrix4x4 toElement)
    {
        switch (space)
        {
            case ParticleSimulationSpace.Local:
                var lossy = Transform.LossyScale;
                toElement = Matrix4x4.CreateScale(Vector3.One / lossy) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation)) * m_matrixScale;
                return lossy.X != 0 && lossy.Y != 0 && lossy.Z != 0 && IsFinite(toElement);
            case ParticleSimulationSpace.World:
                if (!Matrix4x4.Invert(Transform.LocalToWorld, out var worldToLocal))
                {
                    toElement = default;
                    return false;
                }
                toElement = worldToLocal * m_matrixScale;
                return IsFinite(toElement);
            default:
                toElement = default;
                return true;
        }
    }

    /// <summary>
    /// Moves a world-space system's live particles by the share of the element's movement that the
    /// reduced scale would otherwise leave behind, so the effect follows its element as if simulated at
    /// that scale.
    /// </summary>
    private void FollowElement(ParticleSystem system, ParticleScalingMode scaling, float effectScale, Vector3 rootScale)
    {
        var position = Transform.Position;
        var moved = position - m_vecOldPos;
        m_vecOldPos = position;
        if (effectScale == 0 || moved == Vector3.Zero) return;
        var share = scaling == ParticleScalingMode.Local ? Vector3.One - Vector3.One / (rootScale * effectScale) : new Vector3(1 - 1 / effectScale);
        // A root canvas of scale 0 on some axis leaves no share to take: the particles stay as they are.
        if (!float.IsFinite(share.X) || !float.IsFinite(share.Y) || !float.IsFinite(share.Z)) return;
        moved *= share;

        var count = system.ParticleCount;
        while (s_Particles.Length < count) Array.Resize(ref s_Particles, s_Particles.Length * 2);
        var read = system.GetParticles(s_Particles);
        for (var i = 0; i < read; i++) s_Particles[i].Position += moved;
        system.SetParticles(s_Particles, read);
    }

    private void Bake(Mesh mesh, Camera camera, in Matrix4x4 toElement)
    {
        if (m_bTrail) m_renderer!.BakeTrailsMesh(mesh, camera, useTransform: true);
        else m_renderer!.BakeMesh(mesh, camera, useTransform: true);
        mesh.GetVertices(S_ListVertice);
        for (var i = 0; i < S_ListVertice.Count; i++) S_ListVertice[i] = Vector3.Transform(S_ListVertice[i], toElement);
        mesh.SetVertices(S_ListVertice);
        S_ListVertice.Clear();
    }

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);
}

/// <summary>
/// The one step, run before the canvases are drawn, that rebuilds the particle elements: attached to a
/// player while it has an enabled element and detached when its last one is disabled.
/// </summary>
internal sealed class UiParticleRebuildHook : IFrameStep
{
    private static readonly UiParticleRebuildHook Instance = new();
    private static readonly List<Player> s_attachedTo = [];

    public static void Attach(Player player)
    {
        if (s_attachedTo.Contains(player)) return;
        s_attachedTo.Add(player);
        player.AddStep(FramePhase.BeforeDraw, Instance);
    }

    public static void Detach(Player player)
    {
        if (!s_attachedTo.Remove(player)) return;
        player.RemoveStep(FramePhase.BeforeDraw, Instance);
    }

    public static void DetachAll()
    {
        foreach (var player in s_attachedTo) player.RemoveStep(FramePhase.BeforeDraw, Instance);
        s_attachedTo.Clear();
    }

    /// <summary>Whether the rebuild runs in <paramref name="player"/>'s frames.</summary>
    public static bool IsAttached(Player player) => s_attachedTo.Contains(player);

    public void Step(Player player) => UiParticle.RebuildAll(player);
}

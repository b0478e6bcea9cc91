using System.Numerics;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// Draws the particle system of its object as a graphic of the user interface, so that an effect sorts,
/// masks and scales with the screen around it. The system simulates as usual with its own renderer off;
/// once per frame, before the canvases are drawn, every enabled element bakes the system's particles (or,
/// for a trail element, its trails) as the canvas's camera sees them, carries the vertices into its own
/// space at <see cref="scale"/> and hands them to its canvas renderer.
/// <para>
/// Elements nested in one another form a tree whose topmost element's <see cref="m_scale"/> scales the
/// whole effect; <see cref="m_bIgnoreParent"/> keeps an element out of an enclosing tree. A system with
/// trails gets a child element, "UiParticle Trail", that draws them. A canvas drawn straight onto the
/// screen has no camera to bake for and shows none of these effects.
/// </para>
/// </summary>
public sealed partial class UiParticle : MaskableGraphic
{
    /// <summary>The system drawn; when empty, the one on this element's object.</summary>
    public ParticleSystem? m_particleSystem;

    /// <summary>The child element drawing this system's trails.</summary>
    public UiParticle? m_trailParticle;

    /// <summary>The scale of the effect; only the topmost element's counts.</summary>
    public float m_scale = 1f;

    /// <summary>Keeps this element out of the tree of an enclosing particle element.</summary>
    public bool m_bIgnoreParent;

    internal Mesh? m_mesh;
    internal ParticleSystemRenderer? m_renderer;
    internal UiParticle? m_parent;
    internal readonly List<UiParticle> m_listChildren = [];
    internal Matrix4x4 m_matrixScale;
    internal Vector3 m_vecOldPos;
    internal bool m_bTrail;

    /// <summary>The topmost element's scale when read; sets this element's own when written.</summary>
    public float scale
    {
        get
        {
            var top = this;
            while (top.m_parent != null) top = top.m_parent;
            return top.m_scale;
        }
        set => m_scale = value;
    }

    public bool bIgnoreParent
    {
        get => m_bIgnoreParent;
        set
        {
            if (m_bIgnoreParent == value) return;
            m_bIgnoreParent = value;
            ResolveParent();
        }
    }

    /// <summary>True for the topmost element of a tree.</summary>
    public bool bRoot => m_parent == null;

    /// <summary>The system drawn, looked up on this element's object (and kept) when none was given.</summary>
    public ParticleSystem? cachedParticleSystem => m_particleSystem is { IsDestroyed: false } ? m_particleSystem : m_particleSystem = GetComponent<ParticleSystem>();

    /// <summary>Whether this element draws the trails of its parent object's system.</summary>
    public bool IsTrail => m_bTrail;

    /// <summary>The enclosing element of the tree; none for the topmost.</summary>
    public UiParticle? Parent => m_parent;

    public IReadOnlyList<UiParticle> Children => m_listChildren;

    /// <summary>An effect never takes pointer input: reads false whatever was written.</summary>
    public override bool RaycastTarget
    {
        get => false;
        set => base.RaycastTarget = value;
    }

    /// <summary>The renderer's trail material for a trail element, its main material otherwise; none without a renderer.</summary>
    public override Material? Material
    {
        get => m_renderer == null ? null : m_bTrail ? m_renderer.TrailMaterial : m_renderer.Material;
        set
        {
            if (m_renderer == null) return;
            if (m_bTrail)
            {
                if (ReferenceEquals(m_renderer.TrailMaterial, value)) return;
                m_renderer.TrailMaterial = value;
            }
            else
            {
                if (ReferenceEquals(m_renderer.Material, value)) return;
                m_renderer.Material = value;
            }
            SetMaterialDirty();
        }
    }

    /// <summary>
    /// The material drawn with: the renderer's main material whenever there is a renderer (for a trail
    /// element too, whose trail material only chooses the texture), else the given one; then the usual
    /// masking step.
    /// </summary>
    public override Material? GetModifiedMaterial(Material? baseMaterial) =>
        base.GetModifiedMaterial(m_renderer != null ? m_renderer.Material : baseMaterial);

    /// <summary>The first sprite of a sprite sheet, else the material's main texture, else white.</summary>
    public override Texture? MainTexture
    {
        get
        {
            Texture? texture = null;
            if (!m_bTrail && cachedParticleSystem?.TextureSheetAnimation is { Enabled: true, Mode: TextureSheetMode.Sprites, SpriteCount: > 0 } sheet)
            {
                texture = sheet.GetSprite(0).Texture;
            }
            if (texture == null && m_renderer != null && Material is { } material && material.HasProperty(S_IdMainTex))
            {
                texture = material.GetTexture(S_IdMainTex);
            }
            return texture ?? DefaultWhiteTexture;
        }
    }

    protected override void PopulateMesh(List<UIVertex> vertices)
    {
        // The baked particles reach the canvas through the canvas renderer; the element builds nothing itself.
    }

    protected override void OnEnable()
    {
        Register(this);
        S_ListTempRelatable.Clear();
        CollectOnActiveObjects(SceneObject, S_ListTempRelatable);
        // Descendants join this element before it resolves its own parent.
        for (var i = S_ListTempRelatable.Count - 1; i >= 0; i--) S_ListTempRelatable[i].ResolveParent();
        S_ListTempRelatable.Clear();
        var system = cachedParticleSystem;
        m_renderer = system?.GetComponent<ParticleSystemRenderer>();
        if (m_renderer != null) m_renderer.Enabled = false;
        m_mesh = new Mesh(nameof(UiParticle));
        m_mesh.MarkDynamic();
        checkTrail();
        if (system != null) m_vecOldPos = Transform.Position;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        Unregister(this);
        S_ListTempRelatable.Clear();
        S_ListTempRelatable.AddRange(m_listChildren);
        for (var i = S_ListTempRelatable.Count - 1; i >= 0; i--) S_ListTempRelatable[i].setParent(m_parent);
        S_ListTempRelatable.Clear();
        m_listChildren.Clear();
        setParent(null);
        m_mesh?.Destroy();
        m_mesh = null;
        checkTrail();
        base.OnDisable();
    }

    protected override void OnParentChanged()
    {
        ResolveParent();
        base.OnParentChanged();
    }

    /// <summary>Every particle element on the active objects at and below <paramref name="obj"/>, depth first.</summary>
    private static void CollectOnActiveObjects(SceneObject obj, List<UiParticle> into)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiParticle element) into.Add(element);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectOnActiveObjects(children[i].SceneObject, into);
    }

    /// <summary>Joins the tree under the nearest enclosing live element, or leaves it when ignoring parents or not live.</summary>
    private void ResolveParent()
    {
        UiParticle? parent = null;
        if (IsLive && !m_bIgnoreParent)
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<UiParticle>() is { IsLive: true } enclosing)
                {
                    parent = enclosing;
                    break;
                }
            }
        }
        setParent(parent);
    }

    private void setParent(UiParticle? parent)
    {
        if (parent != m_parent && parent != this)
        {
            if (m_parent != null && m_parent.m_listChildren.Remove(this)) m_parent.m_listChildren.RemoveAll(static c => c.IsDestroyed);
            m_parent = parent;
        }
        if (m_parent != null && !m_parent.m_listChildren.Contains(this)) m_parent.m_listChildren.Add(this);
    }

    /// <summary>Makes or enables the trail child while this element is live and its system has trails; disables it otherwise.</summary>
    private void checkTrail()
    {
        if (IsLive && !m_bTrail && m_particleSystem is { IsDestroyed: false, Trails.Enabled: true })
        {
            if (m_trailParticle is null or { IsDestroyed: true }) m_trailParticle = CreateTrail();
            m_trailParticle.Enabled = true;
        }
        else if (m_trailParticle is { IsDestroyed: false })
        {
            m_trailParticle.Enabled = false;
        }
    }

    private UiParticle CreateTrail()
    {
        var obj = new SceneObject(nameof(UiParticle) + " Trail", Transform);
        var trail = obj.AddComponent<UiParticle>();
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        trail.m_renderer = GetComponent<ParticleSystemRenderer>();
        trail.m_particleSystem = GetComponent<ParticleSystem>();
        trail.m_bTrail = true;
        return trail;
    }
}

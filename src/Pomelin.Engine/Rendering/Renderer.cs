namespace Pomelin.Engine.Rendering;

/// <summary>
/// Draws a mesh with one material per sub-mesh. <see cref="SharedMaterials"/> are the materials as assigned
/// (possibly shared with other renderers); <see cref="Material"/> and <see cref="Materials"/> give this renderer's
/// own copies, made on first read, so changing them touches no other renderer.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] m_Materials = Array.Empty<Material?>();

    private protected Renderer()
    {
    }

    /// <summary>Whether the shadow pass draws this renderer.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether shadows fall on this renderer (for shaders that receive them).</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The box around the drawn geometry in world space.</summary>
    public abstract Bounds Bounds { get; }

    public Material? SharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set => SetSlot0(value);
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set => m_Materials = (Material?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>This renderer's own copy of the first material (made now if it has none); setting assigns it as its own.</summary>
    public Material? Material
    {
        get => m_Materials.Length > 0 ? OwnAt(0) : null;
        set
        {
            if (value is not null)
            {
                value.InstanceOwner = this;
            }
            SetSlot0(value);
        }
    }

    /// <summary>This renderer's own copies of all its materials; setting assigns them as its own.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < m_Materials.Length; i++)
            {
                OwnAt(i);
            }
            return (Material?[])m_Materials.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var m in value)
            {
                if (m is not null)
                {
                    m.InstanceOwner = this;
                }
            }
            m_Materials = (Material?[])value.Clone();
        }
    }

    /// <summary>The assigned materials without copying, for the render pipeline.</summary>
    internal ReadOnlySpan<Material?> MaterialSlots => m_Materials;

    /// <summary>The mesh the pipeline draws, or none.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    protected override void OnEnable() => RenderObjects.Renderers.Add(this);

    protected override void OnDisable() => RenderObjects.Renderers.Remove(this);

    private protected override void ResetLifecycleForClone()
    {
        base.ResetLifecycleForClone();
        // A copied object starts with the same materials but its own list of them.
        m_Materials = (Material?[])m_Materials.Clone();
    }

    private Material? OwnAt(int index)
    {
        var current = m_Materials[index];
        if (current is null || ReferenceEquals(current.InstanceOwner, this))
        {
            return current;
        }
        var copy = new Material(current) { Name = current.Name + " (Instance)", InstanceOwner = this };
        var materials = (Material?[])m_Materials.Clone();
        materials[index] = copy;
        m_Materials = materials;
        return copy;
    }

    private void SetSlot0(Material? value)
    {
        var materials = m_Materials.Length > 0 ? (Material?[])m_Materials.Clone() : new Material?[1];
        materials[0] = value;
        m_Materials = materials;
    }
}

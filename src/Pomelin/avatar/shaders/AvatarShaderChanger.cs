using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Rendering;

namespace Pomelin.Avatar.Shaders;

/// <summary>
/// Switches the shader of an avatar loaded from a model file. Remembers the renderers' materials as loaded and gives the
/// renderers fresh copies of them with the chosen shader, so every switch starts from the loaded look.
/// </summary>
public class AvatarShaderChanger : Behaviour
{
    /// <summary>Stored with the avatar record by number.</summary>
    public enum ShaderKind
    {
        Standard = 0,
        Unlit = 1,
        MToon = 2,
        VertexColor = 3,

        /// <summary>The kind of avatars whose shader cannot be switched.</summary>
        None = 4,
    }

    public const string NotSwitchableMessage = "Only avatars loaded from a model file can change their shader.";

    private static readonly IReadOnlyDictionary<ShaderKind, string> s_Shaders = new Dictionary<ShaderKind, string>
    {
        [ShaderKind.Standard] = Shader.StandardName,
        [ShaderKind.Unlit] = Shader.UnlitCastShadowName,
        [ShaderKind.MToon] = Shader.MToonName,
        [ShaderKind.VertexColor] = Shader.VertexColorName,
    };

    private Renderer[]? m_Renderers;
    private Dictionary<int, Material?[]>? m_Materials;

    public ShaderKind CurrentShader { get; private set; } = ShaderKind.Standard;

    /// <summary>Renderers were handed over and the model does not take its colours from its vertices.</summary>
    public bool EnableChangeShader => m_Renderers is not null && !ShouldUseVertexColor();

    /// <summary>
    /// Remembers the renderers and each one's own materials as they are now. Plain mesh renderers count as well as
    /// skinned ones: a model file may bring both.
    /// </summary>
    public void Init(Renderer[]? renderers)
    {
        if (renderers is null)
        {
            m_Renderers = null;
            m_Materials = null;
            return;
        }
        m_Renderers = (Renderer[])renderers.Clone();
        m_Materials = new Dictionary<int, Material?[]>();
        for (var i = 0; i < m_Renderers.Length; i++)
        {
            m_Materials[i] = m_Renderers[i].Materials;
        }
    }

    /// <summary>Every handed-over renderer is a vertex-colour renderer; false when none were handed over.</summary>
    public bool ShouldUseVertexColor()
    {
        if (m_Renderers is null || m_Renderers.Length == 0)
        {
            return false;
        }
        for (var i = 0; i < m_Renderers.Length; i++)
        {
            if (!IsVertexColorRenderer(m_Renderers[i], m_Materials![i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Applies a kind now without storing it. A kind without a shader is refused and changes nothing.</summary>
    public void ApplyShader(ShaderKind kind)
    {
        var shader = Lookup(kind);
        CurrentShader = kind;
        if (m_Renderers is null)
        {
            return;
        }
        for (var i = 0; i < m_Renderers.Length; i++)
        {
            var renderer = m_Renderers[i];
            if (!renderer.IsAlive())
            {
                continue;
            }
            renderer.Materials = m_Materials![i]
                .Select(loaded => loaded is null ? null : new Material(loaded) { Name = loaded.Name, Shader = shader })
                .ToArray();
        }
        if (kind == ShaderKind.MToon)
        {
            var materials = m_Renderers.Where(r => r.IsAlive())
                .SelectMany(r => r.SharedMaterials).OfType<Material>().ToArray();
            ShaderSettingHelper.SetMToonShaderPre(materials);
            ShaderSettingHelper.SetMToonShader(materials);
        }
    }

    /// <summary>Stores the kind with the current avatar record, then applies it.</summary>
    public async Task UpdateShader(ShaderKind kind)
    {
        if (!EnableChangeShader)
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, NotSwitchableMessage);
        }
        // Refused before anything is stored, so the record never holds a kind that cannot be shown.
        Lookup(kind);
        await AvatarLibrary.Current.SetCurrentAvatarShaderAsync(kind);
        ApplyShader(kind);
    }

    private static Shader Lookup(ShaderKind kind)
    {
        if (s_Shaders.TryGetValue(kind, out var name) && Shader.Find(name) is { } shader)
        {
            return shader;
        }
        throw new ArgumentOutOfRangeException(nameof(kind), kind, $"No shader is known for the kind {kind}.");
    }

    // Colours from the vertices: the white texture the importer gives a material without one, and a mesh with vertex colours.
    private static bool IsVertexColorRenderer(Renderer renderer, Material?[] loaded)
    {
        var texture = loaded.Length > 0 ? loaded[0]?.MainTexture : null;
        if (texture is null || texture.Name != ModelBuilder.DefaultWhiteTextureName)
        {
            return false;
        }
        var mesh = renderer switch
        {
            SkinnedMeshRenderer skinned => skinned.SharedMesh,
            MeshRenderer plain => plain.SharedMesh,
            _ => null,
        };
        return mesh is not null && mesh.Colors.Length > 0;
    }
}

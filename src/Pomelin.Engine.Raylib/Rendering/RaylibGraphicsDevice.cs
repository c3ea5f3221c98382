/*
 * Renders a camera's draw list in a fixed order: deform skinned meshes, draw the shadow map, bind
 * and clear the target, then draw the items. BeginFrame advances the frame counter that limits
 * deforming to once a frame and dates cached resources, and EndFrame sweeps the idle ones now and
 * then. RenderCamera and Blit first flush raylib's queued 2D drawing and save its matrices, then
 * restore them and the GL state in a finally block. Meshes, textures and targets are uploaded on
 * first use and again when their source version changes, except that render targets have no
 * version.
 */
using System.Numerics;
using Pomelin.Engine.Rendering;
using Raylib_cs;
using Mesh = Pomelin.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Raylib.Rendering;

/// <summary>
/// Draws the engine's cameras with raylib on OpenGL 3.3: meshes uploaded once (deformed ones refilled each frame
/// from the CPU), the five surface shaders plus the MToon outline, a shadow map from the scene's light, render
/// textures, blits and pixel read-back. GL state is left as raylib's 2D drawing expects, so passes after the
/// scene (the interface) draw over it.
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    // Resources not drawn for this many frames are freed (their engine objects may be gone).
    private const long IdleFrames = 300;

    /// <summary>
    /// Shared by the renderers that draw the same mesh, whereas the deformed ones below are kept
    /// per renderer, since two renderers can pose one mesh differently.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> m_StaticMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, GpuMesh> m_DeformedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly GpuShader m_Standard;
    private readonly GpuShader m_Unlit;
    private readonly GpuShader m_VertexColor;
    private readonly GpuShader m_MToon;
    private readonly GpuShader m_ShadowCatcher;
    private readonly GpuShader m_Outline;
    private readonly GpuShader m_Depth;
    private readonly GpuShader m_Blit;
    /// <summary>
    /// The shaders that take the per-camera light and screen uniforms; the depth and blit shaders
    /// are left out.
    /// </summary>
    private readonly GpuShader[] m_Lit;
    private readonly GpuTextures m_Textures = new();
    private readonly ShadowMap m_Shadow = new();
    private Raylib_cs.Mesh m_Quad;
    /// <summary>
    /// Scratch space for baking, shared by the skinned renderers and grown when a mesh needs more.
    /// The contents count only between BakeVertices and UpdateVertices for one mesh.
    /// </summary>
    private Vector3[] m_Positions = Array.Empty<Vector3>();
    private Vector3[] m_Normals = Array.Empty<Vector3>();
    private long m_Frame;
    /// <summary>
    /// There is one slot for saved matrices, so RenderCamera and Blit must not run inside one
    /// another.
    /// </summary>
    private Matrix4x4 m_SavedProjection;
    private Matrix4x4 m_SavedModelview;
    private bool m_Disposed;

    /// <summary>
    /// Needs a current OpenGL context: the m_Textures initializer uploads its white pixel even
    /// before this body compiles the shaders.
    /// </summary>
    public RaylibGraphicsDevice()
    {
        m_Standard = GpuShader.Load(Pomelin.Engine.Rendering.Shader.StandardName, "lit.vs.glsl", "standard.fs.glsl");
        m_Unlit = GpuShader.Load(Pomelin.Engine.Rendering.Shader.UnlitCastShadowName, "lit.vs.glsl", "unlit.fs.glsl");
        m_VertexColor = GpuShader.Load(Pomelin.Engine.Rendering.Shader.VertexColorName, "lit.vs.glsl", "vertexcolor.fs.glsl");
        m_MToon = GpuShader.Load(Pomelin.Engine.Rendering.Shader.MToonName, "lit.vs.glsl", "mtoon.fs.glsl");
        m_ShadowCatcher = GpuShader.Load(Pomelin.Engine.Rendering.Shader.ShadowCatcherName, "lit.vs.glsl", "shadowcatcher.fs.glsl");
        m_Outline = GpuShader.Load("MToon outline", "outline.vs.glsl", "outline.fs.glsl");
        m_Depth = GpuShader.Load("Shadow depth", "depth.vs.glsl", "depth.fs.glsl");
        m_Blit = GpuShader.Load("Blit", "blit.vs.glsl", "blit.fs.glsl");
        m_Lit = [m_Standard, m_Unlit, m_VertexColor, m_MToon, m_ShadowCatcher, m_Outline];
        m_Quad = MakeQuad();
    }

    /// <summary>How many deformed (skinned or morphed) meshes are on the GPU now.</summary>
    public int DeformedMeshCount => m_DeformedMeshes.Count;

    /// <summary>
    /// Call once per frame before any camera. Without the step, Deform would take last frame's
    /// vertices for current ones and idle resources would not age.
    /// </summary>
    public void BeginFrame()
    {
        m_Frame++;
        Rlgl.DrawRenderBatchActive();
    }

    public void RenderCamera(CameraRenderData camera)
    {
        // Queued 2D drawing has to go out now, while its own matrices and framebuffer are still in
        // place.
        Rlgl.DrawRenderBatchActive();
        SaveMatrices();
        try
        {
            // Comes before the shadow pass because that pass and the main one draw the same
            // deformed vertices.
            Deform(camera.Items);
            var light = camera.Light;
            // The shaders want the direction to the light, so its forward is negated. Without a
            // light, up and black stand in, leaving the ambient colour.
            var towardsLight = light is null ? Vector3.UnitY : -light.Transform.Forward;
            var lightColor = light is null ? Vector3.Zero : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            // Stays 0 when no shadow map is drawn for this camera, and ShadowTexture then binds
            // white instead of an old map.
            var shadowStrength = 0f;
            if (camera.DrawShadows && light is not null)
            {
                RenderShadowMap(camera, towardsLight);
                shadowStrength = light.ShadowStrength;
            }

            // Follows the shadow pass, which leaves its own viewport and matrices behind and
            // unbinds the framebuffer.
            BindTarget(camera.Target, camera.Width, camera.Height);
            Clear(camera);
            // The engine multiplies row vectors and raylib column vectors, hence the transpose: a
            // translation in M41, M42, M43 moves to M14, M24, M34.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.View));
            Rlgl.EnableDepthTest();
            // Uniforms belong to a program, so each shader needs its own copy. A shader lacking
            // one of these names is no problem, as Set skips a negative location.
            foreach (var shader in m_Lit)
            {
                shader.Set("lightDirection", towardsLight);
                shader.Set("lightColor", lightColor);
                shader.Set("ambientColor", new Vector3(camera.AmbientLight.R, camera.AmbientLight.G, camera.AmbientLight.B));
                shader.Set("lightViewProjection", m_Shadow.ViewProjection);
                // The width of one shadow map texel in texture coordinates, such as 1/2048 for a
                // size of 2048. Max keeps a size of 0 from giving infinity.
                shader.Set("shadowTexel", 1f / Math.Max(1, m_Shadow.Size));
                shader.Set("screenSize", new Vector2(camera.Width, camera.Height));
            }
            // Items are drawn in list order and nothing here sorts them, so the caller must
            // already have put blended items where they belong.
            foreach (var item in camera.Items)
            {
                Draw(item, item.Renderer.ReceiveShadows ? shadowStrength : 0f);
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            RestoreState();
        }
    }

    public void EndFrame()
    {
        // A resource last used in frame 10 is 230 frames old at the sweep of frame 240 and stays;
        // at frame 360 it is 350 old, past IdleFrames, and is freed.
        if (m_Frame % 120 == 0)
        {
            Sweep();
        }
    }

    public void Blit(Texture source, Pomelin.Engine.Rendering.RenderTexture destination)
    {
        // Sampling a texture while drawing into it is undefined in OpenGL, and copying a target
        // onto itself would change nothing anyway.
        if (ReferenceEquals(source, destination))
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        SaveMatrices();
        try
        {
            // Resolved before the destination is bound, because making a render texture on first
            // use binds and unbinds framebuffers itself.
            var sourceTexture = m_Textures.Get(source, m_Frame);
            BindTarget(destination, destination.Width, destination.Height);
            // Takes the 0 to 1 quad to the clip range of -1 to 1: x becomes 2x - 1 and y becomes
            // 2y - 1, so the corner (1, 0) lands on (1, -1).
            var toClip = new Matrix4x4(2, 0, 0, 0, 0, 2, 0, 0, 0, 0, -1, 0, -1, -1, 0, 1);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(toClip));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            // With depth test, blending and culling off, the shader's output replaces the
            // destination's pixels, alpha included.
            Rlgl.DisableDepthTest();
            Rlgl.DisableColorBlend();
            Rlgl.DisableBackfaceCulling();
            m_Blit.Material.Maps[0].Texture = sourceTexture;
            m_Blit.Material.Maps[0].Color = Raylib_cs.Color.White;
            // Edges are sampled clamped, as a resize expects; materials keep repeating the texture.
            RL.SetTextureWrap(sourceTexture, TextureWrap.Clamp);
            RL.DrawMesh(m_Quad, m_Blit.Material, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            // The wrap mode is stored on the texture itself, which the cache shares with
            // materials, so it has to go back to Repeat.
            RL.SetTextureWrap(sourceTexture, TextureWrap.Repeat);
        }
        finally
        {
            RestoreState();
        }
    }

    /// <summary>
    /// Copies a rectangle whose x and y count from the bottom left, from a render texture or, when
    /// source is null, from the window. The result holds width * height pixels, bottom row first.
    /// </summary>
    public Color32[] ReadPixels(Pomelin.Engine.Rendering.RenderTexture? source, int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var result = new Color32[width * height];
        if (source is not null)
        {
            var target = m_Textures.Target(source);
            // The read takes the entire texture, and the loop then picks out the rectangle.
            var data = (Color32*)Rlgl.ReadTexturePixels(target.Texture.Id, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8);
            try
            {
                // Texture rows come bottom first, as the engine keeps them.
                for (var row = 0; row < height; row++)
                {
                    // With a source 100 pixels wide, x 10 and y 5, row 2 starts at pixel (5 + 2) *
                    // 100 + 10 = 710.
                    new ReadOnlySpan<Color32>(data + (y + row) * source.Width + x, width).CopyTo(result.AsSpan(row * width, width));
                }
            }
            finally
            {
                // raylib allocated this buffer outside the garbage collector's reach, so it is
                // freed by hand, even when a copy throws.
                RL.MemFree(data);
            }
            return result;
        }
        // The render size is in real pixels, which can exceed the window's logical size on
        // high-density displays.
        int screenWidth = RL.GetRenderWidth(), screenHeight = RL.GetRenderHeight();
        if (x + width > screenWidth || y + height > screenHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"the window is {screenWidth}x{screenHeight} pixels");
        }
        var screen = (Color32*)Rlgl.ReadScreenPixels(screenWidth, screenHeight);
        try
        {
            // raylib returns the screen top row first; the engine wants the bottom first.
            for (var row = 0; row < height; row++)
            {
                // In a window 600 pixels high, y 0 and row 0 give source row 599, the last in
                // memory and the bottom one on screen.
                var sourceRow = screenHeight - 1 - (y + row);
                new ReadOnlySpan<Color32>(screen + sourceRow * screenWidth + x, width).CopyTo(result.AsSpan(row * width, width));
            }
        }
        finally
        {
            RL.MemFree(screen);
        }
        return result;
    }

    public void Release(Pomelin.Engine.Rendering.RenderTexture texture) => m_Textures.Release(texture);

    /// <summary>The colour texture of a render texture's framebuffer, for the interface to show.</summary>
    internal Raylib_cs.Texture2D TargetColour(Pomelin.Engine.Rendering.RenderTexture texture) => m_Textures.Target(texture).Texture;

    /// <summary>
    /// The OpenGL framebuffer id behind a render texture, which is made now if it was not drawn
    /// before. It stops being valid once Release is called for that texture.
    /// </summary>
    internal uint TargetFramebuffer(Pomelin.Engine.Rendering.RenderTexture texture) => m_Textures.Target(texture).Id;

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        // Set before the work starts, so a second call returns at once and frees nothing twice.
        // The OpenGL context must still exist here.
        m_Disposed = true;
        foreach (var mesh in m_StaticMeshes.Values.Concat(m_DeformedMeshes.Values))
        {
            mesh.Dispose();
        }
        m_StaticMeshes.Clear();
        m_DeformedMeshes.Clear();
        RL.UnloadMesh(m_Quad);
        m_Shadow.Dispose();
        m_Textures.Dispose();
        // Spelled out because m_Lit lacks the depth and blit shaders.
        foreach (var shader in new[] { m_Standard, m_Unlit, m_VertexColor, m_MToon, m_ShadowCatcher, m_Outline, m_Depth, m_Blit })
        {
            shader.Dispose();
        }
    }

    /// <summary>Refills the vertices of every deformed renderer in this camera's list, once per frame.</summary>
    private void Deform(IReadOnlyList<DrawItem> items)
    {
        foreach (var item in items)
        {
            if (item.Renderer is not SkinnedMeshRenderer skinned)
            {
                continue;
            }
            var gpu = DeformedMesh(skinned, item.Mesh);
            // A renderer can come by again for another sub-mesh or another camera, and its
            // vertices are already current then. A freshly uploaded mesh starts at -1 and so is
            // filled.
            if (gpu.DeformedFrame == m_Frame)
            {
                continue;
            }
            var count = item.Mesh.VertexCount;
            // The arrays may be longer than this mesh needs, so the calls below get spans of
            // exactly count vertices.
            if (m_Positions.Length < count)
            {
                m_Positions = new Vector3[count];
                m_Normals = new Vector3[count];
            }
            skinned.BakeVertices(m_Positions.AsSpan(0, count), m_Normals.AsSpan(0, count));
            gpu.UpdateVertices(m_Positions.AsSpan(0, count), m_Normals.AsSpan(0, count));
            gpu.DeformedFrame = m_Frame;
        }
    }

    private void RenderShadowMap(CameraRenderData camera, Vector3 towardsLight)
    {
        // Size and placement come first, since the framebuffer, viewport and matrices below are
        // read from the result. The main pass later uses the same ViewProjection to look up
        // shadows.
        m_Shadow.EnsureSize(camera.ShadowMapSize);
        m_Shadow.Place(camera.Position, camera.Forward, towardsLight, camera.ShadowDistance);
        Rlgl.EnableFramebuffer(m_Shadow.Framebuffer);
        Rlgl.Viewport(0, 0, m_Shadow.Size, m_Shadow.Size);
        GlNative.Clear(GlNative.DepthBufferBit);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m_Shadow.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(m_Shadow.View));
        Rlgl.EnableDepthTest();
        // With culling off, thin one-sided surfaces cast a shadow whichever way they face the
        // light.
        Rlgl.DisableBackfaceCulling();
        foreach (var item in camera.Items)
        {
            var alphaMode = AlphaMode(item.Material);
            // Blended items (alpha mode 2) cast no shadow, whatever their renderer says, as a
            // depth map can hold no partial cover.
            if (!item.Renderer.CastShadows || alphaMode == 2)
            {
                continue;
            }
            // The alpha mode, cutoff and main texture go along so that the depth shader has what
            // it needs to judge cut-out materials.
            m_Depth.Set("alphaMode", alphaMode);
            m_Depth.Set("cutoff", item.Material.GetFloat("_Cutoff"));
            m_Depth.Material.Maps[0].Texture = m_Textures.Get(item.Material.MainTexture, m_Frame);
            m_Depth.Material.Maps[0].Color = ToRaylib(item.Material.Color);
            DrawChunks(item, m_Depth);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // The viewport and matrices still belong to the shadow map here; RenderCamera sets its own
        // right after.
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Sets up the shader and its material maps, draws the sub-mesh and then its MToon outline, and
    /// undoes culling and depth-mask changes so the next item starts from the defaults.
    /// </summary>
    private void Draw(DrawItem item, float shadowStrength)
    {
        var material = item.Material;
        var shader = ShaderFor(material.Shader.Name);
        var alphaMode = AlphaMode(material);
        // Uniforms and maps keep their values between draws, so they are set anew for each item;
        // otherwise it would show the previous one's material.
        shader.Set("shadowStrength", shadowStrength);
        shader.Set("alphaMode", alphaMode);
        shader.Set("cutoff", material.GetFloat("_Cutoff"));
        // A reference, not a copy, so that these settings land in the material DrawChunks hands to
        // raylib.
        ref var maps = ref shader.Material;
        maps.Maps[0].Texture = m_Textures.Get(material.MainTexture, m_Frame);
        maps.Maps[0].Color = ToRaylib(material.Color);
        maps.Maps[1].Texture = ShadowTexture(shadowStrength);
        maps.Maps[(int)MaterialMapIndex.Emission].Texture = m_Textures.Get(material.GetTexture("_EmissionMap"), m_Frame);
        var emission = material.GetColor("_EmissionColor");
        shader.Set("emissionColor", new Vector3(emission.R, emission.G, emission.B));
        if (ReferenceEquals(shader, m_MToon))
        {
            maps.Maps[2].Texture = m_Textures.Get(material.GetTexture("_ShadeTexture"), m_Frame);
            shader.Set("shadeColor", ToVector(material.GetColor("_ShadeColor")));
            shader.Set("shadeShift", material.GetFloat("_ShadeShift"));
            shader.Set("shadeToony", material.GetFloat("_ShadeToony"));
            shader.Set("receiveShadowRate", material.GetFloat("_ReceiveShadowRate"));
            shader.Set("lightColorAttenuation", material.GetFloat("_LightColorAttenuation"));
        }
        var transparent = alphaMode == 2;
        // Blended surfaces still test against depth but do not write it, so they cannot hide
        // something drawn after them that lies behind.
        if (transparent)
        {
            Rlgl.DisableDepthMask();
        }
        SetCulling(material.GetFloat("_CullMode"));
        DrawChunks(item, shader);
        // The pattern stores the mode and accepts just 1 and 2; 0 or any other number from the
        // material property means no outline.
        if (ReferenceEquals(shader, m_MToon) && OutlineWidthMode(material) is var mode and (1 or 2))
        {
            DrawOutline(item, mode, alphaMode);
        }
        Rlgl.DrawRenderBatchActive();
        SetCulling(2);
        // The mask must be on again before the next clear, because OpenGL skips clearing depth
        // while depth writes are off.
        if (transparent)
        {
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawOutline(DrawItem item, int widthMode, int alphaMode)
    {
        var material = item.Material;
        m_Outline.Set("outlineWidthMode", widthMode);
        m_Outline.Set("outlineWidth", material.GetFloat("_OutlineWidth"));
        m_Outline.Set("outlineColor", ToVector(material.GetColor("_OutlineColor")));
        m_Outline.Set("outlineColorMode", material.IsKeywordEnabled("MTOON_OUTLINE_COLOR_MIXED") ? 1 : 0);
        m_Outline.Set("outlineLightingMix", material.GetFloat("_OutlineLightingMix"));
        m_Outline.Set("alphaMode", alphaMode);
        m_Outline.Set("cutoff", material.GetFloat("_Cutoff"));
        m_Outline.Material.Maps[0].Texture = m_Textures.Get(material.MainTexture, m_Frame);
        m_Outline.Material.Maps[0].Color = ToRaylib(material.Color);
        // With front faces culled, just the faces turned away from the camera are drawn. Where the
        // surface drawn before has written nearer depth, it covers them, leaving a rim. Draw sets
        // the culling back afterwards.
        SetCulling(1);
        DrawChunks(item, m_Outline);
    }

    /// <summary>
    /// Shared by the shadow, surface and outline passes. The caller must have set the shader's
    /// uniforms and maps and the culling beforehand.
    /// </summary>
    private void DrawChunks(DrawItem item, GpuShader shader)
    {
        GpuMesh gpu;
        Matrix4x4 model;
        if (item.Renderer is SkinnedMeshRenderer skinned)
        {
            // Deformed vertices are already in world space.
            gpu = DeformedMesh(skinned, item.Mesh);
            model = Matrix4x4.Identity;
        }
        else
        {
            gpu = StaticMesh(item.Mesh);
            model = item.Renderer.Transform.LocalToWorldMatrix;
        }
        // This stamp is what keeps the mesh from being swept, and drawing into the shadow map
        // counts as use too.
        gpu.LastUsedFrame = m_Frame;
        var transform = Matrix4x4.Transpose(model);
        // A sub-mesh too big for 16-bit indices is spread over several chunks, which share one
        // material and transform.
        foreach (var chunk in gpu.SubMesh(item.SubMesh))
        {
            RL.DrawMesh(chunk.Mesh, shader.Material, transform);
        }
    }

    private GpuMesh StaticMesh(Mesh mesh)
    {
        // After a failed test gpu is null for an unknown mesh, or the outdated copy, which is
        // freed before the new upload takes its place.
        if (m_StaticMeshes.TryGetValue(mesh, out var gpu) && gpu.SourceVersion == mesh.Version)
        {
            return gpu;
        }
        gpu?.Dispose();
        return m_StaticMeshes[mesh] = GpuMesh.Upload(mesh, dynamic: false);
    }

    private GpuMesh DeformedMesh(SkinnedMeshRenderer renderer, Mesh mesh)
    {
        // The renderer is the key, so the source mesh is compared as well: a renderer given
        // another mesh needs new buffers even if the version numbers match.
        if (m_DeformedMeshes.TryGetValue(renderer, out var gpu) && ReferenceEquals(gpu.Source, mesh) && gpu.SourceVersion == mesh.Version)
        {
            return gpu;
        }
        gpu?.Dispose();
        // Holds undeformed vertices at first. Deform asks for the mesh before any pass draws it,
        // so the rebuild happens there and the buffers are filled straight away.
        return m_DeformedMeshes[renderer] = GpuMesh.Upload(mesh, dynamic: true);
    }

    private GpuShader ShaderFor(string name) => name switch
    {
        Pomelin.Engine.Rendering.Shader.UnlitCastShadowName => m_Unlit,
        Pomelin.Engine.Rendering.Shader.VertexColorName => m_VertexColor,
        Pomelin.Engine.Rendering.Shader.MToonName => m_MToon,
        Pomelin.Engine.Rendering.Shader.ShadowCatcherName => m_ShadowCatcher,
        _ => m_Standard,
    };

    /// <summary>0 opaque, 1 cut out ("_ALPHATEST_ON"), 2 blended (transparent queues).</summary>
    private static int AlphaMode(Pomelin.Engine.Rendering.Material material) =>
        material.RenderQueue > Pomelin.Engine.Rendering.RenderQueue.AlphaTest + 50 ? 2
        : material.IsKeywordEnabled("_ALPHATEST_ON") ? 1 : 0;

    /// <summary>1 world, 2 screen, 0 none: from the MToon keywords, else from "_OutlineWidthMode".</summary>
    private static int OutlineWidthMode(Pomelin.Engine.Rendering.Material material) =>
        material.IsKeywordEnabled("MTOON_OUTLINE_WIDTH_WORLD") ? 1
        : material.IsKeywordEnabled("MTOON_OUTLINE_WIDTH_SCREEN") ? 2
        : (int)material.GetFloat("_OutlineWidthMode");

    /// <summary>
    /// Wraps the shadow map's OpenGL id in a texture struct for the material slot. The texture
    /// still belongs to m_Shadow, so the struct must not be unloaded.
    /// </summary>
    private Raylib_cs.Texture2D ShadowTexture(float shadowStrength) =>
        shadowStrength > 0 && m_Shadow.DepthTexture != 0
            ? new Raylib_cs.Texture2D { Id = m_Shadow.DepthTexture, Width = m_Shadow.Size, Height = m_Shadow.Size, Mipmaps = 1 }
            : m_Textures.White;

    /// <summary>"_CullMode": 0 draws both sides, 1 culls front faces, 2 (default) back faces.</summary>
    private static void SetCulling(float cullMode)
    {
        // The cast drops fractions, and values other than 0 and 1 cull back faces. SetCullFace has
        // its own numbering, where 0 is front and 1 is back.
        switch ((int)cullMode)
        {
            case 0:
                Rlgl.DisableBackfaceCulling();
                break;
            case 1:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
        }
    }

    private void BindTarget(Pomelin.Engine.Rendering.RenderTexture? target, int width, int height)
    {
        if (target is null)
        {
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.EnableFramebuffer(m_Textures.Target(target).Id);
        }
        // OpenGL keeps the old viewport when the framebuffer changes, so it is set for the window
        // and for targets alike.
        Rlgl.Viewport(0, 0, width, height);
    }

    private static void Clear(CameraRenderData camera)
    {
        // Flags other than these two clear nothing, and the camera then draws over the colour and
        // depth already there.
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor.ToColor32();
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                // Clears colour and depth together, whereas the depth case below keeps the picture
                // an earlier camera drew.
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                GlNative.Clear(GlNative.DepthBufferBit);
                break;
        }
    }

    /// <summary>
    /// The matrices are kept in raylib's own form, so RestoreState puts them back without a
    /// transpose.
    /// </summary>
    private void SaveMatrices()
    {
        m_SavedProjection = Rlgl.GetMatrixProjection();
        m_SavedModelview = Rlgl.GetMatrixModelview();
    }

    /// <summary>Back to what raylib's 2D drawing expects: the screen, no depth test, back faces culled, blending on.</summary>
    private void RestoreState()
    {
        // Flushed first, so that anything still queued goes to the current target and not to the
        // screen.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        SetCulling(2);
        Rlgl.SetMatrixProjection(m_SavedProjection);
        Rlgl.SetMatrixModelView(m_SavedModelview);
    }

    private void Sweep()
    {
        // ToArray takes a copy, since the loop removes entries. Until then the dictionary key
        // keeps the engine mesh itself alive.
        foreach (var (mesh, gpu) in m_StaticMeshes.Where(p => m_Frame - p.Value.LastUsedFrame > IdleFrames).ToArray())
        {
            gpu.Dispose();
            m_StaticMeshes.Remove(mesh);
        }
        // A destroyed renderer loses its buffers at the next sweep, without waiting out the idle
        // time.
        foreach (var (renderer, gpu) in m_DeformedMeshes
                     .Where(p => p.Key.IsDestroyed || m_Frame - p.Value.LastUsedFrame > IdleFrames).ToArray())
        {
            gpu.Dispose();
            m_DeformedMeshes.Remove(renderer);
        }
        m_Textures.Sweep(m_Frame, IdleFrames);
    }

    /// <summary>
    /// Builds the unit square for Blit from two triangles. Texture coordinates equal positions, so
    /// the source's bottom row lands on the destination's bottom row.
    /// </summary>
    private static Raylib_cs.Mesh MakeQuad()
    {
        var quad = new Raylib_cs.Mesh(4, 2);
        quad.AllocVertices();
        quad.AllocTexCoords();
        quad.AllocIndices();
        var p = (Vector3*)quad.Vertices;
        var uv = (Vector2*)quad.TexCoords;
        p[0] = new(0, 0, 0); p[1] = new(1, 0, 0); p[2] = new(1, 1, 0); p[3] = new(0, 1, 0);
        uv[0] = new(0, 0); uv[1] = new(1, 0); uv[2] = new(1, 1); uv[3] = new(0, 1);
        ReadOnlySpan<ushort> indices = [0, 1, 2, 0, 2, 3];
        for (var i = 0; i < indices.Length; i++)
        {
            quad.Indices[i] = indices[i];
        }
        // Passed by reference because the upload writes the GPU buffer ids into the struct, which
        // is why it is returned only afterwards.
        RL.UploadMesh(ref quad, false);
        return quad;
    }

    private static Raylib_cs.Color ToRaylib(Pomelin.Engine.Rendering.Color color)
    {
        var c = color.ToColor32();
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Keeps the float channels for uniforms, while ToRaylib goes through 8 bits per channel
    /// because raylib's colour struct holds bytes.
    /// </summary>
    private static Vector4 ToVector(Pomelin.Engine.Rendering.Color color) => new(color.R, color.G, color.B, color.A);
}

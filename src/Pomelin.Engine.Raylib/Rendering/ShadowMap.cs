using System.Numerics;
using Raylib_cs;

namespace Pomelin.Engine.Raylib.Rendering;

/// <summary>
/// The directional light's depth map: a depth-only framebuffer of the configured size, and the light's view and
/// projection covering the shadow distance in front of the camera (snapped to whole texels so that edges do not
/// shimmer as the camera moves).
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private uint m_Framebuffer;
    private uint m_Depth;

    public int Size { get; private set; }

    public uint DepthTexture => m_Depth;

    public uint Framebuffer => m_Framebuffer;

    /// <summary>World to the light's clip space (row vectors), valid after <see cref="Place"/>.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Makes the depth framebuffer at this size, replacing one of another size.</summary>
    public void EnsureSize(int size)
    {
        if (size == Size && m_Framebuffer != 0)
        {
            return;
        }
        Dispose();
        m_Framebuffer = Rlgl.LoadFramebuffer();
        m_Depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(m_Framebuffer, m_Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(m_Framebuffer))
        {
            Dispose();
            throw new InvalidOperationException($"the {size}x{size} shadow map could not be made");
        }
        Size = size;
    }

    /// <summary>Points the light's box at the part of the scene within <paramref name="distance"/> of the camera.</summary>
    public void Place(Vector3 cameraPosition, Vector3 cameraForward, Vector3 towardsLight, float distance)
    {
        var half = distance / 2;
        var centre = cameraPosition + cameraForward * half;
        var up = MathF.Abs(Vector3.Dot(towardsLight, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Matrix4x4.CreateLookAt(Vector3.Zero, -towardsLight, up);
        // Snap the centre to the texel grid in light space.
        var texel = distance / Math.Max(Size, 1);
        var local = Vector3.Transform(centre, rotation);
        local = new Vector3(MathF.Floor(local.X / texel) * texel, MathF.Floor(local.Y / texel) * texel, local.Z);
        Matrix4x4.Invert(rotation, out var inverse);
        centre = Vector3.Transform(local, inverse);
        var eye = centre + towardsLight * distance * 2;
        View = Matrix4x4.CreateLookAt(eye, centre, up);
        float near = 0.05f, far = distance * 4;
        Projection = new Matrix4x4(
            1 / half, 0, 0, 0,
            0, 1 / half, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        ViewProjection = View * Projection;
    }

    public void Dispose()
    {
        if (m_Framebuffer != 0)
        {
            // raylib deletes the attached depth texture with the framebuffer.
            Rlgl.UnloadFramebuffer(m_Framebuffer);
            m_Framebuffer = 0;
        }
        m_Depth = 0;
        Size = 0;
    }
}

using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>
/// The simulated room as the phone's camera image: the room's faces as meshes on the layer "ARRoom", drawn by a
/// background camera of its own from the phone camera's pose and lens before every other camera. The app's
/// cameras clear depth after it (the rig's main camera does), so the app's 3D scene and interface always draw over
/// the room. No other camera ever draws the room's layer: it is taken out of their culling masks each frame.
/// <see cref="ShowPlanes"/> is a debug toggle that draws the detected planes as translucent quads over the room.
/// </summary>
public sealed class ARRoomView : Behaviour
{
    /// <summary>The background camera's depth: below any camera the app makes.</summary>
    public const float BackgroundDepth = -1000;

    /// <summary>What shows where the room has nothing (it has no ceiling).</summary>
    public static readonly Color EmptyColor = new(0.93f, 0.93f, 0.91f);

    private static readonly Color s_HorizontalPlaneColor = new(0.2f, 0.85f, 1f, 0.4f);
    private static readonly Color s_VerticalPlaneColor = new(1f, 0.6f, 0.15f, 0.4f);

    private readonly Dictionary<ARPlane, MeshRenderer> m_Overlays = new(ReferenceEqualityComparer.Instance);
    private readonly Mesh m_Quad = PrimitiveMeshes.Plane(1f);
    private SimulatedRoom? m_Room;
    private IReadOnlyList<RoomFace> m_Faces = [];
    private Camera? m_Camera;
    private GameObject? m_FacesRoot;
    private GameObject? m_PlanesRoot;
    private Material? m_HorizontalPlaneMaterial;
    private Material? m_VerticalPlaneMaterial;
    private IDisposable? m_RenderHook;
    private bool m_ShowPlanes;

    /// <summary>The room drawn; setting one builds its meshes (and drops those of the room before).</summary>
    public SimulatedRoom? Room
    {
        get => m_Room;
        set
        {
            m_Room = value;
            Build();
        }
    }

    /// <summary>The faces drawn, with the room's light in their colours.</summary>
    public IReadOnlyList<RoomFace> Faces => m_Faces;

    /// <summary>The phone camera whose pose and field of view the background camera takes.</summary>
    public PhoneCamera? Phone { get; set; }

    /// <summary>The planes shown by <see cref="ShowPlanes"/>.</summary>
    public ARPlaneManager? PlaneManager { get; set; }

    /// <summary>Debug: draws every detected plane as a translucent quad over the room (not in the camera image).</summary>
    public bool ShowPlanes
    {
        get => m_ShowPlanes;
        set
        {
            m_ShowPlanes = value;
            SyncPlanes();
        }
    }

    /// <summary>The camera that draws the room, first of all cameras, clearing colour and depth.</summary>
    public Camera BackgroundCamera => m_Camera ??= CreateCamera();

    /// <summary>The overlay of each shown plane, for tests and tools.</summary>
    public IReadOnlyDictionary<ARPlane, MeshRenderer> PlaneOverlays => m_Overlays;

    /// <summary>Holds the plane overlays; the camera image turns it off while it draws.</summary>
    internal GameObject? PlanesRoot => m_PlanesRoot;

    /// <summary>Puts the background camera where the phone camera is, with its lens.</summary>
    internal void FollowPhone()
    {
        if (!Phone.IsAlive())
        {
            return;
        }
        var camera = BackgroundCamera;
        camera.Transform.SetPositionAndRotation(Phone!.Transform.Position, Phone.Transform.Rotation);
        camera.FieldOfView = Phone.FieldOfView;
    }

    protected override void OnEnable() =>
        m_RenderHook = EngineRuntime.Require().AddHook(FrameStage.Render, BeforeCamerasDraw, Graphics.SceneRenderOrder - 1);

    protected override void OnDisable()
    {
        m_RenderHook?.Dispose();
        m_RenderHook = null;
    }

    protected override void LateUpdate()
    {
        FollowPhone();
        SyncPlanes();
    }

    // Right before drawing: the pose the phone has now, and no other camera with the room's layer in its mask.
    private void BeforeCamerasDraw()
    {
        FollowPhone();
        var roomMask = ARRoomLayer.Mask;
        foreach (var camera in Camera.AllCameras)
        {
            if (!ReferenceEquals(camera, m_Camera))
            {
                camera.CullingMask &= ~roomMask;
            }
        }
    }

    private Camera CreateCamera()
    {
        var cameraObject = new GameObject("AR Background Camera");
        cameraObject.Transform.SetParent(Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = BackgroundDepth;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = EmptyColor;
        camera.CullingMask = ARRoomLayer.Mask;
        camera.NearClipPlane = RoomRasterizer.NearPlane;
        camera.FarClipPlane = 100f;
        return camera;
    }

    private void Build()
    {
        _ = BackgroundCamera;
        if (m_FacesRoot is not null)
        {
            Destroy(m_FacesRoot);
            m_FacesRoot = null;
        }
        m_Faces = m_Room is null ? [] : RoomFaces.Build(m_Room);
        if (m_Room is null)
        {
            return;
        }
        var layer = ARRoomLayer.Index;
        m_FacesRoot = new GameObject("Faces") { Layer = layer };
        m_FacesRoot.Transform.SetParent(Transform, worldPositionStays: false);
        var shader = Shader.Find(Shader.UnlitCastShadowName)!;
        foreach (var face in m_Faces)
        {
            var material = new Material(shader) { Name = face.Name, Color = face.Color, MainTexture = face.Picture };
            material.SetFloat("_CullMode", 0); // the room is seen from inside and out
            var renderer = AddQuad(face.Name, m_FacesRoot, layer, material);
            Place(renderer, face.Quad);
        }
    }

    private void SyncPlanes()
    {
        if (m_PlanesRoot is null)
        {
            if (!m_ShowPlanes)
            {
                return;
            }
            m_PlanesRoot = new GameObject("Plane Overlays") { Layer = ARRoomLayer.Index };
            m_PlanesRoot.Transform.SetParent(Transform, worldPositionStays: false);
        }
        m_PlanesRoot.SetActive(m_ShowPlanes);
        if (!m_ShowPlanes)
        {
            return;
        }
        var planes = PlaneManager.IsAlive() ? PlaneManager!.Trackables : Array.Empty<ARPlane>();
        foreach (var gone in m_Overlays.Keys.Where(p => !planes.Contains(p)).ToArray())
        {
            Destroy(m_Overlays[gone].GameObject);
            m_Overlays.Remove(gone);
        }
        // Lifted above the plane's noise, so the surface it lies on never hides it.
        var lift = (m_Room?.Description.Noise.PlaneHeight ?? 0f) + 0.005f;
        foreach (var plane in planes)
        {
            if (!m_Overlays.TryGetValue(plane, out var overlay))
            {
                var material = plane.Alignment == PlaneAlignment.Vertical ? VerticalPlaneMaterial : HorizontalPlaneMaterial;
                overlay = m_Overlays[plane] = AddQuad(plane.Name, m_PlanesRoot, ARRoomLayer.Index, material);
            }
            Place(overlay, new WorldQuad(plane.Center + plane.Normal * lift, plane.Transform.Rotation, plane.Size));
        }
    }

    private Material HorizontalPlaneMaterial => m_HorizontalPlaneMaterial ??= OverlayMaterial("Horizontal plane", s_HorizontalPlaneColor);

    private Material VerticalPlaneMaterial => m_VerticalPlaneMaterial ??= OverlayMaterial("Vertical plane", s_VerticalPlaneColor);

    private static Material OverlayMaterial(string name, Color color)
    {
        var material = new Material(Shader.Find(Shader.UnlitCastShadowName)!) { Name = name, Color = color, RenderQueue = RenderQueue.Transparent };
        material.SetFloat("_CullMode", 0);
        return material;
    }

    private MeshRenderer AddQuad(string name, GameObject parent, int layer, Material material)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMesh = m_Quad;
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        return renderer;
    }

    private static void Place(MeshRenderer renderer, WorldQuad quad)
    {
        renderer.Transform.SetPositionAndRotation(quad.Center, quad.Rotation);
        renderer.Transform.LocalScale = new System.Numerics.Vector3(quad.Size.X, 1, quad.Size.Y);
    }
}

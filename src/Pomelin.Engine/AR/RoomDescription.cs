namespace Pomelin.Engine.AR;

// The records of a room file, as read from JSON. RoomFile reads and checks them; SimulatedRoom builds the
// live geometry from them. Lengths are metres, angles degrees, colours "#RRGGBB". Positions are in the
// session's space: +Y up, the phone starts near the origin, and the floor lies below it.

/// <summary>A synthetic room for the AR simulator: geometry, prints, lighting, noise, detection and device facts.</summary>
public sealed record RoomDescription
{
    public string Name { get; init; } = "room";

    /// <summary>Seeds every random draw of the simulation, so a run can be repeated exactly.</summary>
    public int Seed { get; init; }

    public required FloorDescription Floor { get; init; }
    public WallDescription[] Walls { get; init; } = [];

    /// <summary>Furniture: boxes standing on the floor.</summary>
    public BoxDescription[] Boxes { get; init; } = [];

    /// <summary>Printed marker images and QR posters.</summary>
    public PrintDescription[] Prints { get; init; } = [];

    public LightingDescription Lighting { get; init; } = new();
    public NoiseDescription Noise { get; init; } = new();
    public DetectionDescription Detection { get; init; } = new();
    public DeviceDescription Device { get; init; } = new();
    public PhoneDescription Phone { get; init; } = new();
}

public sealed record FloorDescription
{
    /// <summary>Height of the floor's surface.</summary>
    public float Height { get; init; }

    /// <summary>Extent along X.</summary>
    public float Width { get; init; }

    /// <summary>Extent along Z.</summary>
    public float Depth { get; init; }

    /// <summary>Centre of the floor as [x, z].</summary>
    public float[] Center { get; init; } = [0, 0];

    public string Color { get; init; } = "#8C8276";
}

/// <summary>A straight wall standing on the floor; its detectable face is the one toward the floor's centre.</summary>
public sealed record WallDescription
{
    public required string Name { get; init; }

    /// <summary>One end as [x, z].</summary>
    public required float[] From { get; init; }

    /// <summary>The other end as [x, z].</summary>
    public required float[] To { get; init; }

    public float Height { get; init; } = 2.5f;
    public float Thickness { get; init; } = 0.1f;
    public string Color { get; init; } = "#D8D4CC";
}

/// <summary>A piece of furniture: a box standing on the floor (or raised by its elevation); its top is detectable.</summary>
public sealed record BoxDescription
{
    public required string Name { get; init; }

    /// <summary>Centre of the footprint as [x, z].</summary>
    public required float[] Position { get; init; }

    /// <summary>[width along its X, height, depth along its Z].</summary>
    public required float[] Size { get; init; }

    /// <summary>Turn about the vertical axis.</summary>
    public float YawDegrees { get; init; }

    /// <summary>Gap between the floor and the box's underside.</summary>
    public float Elevation { get; init; }

    public string Color { get; init; } = "#7A5C43";
}

/// <summary>
/// A flat print: an image file (PNG beside the room file) or a QR code made from text. Its printed face is the local
/// XZ plane with +Y out of the face and +Z toward the top of the picture. Placed either by a pose or on a surface.
/// </summary>
public sealed record PrintDescription
{
    public required string Name { get; init; }

    /// <summary>Path of a PNG or JPEG, relative to the room file's folder.</summary>
    public string? Image { get; init; }

    /// <summary>Text of a QR code to print instead of an image.</summary>
    public string? QrText { get; init; }

    /// <summary>Printed width; the height follows the picture's aspect.</summary>
    public float WidthMeters { get; init; }

    public PrintPose? Pose { get; init; }
    public PrintPlacement? Placement { get; init; }
}

/// <summary>A free pose: position and rotation as [x, y, z] Euler angles (applied roll, then pitch, then yaw).</summary>
public sealed record PrintPose
{
    public required float[] Position { get; init; }
    public float[] RotationDegrees { get; init; } = [0, 0, 0];
}

/// <summary>On a surface: "floor", a wall's name (its inner face) or a box's name (its top).</summary>
public sealed record PrintPlacement
{
    public required string Surface { get; init; }

    /// <summary>Offset from the surface's centre as [across, along]: on walls across is horizontal and along is up.</summary>
    public float[] Offset { get; init; } = [0, 0];

    /// <summary>Turn about the surface's normal.</summary>
    public float RotationDegrees { get; init; }
}

public sealed record LightingDescription
{
    public string AmbientColor { get; init; } = "#FFFFFF";
    public float AmbientIntensity { get; init; } = 0.45f;

    /// <summary>Direction the main light shines toward.</summary>
    public float[] LightDirection { get; init; } = [0.3f, -1f, 0.4f];

    public string LightColor { get; init; } = "#FFF4E0";
    public float LightIntensity { get; init; } = 0.8f;
}

/// <summary>Half-widths of the uniform noise on what tracking reports.</summary>
public sealed record NoiseDescription
{
    /// <summary>On a plane's or mesh's height (along its normal).</summary>
    public float PlaneHeight { get; init; } = 0.004f;

    /// <summary>On each side of a plane's reported size and on its centre within the surface.</summary>
    public float PlaneExtent { get; init; } = 0.02f;

    /// <summary>On each axis of a tracked image's position.</summary>
    public float ImagePosition { get; init; } = 0.002f;

    /// <summary>On a tracked image's rotation angle.</summary>
    public float ImageAngleDegrees { get; init; } = 0.4f;
}

/// <summary>How surfaces are found: tiles seen long enough become detected; planes and meshes grow from them.</summary>
public sealed record DetectionDescription
{
    /// <summary>Side of the square tiles that surfaces are cut into.</summary>
    public float TileSize { get; init; } = 0.25f;

    /// <summary>Tiles and images farther from the camera than this are not seen.</summary>
    public float MaxRange { get; init; } = 4f;

    /// <summary>Seconds a tile must be seen at close range before it counts; farther tiles take up to three times as long.</summary>
    public float ObserveSeconds { get; init; } = 0.3f;

    /// <summary>Seconds of running detection before anything at all can be found.</summary>
    public float DelaySeconds { get; init; }

    /// <summary>Nothing is ever detected (for time-out paths).</summary>
    public bool NeverDetect { get; init; }

    /// <summary>Seconds between detection passes; each pass may send change events.</summary>
    public float IntervalSeconds { get; init; } = 0.1f;

    /// <summary>Detected tiles a surface needs before its plane is reported.</summary>
    public int MinTilesPerPlane { get; init; } = 2;

    /// <summary>Side of the cubes that meshes are cut into.</summary>
    public float MeshChunkSize { get; init; } = 1f;

    /// <summary>A horizontal plane reported where the room has none (a reflection, say), seen whenever it is in view; absent for none.</summary>
    public FalsePlaneDescription? FalsePlane { get; init; }
}

public sealed record FalsePlaneDescription
{
    public required float[] Center { get; init; }

    /// <summary>[along X, along Z].</summary>
    public required float[] Size { get; init; }
}

/// <summary>Facts about the simulated phone.</summary>
public sealed record DeviceDescription
{
    /// <summary>Whether the device offers meshes (else planes only).</summary>
    public bool MeshSupported { get; init; }

    public CameraConfigurationDescription[] CameraConfigurations { get; init; } =
    [
        new() { Width = 1920, Height = 1080, FrameRate = 60 },
        new() { Width = 1920, Height = 1080, FrameRate = 30 },
    ];

    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;

    /// <summary>Whether images can be added to the reference-image library at run time.</summary>
    public bool MutableImageLibrary { get; init; } = true;

    /// <summary>Frames from the session's start until it runs.</summary>
    public int SessionStartupFrames { get; init; } = 5;
}

public sealed record CameraConfigurationDescription
{
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>Frames per second; absent when the device does not say.</summary>
    public int? FrameRate { get; init; }
}

/// <summary>The phone camera's start pose, lens and keyboard speeds.</summary>
public sealed record PhoneDescription
{
    public float[] StartPosition { get; init; } = [0, 0, 0];
    public float StartYawDegrees { get; init; }

    /// <summary>Positive looks down.</summary>
    public float StartPitchDegrees { get; init; }

    public float StartRollDegrees { get; init; }

    /// <summary>Vertical field of view.</summary>
    public float FieldOfViewDegrees { get; init; } = 60f;

    public float MoveSpeed { get; init; } = 1f;
    public float TurnSpeedDegrees { get; init; } = 60f;
}

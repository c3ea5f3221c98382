using System.Numerics;
using Pomelin.FbxImport.Document;

namespace Pomelin.FbxImport;

/// <summary>
/// The FBX file's units and axes (GlobalSettings: UnitScaleFactor in centimetres per unit, UpAxis, FrontAxis,
/// CoordAxis and their signs) and its frame rate, read from the file itself since the native importer does not report them.
/// </summary>
internal sealed record FbxGlobalSettings(double UnitScaleFactor, int UpAxis, int UpSign, int FrontAxis, int FrontSign, int CoordAxis, int CoordSign)
{
    /// <summary>Scale to metres times the turn into Y up, Z front, X right (row-vector convention).</summary>
    public Matrix4x4 ToMetresYUp()
    {
        var basis = new Matrix4x4();
        // Row i of the matrix is where file axis i goes.
        void Map(int fileAxis, int sign, Vector3 target)
        {
            var row = target * sign;
            switch (fileAxis)
            {
                case 0: (basis.M11, basis.M12, basis.M13) = (row.X, row.Y, row.Z); break;
                case 1: (basis.M21, basis.M22, basis.M23) = (row.X, row.Y, row.Z); break;
                default: (basis.M31, basis.M32, basis.M33) = (row.X, row.Y, row.Z); break;
            }
        }
        Map(CoordAxis, CoordSign, Vector3.UnitX);
        Map(UpAxis, UpSign, Vector3.UnitY);
        Map(FrontAxis, FrontSign, Vector3.UnitZ);
        basis.M44 = 1;
        var axesValid = new[] { CoordAxis, UpAxis, FrontAxis }.Distinct().Count() == 3;
        var scale = (float)(UnitScaleFactor / 100.0);
        return (axesValid ? basis : Matrix4x4.Identity) * Matrix4x4.CreateScale(float.IsFinite(scale) && scale > 0 ? scale : 0.01f);
    }

    /// <summary>The settings of the file's "GlobalSettings" block; what is missing or out of range keeps its default.</summary>
    public static FbxGlobalSettings Read(FbxDocument document)
    {
        var p = new FbxProperties(document.Root.Child("GlobalSettings"));
        int Axis(string name, int fallback) => p.Number(name) is { } v && v is >= 0 and <= 2 ? (int)v : fallback;
        int Sign(string name) => p.Number(name) is { } v && v < 0 ? -1 : 1;
        var mode = p.Number("TimeMode") is { } m && m >= 0 && m < s_ModeRates.Length ? (int)m : 0;
        var rate = mode == CustomMode ? p.Number("CustomFrameRate") ?? 0 : s_ModeRates[mode];
        return new FbxGlobalSettings(
            p.Number("UnitScaleFactor") is { } u && u > 0 && double.IsFinite(u) ? u : 1,
            Axis("UpAxis", 1), Sign("UpAxisSign"), Axis("FrontAxis", 2), Sign("FrontAxisSign"), Axis("CoordAxis", 0), Sign("CoordAxisSign"))
        {
            FramesPerSecond = double.IsFinite(rate) && rate is > 0 and <= 1000 ? rate : s_ModeRates[0],
        };
    }

    /// <summary>The frame rate animations are sampled at.</summary>
    public double FramesPerSecond { get; init; } = 24;

    // Frames per second of the time modes, by their number; 14 is a custom rate.
    private const int CustomMode = 14;
    private static readonly double[] s_ModeRates =
        [24, 120, 100, 60, 50, 48, 30, 30, 29.97, 29.97, 25, 24, 1000, 23.976, 24, 96, 72, 59.94, 119.88];
}

using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Pomelin.FbxImport;

/// <summary>
/// The FBX file's units and axes (GlobalSettings: UnitScaleFactor in centimetres per unit, UpAxis, FrontAxis,
/// CoordAxis and their signs), read from the file itself since the native importer does not report them.
/// </summary>
internal sealed record FbxGlobalSettings(double UnitScaleFactor, int UpAxis, int UpSign, int FrontAxis, int FrontSign, int CoordAxis, int CoordSign)
{
    public static readonly FbxGlobalSettings Default = new(1, 1, 1, 2, 1, 0, 1);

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

    public static FbxGlobalSettings Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var binary = bytes.Length > 23 && Encoding.ASCII.GetString(bytes, 0, 20) == "Kaydara FBX Binary  ";
        return binary ? ReadBinary(bytes) : ReadAscii(Encoding.UTF8.GetString(bytes));
    }

    // Properties70 entries of binary FBX: P: "Name", "type", "label", "flags", value. Found by their name strings.
    private static FbxGlobalSettings ReadBinary(byte[] bytes)
    {
        double? Number(string name)
        {
            // The name as the file stores it: 'S', its length, its bytes (so "UpAxis" does not match "UpAxisSign").
            var key = new byte[5 + name.Length];
            key[0] = (byte)'S';
            BinaryPrimitives.WriteInt32LittleEndian(key.AsSpan(1), name.Length);
            Encoding.ASCII.GetBytes(name, key.AsSpan(5));
            var at = bytes.AsSpan().IndexOf(key);
            if (at < 0)
            {
                return null;
            }
            var p = at + key.Length;
            // Skip the three string properties that follow the name, then read the value.
            for (var i = 0; i < 3 && p + 5 <= bytes.Length; i++)
            {
                if (bytes[p] != (byte)'S')
                {
                    return null;
                }
                var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(p + 1));
                if (length < 0 || p + 5 + length > bytes.Length)
                {
                    return null;
                }
                p += 5 + length;
            }
            if (p + 9 > bytes.Length)
            {
                return null;
            }
            return bytes[p] switch
            {
                (byte)'D' => BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(p + 1)),
                (byte)'I' => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(p + 1)),
                (byte)'F' => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(p + 1)),
                _ => null,
            };
        }
        return Build(Number);
    }

    private static FbxGlobalSettings ReadAscii(string text)
    {
        double? Number(string name)
        {
            var match = Regex.Match(text, "P:\\s*\"" + name + "\"\\s*,\\s*\"[^\"]*\"\\s*,\\s*\"[^\"]*\"\\s*,\\s*\"[^\"]*\"\\s*,\\s*([-+0-9.eE]+)",
                RegexOptions.None, TimeSpan.FromSeconds(2));
            return match.Success && double.TryParse(match.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
        }
        return Build(Number);
    }

    private static FbxGlobalSettings Build(Func<string, double?> number)
    {
        int Axis(string name, int fallback) => number(name) is { } v && v is >= 0 and <= 2 ? (int)v : fallback;
        int Sign(string name) => number(name) is { } v && v < 0 ? -1 : 1;
        return new FbxGlobalSettings(
            number("UnitScaleFactor") is { } u && u > 0 && double.IsFinite(u) ? u : 1,
            Axis("UpAxis", 1), Sign("UpAxisSign"), Axis("FrontAxis", 2), Sign("FrontAxisSign"), Axis("CoordAxis", 0), Sign("CoordAxisSign"));
    }
}

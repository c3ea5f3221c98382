/*
 * Holds the common opening of the ASCII FBX fixtures, to which a fixture appends its Objects and
 * Connections sections.
 */
namespace Pomelin.Import.Tests.Fbx;

/// <summary>The start of the ASCII FBX fixtures: version 7400, Y up, Z front, X right, centimetres.</summary>
internal static class AsciiFbxHeader
{
    /// <summary>
    /// The blank line before the closing quotes leaves a line break at the end, so appended text
    /// starts on its own line.
    /// </summary>
    public const string Text = """
        ; FBX 7.4.0 project file
        FBXHeaderExtension:  {
            FBXHeaderVersion: 1003
            FBXVersion: 7400
        }
        GlobalSettings:  {
            Version: 1000
            Properties70:  {
                P: "UpAxis", "int", "Integer", "",1
                P: "UpAxisSign", "int", "Integer", "",1
                P: "FrontAxis", "int", "Integer", "",2
                P: "FrontAxisSign", "int", "Integer", "",1
                P: "CoordAxis", "int", "Integer", "",0
                P: "CoordAxisSign", "int", "Integer", "",1
                P: "UnitScaleFactor", "double", "Number", "",1
            }
        }

        """;
}

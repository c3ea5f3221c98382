using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Pomelin.ContentBuilder.Tests;

/// <summary>Reads the JSON chunk of a binary glTF, for checks of extension data the glTF reader does not model.</summary>
public static class GlbJson
{
    public static JsonObject Read(byte[] glb)
    {
        Assert.Equal(0x46546C67u, BinaryPrimitives.ReadUInt32LittleEndian(glb));
        int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        Assert.Equal(0x4E4F534Au, BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(16)));
        return JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, length))!.AsObject();
    }
}
